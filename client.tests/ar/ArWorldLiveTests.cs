/*
 * Drives ArWorld's live source without a phone by assigning small fakes for the session, planes,
 * raycaster, point clouds and room meshes. A test first makes a TestEnv, then calls Live, which
 * adds the world, switches it to live and places the camera; the fakes go in after that, and the
 * method under test is called last. The session test runs the start-up check as a task over
 * stepped frames, while the others call the world directly and compare results. Camera height
 * matters throughout, because hits are accepted or refused by how far they lie below the camera.
 */
using System.Collections;
using System.Numerics;
using Vantor.Platform;
using Cls = Vantor.ArWorld.PlaneCls;
using State = Vantor.Platform.ArSession.State;

namespace Vantor.Tests.Ar;

/// <summary>The phone's AR framework, played by fake managers: start-up check, planes, hits and points.</summary>
public class ArWorldLiveTests
{
    /// <summary>
    /// The camera stands camY metres above y = 0, and a positive pitch looks down, so the default
    /// 90 looks straight at the floor. UseLive comes before the camera is moved and before a test
    /// assigns its fakes. The caller must already hold a TestEnv.
    /// </summary>
    private static ArWorld Live(float camY = 1.5f, float pitch = 90f)
    {
        var w = new Node("ArWorld").Add<ArWorld>();
        w.UseLive();
        w.Cam!.Node.Position = new Vector3(0, camY, 0);
        w.Cam.Node.Rotation = Rot.Euler(pitch, 0, 0);
        return w;
    }

    /// <summary>A session whose availability check and install step take a few frames and end in given states.</summary>
    private sealed class FakeSession(State start, State afterCheck, State afterInstall, State? later = null) : ArSession.ISession
    {
        /// <summary>
        /// Settable from outside, so a test can also move the session on by hand when the scripted
        /// states stop short.
        /// </summary>
        public State State { get; set; } = start;
        public int Checks, Installs;

        public IEnumerator CheckAvailability()
        {
            // An iterator body runs only once it is stepped, so Checks and Installs count the
            // routines that were really run, not those merely asked for.
            Checks++;
            State = State.CheckingAvailability;
            yield return null;
            State = afterCheck;
        }

        public IEnumerator Install()
        {
            Installs++;
            State = State.Installing;
            // Three frames pass in Installing before the end state appears, so a caller that reads
            // the state straight after asking would still see Installing.
            for (int i = 0; i < 3; i++) yield return null;
            State = afterInstall;
            // A null later leaves the session in afterInstall for good. Otherwise the change runs
            // as a task of its own: Install ends first, and the caller has to go on waiting for
            // the session by itself.
            if (later is State l)
            {
                // the session then comes up on its own a few frames later
                Tasks.Start(Later(l));
            }
        }

        private IEnumerator Later(State l)
        {
            for (int i = 0; i < 3; i++) yield return null;
            State = l;
        }
    }

    /// <summary>
    /// Expected values of ArProblem, compared character for character. They are constants because
    /// attribute arguments such as those of InlineData must be known at compile time.
    /// </summary>
    public const string NoAr = "HP ini tidak mendukung AR (ARCore/ARKit). Coba HP lain.";
    public const string Install = "Pasang \"Google Play Services for AR\" dari Play Store, lalu buka ulang aplikasi.";

    /// <summary>
    /// A null problem means the check ended well. In the fifth row the session starts at
    /// NeedsInstall, so no availability check runs; one install takes three frames to reach Ready,
    /// three more bring SessionTracking, and the check ends without a message.
    /// </summary>
    [Theory]
    [InlineData(State.Unsupported, State.Unsupported, State.None, null, NoAr, 0, 0)]               // known at once: no waiting
    [InlineData(State.None, State.Unsupported, State.None, null, NoAr, 1, 0)]
    [InlineData(State.None, State.NeedsInstall, State.NeedsInstall, null, Install, 1, 1)]          // install refused
    [InlineData(State.NeedsInstall, State.None, State.Installing, null, Install, 0, 1)]            // install did not finish
    [InlineData(State.NeedsInstall, State.None, State.Ready, State.SessionTracking, null, 0, 1)]   // installed, then tracking
    [InlineData(State.None, State.Ready, State.None, null, null, 1, 0)]                            // comes up below
    [InlineData(State.SessionTracking, State.None, State.None, null, null, 0, 0)]
    public void CheckArWaitsForTheFrameworkAndNamesTheProblem(State start, State afterCheck, State afterInstall, State? later,
        string? problem, int checks, int installs)
    {
        using var env = new TestEnv();
        var w = Live();
        var s = new FakeSession(start, afterCheck, afterInstall, later);
        w.Session = s;
        var task = Tasks.Start(w.CheckAr());
        // In this row the fake would stay at Ready for ever, so the test moves it on. That the
        // task still runs after five steps shows that Ready alone does not end the check.
        if (start == State.None && afterCheck == State.Ready)
        {
            // the session passes Ready a few frames after the check
            TestEnv.Steps(5);
            Assert.True(task.Running);
            s.State = State.SessionInitializing;
        }
        // The bound turns a check that hangs into a failed test. It matters most in the row where
        // the install ends while still Installing: the state never changes again, so the check has
        // to give up by itself.
        Assert.True(TestEnv.StepUntil(() => !task.Running, 120), "the check ended");
        Assert.Equal(problem, w.ArProblem);
        Assert.Equal(checks, s.Checks);
        Assert.Equal(installs, s.Installs);
    }

