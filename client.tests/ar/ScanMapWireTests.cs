/*
 * Checks what ScanMap sends to the server, reads back from it and paints as an image. Maps are
 * built by adding floors, planes, points and obstacles and then calling Finish, after which
 * Payload gives the outline, floor height, covers and a run-length coded grid. Server maps go the
 * other way: ServerMap or Echo makes JSON with the cells spelt out under "d", and FromServer turns
 * it into a map or null. The last group renders maps to textures and checks pixels, size limits
 * and who keeps or destroys the texture passed in.
 */
using System.Numerics;
using System.Text;
using Vantor.Platform;
using static Vantor.ArWorld;
using Kind = Vantor.ScanMap.Kind;

namespace Vantor.Tests;

public class ScanMapWireTests
{
    /// <summary>Inverse of the grid's run-length encoding.</summary>
    internal static string Unrle(string rle)
    {
        var sb = new StringBuilder();
        // The header has no increment because the body moves i past one character and its digits
        // on each pass.
        for (int i = 0; i < rle.Length;)
        {
            // The first character of a run is taken as the cell whatever it is, so a cell
            // character must not itself be a digit; the digits after it would be read as its
            // count.
            char c = rle[i++];
            int n = 0;
            while (i < rle.Length && char.IsAsciiDigit(rle[i])) n = n * 10 + (rle[i++] - '0');
            // A run without digits leaves n at 0 and stands for one cell, so ".2f4.o" becomes
            // "..ffff.o".
            sb.Append(c, Math.Max(n, 1));
        }
        return sb.ToString();
    }

    /// <summary>
    /// A run of one is written without a count, and longer runs put the count after the character,
    /// with as many digits as it needs: thirteen cells of f become "f13". An empty grid gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("..ffff.o", ".2f4.o")]
    [InlineData("w", "w")]
    [InlineData("", "")]
    [InlineData("fffffffffffff", "f13")]
    [InlineData("wfw", "wfw")]
    public void RunLengthEncoding(string grid, string rle) => Assert.Equal(rle, ScanMap.Rle(grid));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RunLengthDecodesBack(int seed)
    {
        // A fixed seed gives the same grid on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var sb = new StringBuilder();
        while (sb.Length < 5000) sb.Append(".fow"[rng.Next(4)], rng.Next(1, rng.Next(2) == 0 ? 3 : 300));
        string s = sb.ToString();
        Assert.Equal(s, Unrle(ScanMap.Rle(s)));
    }

    /// <summary>
    /// The arguments are differences between the highest and lowest cell index, so a side holds d /
    /// m + 1 coarse cells. For 299 and 199 the full grid has 300 × 200 = 60000 cells, above the
    /// limit of 57600, and m = 2 brings it to 150 × 100. The pairs 239/240 and 719/720 sit on
    /// either side of a step: 720 / 3 + 1 = 241 columns no longer fit, so the factor becomes 4.
    /// </summary>
    [Theory]
    [InlineData(299, 199, 2)]
    [InlineData(239, 239, 1)]
    [InlineData(240, 239, 2)]
    [InlineData(0, 0, 1)]
    [InlineData(57599, 0, 1)]    // a single long row
    [InlineData(57600, 0, 2)]
    [InlineData(719, 719, 3)]
    [InlineData(720, 719, 4)]
    public void CoarseningFactor(int dx, int dz, int m)
    {
        Assert.Equal(m, ScanMap.Factor(dx, dz));
        Assert.True((dx / m + 1) * (dz / m + 1) <= 240 * 240);
        // The factor must also be the smallest that fits, since a larger one would throw away
        // detail: one less has to break the limit.
        if (m > 1) Assert.True((dx / (m - 1) + 1) * (dz / (m - 1) + 1) > 240 * 240);
    }

    private static ScanMap Room30x20()
    {
        // Floor takes metres and a cell is 0.1 m, so this is 300 × 200 cells, just too many to
        // send at full resolution. Finish is left to the caller, who may add planes first.
        var m = new ScanMap();
        m.Floor(-15, -10, 15, 10);
        return m;
    }

