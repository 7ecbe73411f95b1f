/*
 * Checks how detected room planes become floor patches and occluding shapes, and what is then
 * asked of those shapes: sight lines, furniture overhead, ground height, occluder meshes and the
 * map. Most tests feed hand-made planes to a replay world, cache them and compare the result with
 * figures worked out from plane size and height. The order matters there: the anchor and the
 * planes go in first, since CacheGeometry sorts what it finds at that moment. The mesh pool tests
 * run the simulated room through Tick instead, and the map tests call BuildMap with no anchor set.
 */
using System.Numerics;
using Vantor.Platform;
using Cls = Vantor.ArWorld.PlaneCls;

namespace Vantor.Tests.Ar;

/// <summary>The geometry cache, occluder meshes and the room queries built on them.</summary>
public class ArWorldGeometryTests
{
    /// <summary>A replay world with the floor at world y = 0 (anchor on the floor) and the given planes cached.</summary>
    private static ArWorld Cached(params ArWorld.Pl[] planes)
    {
        var w = ArWorldFloorTests.World(1.5f);
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        w.ReplayPlanes.AddRange(planes);
        // Runs last because it sorts the planes already in ReplayPlanes; one added later would be
        // absent from FloorPlanes and OccGeo until the next caching.
        w.CacheGeometry();
        return w;
    }

    [Theory]
    [InlineData(Cls.Table, 0.08f, 1f, "none")]      // a table-classified plane near the floor is no floor, and too low to hide anything
    [InlineData(Cls.None, 0.05f, 1f, "floor")]
    [InlineData(Cls.Floor, -0.08f, 1f, "floor")]
    [InlineData(Cls.Seat, 0.05f, 1f, "none")]
    [InlineData(Cls.None, 0.9f, 1f, "table")]       // unclassified at table height: a slab with space below
    [InlineData(Cls.None, 0.5f, 1f, "solid")]       // a box down to the floor
    [InlineData(Cls.None, 1.3f, 1f, "solid")]
    [InlineData(Cls.Table, 0.75f, 1f, "table")]
    [InlineData(Cls.Table, 0.4f, 1f, "table")]
    [InlineData(Cls.Seat, 0.45f, 1f, "solid")]
    [InlineData(Cls.Floor, 0.5f, 1f, "solid")]      // a bed top classified floor
    [InlineData(Cls.None, 0.2f, 1f, "none")]        // under 0.22 m
    [InlineData(Cls.None, 1.7f, 1f, "none")]        // over 1.6 m
    [InlineData(Cls.None, 0.5f, 0.07f, "none")]     // too small
    [InlineData(Cls.Ceiling, 0.5f, 1f, "none")]
    public void HorizontalPlanesAreSortedIntoFloorTablesAndSolids(uint cls, float y, float area, string expected)
    {
        using var env = new TestEnv();
        float side = MathF.Sqrt(area);
        var w = Cached(Planes.Flat(cls, y, 1, 1, side, side));
        string got = w.FloorPlanes.Count > 0 ? "floor" : w.OccGeo.Count == 0 ? "none" : w.OccGeo[0].Solid ? "solid" : "table";
        Assert.Equal(expected, got);
        // The string above looks at floor planes first and would hide an occluder made from the
        // same plane, so the sum proves that one plane lands in one group at most.
        Assert.True(w.FloorPlanes.Count + w.OccGeo.Count <= 1);
        if (got is "solid" or "table")
        {
            var o = w.OccGeo[0];
            Assert.False(o.Vert);
            Assert.Equal(y, o.Top, 4);
            // A table is a slab 6 cm thick hung from its top, so 0.75 gives 0.69 and leaves open
            // space below. A solid reaches 5 cm under the floor whatever its height, leaving no
            // gap at its foot.
            Assert.Equal(got == "table" ? y - 0.06f : -0.05f, o.Bot, 4);
            // the footprint is the outline pulled in by 3 cm on each axis... toward the centre
            Assert.True(o.MinX > 1 - side / 2 && o.MaxX < 1 + side / 2);
        }
    }