    private sealed class FakePlanes(params ArSession.Plane[] planes) : ArSession.IPlanes
    {
        public bool Enabled { get; set; } = true;
        public IEnumerable<ArSession.Plane> All => planes;
        /// <summary>
        /// An unknown id gives null rather than an exception.
        /// </summary>
        public ArSession.Plane? Get(string id) => planes.FirstOrDefault(p => p.TrackableId == id);
    }

    /// <summary>
    /// Builds a 2 by 1 m plane centred at (1, y, 2). The boundary is given in the plane's own two
    /// axes around its centre, so the first corner is (-1, -0.5) before any rotation or move.
    /// </summary>
    private static ArSession.Plane Plane(string id, int align, uint cls, float y, int tracking = ArSession.TrackingTracking,
        bool merged = false, Node? visual = null, Quaternion? rot = null) =>
        new(id, align, cls, tracking, merged, new Vector3(1, y, 2), rot ?? Quaternion.Identity, new Vector2(2, 1),
            new[] { new Vector2(-1, -0.5f), new Vector2(1, -0.5f), new Vector2(1, 0.5f), new Vector2(-1, 0.5f) }, visual);

    [Fact]
    public void LivePlanesSkipUntrackedAndMergedOnesAndTurnTheirBoundaryIntoTheWorld()
    {
        using var env = new TestEnv();
        var w = Live();
        var turned = Rot.Euler(0, 90, 0);
        // One plane for each reason: a is tracked, b is not tracked, c was merged into another,
        // and d has limited tracking. Limited tracking is enough to be listed, so a and d remain,
        // in their given order.
        w.Planes = new FakePlanes(
            Plane("a", ArWorld.PlaneAlign.HorizontalUp, Cls.Floor, 0, rot: turned),
            Plane("b", ArWorld.PlaneAlign.HorizontalUp, Cls.Floor, 0, tracking: ArSession.TrackingNone),
            Plane("c", ArWorld.PlaneAlign.HorizontalUp, Cls.Floor, 0, merged: true),
            Plane("d", ArWorld.PlaneAlign.Vertical, Cls.WallFace, 1, tracking: ArSession.TrackingLimited));
        var all = w.AllPlanes().ToList();
        Assert.Equal(new[] { "a", "d" }, all.Select(p => p.Id));
        var a = all[0];
        // turned 90° about y: the plane's own axes turn with it
        var right = Vector3.Transform(Vector3.UnitX, turned);
        Assert.True(Vector3.Distance(right, a.Right) < 1e-5f);
        // The boundary's second coordinate runs along the plane's z axis. A quarter turn about y
        // takes (-1, 0, -0.5) to (-0.5, 0, 1), and adding the centre (1, 0, 2) gives (0.5, 0, 3).
        var corner = new Vector3(1, 0, 2) + Vector3.Transform(new Vector3(-1, 0, -0.5f), turned);
        Assert.True(Vector3.Distance(corner, a.Boundary[0]) < 1e-5f, "corner " + a.Boundary[0]);
        Assert.Equal(4, a.Boundary.Length);
        Assert.Equal(ArSession.State.None, (ArSession.State)w.TrackState);
    }

    /// <summary>Hits by kind of trackable, nearest first.</summary>
    private sealed class FakeRaycaster : ArSession.IRaycaster
    {
        /// <summary>
        /// Keyed by the exact flag value: a query for two kinds together finds only a list stored
        /// under that same combination, not lists stored under either kind.
        /// </summary>
        public readonly Dictionary<ArSession.Trackables, List<ArSession.Hit>> ByKind = new();
        public readonly List<ArSession.Trackables> Asked = new();

        public bool Raycast(Vector2 screen, ArSession.Trackables kinds, List<ArSession.Hit> hits)
        {
            Asked.Add(kinds);
            if (!ByKind.TryGetValue(kinds, out var h)) return false;
            // Hits are added behind whatever the caller's list already holds; nothing is cleared
            // here.
            hits.AddRange(h);
            return h.Count > 0;
        }
    }

