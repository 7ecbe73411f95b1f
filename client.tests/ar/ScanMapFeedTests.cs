/*
 * Checks how ScanMap turns points, planes and camera steps into evidence on a grid of 10 cm cells.
 * Each test feeds new maps and reads single cells through Peek, where null means that no cell was
 * made. Objects, counts, bounds and floor area are read only after Finish, while cell contents can
 * be read straight after feeding. Planes and RoomFixture supply the input, mostly with the anchor
 * at the world origin, so that world and map coordinates agree.
 */
using System.Numerics;
using Xunit;
using static Vantor.ArWorld;

namespace Vantor.Tests;

public class ScanMapFeedTests
{
    [Theory]
    [InlineData(0.0f, true, 1f, 0f)]
    [InlineData(0.08f, true, 1f, 0f)]
    [InlineData(0.1f, true, 0f, 0f)]    // between floor and obstacle: the cell exists, nothing is added
    [InlineData(0.14f, true, 0f, 0f)]
    [InlineData(0.2f, true, 0f, 1f)]
    [InlineData(2.2f, true, 0f, 1f)]
    [InlineData(2.4f, false, 0f, 0f)]   // above the room
    [InlineData(-0.3f, false, 0f, 0f)]  // below the floor
    public void PointHeightDecidesEvidence(float y, bool cell, float floorEv, float obsEv)
    {
        var m = new ScanMap();
        // (0.05, 0.05) is the centre of cell (0, 0), so only the height differs between the cases.
        m.AddPoint(new Vector3(0.05f, y, 0.05f), 1f);
        var v = m.Peek(0, 0);
        Assert.Equal(cell, v != null);
        // Heights outside the room must leave no cell at all, so there is no evidence to compare.
        if (v is not { } c) return;
        Assert.Equal(floorEv, c.FloorEv);
        Assert.Equal(obsEv, c.ObsEv);
    }

    [Fact]
    public void HeightsAreMeasuredFromFloorY()
    {
        var m = new ScanMap { FloorY = 1f };
        // With the floor at 1 m, this point is 0.05 m above it and counts as floor, and the next
        // is 0.5 m above it and counts as obstacle. Measured from zero, both would be obstacles.
        m.AddPoint(new Vector3(0.05f, 1.05f, 0.05f), 1f);
        m.AddPoint(new Vector3(0.15f, 1.5f, 0.05f), 1f);
        Assert.Equal(1f, m.Peek(0, 0)!.Value.FloorEv);
        Assert.Equal(1f, m.Peek(1, 0)!.Value.ObsEv);
    }

    [Fact]
    public void EvidenceIsCappedAndTopSinksTowardNewPoints()
    {
        var m = new ScanMap();
        // Fifty points of weight 1 in each cell go past both caps, 30 for floor and 40 for
        // obstacle.
        for (int i = 0; i < 50; i++)
        {
            m.AddPoint(new Vector3(0.05f, 0f, 0.05f), 1f);
            m.AddPoint(new Vector3(0.15f, 1f, 0.05f), 1f);
        }
        // One point half a metre lower brings the top down by just 2 mm, from 1 to 0.998, so a
        // stray low point hardly changes a known height.
        m.AddPoint(new Vector3(0.15f, 0.5f, 0.05f), 1f);
        Assert.Equal(30f, m.Peek(0, 0)!.Value.FloorEv);
        var o = m.Peek(1, 0)!.Value;
        Assert.Equal(40f, o.ObsEv);
        Assert.Equal(1f - 0.002f, o.ObsTop, 5);
    }

    /// <summary>
    /// Up to two cells from a wall cell, on either axis or both, an obstacle point is dropped; from
    /// three cells on it is kept. The wall must be added before the point for this to show.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(0, 2, false)]
    [InlineData(-2, -2, false)]
    [InlineData(3, 0, true)]
    [InlineData(0, -3, true)]
    public void ObstaclePointsNextToWallsAreDropped(int di, int dj, bool kept)
    {
        foreach (uint cls in new[] { PlaneCls.WallFace, PlaneCls.WindowFrame })
        {
            var m = new ScanMap();
            m.Add(Planes.Upright(cls, 0.05f, 0.05f, 0.3f)); // cells (-2..1, 0)
            int wi = -2;                                   // leftmost wall cell
            // Subtracting di moves the point left, away from the wall: di = 3 gives cell -5, three
            // from the wall's end at -2. With di = -2 the point is in column 0, two rows from the
            // wall cell there.
            m.AddPoint(new Vector3(ScanMap.Cx(wi - di), 0.5f, ScanMap.Cx(dj)), 1f);
            var v = m.Peek(wi - di, dj);
            // The pattern is false for a null cell too, so no cell and a cell without obstacle
            // evidence both count as dropped.
            Assert.Equal(kept, v is { ObsEv: > 0 });
        }
    }

