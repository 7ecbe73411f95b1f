using System.Numerics;
using static Vantor.ArWorld;
using Kind = Vantor.ScanMap.Kind;

namespace Vantor.Tests;

public class ScanMapFinishTests
{
    /// <summary>A floor patch around the origin so that the flood has somewhere to start.</summary>
    private static ScanMap WithFloor(float half = 1.5f)
    {
        var m = new ScanMap();
        m.Floor(-half, -half, half, half);
        return m;
    }

    [Theory]
    [InlineData(3.95f, false, 0)]
    [InlineData(4.0f, true, 1)]
    [InlineData(4.5f, true, 1)]
    public void TinyComponentsWithoutPlanesAreNoise(float evPerCell, bool isObject, int objects)
    {
        var m = WithFloor();
        m.Obstacle(5, 5, 0.5f, evPerCell);
        m.Obstacle(6, 5, 0.5f, evPerCell);
        m.Finish();
        var comps = m.Objects.Where(o => o.Comp >= 0).ToList();
        Assert.Equal(objects, comps.Count);
        Assert.Equal(isObject ? Kind.Low : Kind.Floor, m.KindAt(ScanMap.Cx(5), ScanMap.Cx(5)));
        if (isObject) Assert.Equal("kursi", comps[0].Kind); // low and small
    }

    [Fact]
    public void SmallComponentWithAPlaneIsKept()
    {
        var m = WithFloor();
        m.Add(Planes.Flat(PlaneCls.Seat, 0.45f, ScanMap.Cx(5), ScanMap.Cx(5), 0.08f, 0.08f, new Vector2(0.3f, 0.3f)));
        m.Finish();
        var o = Assert.Single(m.Objects);
        Assert.Equal(("kursi", 1, true), (o.Kind, o.Cells, o.FromPlane));
    }

