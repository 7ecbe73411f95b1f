/*
 * Checks the engine layer that game code stands on: rotations and node transforms, component
 * callbacks, tasks built from iterators, the clock, camera projection, pause events and primitive
 * meshes. Tests that need engine state open a TestEnv first and then drive time by hand with
 * Engine.Step or TestEnv.Steps, so they can say what must have happened after a given frame. Probe
 * components and local iterators write to lists or counters, and the asserts read these to prove
 * order and to show that stopped work stays stopped.
 */
using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class EngineTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds x, y and z in degrees, then the expected forward and right vectors. In the
    /// last row the pitch takes forward from +z to -y and the turn about y leaves it there; with
    /// the turn applied first, forward would end at +x instead.
    /// </summary>
    public static IEnumerable<object[]> EulerCases => new[]
    {
        // a positive x angle pitches the view down; y turns +z toward +x; z rolls +x toward +y
        new object[] { 90f, 0f, 0f, new Vector3(0, -1, 0), new Vector3(1, 0, 0) },
        new object[] { 0f, 90f, 0f, new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
        new object[] { 0f, 0f, 90f, new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        // z first, then x, then y: roll does not change where the view points
        new object[] { 90f, 90f, 0f, new Vector3(0, -1, 0), new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesFollowTheLeftHandedConvention(float x, float y, float z, Vector3 fwd, Vector3 right)
    {
        var q = Rot.Euler(x, y, z);
        Near(fwd, Rot.Fwd(q));
        Near(right, Rot.Right(q));
    }

    [Theory]
    [InlineData(35f, 0f, 0f)]
    [InlineData(10f, 120f, 0f)]
    [InlineData(-20f, 250f, 15f)]
    public void ToEulerInvertsEuler(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var back = Rot.Euler(Rot.ToEuler(q));
        // Compares rotations, not angles, since -20 and 340 degrees are the same turn. A
        // quaternion and its negation also describe one rotation, hence the absolute value of the
        // dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.3f, -0.5f, 0.8f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    public void LookPointsForwardWithRightHorizontal(float fx, float fy, float fz)
    {
        var f = Vector3.Normalize(new Vector3(fx, fy, fz));
        var q = Rot.Look(f, Vector3.UnitY);
        Near(f, Rot.Fwd(q));
        // Looking straight up is parallel to the given up vector, so no horizontal right follows
        // from it; that case checks the forward direction alone.
        if (MathF.Abs(f.Y) < 0.99f)
        {
            Assert.True(MathF.Abs(Rot.Right(q).Y) < 1e-4f, "right stays horizontal");
            Assert.True(Rot.Up(q).Y > 0, "up stays up");
        }
    }

    [Fact]
    public void ChildTransformsComposeAndInvert()
    {
        using var env = new TestEnv();
        // Scale applies first, then rotation, then translation: the child's (0,0,1) becomes
        // (0,0,2), turns to (2,0,0) and lands at (3,2,3).
        var parent = new Node("p") { LocalPosition = new Vector3(1, 2, 3), LocalRotation = Rot.Euler(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new Node("c", parent) { LocalPosition = new Vector3(0, 0, 1) };
        // +z of the parent is world +x after the turn, scaled by 2
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Setting a world position must be converted through the turned and scaled parent, or
        // reading it back would give another point.
        child.Position = new Vector3(1, 2, 5);
        Near(new Vector3(1, 2, 5), child.Position);
        // With keepWorld the local values are recomputed, so position and facing survive the loss
        // of the parent's turn and scale.
        child.SetParent(null, keepWorld: true);
        Near(new Vector3(1, 2, 5), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
    }

    /// <summary>
    /// Records its callbacks in call order, so a test can compare the whole sequence.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public override void Awake() => Calls.Add("awake");
        public override void Start() => Calls.Add("start");
        public override void Update() => Calls.Add("update");
        public override void LateUpdate() => Calls.Add("late");
        public override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ComponentLifecycleRunsInOrderAndInactiveNodesSkipUpdates()
    {
        using var env = new TestEnv();
        var n = new Node("n");
        var p = n.Add<Probe>();
        // Awake runs inside Add, while Start waits for the first step and comes before that step's
        // Update.
        Assert.Equal(new[] { "awake" }, p.Calls);
        Engine.Step(0.016f);
        Assert.Equal(new[] { "awake", "start", "update", "late" }, p.Calls);
        n.SetActive(false);
        Engine.Step(0.016f);
        // Still the four entries from the first step: an inactive node gets neither Update nor
        // LateUpdate.
        Assert.Equal(4, p.Calls.Count);
        n.SetActive(true);
        n.Destroy();
        // OnDestroy has run by the time Destroy returns, and the step after it must not add
        // another callback.
        Assert.Equal("destroy", p.Calls[^1]);
        Engine.Step(0.016f);
        Assert.Equal("destroy", p.Calls[^1]);
    }

    [Fact]
    public void DestroyTakesTheSubtreeAndAThrowingComponentDoesNotStopOthers()
    {
        using var env = new TestEnv();
        var errors = new List<string>();
        Log.Subscribe((lvl, msg) => { if (lvl == LogLevel.Exception) errors.Add(msg); });
        var root = new Node("root");
        var mid = new Node("mid", root);
        var leaf = new Node("leaf", mid);
        // The thrower shares its node with the probe and is added before it, so an exception that
        // escaped its Update could keep the probe from being updated.
        leaf.Add<Thrower>();
        var p = leaf.Add<Probe>();
        Engine.Step(0.016f);
        Assert.Contains("update", p.Calls);
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Same(leaf, Scene.Find("leaf"));
        // Destroying the middle node takes effect at once, without a step: the leaf is marked, can
        // no longer be found and has had its callback, and the root loses its child.
        mid.Destroy();
        Assert.True(leaf.Destroyed);
        Assert.Null(Scene.Find("leaf"));
        Assert.Empty(root.Children);
        Assert.Equal("destroy", p.Calls[^1]);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner-start");
        yield return null;
        log.Add("inner-end");
    }

    /// <summary>
    /// Yielding another iterator runs it to its end before this one goes on; yielding null waits
    /// for the next frame.
    /// </summary>
    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-start");
        yield return Inner(log);
        log.Add("after-inner");
        yield return Wait.Seconds(0.5f);
        log.Add("after-wait");
    }

    [Fact]
    public void TasksNestWaitAndStop()
    {
        using var env = new TestEnv();
        var log = new List<string>();
        var h = Tasks.Start(Outer(log));
        // Start runs the task up to its first real wait before returning, and that includes the
        // nested iterator's first part.
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        // One step both ends the inner iterator and carries the outer one on to its timed wait,
        // with no frame lost between them.
        Engine.Step(0.1f);
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "after-inner" }, log);
        // Three steps add 0.3 s, short of the 0.5 s wait; the next three bring it to 0.6 s, which
        // is past it.
        TestEnv.Steps(3, 0.1f);
        Assert.DoesNotContain("after-wait", log);
        TestEnv.Steps(3, 0.1f);
        Assert.Equal("after-wait", log[^1]);
        Assert.False(h.Running);

        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var f = Tasks.Start(Forever());
        TestEnv.Steps(5);
        // The loop has no end of its own, so a counter that stands still afterwards shows that
        // Stop ended it.
        f.Stop();
        var at = ticks;
        TestEnv.Steps(5);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void TaskWaitsForConditionAndForAnotherTaskAndDiesWithItsNode()
    {
        using var env = new TestEnv();
        bool flag = false;
        var order = new List<string>();
        IEnumerator A() { yield return Wait.Until(() => flag); order.Add("a"); }
        var a = Tasks.Start(A());
        // Yielding a task's handle waits for that task to finish, so "b" cannot be logged before
        // "a".
        IEnumerator B() { yield return a; order.Add("b"); }
        Tasks.Start(B());
        TestEnv.Steps(10);
        Assert.Empty(order);
        flag = true;
        // Two steps leave room for the second task to notice the end of the first one a frame
        // later.
        TestEnv.Steps(2);
        Assert.Equal(new[] { "a", "b" }, order);

        var owner = new Node("owner");
        int n = 0;
        IEnumerator C() { while (true) { n++; yield return null; } }
        // Passing a node ties the task's life to it: destroying the node ends the loop without a
        // call to Stop.
        Tasks.Start(C(), owner);
        TestEnv.Steps(3);
        owner.Destroy();
        var at = n;
        TestEnv.Steps(3);
        Assert.Equal(at, n);
    }

    [Fact]
    public void ATaskThatThrowsEndsAndIsLogged()
    {
        using var env = new TestEnv();
        var errors = new List<string>();
        Log.Subscribe((lvl, msg) => { if (lvl == LogLevel.Exception) errors.Add(msg); });
        // The yield comes first so that the exception is raised during a step and not inside
        // Tasks.Start.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task failed"); }
        var h = Tasks.Start(Bad(), name: "bad");
        TestEnv.Steps(2);
        Assert.False(h.Running);
        Assert.Contains(errors, e => e.Contains("task failed"));
    }

    [Fact]
    public void ClockAdvancesAndClampsLongStalls()
    {
        using var env = new TestEnv();
        Engine.Step(0.02f);
        // A stall of 5 s counts as 0.25 s, so the total is 0.02 + 0.25 = 0.27.
        Engine.Step(5f);
        Assert.Equal(2, Time.Frame);
        Assert.Equal(0.27f, Time.T, 3);
        Assert.Equal(0.25f, Time.Dt, 3);
    }

    [Fact]
    public void CameraProjectsWhatItSees()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1280, 720);
        var camNode = new Node("cam") { LocalPosition = new Vector3(0, 1.5f, -1.2f), LocalRotation = Rot.Euler(35, 0, 0) };
        var cam = camNode.Add<Camera>();
        // a point on the camera's axis lands in the centre; x < 0 lands left, x > 0 right
        var centre = cam.WorldToScreen(camNode.Position + camNode.Forward * 3);
        Assert.Equal(640, centre.X, 1);
        Assert.Equal(360, centre.Y, 1);
        Assert.True(cam.WorldToScreen(new Vector3(-1.5f, 0.75f, 1.5f)).X < 640);
        Assert.True(cam.WorldToScreen(new Vector3(1.05f, 0.5f, 1.5f)).X > 640);
        // The reverse of the projection: the centre pixel gives a ray that starts at the camera
        // and runs along its forward axis.
        var (o, d) = cam.ScreenRay(640, 360);
        Near(camNode.Position, o);
        Near(camNode.Forward, d);
    }

    [Fact]
    public void GoingToTheBackgroundPausesOnlyAfterTheWindowWasInFront()
    {
        using var env = new TestEnv();
        int paused = 0, resumed = 0;
        Engine.Paused += () => paused++;
        Engine.Resumed += () => resumed++;
        // The window has not been in front yet, so losing the foreground is no pause, and first
        // gaining it is no resume either.
        Engine.TrackForeground(false);
        Assert.Equal(0, paused);
        Engine.TrackForeground(true);
        Assert.Equal(0, resumed);
        Engine.TrackForeground(false);
        Engine.TrackForeground(true);
        Assert.Equal((1, 1), (paused, resumed));
    }

    [Fact]
    public void PrimitiveMeshesFaceOutward()
    {
        foreach (var t in new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule })
        {
            var m = Primitives.Get(t);
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
                // The winding gives the normal. These shapes are convex around their own origin,
                // so a triangle's centre points outward from it, and a positive dot product means
                // the face does too.
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
                var centre = (a + b + c) / 3;
                Assert.True(Vector3.Dot(n, centre) > 0, $"{t} triangle {i / 3} faces inward");
            }
        }
    }
}