    [Theory]
    [InlineData(Cls.WallFace, 2f, 2.5f, true)]
    [InlineData(Cls.None, 0.25f, 2.5f, false)]      // too narrow
    [InlineData(Cls.None, 0.35f, 2.5f, true)]       // just wide enough
    [InlineData(Cls.None, 2f, 0.4f, false)]         // top 0.4 m above the floor
    [InlineData(Cls.DoorFrame, 2f, 2.5f, false)]
    [InlineData(Cls.Ceiling, 2f, 2.5f, false)]
    public void VerticalPlanesBecomeWallsWhenWideAndHighEnough(uint cls, float width, float height, bool wall)
    {
        using var env = new TestEnv();
        var w = Cached(Planes.Upright(cls, 0, 3, width, height, y: height / 2));
        Assert.Equal(wall ? 1 : 0, w.OccGeo.Count);
        if (!wall) return;
        var o = w.OccGeo[0];
        Assert.True(o.Vert && o.Solid);
        // T0 and T1 are the ends along the wall, each pulled in by 3 cm: a width of 2 m gives
        // -0.97 and 0.97, and 0.35 m gives -0.145 and 0.145.
        Assert.Equal(-width / 2 + 0.03f, o.T0, 4);
        Assert.Equal(width / 2 - 0.03f, o.T1, 4);
        Assert.Equal(-0.05f, o.Y0, 4);
        Assert.Equal(MathF.Min(height, 3f), o.Y1, 4);
        Assert.Equal(new Vector3(0, 0, 1), o.N);
    }

    [Fact]
    public void AWallWithABoundaryTakesItsExtentAndTopFromIt()
    {
        using var env = new TestEnv();
        var b = new[] { new Vector3(-1, 0, 3), new Vector3(1.5f, 0, 3), new Vector3(1.5f, 4, 3), new Vector3(-1, 4, 3) };
        // Size alone would give ends at -0.47 and 0.47 and a top at 1.5 m, so the expected figures
        // can only come from the outline: -1 and 1.5 pulled in by 3 cm, and a top of 4 m cut to 3
        // m.
        var w = Cached(new ArWorld.Pl("w", ArWorld.PlaneAlign.Vertical, 0, new Vector3(0, 1, 3), Vector3.UnitX, new Vector2(1, 1), b));
        var o = Assert.Single(w.OccGeo);
        Assert.Equal(-0.97f, o.T0, 4);
        Assert.Equal(1.47f, o.T1, 4);
        Assert.Equal(3f, o.Y1, 4);   // the top is capped 3 m above the floor
    }

    private static readonly ArWorld.Pl Wall = Planes.Upright(Cls.WallFace, 0, 3, 4);              // z = 3, x from -2 to 2
    private static readonly ArWorld.Pl Table = Planes.Flat(Cls.Table, 0.75f, 0, 0, 1, 1);         // slab 0.69..0.75
    private static readonly ArWorld.Pl Seat = Planes.Flat(Cls.Seat, 0.45f, 2, 0, 0.5f, 0.5f);    // box down to the floor