    public static TheoryData<float, int, int, string> ShapeCases => new()
    {
        // height, cells along x, cells along z, label
        { 1.5f, 2, 10, "dinding" },   // tall and thin
        { 1.5f, 6, 6, "lemari" },
        { 1.5f, 4, 16, "dinding" },   // tall and elongated (0.4 × 1.6)
        { 0.75f, 6, 6, "meja" },
        { 0.5f, 5, 5, "kursi" },
        { 0.5f, 10, 10, "benda" },
        { 1.25f, 3, 3, "benda" },     // too small for a table, too high for a chair
        { 0.65f, 6, 6, "kursi" },     // both bands overlap: a chair first, while its area is at most 0.6 m²
        { 0.65f, 8, 8, "meja" },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void ComponentsWithoutPlanesAreLabelledByShape(float h, int nx, int nz, string label)
    {
        var m = WithFloor(3);
        for (int i = 0; i < nx; i++)
        for (int j = 0; j < nz; j++)
            m.Obstacle(5 + i, 5 + j, h);
        m.Finish();
        var o = Assert.Single(m.Objects);
        Assert.Equal(label, o.Kind);
        Assert.Equal(nx * nz, o.Cells);
        Assert.False(o.FromPlane);
        Assert.Equal(h, o.H, 3);
        // Cells sampled at their point means (the centres here) with 2 cm margins.
        Assert.Equal((nx - 1) * 0.1f + 0.04f, o.W, 3);
        Assert.Equal((nz - 1) * 0.1f + 0.04f, o.D, 3);
        Assert.Equal(0.5f + nx * 0.05f, o.X, 3);
        Assert.Equal(0.5f + nz * 0.05f, o.Z, 3);
        Assert.Equal(h > 1.1f ? Kind.High : Kind.Low, m.KindAt(0.55f, 0.55f));
        Assert.Equal(1, m.Counts[label]);
    }

    [Fact]
    public void MostVotedPlaneNamesTheComponent()
    {
        var m = WithFloor(3);
        m.Add(Planes.Flat(PlaneCls.Table, 0.75f, 0.6f, 0.5f, 0.6f, 0.4f));  // 6 × 4 cells
        m.Add(Planes.Flat(PlaneCls.Seat, 0.45f, 0.6f, 0.9f, 0.6f, 0.4f));   // 6 × 4 cells beside it: a tie
        m.Add(Planes.Flat(PlaneCls.Couch, 0.45f, 0.6f, 1.25f, 0.6f, 0.3f)); // fewer
        m.Finish();
        var o = Assert.Single(m.Objects);
        Assert.Equal(("meja", 0.75f, true, 66), (o.Kind, o.H, o.FromPlane, o.Cells)); // tie to the lower code
    }

    [Fact]
    public void LowFlatObjectsGetAMinimumHeight()
    {
        var m = WithFloor(3);
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
            m.Obstacle(5 + i, 5 + j, 0.18f);
        m.Finish();
        Assert.Equal(0.4f, Assert.Single(m.Objects).H);
    }

    [Fact]
    public void DiagonalComponentGetsATurnedBox()
    {
        var m = WithFloor(3);
        for (int i = 0; i < 12; i++)
        {
            m.Obstacle(i, i, 0.7f);
            m.Obstacle(i + 1, i, 0.7f);
        }
        m.Finish();
        var o = Assert.Single(m.Objects);
        Assert.InRange(o.Rot, 0.74f, 0.83f);
        Assert.True(o.W * o.D < 0.88f * 1.3f * 1.2f);
        Assert.True(MathF.Max(o.W, o.D) > 1.5f);
    }

    [Fact]
    public void WalkedCellsAreFloorEvenUnderFurniture()
    {
        var m = WithFloor();
        m.Add(Planes.Flat(PlaneCls.Table, 0.75f, 0.5f, 0.5f, 0.4f, 0.4f));
        m.Walk(new Vector3(0.55f, 1.5f, 0.55f), Vector3.UnitY);
        m.Finish();
        Assert.Equal(Kind.Floor, m.KindAt(0.55f, 0.55f));
        Assert.Equal(Kind.Low, m.KindAt(0.35f, 0.35f));
    }

    [Fact]
    public void HighPlanesAndShelvesAreHigh()
    {
        var m = WithFloor(3);
        m.Add(Planes.Flat(PlaneCls.None, 1.5f, -1, -1, 0.4f, 0.4f));  // shelf
        m.Add(Planes.Flat(PlaneCls.Seat, 1.2f, 1, 1, 0.4f, 0.4f));    // a seat code, but above 1.1 m
        m.Add(Planes.Flat(PlaneCls.Table, 1.0f, 1, -1, 0.4f, 0.4f));
        m.Finish();
        Assert.Equal(Kind.High, m.KindAt(-1, -1));
        Assert.Equal(Kind.High, m.KindAt(1, 1));
        Assert.Equal(Kind.Low, m.KindAt(1, -1));
    }

    [Fact]
    public void SparseObstaclePointsDoNotMakeFurniture()
    {
        var m = WithFloor();
        m.Obstacle(5, 5, 0.5f, 3.9f); // the block sums to less than 4
        m.Finish();
        Assert.Equal(Kind.Floor, m.KindAt(0.55f, 0.55f));
        Assert.Empty(m.Objects);
    }

    public static TheoryData<float, float, Kind> DoorwayCases => new()
    {
        // wall along x from -3 to -0.5 at z = 1.02; the doorway runs from x = -0.5 to 2
        { -1.5f, 0.5f, Kind.Floor },     // in front of the wall
        { -1.5f, 2.5f, Kind.Unknown },   // behind it
        { -0.2f, 2.5f, Kind.Unknown },   // seen through the doorway, within 0.6 m of the wall's end
        { 0.5f, 2.5f, Kind.Floor },      // further along: reached through the doorway
        { -1.5f, 1.15f, Kind.Floor },    // cell centre 0.13 m behind the wall line
        { -1.5f, 1.25f, Kind.Unknown },  // 0.23 m behind
        { -3.5f, 2.5f, Kind.Unknown },   // beyond the far end, but within 0.6 m of it
    };

    [Theory]
    [MemberData(nameof(DoorwayCases))]
    public void FloorBehindWallsIsCutAway(float x, float z, Kind kind)
    {
        var m = new ScanMap();
        m.Floor(-4.5f, -1, 3, 4);
        m.Add(Planes.Upright(PlaneCls.WallFace, -1.75f, 1.02f, 2.5f));
        m.Finish();
        Assert.Equal(kind, m.KindAt(x, z));
        if (kind == Kind.Unknown) Assert.EndsWith("out=True walked=False", m.Debug(x, z));
    }

    [Fact]
    public void WalkedFloorBehindAWallStays()
    {
        var m = new ScanMap();
        m.Floor(-3, -1, 3, 4);
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, 1, 2.5f));
        m.Walk(new Vector3(0.05f, 1.5f, 2.55f), Vector3.UnitY);
        m.Finish();
        Assert.Equal(Kind.Floor, m.KindAt(0.05f, 2.55f));
        Assert.Equal(Kind.Unknown, m.KindAt(0.05f, 3.05f));
    }

    [Fact]
    public void FloorReachableOnlyAcrossCutCellsGoesToo()
    {
        // A corridor 2 m wide closed by a wall: up to 10 m behind it the wall test cuts, beyond that the flood.
        var m = new ScanMap();
        m.Floor(-1, -1, 1, 13);
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, 1, 2f));
        m.Finish();
        Assert.Equal(Kind.Floor, m.KindAt(0.05f, 0.55f));
        Assert.Equal(Kind.Unknown, m.KindAt(0.05f, 5));
        Assert.Equal(Kind.Unknown, m.KindAt(0.05f, 12.5f));
        Assert.Equal(Kind.High, m.KindAt(0.05f, 1.05f));
        Assert.Equal(4f, m.FloorArea, 3);            // 20 × 20 cells in front of the wall
        Assert.Equal(-10, m.MinX);
        Assert.Equal(10, m.MaxZ);                    // the wall row is the last classified one
    }

    [Fact]
    public void WithoutFloorNearTheOriginOnlyTheWallTestCuts()
    {
        var m = new ScanMap();
        m.Floor(5, 5, 9, 9);
        m.Floor(20, 20, 21, 21);                      // unconnected island stays too
        m.Add(Planes.Upright(PlaneCls.WallFace, 7, 4, 2f)); // origin side is z < 4, so the room is behind it
        m.Finish();
        Assert.Equal(Kind.Unknown, m.KindAt(7.05f, 5.05f));
        Assert.Equal(Kind.Floor, m.KindAt(5.25f, 5.05f)); // more than 0.6 m past the wall's end
        Assert.Equal(Kind.Floor, m.KindAt(20.5f, 20.5f));
    }

    [Fact]
    public void FloorNotConnectedToThePlayerIsCut()
    {
        var m = WithFloor();
        m.Floor(5, 5, 6, 6);
        m.Finish();
        Assert.Equal(Kind.Floor, m.KindAt(0, 0));
        Assert.Equal(Kind.Unknown, m.KindAt(5.5f, 5.5f));
        Assert.Equal(9f, m.FloorArea, 3);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void FloodCrossesNarrowGapsWithoutCells(int gap, bool kept)
    {
        // Cells -10..9, then a gap of missing cells, then another patch: a missing cell with two floor
        // neighbours carries the flood.
        var m = WithFloor(1);
        m.Floor(1 + gap * 0.1f, -1, 3, 1);
        m.Finish();
        Assert.Equal(kept ? Kind.Floor : Kind.Unknown, m.KindAt(2.55f, 0.05f));
        Assert.Null(m.Peek(10, 0)); // six floor neighbours at most: too few to be filled in
    }

    [Fact]
    public void HolesInTheFloorAreFilled()
    {
        var m = new ScanMap();
        for (int i = -5; i <= 5; i++)
        for (int j = -5; j <= 5; j++)
            if ((i, j) != (2, 2) && (i, j) != (-2, -2))
                m.AddPoint(new Vector3(ScanMap.Cx(i), 0, ScanMap.Cx(j)), 2f);
        m.AddPoint(new Vector3(ScanMap.Cx(-2), 0.1f, ScanMap.Cx(-2)), 1f); // exists, no evidence
        m.Finish();
        Assert.Equal(Kind.Floor, m.Peek(2, 2)?.Kind);   // created by the filling
        Assert.Equal(Kind.Floor, m.Peek(-2, -2)?.Kind);
        Assert.Null(m.Peek(6, 0));                       // outer edge: too few floor neighbours
        Assert.Equal(1.21f, m.FloorArea, 3);
    }

    /// <summary>Floor evidence on cells -10..10 squared except an unknown square of odd side n centred on cell (0, 0).</summary>
    private static ScanMap UnknownSquare(int n)
    {
        var m = new ScanMap();
        for (int i = -10; i <= 10; i++)
        for (int j = -10; j <= 10; j++)
        {
            bool hole = Math.Abs(i) <= n / 2 && Math.Abs(j) <= n / 2;
            m.AddPoint(new Vector3(ScanMap.Cx(i), hole ? 0.1f : 0f, ScanMap.Cx(j)), 2f);
        }
        m.Finish();
        return m;
    }

    [Fact]
    public void UnknownHoleFillsOverSeveralRounds()
    {
        // Corners first (5 floor neighbours), then edge middles, then the centre: three rounds.
        var m = UnknownSquare(3);
        for (int i = -1; i <= 1; i++)
        for (int j = -1; j <= 1; j++)
            Assert.Equal(Kind.Floor, m.Peek(i, j)!.Value.Kind);
    }

    [Fact]
    public void LargeUnknownAreaOnlyLosesItsCorners()
    {
        var m = UnknownSquare(11);
        Assert.Equal(Kind.Floor, m.Peek(-5, -5)!.Value.Kind);
        Assert.Equal(Kind.Floor, m.Peek(5, 5)!.Value.Kind);
        Assert.Equal(Kind.Unknown, m.Peek(-4, -5)!.Value.Kind);
        Assert.Equal(Kind.Unknown, m.Peek(-5, 0)!.Value.Kind);
        Assert.Equal(Kind.Unknown, m.Peek(0, 0)!.Value.Kind);
        Assert.Equal((21 * 21 - 121 + 4) * 0.01f, m.FloorArea, 3);
    }

    [Fact]
    public void OutsideCellsAreNotFilled()
    {
        var m = new ScanMap();
        m.Floor(-2, -2, 2, 4);
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, 1, 4f));
        m.Finish();
        Assert.Equal(Kind.Unknown, m.KindAt(0, 2));
        Assert.True(m.Peek(0, 20)!.Value.Outside);
    }

    [Fact]
    public void ObjectsListComponentsThenWallsAndCountsBoth()
    {
        var m = WithFloor(3);
        m.Add(Planes.Upright(PlaneCls.WindowFrame, 0, 2.5f, 1f, 1f, 1.5f));
        m.Add(Planes.Flat(PlaneCls.Table, 0.75f, -1, -1, 0.5f, 0.5f));
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, -2.5f, 2f));
        m.Add(Planes.Flat(PlaneCls.Table, 0.75f, 1, -1, 0.5f, 0.5f));
        m.Finish();
        Assert.Equal(new[] { "meja", "meja", "jendela", "dinding" }, m.Objects.Select(o => o.Kind));
        Assert.Equal(new[] { 0, 1, -1, -1 }, m.Objects.Select(o => o.Comp));
        Assert.Equal(new Dictionary<string, int> { ["meja"] = 2, ["jendela"] = 1, ["dinding"] = 1 }, m.Counts);
    }

    [Fact]
    public void BoundsAndAreasCountClassifiedCells()
    {
        var m = new ScanMap();
        Assert.True(m.Empty);
        m.Floor(-0.3f, -0.2f, 0.5f, 0.4f);                        // 8 × 6 floor cells
        m.AddPoint(new Vector3(3.05f, 0.1f, 3.05f), 1f);          // unknown: not counted
        m.Walk(new Vector3(0.05f, 1.5f, 0.05f), Vector3.UnitY);
        m.Finish();
        Assert.False(m.Empty);
        Assert.Equal((-3, -2, 4, 3), (m.MinX, m.MinZ, m.MaxX, m.MaxZ));
        Assert.Equal(0.48f, m.FloorArea, 4);
        Assert.Equal(m.Peek(0, 0)!.Value.Walked ? 0.09f : 0f, m.WalkedArea, 4); // 3 × 3 cells within 0.2 m of (0.05, 0.05)
        Assert.Equal(Kind.Floor, m.KindAt(0.45f, 0.35f));
        Assert.Equal(Kind.Unknown, m.KindAt(3.05f, 3.05f));
        Assert.Equal(Kind.Unknown, m.KindAt(-9, -9));
    }

    [Fact]
    public void ClearForgetsEverything()
    {
        var m = new RoomFixture().Scanned();
        Assert.False(m.Empty);
        m.Clear();
        Assert.True(m.Empty);
        Assert.Equal((0, 0f), (m.CellCount, m.FloorArea));
        Assert.Empty(m.Objects);
        Assert.Empty(m.Counts);
        m.Finish();
        Assert.True(m.Empty);
        Assert.Empty(m.Objects);
    }

    [Fact]
    public void NeighboursCountsExistingCellsOfAKind()
    {
        var m = WithFloor(1);
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, 0.55f, 2f));
        m.Finish();
        Assert.Equal(8, m.Neighbours(0, 0, Kind.Floor));
        Assert.Equal(3, m.Neighbours(0, 4, Kind.High));
        Assert.Equal(3, m.Neighbours(9, -10, Kind.Floor));   // corner of the patch
        Assert.Equal(3, m.Neighbours(10, 0, Kind.Floor));    // a place without a cell
        Assert.Equal(8, m.Neighbours(0, 7, Kind.Unknown));   // cut behind the wall
        Assert.Equal(5, m.Neighbours(0, 4, Kind.Floor));
    }
}
