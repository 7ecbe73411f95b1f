/*
 * Checks the world as it runs on a desktop: which source it picks, what the simulated room
 * contains, and how frames, ticks, keys and the mouse drive it. Each test opens a TestEnv and then
 * makes the world, in that order, because the switches given to TestEnv settle the source and the
 * room variant while the component is being added. From there the tests either call one step
 * directly, such as Tick, SimPoints or OnFrame, or let TestEnv.Steps run whole frames. Tests that
 * need map coordinates place the anchor from the camera view first.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>The source choice, the simulated room, the frame loop and the desktop controls.</summary>
public class ArWorldSimTests
{
    /// <summary>
    /// The source and the camera are set as soon as this returns, without a frame having run, so a
    /// test can move the camera before the first step.
    /// </summary>
    private static ArWorld Make() => new Node("ArWorld").Add<ArWorld>();

    [Fact]
    public void ADesktopRunsTheDefaultSimulatedRoomWithTheCameraAtItsStart()
    {
        using var env = new TestEnv();
        var w = Make();
        Assert.Same(w, ArWorld.I);
        Assert.Equal(ArWorld.Src.Sim, w.Source);
        Assert.True(w.Sim);
        Assert.Equal("", w.SimVariantName);
        Assert.Equal(2, w.TrackState);
        Assert.Null(w.Planes);
        Assert.Null(w.Raycaster);
        Assert.Null(w.CamMgr);
        Assert.False(w.CheckAr().MoveNext());
        Assert.Null(w.ArProblem);
        Assert.Equal(new Vector3(0, 1.5f, -1.2f), w.Cam!.Node.Position);
        Assert.Equal(35f, ArWorld.Pitch(w.Cam.Node.Rotation), 3);
        Assert.Equal(ArWorld.DesktopClear, w.Cam.Clear);
        Assert.Equal(Vector4.One, Material.Globals[ArWorld.AmbientName]);
        Assert.NotNull(Scene.Find("AnchorRoot")?.Find("Anchor"));
    }

    [Fact]
    public void AReplaySwitchWithAMissingFileRunsAnEmptyReplayAndSaysWhy()
    {
        using var env = new TestEnv("-qa", "-replay", "scan.json.gz");
        var lines = new List<string>();
        // Subscribed before the world is made, since the unreadable file is reported while it
        // starts; the flush below delivers the lines before they are searched.
        Log.Subscribe((_, m) => lines.Add(m));
        var w = Make();
        Log.Flush();
        Assert.Equal(ArWorld.Src.Replay, w.Source);
        Assert.NotNull(w.Replay);
        Assert.Empty(w.Replay!.Frames);
        // A failed load does not fall back to the simulated room: the source stays a replay, with
        // no frames and no room.
        Assert.Null(w.SimRoot);
        Assert.Contains(lines, l => l.StartsWith("Rekaman pindai tidak bisa dibaca: ") && l.Contains("scan.json.gz"));
    }

    [Fact]
    public void TheDefaultRoomHasItsPlanesInOrder()
    {
        using var env = new TestEnv();
        var planes = Make().AllPlanes().ToList();
        // Three floor planes, six furniture tops and six walls, in that order. The ids count from
        // s0 through s14 and the checks below pick planes by that position, so a new plane moves
        // every index after it.
        Assert.Equal(3 + 6 + 6, planes.Count);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => "s" + i), planes.Select(p => p.Id));
        Assert.All(planes.Take(3), p => Assert.Equal(ArWorld.PlaneCls.Floor, p.Cls));
        Assert.Equal(new Vector3(2.75f, 0, 2.5f), planes[2].Pos);
        // the furniture tops at their top centres, with their own classification
        Assert.Equal(new Vector3(-1.5f, 0.75f, 1.6f), planes[3].Pos);
        Assert.Equal(ArWorld.PlaneCls.Table, planes[3].Cls);
        Assert.Equal(new Vector2(1.2f, 0.7f), planes[3].Size);
        // Corners lie half the size from the centre: -1.5 - 0.6 = -2.1 and 1.6 - 0.35 = 1.25, with
        // -0.9 and 1.95 opposite.
        Assert.Equal(new Vector3(-2.1f, 0.75f, 1.25f), planes[3].Boundary[0]);
        Assert.Equal(new Vector3(-0.9f, 0.75f, 1.95f), planes[3].Boundary[2]);
        Assert.Equal(ArWorld.PlaneCls.Floor, planes[8].Cls);   // the bed's top
        Assert.All(planes.Skip(9), p =>
        {
            Assert.Equal(ArWorld.PlaneAlign.Vertical, p.Align);
            Assert.Equal(ArWorld.PlaneCls.WallFace, p.Cls);
            Assert.Empty(p.Boundary);
        });
        Assert.Equal(new Vector3(3.95f, 1.25f, -1f), planes[11].Pos);
        Assert.Equal(Vector3.UnitZ, planes[11].Right);
    }

    [Fact]
    public void TheRoomIsBuiltFromBoxesWithTheirColours()
    {
        using var env = new TestEnv();
        var w = Make();
        var room = w.SimRoot!;
        Vector4 Col(string n) => room.Find(n)!.Get<MeshRenderer>()!.Material!.Color;
        Assert.Equal(new Vector4(0.45f, 0.3f, 0.18f, 1), Col("Meja"));
        Assert.Equal(new Vector4(0.85f, 0.8f, 0.7f, 1), Col("Kasur"));
        Assert.Equal(new Vector4(0.55f, 0.45f, 0.25f, 1), Col("Kotak"));
        Assert.Equal(0.85f, Col("WallW").W);
        Assert.Equal(BlendMode.Alpha, room.Find("WallS")!.Get<MeshRenderer>()!.Material!.Blend);
        Assert.Equal(BlendMode.Opaque, room.Find("WallN")!.Get<MeshRenderer>()!.Material!.Blend);
        Assert.Equal(new Vector3(8, 0.02f, 7), room.Find("Floor")!.LocalScale);
        Assert.Equal(new Vector3(0, 0.01f, 1), room.Find("Marker")!.LocalPosition);
        Assert.Equal(0.9f, room.Find("SimLight")!.Get<Light>()!.Intensity);
        // every box but the marker is in the bounds: floor, six walls, nine pieces of furniture
        Assert.Equal(16, w.SimBounds.Count);
    }

    [Fact]
    public void GlossyHasNoFloorPlanesNoFloorPointsAndNoEstimatedFloorHits()
    {
        using var env = new TestEnv("-simfloor", "glossy");
        var w = Make();
        Assert.Equal("glossy", w.SimVariantName);
        var planes = w.AllPlanes().ToList();
        // Dropping the three floor planes leaves twelve, and the ids are handed out again from s0,
        // so s0 is now the table.
        Assert.Equal(12, planes.Count);
        Assert.Equal("s0", planes[0].Id);
        Assert.Equal(new Vector3(-1.5f, 0.75f, 1.6f), planes[0].Pos);
        // Tests direction and height instead of the class, because the bed's top is classified as
        // floor too and stays in the room.
        Assert.DoesNotContain(planes, p => p.Align == ArWorld.PlaneAlign.HorizontalUp && p.Pos.Y == 0);
        var est = new List<Vector3>();
        w.EstimatedFloorHits(est);
        Assert.Empty(est);

        using var env2 = new TestEnv();
        var d = Make();
        var est2 = new List<Vector3>();
        d.EstimatedFloorHits(est2);
        Assert.Equal(5, est2.Count);
        Assert.All(est2, p => Assert.Equal(0f, p.Y, 4));
        // glossy lacks exactly the floor points the default room has (900 draws less the corner)
        Assert.InRange(d.SimSurfaceCount - w.SimSurfaceCount, 600, 900);
    }

    [Fact]
    public void SimVariantRebuildsOnlyForAnotherName()
    {
        using var env = new TestEnv();
        var w = Make();
        var room = w.SimRoot;
        // Added after the room was built, so its box list starts empty and fills only when a
        // rebuild hands over the bounds. That makes it a second witness that asking for the
        // current name does nothing.
        var depth = w.Node.Add<ArDepth>();
        w.SimVariant("");
        Assert.Same(room, w.SimRoot);
        Assert.Empty(depth.SimBoxes);
        w.SimVariant("glossy");
        Assert.NotSame(room, w.SimRoot);
        Assert.True(room!.Destroyed);
        Assert.Equal("s0", w.AllPlanes().First().Id);
        Assert.Equal(12, w.AllPlanes().Count());
        Assert.Equal(16, depth.SimBoxes.Count);
        w.SimVariant("");
        Assert.Equal(15, w.AllPlanes().Count());
    }

    [Theory]
    [InlineData(0f, 1.5f, -1.2f, 35f, 0f)]
    [InlineData(-3f, 1.5f, 0f, 20f, 90f)]
    [InlineData(0f, 1.5f, 0f, 30f, 200f)]
    public void SimulatedPointsLieInTheCameraConeWithinSixMetres(float x, float y, float z, float pitch, float yaw)
    {
        using var env = new TestEnv();
        var w = Make();
        var cam = w.Cam!.Node;
        cam.Position = new Vector3(x, y, z);
        cam.Rotation = Rot.Euler(pitch, yaw, 0);
        var pts = new List<Vector3>();
        w.SimPoints(pts);
        Assert.InRange(pts.Count, 50, ArWorld.SimPointsPerTick);
        foreach (var p in pts)
        {
            var d = p - cam.Position;
            float len = d.Length();
            Assert.InRange(len, 0.2f - 0.02f, 6f + 0.02f);
            // 2 cm of jitter can carry a point a little outside the 38° cone
            Assert.True(Vector3.Dot(d / len, cam.Forward) > MathF.Cos(40f * Rot.Deg));
        }
        // the walk starts at an offset of the frame number: another frame, other points
        TestEnv.Steps(1);
        var next = new List<Vector3>();
        w.SimPoints(next);
        Assert.NotEqual(pts[0], next[0]);
    }

    [Fact]
    public void TheRoomAheadFillsAWholeTickOfPoints()
    {
        using var env = new TestEnv();
        var w = Make();
        var pts = new List<Vector3>();
        w.SimPoints(pts);
        Assert.Equal(ArWorld.SimPointsPerTick, pts.Count);
    }

    [Theory]
    [InlineData(8, 0.125f, 4)]    // one tick every 0.25 s: frames 1, 3, 5, 7
    [InlineData(1, 0.125f, 1)]    // the first frame ticks at once
    [InlineData(4, 0.25f, 4)]
    [InlineData(9, 0.0625f, 3)]   // frames 1, 5, 9
    public void TheSimulatedRoomTicksEveryQuarterSecond(int frames, float dt, int ticks)
    {
        using var env = new TestEnv();
        var w = Make();
        // The step lengths are powers of two, which a float adds here without rounding, so the
        // quarter second is met exactly on a frame. With 0.125 s the first frame ticks and then
        // every second one: 1, 3, 5, 7.
        TestEnv.Steps(frames, dt);
        Assert.Equal(ticks, w.TickNo);
        Assert.Equal(Vector4.One, Material.Globals[ArWorld.AmbientName]);   // no camera frames on a desktop
    }

    [Fact]
    public void AReplayWithoutFramesRunsNoTick()
    {
        using var env = new TestEnv();
        var w = Make();
        w.UseReplay(new ArReplay());
        w.Replay!.Begin();
        // Over these 2.5 s the simulated room would tick ten times, on frames 1, 3, 5 and so on up
        // to 19.
        TestEnv.Steps(20, 0.125f);
        Assert.Equal(0, w.TickNo);
        Assert.True(w.Replay.Done);
        Assert.Null(w.SimRoot);
        Assert.Empty(w.AllPlanes());
    }

    [Fact]
    public void ATickFeedsTheGridOnlyWhileScanningAndAnchored()
    {
        using var env = new TestEnv();
        var w = Make();
        w.Scanning = true;
        w.Tick();
        // Scanning alone is not enough: the grid is kept in anchor coordinates, so without an
        // anchor nothing can be filed in it.
        Assert.True(w.Scan.Empty);
        Assert.True(w.PlaceAnchorAtCenter());
        // The view looks 35° down from 1.5 m, so it meets the floor 1.5 / tan 35° = 2.142 m ahead
        // of z = -1.2.
        Assert.Equal(0.942f, w.ToWorld(Vector3.Zero).Z, 2);
        // Both point lists are emptied for this tick, so the area measured below comes from the
        // planes and not from a cloud.
        w.SetFramePoints(Array.Empty<Vector3>(), Array.Empty<Vector3>());
        w.Tick();
        Assert.False(w.Scan.Empty);
        Assert.True(w.ScanArea > 25f, "the floor planes alone cover the room: " + w.ScanArea);
        Assert.Equal(w.Scan.FloorArea, w.ScanArea);
        Assert.True(w.WallCount >= 4);
        var rec = w.Node.Add<ScanRecorder>();
        rec.Begin("solo");
        w.Tick();
        Assert.Equal(1, rec.Frames);
    }

    [Fact]
    public void TheSimulatedCentreHitIsTheFloorUnderTheViewAndRefusedWhenLookingUp()
    {
        using var env = new TestEnv();
        var w = Make();
        Assert.True(w.CenterHit(out var pose));
        Assert.Equal(0f, pose.Pos.Y, 4);
        Assert.Equal(-1.2f + 1.5f / MathF.Tan(35 * Rot.Deg), pose.Pos.Z, 3);
        w.Cam!.Node.Rotation = Rot.Euler(2, 0, 0);     // nearly level: the floor is more than 8 m away or the ray too flat
        Assert.False(w.CenterHit(out _));
        w.Cam.Node.Rotation = Rot.Euler(10, 0, 0);     // 8.5 m along the ray
        Assert.False(w.CenterHit(out _));
        // From 1.5 m up and 45° down, the ray meets floor height 1.5 m ahead at x = 5.4, beyond
        // the wall at 3.95. The distance is only 2.1 m, so the refusal comes from the room's
        // bounds and not from the range.
        w.Cam.Node.Position = new Vector3(3.9f, 1.5f, 0);
        w.Cam.Node.Rotation = Rot.Euler(45, 90, 0);    // past the room's side
        Assert.False(w.CenterHit(out _));
    }

    [Fact]
    public void ShowPlanesHidesTheFloorGridAndThePlaneVisuals()
    {
        using var env = new TestEnv();
        var w = Make();
        w.Tick();
        Assert.Equal(15, w.PlaneVisualCount);
        Assert.True(w.PlaneRoot!.ActiveSelf);
        w.ShowPlanes(false);
        Assert.False(w.PlanesVisible);
        Assert.False(w.SimRoot!.Find("FloorGrid")!.ActiveSelf);
        Assert.False(w.PlaneRoot.ActiveSelf);
        w.ShowPlanes(true);
        Assert.True(w.SimRoot.Find("FloorGrid")!.ActiveSelf);
        Assert.True(w.PlaneRoot.ActiveSelf);
    }

    [Fact]
    public void TheFloorGuideLies16MetresAheadOnTheFloorWhileWanted()
    {
        using var env = new TestEnv();
        var w = Make();
        TestEnv.Steps(1);
        Assert.Null(w.FloorGuideNode);    // not wanted: not made
        Assert.True(w.PlaceAnchorAtCenter());
        w.FloorGuide = true;
        w.Cam!.Node.Rotation = Rot.Euler(35, 90, 0);
        TestEnv.Steps(1);
        var g = w.FloorGuideNode!;
        Assert.True(g.ActiveSelf);
        // The view turns to face +x from (0, 1.5, -1.2). The 1.6 m are measured flat along the
        // floor, so the 35° tilt does not shorten them.
        Assert.Equal(new Vector3(1.6f, 0.005f, -1.2f).X, g.Position.X, 3);
        Assert.Equal(0.005f, g.Position.Y, 3);
        Assert.Equal(-1.2f, g.Position.Z, 3);
        Assert.True(Vector3.Dot(g.TransformDirection(-Vector3.UnitZ), Vector3.UnitY) > 0.999f, "the quad faces up");
        w.FloorGuide = false;
        TestEnv.Steps(1);
        Assert.False(g.ActiveSelf);
    }

    [Fact]
    public void TheLightEstimateMovesTheAmbientColourAFifthOfTheWayEachFrame()
    {
        using var env = new TestEnv();
        var w = Make();
        w.OnFrame(new ArSession.Frame(0.25f, null, new Vector4(1f, 0.5f, 0.5f, 1f), null));
        // intensity 0.55, tint (1, 0.5, 0.5): target (0.55, 0.4125, 0.4125)
        var a = Material.Globals[ArWorld.AmbientName];
        // The ambient starts at 1, so a fifth of the way gives 1 - 0.45 x 0.2 = 0.91 for red and 1
        // - 0.5875 x 0.2 = 0.8825 for green. The 0.4125 is 0.55 x 0.75: a tint of 0.5 counts only
        // half, midway to white.
        Assert.Equal(1 + (0.55f - 1) * 0.2f, a.X, 4);
        Assert.Equal(1 + (0.4125f - 1) * 0.2f, a.Y, 4);
        Assert.Equal(1f, a.W);
        // Each frame leaves four fifths of the gap, so after sixty about 0.0000015 of it remains
        // and the colour has settled at its target. No colour is passed, so red and blue must
        // agree.
        for (int i = 0; i < 60; i++) w.OnFrame(new ArSession.Frame(null, 5000f, null, null));
        var b = Material.Globals[ArWorld.AmbientName];
        Assert.Equal(1.25f, b.X, 3);
        Assert.Equal(1.25f, b.Z, 3);
    }

    [Theory]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.Up, 0f, 1f)]
    [InlineData(KeyCode.S, 0f, -1f)]
    [InlineData(KeyCode.D, 1f, 0f)]
    [InlineData(KeyCode.Left, -1f, 0f)]
    public void KeysWalkTheHeadAt14MetresASecondOnTheFloor(KeyCode key, float dx, float dz)
    {
        using var env = new TestEnv();
        var w = Make();
        // a metre from the start point, clear of everything for 1.4 m around (the box "Kotak" would stop D there)
        w.Cam!.Node.Position = new Vector3(0, 1.5f, -0.2f);
        var start = w.Cam.Node.Position;
        Input.Inject(key, true);
        TestEnv.Steps(60);
        var moved = w.Cam.Node.Position - start;
        // All 1.4 m must lie in the plane although the view tilts 35° down: the tilt neither
        // shortens the walk nor changes the height of the head.
        Assert.Equal(1.4f * dx, moved.X, 2);
        Assert.Equal(1.4f * dz, moved.Z, 2);
        Assert.Equal(0f, moved.Y, 4);
        // The key is still held, so losing control is the only thing that can stop the walk.
        Input.PlayerControl = false;
        var held = w.Cam.Node.Position;
        TestEnv.Steps(30);
        Assert.Equal(held, w.Cam.Node.Position);
    }

    [Fact]
    public void DraggingWithTheRightButtonLooksAroundAndOnlyWhileThePlayerControls()
    {
        using var env = new TestEnv();
        var w = Make();
        var cam = w.Cam!.Node;
        Input.InjectMouse(new Vector2(100, 100));
        TestEnv.Steps(1);
        Input.InjectMouse(new Vector2(150, 100));    // no button: nothing
        TestEnv.Steps(1);
        Assert.Equal(0f, ArWorld.Yaw(cam.Rotation), 3);
        Input.InjectMouse(new Vector2(150, 100), 1, true);
        Input.InjectMouse(new Vector2(200, 75));
        TestEnv.Steps(1);
        Assert.Equal(50 * ArWorld.LookPerPixel, ArWorld.Yaw(cam.Rotation), 2);
        Assert.Equal(35f - 25 * ArWorld.LookPerPixel, ArWorld.Pitch(cam.Rotation), 2);
        Input.PlayerControl = false;
        // The button is still down here, so the 100 pixel move is ignored for lack of control
        // alone.
        Input.InjectMouse(new Vector2(300, 75));
        TestEnv.Steps(1);
        Assert.Equal(50 * ArWorld.LookPerPixel, ArWorld.Yaw(cam.Rotation), 2);
    }

    [Fact]
    public void SeenFloorSamplesAreTheFreeFloorAheadAndBlockedOnesAreHidden()
    {
        using var env = new TestEnv();
        var w = Make();
        var seen = new List<Vector2>();
        var blocked = new List<Vector2>();
        w.SampleSeenFloor(seen, blocked);
        Assert.Empty(seen);                      // no anchor yet
        Assert.True(w.PlaceAnchorAtCenter());
        // facing the table: the middle row of samples lands under it
        w.Cam!.Node.Position = new Vector3(-1.5f, 1.5f, -0.5f);
        // From 1.5 m up at this pitch the centre ray has fallen to the table's 0.75 m after about
        // 2 m, at z = 1.5, which is inside the top's 1.25 to 1.95.
        w.Cam.Node.Rotation = Rot.Euler(20.6f, 0, 0);
        w.Tick();
        w.SampleSeenFloor(seen, blocked);
        Assert.NotEmpty(seen);
        Assert.NotEmpty(blocked);
        Assert.True(seen.Count + blocked.Count <= 18);
        var cam = w.Cam.Node.Position;
        foreach (var s in seen)
        {
            // Samples are stored in anchor coordinates as x and z, so Y here is the local z and
            // has to be turned back to world before measuring from the camera.
            var p = w.ToWorld(new Vector3(s.X, 0, s.Y));
            float d = new Vector2(p.X - cam.X, p.Z - cam.Z).Length();
            Assert.InRange(d, 1f, 8f);
            Assert.False(w.UnderFurniture(p));
            Assert.False(w.SegmentBlocked(cam, p + new Vector3(0, 0.05f, 0), 0.02f));
        }
        foreach (var b in blocked)
        {
            var p = w.ToWorld(new Vector3(b.X, 0, b.Y));
            // A sample also counts as hidden when the floor is in view but a point 0.9 m above it
            // is not, so all three causes have to be allowed.
            Assert.True(w.UnderFurniture(p) || w.SegmentBlocked(cam, p + new Vector3(0, 0.05f, 0), 0.02f)
                || w.SegmentBlocked(cam, p + new Vector3(0, 0.9f, 0), 0.02f));
        }
    }

    [Fact]
    public void QaShiftMovesTheAnchorPointInTheSimulatedRoom()
    {
        using var env = new TestEnv();
        var w = Make();
        w.QaShift(new Vector3(1, 0, 0));         // no anchor yet: nothing to move
        Assert.Equal(Vector3.Zero, w.ToWorld(Vector3.Zero));
        Assert.True(w.PlaceAnchorAtCenter());
        var at = w.ToWorld(Vector3.Zero);
        w.QaShift(new Vector3(0.9f, 0, 0.7f));
        // The shift is added in full to where the map's origin lies in the world.
        Assert.Equal(at + new Vector3(0.9f, 0, 0.7f), w.ToWorld(Vector3.Zero));
    }
}