    /// <summary>
    /// The margin shrinks a shape before the test. The wall's end is cached at 1.97, so a margin of
    /// 0.02 leaves 1.95: x = 1.955 passes and 1.9 is stopped. In the same way a top of 2.5 with a
    /// margin of 0.05 lets 2.46 through. In the two 0.1 m rows the table's cached edge is 0.47 and
    /// the midpoint decides: 0.45 is blocked and 0.49 is not, although that segment starts inside
    /// at 0.44.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> Segments => new()
    {
        { "through the wall", new(0, 1, 2), new(0, 1, 4), 0.02f, true },
        { "both ends in front of the wall", new(0, 1, 1), new(0, 1, 2.9f), 0.02f, false },
        { "along the wall", new(-1, 1, 3), new(1, 1, 3), 0.02f, false },
        { "over the wall", new(0, 2.6f, 2), new(0, 2.6f, 4), 0.02f, false },
        { "within the margin of the top", new(0, 2.46f, 2), new(0, 2.46f, 4), 0.05f, false },
        { "0.015 m from the wall's end", new(1.955f, 1, 2), new(1.955f, 1, 4), 0.02f, false },
        { "0.07 m from the wall's end", new(1.9f, 1, 2), new(1.9f, 1, 4), 0.02f, true },
        { "beyond the wall's end", new(2.1f, 1, 2), new(2.1f, 1, 4), 0.02f, false },
        { "through the table top", new(-1, 0.72f, 0), new(1, 0.72f, 0), 0.02f, true },
        { "under the table", new(-1, 0.5f, 0), new(1, 0.5f, 0), 0.02f, false },
        { "over the table", new(-1, 0.8f, 0), new(1, 0.8f, 0), 0.02f, false },
        { "through the seat box low down", new(1, 0.2f, 0), new(3, 0.2f, 0), 0.02f, true },
        { "0.1 m long, midpoint inside the table", new(0.40f, 0.72f, 0), new(0.50f, 0.72f, 0), 0.02f, true },
        { "0.1 m long, midpoint outside the table", new(0.44f, 0.72f, 0), new(0.54f, 0.72f, 0), 0.02f, false },
        { "down onto the floor in the open", new(0, 1.5f, -1), new(1, 0, -2), 0.02f, false },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void SegmentBlockedThroughWallsAndTables(string what, Vector3 a, Vector3 b, float margin, bool blocked)
    {
        using var env = new TestEnv();
        var w = Cached(Wall, Table, Seat);
        // Guards the rows that expect no block: if a plane were dropped while caching, they would
        // pass without testing anything.
        Assert.Equal(3, w.OccGeo.Count);
        Assert.True(blocked == w.SegmentBlocked(a, b, margin), what);
        Assert.True(blocked == w.SegmentBlocked(b, a, margin), what + " (reversed)");
    }

    [Theory]
    [InlineData(0.3f, 0.1f, 0f, true)]
    [InlineData(0.3f, 5f, 0f, true)]     // the height of the point does not matter
    [InlineData(0.6f, 0.1f, 0f, false)]
    [InlineData(2f, 0f, 0f, true)]       // the seat
    [InlineData(0f, 0.1f, 3f, false)]    // a wall has nothing under it
    public void UnderFurnitureLooksAtTheFootprintOnly(float x, float y, float z, bool under)
    {
        using var env = new TestEnv();
        var w = Cached(Wall, Table, Seat);
        // The table's cached footprint ends at 0.47 on both axes, so x = 0.3 is under it and 0.6
        // is not. The wall is in the same geometry but must be passed over.
        Assert.Equal(under, w.UnderFurniture(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(0f, 3.5f, 0.04f)]   // over the slightly higher floor plane
    [InlineData(0f, 0f, 0f)]        // over the main floor
    [InlineData(0f, 6f, 0f)]        // over no plane at all
    [InlineData(0.02f, 3.5f, 0.02f)] // nudged: the nudged floor everywhere
    [InlineData(-0.01f, 0f, -0.01f)]
    public void GroundAtFollowsFloorPlanesUntilThePlayerNudges(float nudge, float x, float expected)
    {
        using var env = new TestEnv();
        var w = ArWorldFloorTests.World(1.5f);
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        w.ReplayPlanes.Add(Planes.Flat(Cls.Floor, 0f, 0, 0, 5, 5));
        // Unclassified and 4 cm up, this patch still counts as floor. It covers x from 3 to 4,
        // while the main plane ends at 2.5, so x = 6 is over neither.
        w.ReplayPlanes.Add(Planes.Flat(Cls.None, 0.04f, 3.5f, 0, 1, 1));
        w.FindFloor();
        // A zero row skips the call, leaving a floor the player never touched. A nudge comes after
        // FindFloor and before caching, and then overrides the patch: at x = 3.5 the answer is
        // 0.02, not 0.04.
        if (nudge != 0) w.NudgeFloor(nudge);
        w.CacheGeometry();
        Assert.Equal(2, w.FloorPlanes.Count);
        Assert.Equal(expected, w.GroundAt(new Vector3(x, 0, 0)), 4);
    }

    [Fact]
    public void OccluderMeshesArePooledNamedByKindAndWoundBothWays()
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        w.LiveOccluders = true;
        w.Tick();
        // six walls; tops of both tables, both seats, the sofa and the bed
        Assert.Equal(12, w.OccluderCount);
        Assert.Equal(w.OccGeo.Count, w.OccluderCount);
        var names = w.OccRoot!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal(6, names.Count(n => n == "occ-dinding"));
        Assert.Equal(2, names.Count(n => n == "occ-meja"));
        Assert.Equal(4, names.Count(n => n == "occ-perabot"));
        foreach (var m in w.OccluderMeshes())
        {
            // Triangles are compared as index triples. Swapping the last two corners turns the
            // winding round, and starting at another corner does not, so each reversed triple may
            // match any rotation. With both windings present a surface shows from either side
            // under back-face culling.
            var tris = new HashSet<(int, int, int)>();
            for (int i = 0; i < m.Indices.Length; i += 3) tris.Add((m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]));
            // every triangle also exists with the opposite winding
            foreach (var (a, b, c) in tris) Assert.Contains((a, c, b), tris.Select(t => Rotations(t)).SelectMany(x => x));
        }
        var wall = w.OccRoot.Children.First(c => c.Name == "occ-dinding").Get<MeshRenderer>()!.Mesh!;
        Assert.Equal(4, wall.Vertices.Length);
        var before = w.OccRoot.Children.ToList();
        w.Tick();
        // A second tick over an unchanged room must refill the same nodes in the same order, not
        // add new ones.
        Assert.Equal(before, w.OccRoot.Children.ToList());

        // fewer shapes: the spare meshes are hidden, not destroyed
        w.ClearOccluders();
        Assert.False(w.OccRoot.ActiveSelf);
        Assert.False(w.LiveOccluders);
        w.Tick();
        Assert.False(w.OccRoot.ActiveSelf);
    }

    [Fact]
    public void OccluderMeshesAreDynamicAndUpdatedInPlace()
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        w.LiveOccluders = true;
        w.Tick();
        var meshes = w.OccluderMeshes().ToList();
        Assert.Equal(12, meshes.Count);
        Assert.All(meshes, m => Assert.True(m.Dynamic, m.Name));
        // The versions are copied as numbers because the mesh objects are reused and change under
        // the list; the arrays below are kept by reference so that a reallocation would show.
        var versions = meshes.Select(m => (m.Version, m.TopologyVersion)).ToList();
        var arrays = meshes.Select(m => (m.Vertices, m.Indices)).ToList();

        // the same room four times a second: nothing to send again
        w.Tick();
        Assert.Equal(versions, w.OccluderMeshes().Select(m => (m.Version, m.TopologyVersion)).ToList());

        // the floor 1 cm higher moves every wall's foot and every box's bottom: new vertices, same
        // triangles, in the same arrays
        w.NudgeFloor(0.01f);
        w.Tick();
        var after = w.OccluderMeshes().ToList();
        Assert.Equal(meshes, after);
        int moved = 0;
        for (int i = 0; i < after.Count; i++)
        {
            Assert.Equal(versions[i].TopologyVersion, after[i].TopologyVersion);
            Assert.Same(arrays[i].Vertices, after[i].Vertices);
            Assert.Same(arrays[i].Indices, after[i].Indices);
            if (after[i].Version != versions[i].Version) moved++;
        }
        // Ten of the twelve depend on the floor: six walls and four boxes. The two table slabs are
        // measured down from their own tops, so a nudge need not touch them.
        Assert.True(moved >= 10, moved + " meshes updated");
    }