    /// <summary>
    /// With the identity rotation the surface is level; passing another rotation makes a tilted
    /// one.
    /// </summary>
    private static ArSession.Hit Hit(float y, string id = "", Quaternion? rot = null) => new(new Vector3(0, y, 1), rot ?? Quaternion.Identity, id);

    public static IEnumerable<object?[]> CentreCases()
    {
        const string notFloor = ArWorld.HintNotFloor, notFloorEst = ArWorld.HintNotFloorEstimated;
        // plane hits, estimated hits, camera pitch, accepted y (NaN: none), estimated, hint
        yield return new object?[] { new[] { 1f, 0f }, Array.Empty<float>(), 90f, 0f, false, notFloor };      // a top 0.5 m under the phone first, then the floor
        // The floor plane is taken first, so the estimate at 0.1 has no effect on the pose.
        yield return new object?[] { new[] { 0f }, new[] { 0.1f }, 90f, 0f, false, null };
        yield return new object?[] { new[] { 1f }, new[] { 0f }, 90f, 0f, true, notFloor };                  // the estimate rescues, the hint stays
        // With the camera at 1.5 m, the first estimate is 0.55 m below it and is refused, which
        // sets the hint. The second is 1.4 m below and is accepted, yet the hint remains.
        yield return new object?[] { Array.Empty<float>(), new[] { 0.95f, 0.1f }, 90f, 0.1f, true, notFloorEst };
        yield return new object?[] { Array.Empty<float>(), new[] { 0.1f }, 20f, float.NaN, false, null };     // not looking down enough for estimates
        yield return new object?[] { Array.Empty<float>(), new[] { 1f }, 90f, float.NaN, false, notFloorEst };
    }

    [Theory]
    [MemberData(nameof(CentreCases))]
    public void TheLiveCentreHitTriesPlanesThenEstimatesWhenLookingDown(float[] planeYs, float[] estYs, float pitch,
        float acceptedY, bool estimated, string? hint)
    {
        using var env = new TestEnv();
        var w = Live(1.5f, pitch);
        var rc = new FakeRaycaster();
        rc.ByKind[ArSession.Trackables.PlaneWithinPolygon] = planeYs.Select(y => Hit(y)).ToList();
        rc.ByKind[ArSession.Trackables.PlaneEstimated] = estYs.Select(y => Hit(y)).ToList();
        w.Raycaster = rc;
        bool ok = w.CenterHit(out var pose);
        // NaN marks a case with no accepted pose. It has to be tested with IsNaN, since NaN is not
        // equal to itself.
        Assert.Equal(!float.IsNaN(acceptedY), ok);
        if (ok) Assert.Equal(acceptedY, pose.Pos.Y, 4);
        Assert.Equal(estimated, w.CenterEstimated);
        Assert.Equal(hint, w.AnchorHint);
    }

    [Fact]
    public void LiveCentreHitsOnWallsAndTiltedEstimatesAreSkipped()
    {
        using var env = new TestEnv();
        var w = Live();
        w.Planes = new FakePlanes(Plane("wall", ArWorld.PlaneAlign.Vertical, Cls.WallFace, 0f));
        var rc = new FakeRaycaster();
        // The hit lies 1.5 m below the camera, deep enough for a floor, so its height cannot be
        // what rules it out. Its id leads to a vertical plane, and that does.
        rc.ByKind[ArSession.Trackables.PlaneWithinPolygon] = new() { Hit(0f, "wall") };
        rc.ByKind[ArSession.Trackables.PlaneEstimated] = new() { Hit(0f, rot: Rot.Euler(30, 0, 0)) };
        w.Raycaster = rc;
        Assert.False(w.CenterHit(out _));
        Assert.Null(w.AnchorHint);    // skipped, not refused
        // The level hit is put behind the tilted one, so it is found only if the search goes on
        // past a skipped hit.
        rc.ByKind[ArSession.Trackables.PlaneEstimated].Add(Hit(0.02f));
        Assert.True(w.CenterHit(out var pose));
        Assert.Equal(0.02f, pose.Pos.Y, 4);
        Assert.True(w.CenterEstimated);
    }

