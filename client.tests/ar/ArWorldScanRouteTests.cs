using System.Numerics;
using Vantor.Platform;
using Xunit.Abstractions;

namespace Vantor.Tests.Ar;

/// <summary>The scripted scan of the simulated room, headless, checked against the room's furniture.</summary>
public class ArWorldScanRouteTests
{
    private readonly ITestOutputHelper output;
    public ArWorldScanRouteTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Needs a TestEnv made by the caller. The world it adds can be reached afterwards through
    /// ArWorld.I, since only the result is returned.
    /// </summary>
    private ScanRoute.Result Run(params string[] args)
    {
        var w = new Node("ArWorld").Add<ArWorld>();
        var legs = new List<int>();
        int ticksAtStart = 0;
        // The tick number is noted when leg 1 is reported, so ticks from before the walk do not
        // count towards its length.
        var task = Tasks.Start(ScanRoute.Scan(w, leg => { legs.Add(leg); if (leg == 1) ticksAtStart = w.TickNo; }));
        Assert.True(TestEnv.StepUntil(() => !task.Running, 60 * 60));
        Assert.True(w.HasAnchor);
        // N points make N - 1 legs, numbered from 1; a leg skipped, repeated or out of order fails
        // here.
        Assert.Equal(Enumerable.Range(1, ScanRoute.Points.Length - 1), legs);
        // four ticks a second over the walk at 1.3 m/s, the 4 s spin and the two 0.6 s pauses
        float len = 0;
        for (int i = 1; i < ScanRoute.Points.Length; i++) len += System.Numerics.Vector2.Distance(ScanRoute.Points[i - 1], ScanRoute.Points[i]);
        float seconds = len / ScanRoute.WalkSpeed + 360f / ScanRoute.SpinRate + 1.2f;
        // Four ticks a second, with three ticks, or 0.75 s, of slack either way for rounding at
        // frame and leg boundaries.
        Assert.InRange(w.TickNo - ticksAtStart, (int)(seconds * 4) - 3, (int)(seconds * 4) + 3);
        Assert.True(Input.PlayerControl, "the player has the controls back");
        // The flag selects the list of checks: seven steps for the plain room, two for the glossy
        // one.
        var r = ScanRoute.CheckScan(w, w.SimVariantName == "glossy");
        output.WriteLine($"area {r.Area} objects {r.Objects} kinds [{r.Kinds}] found {r.Found}/{r.Boxes} sizeErr {r.SizeErr:0.000} ({r.Measured}) floor {r.FloorY:0.000} free {r.FreeMarked}/{r.FreeSamples} neighbour {r.NeighbourFloor} ticks {w.TickNo}");
        foreach (var s in r.Steps) output.WriteLine((s.Ok ? "OK    " : "GAGAL ") + s.Name + " " + s.Note);
        return r;
    }

    [Fact]
    public void TheDefaultRoomScansIntoAMatchingMap()
    {
        using var env = new TestEnv();
        var r = Run();
        Assert.True(r.Passed, string.Join("\n", r.Failed.Select(s => s.Name + ": " + s.Note)));
        Assert.True(r.Area >= 25f);
        Assert.True(r.Boxes - r.Found <= 1);
        // The size error counts only with at least four boxes measured, so one lucky fit cannot
        // pass for a good scan.
        Assert.True(r.SizeErr <= 0.12f && r.Measured > 3);
        Assert.InRange(r.FloorY, -0.05f, 0.05f);
        Assert.Equal(0, r.NeighbourFloor);
        Assert.Equal(7, r.Steps.Count);
        // with that much floor the map sent is the grid's
        var map = ArWorld.I!.BuildMap();
        Assert.NotNull(map["grid"]);
        Assert.True(map["covers"]!.Count >= 8);
    }

    [Fact]
    public void TheGlossyRoomStillFindsTheFloorFromTheAnchorAndTheWalk()
    {
        using var env = new TestEnv("-simfloor", "glossy");
        var r = Run();
        Assert.True(r.Passed, string.Join("\n", r.Failed.Select(s => s.Name + ": " + s.Note)));
        Assert.InRange(r.FloorY, -0.03f, 0.03f);
        // Far below the 25 asked of the plain room, because the glossy room offers no floor planes
        // or floor points to fill the map with.
        Assert.True(r.Area >= 3f);
        Assert.Equal(2, r.Steps.Count);
    }