    /// <summary>
    /// Label, height and area decide together. At 0.3 m a Floor plane of 5 m² is floor, but one of
    /// 3 m² is a bed. An unlabelled plane at 0.45 m is a seat with 0.5 m² and a couch with 1 m².
    /// Where both the couch and seat flags are set, couch wins.
    /// </summary>
    public static TheoryData<uint, float, float, bool, byte> FlatCases => new()
    {
        // cls, height, area (w × d), floor?, code
        { PlaneCls.Floor, 0.3f, 5f, true, ScanMap.PNone },
        { PlaneCls.Floor, 0.3f, 3f, false, ScanMap.PBed },
        { PlaneCls.Floor, 0.5f, 5f, false, ScanMap.PNone },        // a huge raised "floor" is neither
        { PlaneCls.None, 0.05f, 1f, true, ScanMap.PNone },
        { PlaneCls.Other, -0.1f, 1f, true, ScanMap.PNone },
        { PlaneCls.Table, 0.05f, 1f, false, ScanMap.PNone },       // too low for furniture
        { PlaneCls.None, 0.15f, 1f, false, ScanMap.PNone },
        { PlaneCls.None, 2.3f, 1f, false, ScanMap.PNone },
        { PlaneCls.None, 0.5f, 0.05f, false, ScanMap.PNone },
        { PlaneCls.Ceiling, 0.05f, 1f, false, ScanMap.PNone },
        { PlaneCls.Table, 0.45f, 1f, false, ScanMap.PTable },
        { PlaneCls.Couch | PlaneCls.Seat, 0.45f, 1f, false, ScanMap.PCouch },
        { PlaneCls.Seat, 0.9f, 1f, false, ScanMap.PSeat },
        { PlaneCls.None, 0.5f, 2f, false, ScanMap.PBed },
        { PlaneCls.None, 0.8f, 2f, false, ScanMap.PTable },
        { PlaneCls.None, 0.45f, 0.5f, false, ScanMap.PSeat },
        { PlaneCls.None, 0.45f, 1f, false, ScanMap.PCouch },
        { PlaneCls.None, 1.0f, 0.5f, false, ScanMap.PTable },
        { PlaneCls.None, 1.5f, 0.5f, false, ScanMap.PShelf },
    };

    [Theory]
    [MemberData(nameof(FlatCases))]
    public void FlatPlanesBecomeFloorOrFurniture(uint cls, float y, float area, bool floor, byte code)
    {
        var m = new ScanMap();
        // The plane is a square around the origin. Even the smallest area, 0.05 m², gives a side
        // of 0.224 m and covers the centre of cell (0, 0), so a null there means that the plane
        // was refused, not that it missed the cell.
        float side = MathF.Sqrt(area);
        m.Add(Planes.Flat(cls, y, 0, 0, side, side));
        var v = m.Peek(0, 0);
        bool any = floor || code != ScanMap.PNone;
        Assert.Equal(any, v != null);
        if (v is not { } c) return;
        Assert.Equal(floor, c.PlaneFloor);
        Assert.Equal(code, c.Plane);
        // A floor cell keeps a plane height of 0 even if the plane itself lies at 0.3 m.
        Assert.Equal(floor ? 0f : y, c.PlaneH, 5);
    }

    [Fact]
    public void FlatPlaneFillsCellsWhoseCentresAreInside()
    {
        var m = new ScanMap();
        // Triangle with corners (0,0), (1.02,0), (0,1.02): only cells whose centre is under the diagonal.
        var tri = new[] { new Vector3(0, 0, 0), new Vector3(1.02f, 0, 0), new Vector3(0, 0, 1.02f) };
        // Position and size don't match the triangle, which shows that the cells come from the
        // boundary. Cell (4, 5) has its centre at 0.45 + 0.55 = 1.0, under the diagonal's 1.02;
        // cell (5, 5) is at 1.1 and stays out.
        m.Add(new Pl("t", PlaneAlign.HorizontalUp, PlaneCls.Floor, new Vector3(0.3f, 0, 0.3f), Vector3.UnitX, new Vector2(1, 1), tri));
        Assert.NotNull(m.Peek(0, 0));
        Assert.NotNull(m.Peek(9, 0));
        Assert.NotNull(m.Peek(4, 5));
        Assert.Null(m.Peek(5, 5));
        Assert.Null(m.Peek(10, 0));
        Assert.Null(m.Peek(-1, 0));
        Assert.Equal(55, m.CellCount); // i + j <= 9: 10 + 9 + ... + 1
    }