    /// <summary>
    /// The camera is at 1.5 m, so 0.75 leaves 0.75 m and 0.85 leaves 0.65 m; the limit lies between
    /// those two.
    /// </summary>
    [Theory]
    [InlineData(0.75f, true)]    // 0.75 m below the camera: kept
    [InlineData(0.85f, false)]   // 0.65 m: too near
    public void LiveEstimatedFloorHitsKeepTheFirstHitWellBelowTheCamera(float y, bool kept)
    {
        using var env = new TestEnv();
        var w = Live(1.5f, 60f);
        var rc = new FakeRaycaster();
        var kinds = ArSession.Trackables.PlaneEstimated | ArSession.Trackables.FeaturePoint;
        // The second hit, 1.5 m down, would be deep enough, yet the refused case expects no
        // points: a ray whose first hit is too near gives nothing instead of falling through to
        // the floor behind it.
        rc.ByKind[kinds] = new() { Hit(y), Hit(0f) };
        w.Raycaster = rc;
        var est = new List<Vector3>();
        w.EstimatedFloorHits(est);
        // Five rays are cast whether or not their hits are kept.
        Assert.Equal(5, rc.Asked.Count);
        Assert.Equal(kept ? 5 : 0, est.Count);
        Assert.All(est, p => Assert.Equal(y, p.Y));
    }

    private sealed class FakeClouds(params ArSession.Cloud[] clouds) : ArSession.IPointClouds
    {
        public IEnumerable<ArSession.Cloud> Clouds => clouds;
    }

    private sealed class FakeMeshes(bool running, params ArSession.RoomMesh[] meshes) : ArSession.IMeshes
    {
        public bool Running => running;
        public IEnumerable<ArSession.RoomMesh> All => meshes;
    }

    [Theory]
    [InlineData(true, true, 2 + 3 + 600)]     // confidences for all: the two weak points go; 1800 vertices give every 3rd
    [InlineData(false, true, 4 + 3 + 600)]    // confidences for some points only are not used
    [InlineData(true, false, 2 + 3)]          // mesh subsystem not running
    public void LivePointsComeFromTheCloudsAndASubsampledMesh(bool allConfidences, bool meshRunning, int expected)
    {
        using var env = new TestEnv();
        var w = Live();
        var move = Matrix4x4.CreateTranslation(0, 0, 5);
        // The confidence limit lies above 0.29 and includes 0.3, so 0.9 and 0.3 stay. Two values
        // for four points cannot be matched up, so that array is ignored and the four points stay.
        var cloud = new ArSession.Cloud(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
            allConfidences ? new[] { 0.9f, 0.1f, 0.3f, 0.29f } : new[] { 0.9f, 0.1f }, move);
        // Null confidences mean no filtering, hence the constant 3 in the expected counts.
        var small = new ArSession.Cloud(new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, null, Matrix4x4.Identity);
        w.Points = new FakeClouds(cloud, small);
        var verts = Enumerable.Range(0, 1800).Select(i => new Vector3(i, 0, 0)).ToArray();
        w.Meshes = new FakeMeshes(meshRunning, new ArSession.RoomMesh(verts, Matrix4x4.Identity));
        var pts = new List<Vector3>();
        w.CollectPoints(pts);
        Assert.Equal(expected, pts.Count);
        Assert.Equal(new Vector3(0, 0, 5), pts[0]);
        // Mesh points come after the cloud points and fill the last 600 places. So ^600 is vertex
        // 0 and ^599 is vertex 3, which shows the step of three.
        if (meshRunning) Assert.Equal(new Vector3(3, 0, 0), pts[^599]);
    }

    [Fact]
    public void ShownPlanesLightUpOnlyOnceTrackedAndHiddenOnesGoDark()
    {
        using var env = new TestEnv();
        var w = Live();
        var tracked = new Node("tracked");
        var settling = new Node("settling");
        var r1 = MeshRenderer.Primitive(PrimitiveType.Quad, "mesh", Material.Unlit(Vector4.One), tracked).Get<MeshRenderer>()!;
        var r2 = MeshRenderer.Primitive(PrimitiveType.Quad, "mesh", Material.Unlit(Vector4.One), settling).Get<MeshRenderer>()!;
        w.Planes = new FakePlanes(
            Plane("t", ArWorld.PlaneAlign.HorizontalUp, Cls.Floor, 0, visual: tracked),
            Plane("s", ArWorld.PlaneAlign.HorizontalUp, Cls.Floor, 0, tracking: ArSession.TrackingLimited, visual: settling));
        // Hiding darkens both renderers, whatever their tracking state.
        w.ShowPlanes(false);
        Assert.False(r1.Visible);
        Assert.False(r2.Visible);
        w.ShowPlanes(true);
        Assert.True(r1.Visible);
        Assert.False(r2.Visible);    // still settling: left dark
        r2.Visible = true;           // the framework showed it meanwhile
        // While planes are shown, applying the visibility again leaves the renderer of a settling
        // plane as it is, so it does not undo what the framework has switched on.
        w.ApplyPlaneVisibility();
        Assert.True(r2.Visible);
    }
}