    [Fact]
    public void AScanThatMarksFreeFloorMissesTheFloorHeightOrKeepsTheRoomNextDoorFailsThoseSteps()
    {
        using var env = new TestEnv();
        var r = Run();
        Assert.True(r.Passed);
        var w = ArWorld.I!;
        w.Scanning = false;
        // a knee-high heap of points on the free floor the route starts from
        var scan = w.Scan;
        for (float x = -0.3f; x <= 0.3f; x += 0.05f)
            for (float z = -1.5f; z <= -0.9f; z += 0.05f)
                scan.AddPoint(w.ToLocal(new Vector3(x, 0.5f, z)), 30);
        scan.Finish();
        Assert.Equal(new[] { "denah: lantai bebas tidak salah ditandai benda" }, ScanRoute.CheckScan(w, false).Failed.Select(s => s.Name));

        // the floor read 8 cm high
        for (int i = 0; i < 8; i++) w.NudgeFloor(0.01f);
        var high = ScanRoute.CheckScan(w, false);
        Assert.Contains("denah: tinggi lantai tepat", high.Failed.Select(s => s.Name));
        Assert.Contains("lantai mengilap: tinggi lantai dari markas", ScanRoute.CheckScan(w, true).Failed.Select(s => s.Name));
        for (int i = 0; i < 8; i++) w.NudgeFloor(-0.01f);

        // the map 2.5 m off: the room next door now lies over the scanned floor
        w.QaShift(new Vector3(2.5f, 0, 2.5f));
        Assert.Contains("denah: lantai kamar sebelah dibuang", ScanRoute.CheckScan(w, false).Failed.Select(s => s.Name));
    }

