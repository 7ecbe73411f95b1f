/*
 * Runs ScanMap on the whole furnished RoomFixture and compares the outcome with the room's known
 * walls and furniture: floor, labels, objects, the cut-away corner and the payload. One scan, made
 * on first use and held in Scanned, is shared between tests, so they must only read that map. The
 * tests that need another room, without its inner walls or with a turned anchor, build their own
 * fixture and prepare it before scanning.
 */
using System.Numerics;
using Kind = Vantor.ScanMap.Kind;

namespace Vantor.Tests;

/// <summary>The furnished room, scanned from its planes, point cloud and a walk around it.</summary>
public class ScanMapRoomTests
{
    private static readonly Lazy<(RoomFixture Room, ScanMap Map)> Scanned = new(() =>
    {
        var room = new RoomFixture();
        return (room, room.Scanned());
    });

    /// <summary>
    /// Compares the footprint only, with its sides taken as parallel to the axes; the margin widens
    /// it on each side.
    /// </summary>
    private static bool InBox(RoomFixture.Box b, float x, float z, float margin) =>
        MathF.Abs(x - b.C.X) < b.S.X / 2 + margin && MathF.Abs(z - b.C.Z) < b.S.Z / 2 + margin;

    private static bool InCorner(float x, float z) => x > 1.5f && z > 1.5f;

    [Fact]
    public void FloorOfTheRoomIsFound()
    {
        var m = Scanned.Value.Map;
        int open = 0, floor = 0;
        // Sample the room every 0.1 m, away from walls and furniture, outside the closed-off corner.
        for (float x = -3.6f; x <= 3.6f; x += 0.1f)
        for (float z = -3.1f; z <= 3.1f; z += 0.1f)
        {
            // Adding 0.4 m makes the excluded corner start at 1.1 m instead of 1.5 m, which keeps
            // the samples clear of its walls.
            if (InCorner(x + 0.4f, z + 0.4f) || RoomFixture.Furniture.Any(b => InBox(b, x, z, 0.3f))) continue;
            open++;
            if (m.KindAt(x, z) == Kind.Floor) floor++;
        }
        Assert.True(floor >= 0.95 * open, $"{floor} of {open} open places are floor");
        Assert.InRange(m.FloorArea, 38f, 48f);
        Assert.True(m.WalkedArea > 5f);
        // Bounds are cell indices with both ends included: -40 to 40 is 81 cells and -35 to 35 is
        // 71, the grid size the payload test expects.
        Assert.Equal((-40, -35, 40, 35), (m.MinX, m.MinZ, m.MaxX, m.MaxZ));
    }

    public static TheoryData<string, string[]> FurnitureLabels => new()
    {
        { "Meja", new[] { "meja" } },
        { "Kursi1", new[] { "kursi", "meja" } },   // 7.5 cm from the table: one object with it
        { "Kursi2", new[] { "kursi" } },
        { "Sofa", new[] { "sofa" } },
        { "SofaBack", new[] { "sofa" } },
        { "Meja2", new[] { "meja" } },
        { "Lemari", new[] { "lemari", "dinding" } }, // against a wall its points next to it are dropped, so it reads thin
        { "Kotak", new[] { "kursi", "benda" } },   // no top plane: named by its size and height
        { "Kasur", new[] { "kasur" } },
    };

    [Theory]
    [MemberData(nameof(FurnitureLabels))]
    public void FurnitureBecomesLabelledObjects(string name, string[] labels)
    {
        var (_, m) = Scanned.Value;
        var b = RoomFixture.Furniture.Single(f => f.Name == name);
        // the object whose footprint holds the piece's centre (within 15 cm: points by a wall are dropped)
        var o = m.Objects.Where(o => o.Comp >= 0).SingleOrDefault(o => m.Rects(o).Any(r =>
            MathF.Abs(b.C.X - r.X) <= r.W / 2 + 0.15f && MathF.Abs(b.C.Z - r.Z) <= r.D / 2 + 0.15f));
        // SingleOrDefault throws when two objects match, so passing here means exactly one holds
        // the piece.
        Assert.NotNull(o);
        Assert.Contains(o!.Kind, labels);
        // The wider slack upwards leaves room for a piece that shares an object with a taller one,
        // as Kursi1 does with the table.
        Assert.InRange(o.H, b.S.Y - 0.1f, b.S.Y + 0.5f);
        Assert.Equal(b.S.Y > 1.1f ? Kind.High : Kind.Low, m.KindAt(b.C.X + 0.2f, b.C.Z));
    }