    private static IEnumerable<(int, int, int)> Rotations((int a, int b, int c) t)
    {
        yield return t;
        yield return (t.b, t.c, t.a);
        yield return (t.c, t.a, t.b);
    }

    [Fact]
    public void AFurnitureOccluderIsATopFanWithSideQuads()
    {
        using var env = new TestEnv();
        var w = Cached(Planes.Flat(Cls.None, 0.5f, 0, 0, 1, 1));
        w.RebuildOccluders();
        var m = Assert.Single(w.OccluderMeshes());
        // centroid + 4 corners, then 4 side quads of 4 vertices
        Assert.Equal(1 + 4 + 16, m.Vertices.Length);
        // Everything is wound twice: the fan has 4 triangles, so 8, and each side quad has 2, so 4
        // for each of 4 sides. That makes 24 triangles and 72 indices.
        Assert.Equal((8 + 4 * 4) * 3, m.Indices.Length);
        Assert.Equal(new Vector3(0, 0.5f, 0), m.Vertices[0]);
        Assert.Equal(-0.05f, m.Vertices.Min(v => v.Y), 4);
        Assert.Equal(0.5f, m.Vertices.Max(v => v.Y), 4);
    }

    [Fact]
    public void ThePlaneOnlyMapHasFloorCoversAndWallsWithoutGrid()
    {
        using var env = new TestEnv();
        // without an anchor the scan grid stays empty
        var w = ArWorldFloorTests.World(1.5f);
        w.ReplayPlanes.Add(Planes.Flat(Cls.Floor, 0f, 0, 0, 4, 4));
        w.ReplayPlanes.Add(Planes.Flat(Cls.Table, 0.75f, 1, 1, 1, 0.5f));
        w.ReplayPlanes.Add(Planes.Upright(Cls.WallFace, 0, 2, 4));
        w.ReplayPlanes.Add(Planes.Upright(Cls.WallFace, 0, -2, 0.3f));   // too narrow for a cover
        var map = w.BuildMap();
        Assert.Null(map["grid"]);
        Assert.Equal(4, map["floor"]!.Count);
        var covers = map["covers"]!.Items;
        // The table comes first and the wide wall second; the floor plane and the 0.3 m wall give
        // no cover.
        Assert.Equal(2, covers.Count);
        Assert.Null(covers[0]!["k"]);
        Assert.Equal(0.75, covers[0]!["h"]!.AsNumber, 3);
        Assert.Equal(1.0, covers[0]!["z"]!.AsNumber, 3);
        Assert.Equal(0.18, covers[1]!["d"]!.AsNumber, 3);
        Assert.Equal(2.5, covers[1]!["h"]!.AsNumber, 3);
        Assert.Equal(1, w.WallCount);
        Assert.Equal(0f, w.ScanArea);
        Assert.Equal(0.0, map["floorY"]!.AsNumber, 4);
    }

    [Fact]
    public void APlaneOnlyMapWithoutFloorPlanesIsAFiveMetreSquareAroundTheCamera()
    {
        using var env = new TestEnv();
        var w = ArWorldFloorTests.World(1.5f);
        w.Cam!.Node.Position = new Vector3(1, 1.5f, 2);
        var floor = w.BuildMap()["floor"]!.Items;
        Assert.Equal(4, floor.Count);
        // A corner is stored as x then z. Half of five metres either side of the camera at x = 1,
        // z = 2 gives -1.5 and -0.5 here, and 3.5 for x on the far side.
        Assert.Equal(-1.5, floor[0]![0]!.AsNumber, 4);
        Assert.Equal(-0.5, floor[0]![1]!.AsNumber, 4);
        Assert.Equal(3.5, floor[2]![0]!.AsNumber, 4);
    }
}