    [Fact]
    public void LargeRoomIsCoarsenedByTwo()
    {
        var m = Room30x20();
        m.Finish();
        // The upper bounds are the last cells inside the room, 149 and 99, not the edges at 150
        // and 100.
        Assert.Equal((-150, -100, 149, 99), (m.MinX, m.MinZ, m.MaxX, m.MaxZ));
        var grid = m.Payload()["grid"]!;
        // This compares the names in sequence, so it pins the order of the members as well as
        // which ones are there.
        Assert.Equal(new[] { "x0", "z0", "c", "w", "h", "rle" }, grid.Members.Keys);
        Assert.Equal(150, grid["w"]!.AsInteger);
        Assert.Equal(100, grid["h"]!.AsInteger);
        Assert.Equal(0.2, grid["c"]!.AsNumber, 5);
        Assert.Equal(-15, grid["x0"]!.AsNumber, 4);
        Assert.Equal(-10, grid["z0"]!.AsNumber, 4);
        // Runs carry on across row ends, so a uniform grid of 150 × 100 is one run of 15000.
        Assert.Equal("f15000", grid["rle"]!.AsString);
    }

    [Fact]
    public void CoarseCellTakesItsHighestKind()
    {
        var m = Room30x20();
        // One shelf cell and one seat cell, each in a 2 × 2 coarse cell of floor.
        m.Add(Planes.Flat(PlaneCls.None, 1.5f, ScanMap.Cx(10), ScanMap.Cx(20), 0.05f, 0.05f, new Vector2(0.3f, 0.3f)));
        // Negative indexes are used here because rounding towards zero instead of down would put
        // this seat in a different coarse cell.
        m.Add(Planes.Flat(PlaneCls.Seat, 0.45f, ScanMap.Cx(-31), ScanMap.Cx(-41), 0.05f, 0.05f, new Vector2(0.3f, 0.3f)));
        m.Finish();
        // Coarsening belongs to the payload: the map itself still answers at 0.1 m after Finish.
        Assert.Equal(Kind.High, m.KindAt(ScanMap.Cx(10), ScanMap.Cx(20)));
        var g = m.Payload()["grid"]!;
        string d = Unrle(g["rle"]!.AsString);
        Assert.Equal(150 * 100, d.Length);
        // Turns a fine cell index into its character. Subtracting the lower bounds first keeps
        // both numbers at zero or above, so integer division rounds down. Cell (10, 20) gives row
        // 60 and column 80, or position 60 * 150 + 80 = 9080, and (11, 21) lands on the same one,
        // while (12, 20) is a column further.
        char At(int x, int z) => d[(z + 100) / 2 * 150 + (x + 150) / 2];
        Assert.Equal('w', At(10, 20));
        Assert.Equal('w', At(11, 21));
        Assert.Equal('o', At(-31, -41));
        Assert.Equal('o', At(-32, -42));
        Assert.Equal('f', At(12, 20));
        // Of the 15000 coarse cells two were raised, so one fine cell changes its own block and no
        // neighbour.
        Assert.Equal(14998, d.Count(c => c == 'f'));
    }

    [Fact]
    public void EmptyGridForm()
    {
        // A map with no cells still sends the four members, with zero sizes and an empty string,
        // so the receiver needs no special form. The cell size stays at 0.1.
        var m = new ScanMap();
        m.Finish();
        var p = m.Payload();
        Assert.Equal(new[] { "floor", "floorY", "covers", "grid" }, p.Members.Keys);
        Assert.Equal(0, p["floor"]!.Count);
        Assert.Equal(0, p["covers"]!.Count);
        var g = p["grid"]!;
        Assert.Equal((0L, 0L, ""), (g["w"]!.AsInteger, g["h"]!.AsInteger, g["rle"]!.AsString));
        Assert.Equal(0.1, g["c"]!.AsNumber, 5);
    }