    [Fact]
    public void ObjectsAreTheFurnitureAndTheSixWalls()
    {
        var m = Scanned.Value.Map;
        var walls = m.Objects.Where(o => o.FromPlane && o.Comp < 0).ToList();
        Assert.Equal(6, walls.Count);
        Assert.All(walls, w => Assert.Equal("dinding", w.Kind));
        Assert.Equal(7, m.Objects.Count(o => o.Comp >= 0));              // Kursi1 with the table, the sofa with its back
        Assert.Equal(m.Objects.Count, m.Counts.Values.Sum());
        foreach (var w in RoomFixture.Walls)
            Assert.Equal(Kind.High, m.KindAt(w.PlaneC.X, w.PlaneC.Z));
    }

    [Fact]
    public void ClosedOffCornerRoomIsCutAway()
    {
        var m = Scanned.Value.Map;
        int seen = 0;
        for (float x = 1.65f; x < 3.9f; x += 0.1f)
        for (float z = 1.65f; z < 3.4f; z += 0.1f)
        {
            Assert.NotEqual(Kind.Floor, m.KindAt(x, z));
            if (m.Debug(x, z) != "-") seen++;
        }
        // Places without a cell are not floor either, so the loop alone would pass on a corner
        // that was never scanned. It takes about 23 × 18 = 414 samples.
        Assert.True(seen > 300, "its floor plane was folded in");
        Assert.Contains("out=True", m.Debug(2.75f, 2.5f));
    }

    [Fact]
    public void WithoutTheInnerWallsTheCornerRoomIsFloor()
    {
        var room = new RoomFixture();
        // This has to come before Scanned, which reads the planes. The band from 1.4 to 1.5 m
        // picks the two inner walls, so 4 of the 6 wall objects remain.
        room.Planes.RemoveAll(p => p.Align == ArWorld.PlaneAlign.Vertical && (p.Pos.Z is > 1.4f and < 1.5f || p.Pos.X is > 1.4f and < 1.5f));
        var m = room.Scanned();
        Assert.Equal(Kind.Floor, m.KindAt(2.75f, 2.5f));
        Assert.Equal(4, m.Objects.Count(o => o.Kind == "dinding" && o.Comp < 0));
    }

    [Fact]
    public void TurnedAnchorGivesTheSameRoom()
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var room = new RoomFixture(1f, 7, new Vector3(3, 0, -2), rot);
        var m = room.Scanned();
        var reference = Scanned.Value.Map;
        Assert.InRange(m.FloorArea, reference.FloorArea - 1f, reference.FloorArea + 1f); // cell edges fall elsewhere
        int same = 0, all = 0;
        for (int x = reference.MinX; x <= reference.MaxX; x++)
        for (int z = reference.MinZ; z <= reference.MaxZ; z++)
        {
            all++;
            if (reference.KindAt(ScanMap.Cx(x), ScanMap.Cx(z)) == m.KindAt(ScanMap.Cx(x), ScanMap.Cx(z))) same++;
        }
        // Of 81 × 71 = 5751 cells at most 57 may differ, which leaves room for borders that fall
        // into other cells after the turn.
        Assert.True(same >= 0.99 * all, $"{same} of {all}");
    }

    [Fact]
    public void PayloadOfTheRoom()
    {
        var m = Scanned.Value.Map;
        var p = m.Payload();
        var floor = p["floor"]!.Items;
        Assert.InRange(floor.Count, 4, 64);
        // The outline starts at the corner with the smallest x, then z, the same order the Hull
        // tests expect.
        Assert.Equal(new[] { -4f, -3.5f }, floor[0]!.Items.Select(v => (float)v!.AsNumber));
        var grid = p["grid"]!;
        Assert.Equal((81L, 71L), (grid["w"]!.AsInteger, grid["h"]!.AsInteger));
        Assert.Equal(81 * 71, ScanMapWireTests.Unrle(grid["rle"]!.AsString).Length);
        var covers = p["covers"]!.Items;
        // Seven furniture objects and six walls with at least one cover each make 13.
        Assert.InRange(covers.Count, 13, 96);
        // Furniture can be labelled dinding too, as Lemari may be, so the 0.16 m depth tells the
        // plane walls apart; the narrow range absorbs rounding.
        Assert.Equal(6, covers.Count(c => c!["k"]!.AsString == "dinding" && c["d"]!.AsNumber is > 0.159 and < 0.161));
    }
}