    [Fact]
    public void PlaneWithoutBoundaryLeavesNoCells()
    {
        var m = new ScanMap();
        // Two corners enclose no area, so nothing is filled although the plane still has a size
        // and a table label.
        m.Add(Planes.Flat(PlaneCls.Table, 0.7f) with { Boundary = new[] { Vector3.Zero, Vector3.UnitX } });
        Assert.Equal(0, m.CellCount);
    }

    [Fact]
    public void ShelfGivesWayButFirstFurnitureStays()
    {
        var m = new ScanMap();
        m.Add(Planes.Flat(PlaneCls.None, 1.6f, 0, 0, 0.5f, 0.5f));   // shelf
        m.Add(Planes.Flat(PlaneCls.Table, 0.7f, 0, 0, 0.5f, 0.5f));  // takes over, planeH stays at the max
        m.Add(Planes.Flat(PlaneCls.Seat, 0.45f, 0, 0, 0.5f, 0.5f));  // does not
        var c = m.Peek(0, 0)!.Value;
        Assert.Equal(ScanMap.PTable, c.Plane);
        Assert.Equal(1.6f, c.PlaneH, 5);
    }

    [Fact]
    public void BeginPlanesForgetsPlanesButKeepsEvidence()
    {
        var m = new ScanMap();
        m.Add(Planes.Flat(PlaneCls.Table, 0.7f, 0, 0, 0.5f, 0.5f));
        m.Add(Planes.Flat(PlaneCls.Floor, 0f, 1, 0, 0.5f, 0.5f));
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, 2, 1));
        m.AddPoint(new Vector3(0.05f, 0.7f, 0.05f), 1f);
        m.BeginPlanes();
        var c = m.Peek(0, 0)!.Value;
        Assert.Equal((ScanMap.PNone, 0f, false, 1f), (c.Plane, c.PlaneH, c.PlaneFloor, c.ObsEv));
        // The cell itself must outlive BeginPlanes; only its floor flag is cleared.
        Assert.False(m.Peek(10, 0)!.Value.PlaneFloor);
        // No plane is added between BeginPlanes and Finish, so a wall from the earlier round must
        // not come back as an object.
        m.Finish();
        Assert.DoesNotContain(m.Objects, o => o.Kind == "dinding");
    }

    /// <summary>
    /// The height limits apply to the plane's edges, not its centre: 0.2 + 0.4 / 2 puts the top at
    /// 0.4 m, under 0.5, and 1.7 - 0.4 / 2 puts the bottom at 1.5 m, over 1.4.
    /// </summary>
    public static TheoryData<uint, float, float, float, string?, byte> UprightCases => new()
    {
        // cls, width, height, centre y, wall label (null: ignored), code
        { PlaneCls.WallFace, 1f, 2.5f, 1.25f, "dinding", ScanMap.PWall },
        { PlaneCls.None, 1f, 2.5f, 1.25f, "dinding", ScanMap.PWall },
        { PlaneCls.WindowFrame, 1f, 1f, 1.5f, "jendela", ScanMap.PWindow },
        { PlaneCls.DoorFrame, 1f, 2f, 1f, null, ScanMap.PNone },
        { PlaneCls.Ceiling, 1f, 2.5f, 1.25f, null, ScanMap.PNone },
        { PlaneCls.None, 0.25f, 2.5f, 1.25f, null, ScanMap.PNone },   // too narrow
        { PlaneCls.None, 1f, 0.4f, 0.2f, null, ScanMap.PNone },       // top below 0.5 m
        { PlaneCls.None, 1f, 0.4f, 1.7f, null, ScanMap.PNone },       // bottom above 1.4 m
    };

    [Theory]
    [MemberData(nameof(UprightCases))]
    public void UprightPlanesMakeWalls(uint cls, float w, float h, float y, string? label, byte code)
    {
        var m = new ScanMap();
        m.Add(Planes.Upright(cls, 0.05f, 0.05f, w, h, y));
        m.Finish();
        // A negative Comp marks the objects made from upright planes.
        var walls = m.Objects.Where(o => o.Comp < 0).ToList();
        if (label == null)
        {
            Assert.Equal(0, m.CellCount);
            Assert.Empty(walls);
            return;
        }
        var wall = Assert.Single(walls);
        // Equality covers each field of the object. The expected top is the plane's upper edge,
        // 1.25 + 2.5 / 2 = 2.5 m for a wall and 1.5 + 0.5 = 2 m for the window.
        Assert.Equal(new ScanMap.Obj(label, 0.05f, 0.05f, w, 0.16f, MathF.Min(y + h / 2, 3f), 0f, 0, -1, true), wall);
        Assert.Equal(code, m.Peek(0, 0)!.Value.Plane);
        Assert.Equal(ScanMap.Kind.High, m.KindAt(0.05f, 0.05f));
        // Stepped every 5 cm over the full width, ends included.
        Assert.NotNull(m.Peek(ScanMap.Ix(0.05f - w / 2), 0));
        Assert.NotNull(m.Peek(ScanMap.Ix(0.05f + w / 2 - 0.001f), 0));
        Assert.Equal(1, m.Counts[label]);
    }

    [Fact]
    public void WallDirectionFollowsTheAnchor()
    {
        var m = new ScanMap();
        // Anchor turned 90° about y and moved: a wall along world +x runs along anchor-local z.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var anchor = new Vector3(5, 0, 5);
        // The position is built as anchor-local (1, 1.25, 0) carried into the world, so AddPlane
        // has to undo the anchor's pose to get back to x = 1, z = 0.
        var p = Planes.Upright(PlaneCls.WallFace, 0, 0, 2) with { Pos = anchor + Vector3.Transform(new Vector3(1, 1.25f, 0), rot), Right = Vector3.UnitX };
        m.AddPlane(p, anchor, rot);
        m.Finish();
        var wall = Assert.Single(m.Objects);
        Assert.Equal(1f, wall.X, 4);
        Assert.Equal(0f, wall.Z, 4);
        // The inverse turn takes world +x to local +z, which makes the expected angle a quarter
        // turn.
        var localRight = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(rot));
        Assert.Equal(MathF.Atan2(localRight.Z, localRight.X), wall.Rot, 4);
        // The wall reaches 1 m to each side of its centre, so 0.9 m along the turned direction
        // must still be wall. This checks the cells as well as the object's angle.
        Assert.Equal(ScanMap.Kind.High, m.KindAt(1 + 0.9f * localRight.X, 0.9f * localRight.Z));
    }

    /// <summary>
    /// Both overloads of AddPlane get the same planes, one with the node and one with its position
    /// and rotation, and must build equal maps.
    /// </summary>
    [Fact]
    public void AnchorNodeGivesTheSameAsItsPose()
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var node = new Vantor.Platform.Node("Anchor") { LocalPosition = new Vector3(1, 0.2f, -2), LocalRotation = rot };
        var room = new RoomFixture(1f, 7, node.Position, node.Rotation);
        var a = new ScanMap();
        var b = new ScanMap();
        foreach (var p in room.Planes)
        {
            a.AddPlane(p, node);
            b.AddPlane(p, room.AnchorPos, room.AnchorRot);
        }
        a.Finish();
        b.Finish();
        // Keeps two empty maps from passing as equal. The fixture's floor planes add up to about
        // 52 m².
        Assert.True(a.FloorArea > 40);
        Assert.Equal(b.FloorArea, a.FloorArea);
        Assert.Equal(b.Objects, a.Objects);
        node.Destroy();
    }

    [Fact]
    public void WalkMarksTheBodyBehindTheCamera()
    {
        var m = new ScanMap();
        m.AddPoint(new Vector3(-0.25f, 0.5f, 0f), 10f);
        // Only the horizontal direction counts: (2, -1, 0) flattens to +x whatever its length, and
        // the body is taken 0.25 m behind the camera.
        m.Walk(new Vector3(0, 1.5f, 0), new Vector3(2, -1, 0)); // body at (-0.25, 0)
        int marked = 0;
        // The block reaches well past the 0.2 m circle on each side, so marks outside it, such as
        // around the camera's own point, are caught too.
        for (int i = -8; i <= 5; i++)
        for (int j = -5; j <= 5; j++)
        {
            bool near = Vector2.Distance(new Vector2(ScanMap.Cx(i), ScanMap.Cx(j)), new Vector2(-0.25f, 0)) <= 0.2f;
            Assert.Equal(near, m.Peek(i, j) is { Walked: true });
            if (near) marked++;
        }
        // Keeps the loop from passing with hardly a cell inside the circle; by the distances, 12
        // centres lie within it.
        Assert.True(marked >= 9);
        // Walking through a cell speaks against an obstacle there: its evidence falls from 10 to
        // 3.
        Assert.Equal(3f, m.Peek(ScanMap.Ix(-0.25f), 0)!.Value.ObsEv, 4);
    }

    [Fact]
    public void WalkWithVerticalGazeUsesTheCameraPoint()
    {
        var m = new ScanMap();
        // A horizontal part of 0.001 is too small to give a direction, so there is no step back.
        // With one, the body would be at x = 0.3 and the centre of cell (5, 5) outside the 0.2 m
        // circle.
        m.Walk(new Vector3(0.55f, 1.5f, 0.55f), new Vector3(0.001f, -1f, 0f));
        Assert.True(m.Peek(5, 5)!.Value.Walked);
    }

    [Fact]
    public void DecayAgesEvidence()
    {
        var m = new ScanMap();
        m.AddPoint(new Vector3(0.05f, 0f, 0.05f), 10f);
        m.AddPoint(new Vector3(0.15f, 0.5f, 0.05f), 10f);
        m.Decay();
        // One call takes 0.05 off floor evidence of 10 and 0.15 off obstacle evidence of 10, so
        // obstacles fade three times as fast.
        Assert.Equal(9.95f, m.Peek(0, 0)!.Value.FloorEv, 4);
        Assert.Equal(9.85f, m.Peek(1, 0)!.Value.ObsEv, 4);
    }

    [Fact]
    public void PointsAndWalkingOverKnownCellsAllocateNothing()
    {
        var m = new ScanMap();
        var f = new RoomFixture();
        var pts = f.Points.Take(2000).ToArray();
        // This first round creates the cells, which may allocate; the measured passes then touch
        // only cells that exist. The points are in an array beforehand so that walking through
        // them allocates nothing either.
        foreach (var p in f.Planes) m.Add(p);
        foreach (var p in pts) m.AddPoint(p, 1f);
        foreach (var (cam, fwd) in f.Path) m.Walk(cam, fwd);
        // the runtime itself may allocate once in a while on this thread (tiered JIT); code that
        // allocates per point or step allocates on every pass, so the quietest of three passes counts
        long least = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            // The counter belongs to this thread, so allocations by tests on other threads don't
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var p in pts) m.AddPoint(p, 1f);
            foreach (var (cam, fwd) in f.Path) m.Walk(cam, fwd);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// At 0.1 m a cell, 3e8 m would be cell 3e9, more than an int holds. 2e5 m gives cell
    /// 2,000,000, which does fit, yet it must be refused as well.
    /// </summary>
    [Theory]
    [InlineData(3e8f)]   // beyond the range of cell numbers
    [InlineData(-3e8f)]
    [InlineData(2e5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void InputFarOutOfReachIsIgnored(float far)
    {
        var m = new ScanMap();
        // A known floor of 2 × 2 m comes first, so the checks show that far input neither adds
        // cells nor stretches the bounds.
        m.Floor(-1, -1, 1, 1);
        int cells = m.CellCount;
        m.Add(Planes.Flat(PlaneCls.Floor, 0, far, 0, 2, 2));
        m.Add(Planes.Flat(PlaneCls.Table, 0.7f, 0, far, 2, 2));
        m.Add(Planes.Upright(PlaneCls.WallFace, far, 0, 1));
        m.AddPoint(new Vector3(far, 0, 0), 5f);
        m.AddPoint(new Vector3(0, 0.5f, far), 5f);
        m.Walk(new Vector3(far, 1.5f, far), Vector3.UnitZ);
        Assert.Equal(cells, m.CellCount);
        m.Finish();
        // The floor from -1 to 1 m covers cells -10 to 9, which is 20 a side; the picture has two
        // pixels per cell, so 40.
        Assert.Equal((-10, -10, 9, 9), (m.MinX, m.MinZ, m.MaxX, m.MaxZ));
        Assert.Empty(m.Objects);
        Assert.Equal(20L, m.Payload()["grid"]!["w"]!.AsInteger);
        Assert.Equal((40, 40), (m.Render(null)!.Width, m.Render(null)!.Height));
    }

    [Fact]
    public void NonFinitePointsAreIgnored()
    {
        // One bad coordinate is enough to drop a point or a step, on either horizontal axis.
        var m = new ScanMap();
        m.AddPoint(new Vector3(float.NaN, 0, 0), 1f);
        m.AddPoint(new Vector3(0, 0, float.PositiveInfinity), 1f);
        m.Walk(new Vector3(float.NaN, 1, 0), Vector3.UnitZ);
        Assert.Equal(0, m.CellCount);
    }
}