    [Fact]
    public void OutlineIsTheHullOfAllClassifiedCells()
    {
        var m = new ScanMap { FloorY = 0.25f };
        m.Floor(-1, -1, 1, 1.5f);
        m.Add(Planes.Upright(PlaneCls.WallFace, 0, 1.55f, 1.98f, 2.5f, 1.5f)); // row 15, x from -0.99 to 0.99
        m.AddPoint(new Vector3(5.05f, 0.35f, 5.05f), 1f);                  // unknown: left out
        m.Finish();
        var p = m.Payload();
        Assert.Equal(0.25, p["floorY"]!.AsNumber, 5);
        var floor = p["floor"]!.Items.Select(v => new Vector2((float)v![0]!.AsNumber, (float)v[1]!.AsNumber)).ToList();
        // Vector2.Y holds z here. The wall cells of row 15 reach from z = 1.5 to 1.6 and push the
        // far edge out from the floor's 1.5, while the point near (5, 5) has no effect. The
        // comparison is in order, beginning at the lowest x and z and going along x first.
        Assert.Equal(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1.6f), new Vector2(-1, 1.6f) }, floor);
    }

    /// <summary>A scanned room, or a random blob of floor and obstacles whose rows have holes and ragged ends.</summary>
    private static ScanMap Sample(int seed)
    {
        if (seed == 0) return new RoomFixture().Scanned();
        var rng = new Random(seed);
        var m = new ScanMap();
        // A metre of solid floor in the middle gives the blob a core, whatever the random cells
        // around it do.
        m.Floor(-0.5f, -0.5f, 0.5f, 0.5f);
        for (int k = 0; k < 400; k++)
        {
            float x = (float)rng.NextDouble() * 6 - 3, z = (float)rng.NextDouble() * 6 - 3;
            // Roughly one draw in four makes an obstacle 0.3 to 1.8 m high, and the others are
            // walked spots seen from 1.5 m up. The order of the draws is part of the sample: an
            // extra call to rng changes the map that a seed stands for.
            if (rng.Next(4) == 0) m.Obstacle(ScanMap.Ix(x), ScanMap.Ix(z), 0.3f + (float)rng.NextDouble() * 1.5f, 5f);
            else m.Walk(new Vector3(x, 1.5f, z), Vector3.UnitY);
        }
        m.Finish();
        return m;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OutlineIsTheHullOfEveryClassifiedCorner(int seed)
    {
        var m = Sample(seed);
        var corners = new List<Vector2>();
        for (int x = m.MinX; x <= m.MaxX; x++)
        for (int z = m.MinZ; z <= m.MaxZ; z++)
        {
            // KindAt takes metres, so the index goes through Cx to the middle of the cell, away
            // from its edges where rounding could pick a neighbour.
            if (m.KindAt(ScanMap.Cx(x), ScanMap.Cx(z)) == Kind.Unknown) continue;
            // Cell x covers x * 0.1 to (x + 1) * 0.1, so the four corners are needed for the hull
            // to enclose whole cells rather than their centres.
            corners.Add(new Vector2(x * 0.1f, z * 0.1f));
            corners.Add(new Vector2((x + 1) * 0.1f, (z + 1) * 0.1f));
            corners.Add(new Vector2(x * 0.1f, (z + 1) * 0.1f));
            corners.Add(new Vector2((x + 1) * 0.1f, z * 0.1f));
        }
        // The same Hull function builds the expected value, so this test is about which corners go
        // into the outline, not about the hull algorithm.
        var hull = ScanMap.Hull(corners);
        Assert.InRange(hull.Count, 4, 64);
        var floor = m.Payload()["floor"]!.Items;
        Assert.Equal(hull.Count, floor.Count);
        // Points are matched by index, so the payload must keep the hull's starting point and
        // direction too.
        for (int i = 0; i < hull.Count; i++)
        {
            Assert.Equal(hull[i].X, floor[i]![0]!.AsNumber, 4);
            Assert.Equal(hull[i].Y, floor[i]![1]!.AsNumber, 4);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void CoversAreEachObjectsRectanglesInOrder(int seed)
    {
        var m = Sample(seed);
        var expected = new List<(float, float, float, float, float, float, string)>();
        foreach (var o in m.Objects)
        {
            // The "or" joins the two patterns, so FromPlane is required for both kinds. A wall or
            // window found as a plane is sent as its own box, and other objects as the rectangles
            // of their footprint. The height and kind come from the object in either case.
            var rects = o.FromPlane && o.Kind is "dinding" or "jendela" ? new List<ScanMap.Rect> { new(o.X, o.Z, o.W, o.D, o.Rot) } : m.Rects(o);
            foreach (var r in rects) expected.Add((r.X, r.Z, r.W, r.D, o.H, r.Rot, o.Kind));
        }
        // Makes sure the sample holds enough objects with a Comp index, so that the comparison
        // below has real content.
        Assert.True(m.Objects.Count(o => o.Comp >= 0) >= 3);
        var covers = m.Payload()["covers"]!.Items;
        Assert.Equal(Math.Min(expected.Count, 96), covers.Count);
        for (int i = 0; i < covers.Count; i++)
        {
            var c = covers[i]!;
            var (x, z, w, d, h, rot, k) = expected[i];
            Assert.Equal(k, c["k"]!.AsString);
            // Both sides are rounded to four decimals, since the expected values are floats and
            // the payload's are doubles read back from JSON values.
            Assert.Equal(new[] { x, z, w, d, h, rot }.Select(v => Math.Round(v, 4)),
                new[] { "x", "z", "w", "d", "h", "rot" }.Select(key => Math.Round(c[key]!.AsNumber, 4)));
        }
    }

    [Fact]
    public void CoversAreWallBoxesAndFootprintRectangles()
    {
        var m = new ScanMap();
        m.Floor(-3, -3, 3, 3);
        var cells = new List<(int, int)>();
        for (int x = 0; x < 10; x++) for (int z = 0; z < 2; z++) cells.Add((x, z));
        // Starts at z = 2 because the first loop has already filled rows 0 and 1. Together they
        // form an L that one rectangle can't cover.
        for (int x = 0; x < 2; x++) for (int z = 2; z < 10; z++) cells.Add((x, z));
        foreach (var (x, z) in cells) m.Obstacle(x, z, 0.5f);
        m.Add(Planes.Upright(PlaneCls.WindowFrame, -2, 2.5f, 1.2f, 1f, 1.5f));
        m.Finish();
        var covers = m.Payload()["covers"]!.Items;
        // Two rectangles for the L and one for the window, which comes last.
        Assert.Equal(3, covers.Count);
        Assert.Equal(new[] { "x", "z", "w", "d", "h", "rot", "k" }, covers[0]!.Members.Keys);
        float F(int i, string k) => (float)covers[i]![k]!.AsNumber;
        // The position is the rectangle's centre: the long arm spans x 0 to 1 and z 0 to 0.2,
        // hence (0.5, 0.1).
        Assert.Equal((0.5f, 0.1f, 1f, 0.2f, 0.5f, 0f, "kursi"), (F(0, "x"), F(0, "z"), F(0, "w"), F(0, "d"), F(0, "h"), F(0, "rot"), covers[0]!["k"]!.AsString));
        // The rest of the L spans x 0 to 0.2 and z 0.2 to 1, so its centre is (0.1, 0.6). The
        // corner block belongs to the first rectangle and isn't covered twice.
        Assert.Equal((0.1f, 0.6f, 0.2f, 0.8f), (F(1, "x"), F(1, "z"), F(1, "w"), F(1, "d")));
        Assert.Equal((-2f, 2.5f, 1.2f, 0.16f, 2f, "jendela"), (F(2, "x"), F(2, "z"), F(2, "w"), F(2, "d"), F(2, "h"), covers[2]!["k"]!.AsString));
    }

    [Fact]
    public void CoversAreCappedAtNinetySix()
    {
        var m = new ScanMap();
        for (int i = 0; i < 120; i++) m.Add(Planes.Upright(PlaneCls.WallFace, i * 0.5f, 0, 1f));
        m.Finish();
        // The cap applies to the payload, while Counts still reports the 120 walls.
        Assert.Equal(120, m.Counts["dinding"]);
        var covers = m.Payload()["covers"]!.Items;
        Assert.Equal(96, covers.Count);
        // The first 96 are kept in order: the last one has index 95 and stands at 95 * 0.5 = 47.5.
        Assert.Equal(47.5, covers[^1]!["x"]!.AsNumber, 4);
    }

    // ---- map from the server ----

    private static JsonValue ServerMap(int w, int h, string d, float c = 0.1f, float x0 = 0, float z0 = 0)
    {
        // The server's form has the cells as plain characters under "d", where our own payload has
        // "rle". Neither w nor h is checked against the length of d here, so a test can send more
        // characters than the grid needs.
        var grid = JsonValue.NewObject().Set("c", c).Set("w", w).Set("h", h).Set("d", d).Set("x0", x0).Set("z0", z0);
        var map = JsonValue.NewObject().Set("grid", grid).Set("floorY", 0.3f).Set("covers", JsonValue.NewList());
        return Json.Parse(Json.Serialize(map))!; // as it arrives
    }

    /// <summary>
    /// Each string must lead to null rather than an exception or a huge allocation. The 2000000 ×
    /// 2000000 case has a product of 4e12, which doesn't fit in 32 bits, so a size check done in
    /// int arithmetic would compare a wrapped number.
    /// </summary>
    public static TheoryData<string> RejectedMaps => new()
    {
        "{}",
        "{\"grid\":5}",
        "{\"grid\":{\"w\":0,\"h\":2,\"d\":\"ff\"}}",
        "{\"grid\":{\"w\":2,\"h\":-1,\"d\":\"ff\"}}",
        "{\"grid\":{\"w\":2,\"h\":2,\"d\":\"fff\"}}",          // one character short
        "{\"grid\":{\"w\":2,\"h\":2}}",
        "{\"grid\":{\"w\":2000000,\"h\":2000000,\"d\":\"ff\"}}",
        "{\"grid\":{\"w\":1,\"h\":1,\"d\":\"f\",\"c\":100000}}", // one cell of 100 km
        "{\"grid\":{\"w\":1,\"h\":1,\"d\":\"f\",\"x0\":1e30}}",
    };

    [Theory]
    [MemberData(nameof(RejectedMaps))]
    public void MalformedServerGridsAreRejected(string json) => Assert.Null(ScanMap.FromServer(Json.Parse(json)));

    [Fact]
    public void NullServerMapIsRejected() => Assert.Null(ScanMap.FromServer(null));

    [Fact]
    public void ServerGridMakesCellsOfEachKind()
    {
        // 3 × 2 coarse cells of 0.2 m at x0 = 1, z0 = 0.5; extra characters are ignored.
        var s = ScanMap.FromServer(ServerMap(3, 2, "fo.wxfEXTRA", 0.2f, 1f, 0.5f))!;
        Assert.NotNull(s);
        Assert.Equal(0.3f, s.FloorY, 5);
        // The characters run along x first: "fo." is the row at z 0.5 to 0.7 and "wxf" the one at
        // 0.7 to 0.9. This pair of checks looks at two fine cells inside the same coarse one.
        Assert.Equal(Kind.Floor, s.KindAt(1.05f, 0.55f));
        Assert.Equal(Kind.Floor, s.KindAt(1.15f, 0.65f));
        Assert.Equal(Kind.Low, s.KindAt(1.25f, 0.55f));
        Assert.Equal(Kind.Unknown, s.KindAt(1.45f, 0.55f));
        Assert.Equal(Kind.High, s.KindAt(1.05f, 0.75f));   // "w"
        Assert.Equal(Kind.High, s.KindAt(1.35f, 0.85f));   // any other character
        Assert.Equal(Kind.Floor, s.KindAt(1.55f, 0.85f));
        Assert.Equal(Kind.Unknown, s.KindAt(1.65f, 0.55f)); // beyond the grid
        // Five of the six coarse cells are known and each fills 2 × 2 fine cells; "." creates
        // none.
        Assert.Equal(20, s.CellCount);
        // Peek takes cell indexes, not metres: (10, 5) is the fine cell at x = 1.0, z = 0.5.
        Assert.True(s.Peek(10, 5)!.Value.PlaneFloor);
        Assert.False(s.Empty);
        // Areas and counts stay at zero for a server map even though it has floor cells, so don't
        // rely on them there.
        Assert.Equal((0f, 0f), (s.FloorArea, s.WalkedArea));
        Assert.Empty(s.Counts);
    }

    [Fact]
    public void ServerBoundsAlwaysIncludeCellZero()
    {
        // The two cells have indexes (100, 50) and (101, 50), yet the lower bounds stay at 0.
        // Loops over the bounds and the image size therefore include the empty stretch from the
        // origin.
        var s = ScanMap.FromServer(ServerMap(2, 1, "ff", 0.1f, 10f, 5f))!;
        Assert.Equal((0, 0, 101, 50), (s.MinX, s.MinZ, s.MaxX, s.MaxZ));
        var none = ScanMap.FromServer(ServerMap(2, 1, "..", 0.1f, 10f, 5f))!;
        Assert.True(none.Empty);
        Assert.Equal((0, 0, 0, 0), (none.MinX, none.MinZ, none.MaxX, none.MaxZ));
    }

    [Fact]
    public void ServerCoversReadWithDefaults()
    {
        // The three covers are a full one, one with just x, and a number instead of an object.
        // Absent numbers become 0 and an absent kind "benda", and even the bare 7 yields an entry
        // rather than being dropped.
        var map = Json.Parse("{\"grid\":{\"w\":1,\"h\":1,\"d\":\"f\"},\"covers\":[{\"k\":\"meja\",\"x\":1,\"z\":2,\"w\":0.5,\"d\":0.6,\"h\":0.75,\"rot\":0.3},{\"x\":4},7]}");
        var s = ScanMap.FromServer(map)!;
        Assert.Equal(new[]
        {
            new ScanMap.Obj("meja", 1, 2, 0.5f, 0.6f, 0.75f, 0.3f, 0, -1, false),
            new ScanMap.Obj("benda", 4, 0, 0, 0, 0, 0, 0, -1, false),
            new ScanMap.Obj("benda", 0, 0, 0, 0, 0, 0, 0, -1, false),
        }, s.Objects);
    }

    /// <summary>What the server would hand back for our payload: the same grid with its characters spelt out.</summary>
    private static JsonValue Echo(JsonValue payload)
    {
        // Going through text gives a separate copy, so adding "d" doesn't alter the payload passed
        // in.
        var back = Json.Parse(Json.Serialize(payload))!;
        var grid = back["grid"]!;
        grid["d"] = Unrle(grid["rle"]!.AsString);
        return back;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ServerCopyOfOurPayloadHasTheSameKinds(bool large)
    {
        ScanMap m;
        if (large)
        {
            m = Room30x20();
            // The table and the wall add low and high cells, so the coarsened copy is tested with
            // more than floor.
            m.Add(Planes.Flat(PlaneCls.Table, 0.75f, 2, 3, 1.3f, 0.7f));
            m.Add(Planes.Upright(PlaneCls.WallFace, -4, -3, 3f));
            m.Finish();
        }
        else m = new RoomFixture().Scanned();
        var g = m.Payload()["grid"]!;
        int w = (int)g["w"]!.AsInteger, h = (int)g["h"]!.AsInteger;
        float c = (float)g["c"]!.AsNumber, x0 = (float)g["x0"]!.AsNumber, z0 = (float)g["z0"]!.AsNumber;
        string d = Unrle(g["rle"]!.AsString);
        var s = ScanMap.FromServer(Echo(m.Payload()))!;
        Assert.NotNull(s);
        int checkedCells = 0;
        for (int r = 0; r < h; r++)
        for (int i = 0; i < w; i++)
        {
            var kind = d[r * w + i] switch { '.' => Kind.Unknown, 'f' => Kind.Floor, 'o' => Kind.Low, _ => Kind.High };
            // every fine cell of the coarse cell carries its kind
            for (float fx = c / 4; fx < c; fx += c / 2)
            for (float fz = c / 4; fz < c; fz += c / 2)
                Assert.Equal(kind, s.KindAt(x0 + c * i + fx, z0 + c * r + fz));
            checkedCells++;
        }
        Assert.Equal(w * h, checkedCells);
        // Covers make the trip too, one object for each rectangle sent, so the count is compared
        // with the payload's covers and not with the map's own objects.
        Assert.Equal(m.Payload()["covers"]!.Count, s.Objects.Count);
        if (!large)
        {
            // At full resolution the copy is the map itself.
            for (int x = m.MinX; x <= m.MaxX; x++)
            for (int z = m.MinZ; z <= m.MaxZ; z++)
                Assert.Equal(m.KindAt(ScanMap.Cx(x), ScanMap.Cx(z)), s.KindAt(ScanMap.Cx(x), ScanMap.Cx(z)));
        }
    }

    // ---- map image ----

    /// <summary>Cells from x = -3 to 4 and z = 0 to 9: floor, one walked cell, one low, one high.</summary>
    private static ScanMap Small()
    {
        // The 80 cells are plain floor. With x0 = -0.3 the eight columns have indexes -3 to 4, so
        // the image origin differs from cell 0 in x but not in z.
        var s = ScanMap.FromServer(ServerMap(8, 10, new string('f', 80), 0.1f, -0.3f, 0f))!;
        return s;
    }

    /// <summary>
    /// Converts channels from 0..1 to bytes by rounding, so that pixels can be compared exactly:
    /// 0.16 * 255 = 40.8 becomes 41, where a plain cast would give 40.
    /// </summary>
    private static Color32 C8(float r, float g, float b, float a) =>
        new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255), (byte)MathF.Round(a * 255));

    [Fact]
    public void MapImageHasTwoPixelsPerCellAndGridLines()
    {
        var s = ScanMap.FromServer(ServerMap(8, 10, "." + "o" + "w" + new string('f', 77), 0.1f, -0.3f, 0f))!;
        Assert.Equal((-3, 0, 4, 9), (s.MinX, s.MinZ, s.MaxX, s.MaxZ));
        var tex = s.Render(null)!;
        // Cell (x, z) starts at pixel ((x - MinX) * 2, (z - MinZ) * 2), so cell (1, 1) starts at
        // (8, 2). Rows grow with z, without a flip.
        Assert.Equal((16, 20), (tex.Width, tex.Height));
        Assert.True(tex.PointFilter);
        var floor = C8(0.16f, 0.42f, 0.55f, 0.90f);
        // A grid line is the floor colour with a quarter of opaque black blended in: the channels
        // drop to three quarters and alpha goes from 0.90 to 0.925.
        var line = C8(0.16f * 0.75f, 0.42f * 0.75f, 0.55f * 0.75f, 0.90f + 0.1f * 0.25f);
        // cell (-3, 0): nothing known → transparent
        Assert.Equal(default, tex.Get(0, 0));
        Assert.Equal(default, tex.Get(1, 1));
        // cell (-2, 0) low, (-1, 0) high: no grid lines on obstacles
        Assert.Equal(C8(0.96f, 0.65f, 0.14f, 1f), tex.Get(2, 0));
        Assert.Equal(C8(0.90f, 0.93f, 0.96f, 1f), tex.Get(4, 0));
        // cell (1, 1): plain floor
        Assert.Equal(floor, tex.Get(8, 2));
        Assert.Equal(floor, tex.Get(9, 3));
        // cell (0, 1): x index a multiple of 5 → column 0 darker
        Assert.Equal(line, tex.Get(6, 2));
        Assert.Equal(floor, tex.Get(7, 2));
        // cell (1, 5): z index 5 → row 0 darker
        Assert.Equal(line, tex.Get(8, 10));
        Assert.Equal(floor, tex.Get(8, 11));
        // cell (0, 0): both
        Assert.Equal(line, tex.Get(6, 0));
        Assert.Equal(line, tex.Get(7, 0));
        Assert.Equal(line, tex.Get(6, 1));
        Assert.Equal(floor, tex.Get(7, 1));
    }

    [Fact]
    public void NegativeMultiplesOfFiveAlsoDrawLines()
    {
        var s = ScanMap.FromServer(ServerMap(2, 2, "ffff", 0.1f, -0.5f, -0.5f))!;
        var tex = s.Render(null)!;
        var floor = C8(0.16f, 0.42f, 0.55f, 0.90f);
        Assert.NotEqual(floor, tex.Get(0, 2)); // cell (-5, -4): column 0
        Assert.Equal(floor, tex.Get(3, 3));     // cell (-4, -4)
        Assert.NotEqual(floor, tex.Get(2, 0)); // cell (-4, -5): row 0
    }

    [Fact]
    public void WalkedFloorHasItsOwnColour()
    {
        var m = new ScanMap();
        m.Floor(-1, -1, 1, 1);
        m.Walk(new Vector3(0.25f, 1.5f, 0.25f), Vector3.UnitY);
        m.Finish();
        var tex = m.Render(null)!;
        var p = m.ToPx(0.25f, 0.25f);
        Assert.Equal(C8(0.22f, 0.55f, 0.68f, 0.95f), tex.Get((int)p.X + 1, (int)p.Y + 1));
        // Pixel (13, 13) is the second pixel of cell (-4, -4), which is off the grid lines and
        // away from the walked spot.
        Assert.Equal(C8(0.16f, 0.42f, 0.55f, 0.90f), tex.Get(13, 13));
    }

    [Fact]
    public void TextureIsReusedWhenItFits()
    {
        var s = Small();
        var first = s.Render(null)!;
        // A marker colour that the map doesn't use shows up any pixel that Render skips.
        first.Fill(new Color32(1, 2, 3, 4));
        int version = first.Version;
        Assert.Same(first, s.Render(first));
        Assert.True(first.Version > version);
        Assert.All(first.Pixels, px => Assert.NotEqual(new Color32(1, 2, 3, 4), px)); // repainted whole

        // A texture of the wrong size is destroyed by Render and a new one returned, so callers
        // must carry on with the result and drop the reference they passed in.
        var wrong = new Tex(3, 3);
        var replaced = s.Render(wrong)!;
        Assert.NotSame(wrong, replaced);
        Assert.True(wrong.Destroyed);
        Assert.Equal((16, 20), (replaced.Width, replaced.Height));
    }

    [Fact]
    public void EmptyMapLeavesTheTextureAlone()
    {
        // With nothing to draw, Render hands back what it was given, null or texture, and doesn't
        // destroy it.
        var m = new ScanMap();
        m.Finish();
        Assert.Null(m.Render(null));
        var t = new Tex(4, 4);
        Assert.Same(t, m.Render(t));
        Assert.False(t.Destroyed);
    }

    [Theory]
    [InlineData(9e4f, 9e4f, false)]   // bounds reach from cell 0 to a cell 90 km out on both axes
    [InlineData(9e4f, 0f, false)]
    [InlineData(204.7f, 204.7f, true)] // 2048 cells a side: 4096 pixels
    [InlineData(204.8f, 0f, false)]
    public void MapsTooLargeToDrawLeaveTheTextureAlone(float x0, float z0, bool drawn)
    {
        // A single cell is enough because the bounds also take in cell 0. At 204.7 its index is
        // 2047, which makes 2048 cells and 4096 pixels a side; at 204.8 there would be 4098.
        var s = ScanMap.FromServer(ServerMap(1, 1, "f", 0.1f, x0, z0))!;
        Assert.False(s.Empty);
        var t = new Tex(4, 4);
        var r = s.Render(t);
        // A refused map returns the same texture intact. A drawn one can't reuse 4 × 4 pixels, so
        // the old texture is replaced and destroyed.
        Assert.Equal(drawn, !ReferenceEquals(t, r));
        Assert.Equal(drawn, t.Destroyed);
        if (drawn) Assert.Equal(((s.MaxX - s.MinX) * 2 + 2, (s.MaxZ - s.MinZ) * 2 + 2), (r!.Width, r.Height));
        else Assert.Null(s.Render(null));
    }

    [Fact]
    public void ToPxMapsCellsToImagePixels()
    {
        // ToPx is continuous and doesn't snap to cells: x = 0.05 is half a cell past index 0, so
        // (0.5 + 3) * 2 = 7.
        var s = Small();
        Assert.Equal(new Vector2(6, 0), s.ToPx(0, 0));
        Assert.Equal(new Vector2(0, 0), s.ToPx(-0.3f, 0));
        Assert.Equal(7f, s.ToPx(0.05f, 0.45f).X, 3);
        Assert.Equal(9f, s.ToPx(0.05f, 0.45f).Y, 3);
    }

    [Fact]
    public void DebugLineDescribesTheCell()
    {
        // The heights in the debug text are measured from FloorY: the plane at 0.85 shows as 0.75
        // and the point at 0.9 as 0.80. A place without a cell gives "-".
        var m = new ScanMap { FloorY = 0.1f };
        m.Add(Planes.Flat(PlaneCls.Table, 0.85f, 0.05f, 0.05f, 0.3f, 0.3f));
        m.AddPoint(new Vector3(0.05f, 0.9f, 0.05f), 2.5f);
        m.Finish();
        Assert.Equal("plane=1 pH=0.75 obs=2.5 oH=0.80 out=False walked=False", m.Debug(0.05f, 0.05f));
        Assert.Equal("-", m.Debug(7, 7));
    }
}