    [Fact]
    public void TheQuickScanOfTheWeaponGamesFindsEnoughFloorToSendAMap()
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        var task = Tasks.Start(ScanRoute.QuickScan(w));
        Assert.True(TestEnv.StepUntil(() => !task.Running, 60 * 20));
        Assert.True(w.HasAnchor);
        w.UpdateScan();
        output.WriteLine($"area {w.Scan.FloorArea:0.0} walked {w.Scan.WalkedArea:0.0} objects {w.Scan.Objects.Count}");
        // the scan page sends from 2 m² on; the turn on the spot must clear that with room to spare
        Assert.True(w.Scan.FloorArea >= 4f, $"{w.Scan.FloorArea:0.0} m²");
        Assert.NotNull(w.BuildMap()["grid"]);
    }

    [Fact]
    public void AnUnscannedRoomFailsTheCheckOnAreaFurnitureSizesAndKinds()
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        var r = ScanRoute.CheckScan(w, false);
        Assert.False(r.Passed);
        // These four steps depend on scanned data. The others pass even on an empty map, so their
        // passing says nothing about a scan.
        Assert.Equal(new[] { "denah: luas lantai", "denah: furnitur terdeteksi", "denah: ukuran benda pas dengan aslinya", "denah: jenis benda dikenali" },
            r.Failed.Select(s => s.Name));
        Assert.Equal(0, r.Found);
        Assert.Equal(8, r.Boxes);
        // With nothing measured the error reads 9, far above the 0.12 allowed, so an empty scan
        // cannot look like a perfect fit.
        Assert.Equal(9f, r.SizeErr);
        Assert.StartsWith("0/8 benda · terlewat: Meja 0/", r.Steps[1].Note);
        // glossy: an unscanned floor has no area
        var g = ScanRoute.CheckScan(w, true);
        Assert.Equal(new[] { "lantai mengilap: denah tetap terbentuk" }, g.Failed.Select(s => s.Name));
    }
    // Frame rates of 25 to 60 fps, steady and uneven, after stretches of ticks that move the point
    // cloud's randomness on; the first six failed the size check while a table and the chair pushed
    // up to it, scanned as one object, were measured as the table.
    [Theory]
    [InlineData(40, true, 259, 7, false)]
    [InlineData(30, true, 162, 26, false)]
    [InlineData(40, true, 19, 87, false)]
    [InlineData(40, false, 174, 102, false)]
    [InlineData(25, true, 255, 115, false)]
    [InlineData(25, true, 15, 195, false)]
    [InlineData(60, false, 0, 0, false)]
    [InlineData(50, false, 111, 3, false)]
    [InlineData(25, true, 185, 5, true)]
    [InlineData(60, false, 148, 4, true)]
    public void TheScanCheckPassesAtAnyFrameRateAndRandomState(int fps, bool uneven, int warm, int seed, bool glossy)
    {
        using var env = glossy ? new TestEnv("-simfloor", "glossy") : new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        var r = ScanRouteRuns.Run(w, fps, uneven, warm, seed);
        foreach (var s in r.Steps) output.WriteLine((s.Ok ? "OK    " : "GAGAL ") + s.Name + " " + s.Note);
        Assert.True(r.Passed, string.Join("\n", r.Failed.Select(s => s.Name + ": " + s.Note)));
        Assert.Equal(glossy ? 2 : 7, r.Steps.Count);
        // At most the eight boxes that CheckScan knows, and at least four so that the size check
        // has enough to go by.
        if (!glossy) Assert.InRange(r.Measured, 4, 8);
    }

    // One object over the table (world centre, extents along its own axes, angle of its W axis):
    // the note it gets and how many boxes are measured.
    [Theory]
    [InlineData(-1.5f, 1.6f, 1.2f, 0.7f, 0f, "Meja 1.20x0.70 (asli 1.20x0.70)", 1)]
    [InlineData(-1.5f, 1.6f, 0.7f, 1.2f, 90f, "Meja 1.20x0.70 (asli 1.20x0.70)", 1)]
    [InlineData(-1.5f, 1.6f, 1.4f, 0.7f, 0f, "Meja 1.40x0.70 (asli 1.20x0.70)", 1)]
    [InlineData(-1.5f, 1.6f, 1.4f, 0.7f, 90f, "Meja: menyatu", 0)]
    [InlineData(-1.5f, 1.335f, 1.26f, 1.27f, 0f, "Meja: menyatu", 0)]
    [InlineData(-1.5f, 1.335f, 1.27f, 1.26f, 90f, "Meja: menyatu", 0)]
    [InlineData(-1.9f, 1.6f, 1.9f, 0.7f, 0f, "Meja: menyatu", 0)]
    public void AnObjectOverTheTableThatAlsoCoversAnotherPieceIsNotMeasured(float x, float z, float w, float d, float rotDeg, string note, int measured)
    {
        // The table spans x -2.1 to -0.9 and z 1.25 to 1.95. An object 0.7 by 1.2 turned by 90°
        // covers exactly that and is measured as 1.20x0.70. One of 1.4 by 0.7 turned the same way
        // runs from z 0.9 to 2.3, reaches another piece and is reported as merged instead of
        // measured.
        using var env = new TestEnv();
        var world = new Node("ArWorld").Add<ArWorld>();
        ScanRoute.PlaceAtStart(world.Cam!);
        Assert.True(world.PlaceAnchorAtCenter());
        // The map stores objects relative to the anchor while the cases give world positions, so
        // the anchor has to be placed before this conversion.
        var l = world.ToLocal(new Vector3(x, 0, z));
        world.Scan.Objects.Add(new ScanMap.Obj("meja", l.X, l.Z, w, d, 0.75f, rotDeg * MathF.PI / 180f, 80, 0, true));
        var r = ScanRoute.CheckScan(world, false);
        var size = r.Steps.Single(s => s.Name == "denah: ukuran benda pas dengan aslinya");
        Assert.Contains(note, size.Note);
        // An object that covers two pieces must not be measured as the chair either.
        Assert.DoesNotContain("Kursi", size.Note);
        Assert.Equal(measured, r.Measured);
        Assert.False(size.Ok, "one box is too few to judge the sizes by");
    }
}
