using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>The depth snapshot and its point queries, from simulated, recorded and device depth.</summary>
public class ArDepthTests
{
    /// <summary>A simulated room whose only box is a wall in front of a level camera at (0, 1, 0),
    /// its near face <paramref name="wallZ"/> ahead, from far below up to <paramref name="wallTop"/>.</summary>
    private static (ArWorld w, ArDepth d) Room(float wallZ, float wallTop = 8f)
    {
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        var d = root.Add<ArDepth>();
        d.SetSimBoxes(new[] { (new Vector3(-20, -10, wallZ), new Vector3(20, wallTop, wallZ + 0.1f)) });
        w.Cam!.Node.Position = new Vector3(0, 1, 0);
        w.Cam.Node.Rotation = Quaternion.Identity;
        w.FloorGuide = true;     // depth is wanted while the floor guide shows
        Engine.Step(1f / 60f);
        Assert.Equal(ArDepth.Mode.Sim, d.Active);
        Assert.Equal("simulasi", d.Status);
        Assert.Equal(1, d.Updates);
        return (w, d);
    }

    [Fact]
    public void TheSimulatedTickRaysTheBoxesAndTicksEveryFifthOfASecondWhileWanted()
    {
        using var env = new TestEnv();
        var lines = new List<string>();
        Log.Subscribe((_, m) => { if (m.StartsWith("[Vantor] kedalaman")) lines.Add(m); });
        var (w, d) = Room(2f);
        Assert.Equal((96, 72), (d.Width, d.Height));
        Assert.StartsWith("[Vantor] kedalaman Sim simulasi q=1.00 inlier=0 0ms pembaruan=1 umur=0.0s · cek lantai: ", Assert.Single(lines));
        // view depth is the distance along the camera axis: the same 2 m across the whole wall
        Assert.All(d.Depth!, z => Assert.InRange(z, 1.999f, 2.001f));
        Assert.True(d.Usable);
        TestEnv.Steps(12);     // 0.2 s later
        Assert.Equal(2, d.Updates);
        w.FloorGuide = false;  // neither anchored nor guiding: no more ticks
        TestEnv.Steps(60);
        Assert.Equal(2, d.Updates);
        TestEnv.Steps(240);
        Assert.Equal(2, lines.Count);    // every 5 s
        Assert.False(d.Usable);   // 0.8 s old
        Assert.Equal(-1, d.Occluded(new Vector3(0, 1, 3)));
    }

    [Theory]
    [InlineData(3f, 0.1f, -1)]      // 0.1 m before the camera: unknown, not visible
    [InlineData(2f, 1.9f, 0)]
    [InlineData(2f, 2.15f, 0)]      // within 0.04·2 + 0.08 = 0.16
    [InlineData(2f, 2.17f, 1)]
    [InlineData(0.3f, 0.59f, 0)]    // 0.3 m counts as 0.5: 0.5 + 0.04·0.5 + 0.08 = 0.6 is not below 0.59
    [InlineData(0.3f, 0.61f, 1)]
    public void SimulatedDepthHidesWhatLiesBeyondTheSurfaceAndItsMargin(float wall, float pointZ, int want)
    {
        using var env = new TestEnv();
        var (_, d) = Room(wall);
        Assert.Equal(want, d.Occluded(new Vector3(0.05f, 1.02f, pointZ)));
    }

    [Theory]
    [InlineData(2.2f, 1, 0)]
    [InlineData(2.3f, 1, 0)]        // the recorded margin at 2 m is 0.31
    [InlineData(2.32f, 1, 1)]
    public void RecordedDepthHasTheWiderMargin(float pointZ, int simWant, int recordedWant)
    {
        using var env = new TestEnv();
        var (w, d) = Room(2f);
        Assert.Equal(simWant, d.Occluded(new Vector3(0, 1, pointZ)));
        var cam = w.Cam!;
        var disp = new Matrix4x4 { M11 = 1, M22 = 1 };
        d.InjectSnapshot(96, 72, d.Depth!.ToArray(), ArDepth.ViewOf(cam), ArDepth.ProjOf(cam), disp, 1f, 0.8f);
        Assert.Equal(ArDepth.Mode.Neural, d.Active);
        Assert.Equal("rekaman", d.Status);
        Assert.Equal(0.8f, d.Quality);
        Assert.Equal(recordedWant, d.Occluded(new Vector3(0, 1, pointZ)));
        // a recorded snapshot of poor quality is not used
        d.InjectSnapshot(96, 72, d.Depth!.ToArray(), ArDepth.ViewOf(cam), ArDepth.ProjOf(cam), disp, 1f, 0.2f);
        Assert.False(d.Usable);
        Assert.Equal(-1, d.Occluded(new Vector3(0, 1, pointZ)));
    }

    [Theory]
    [InlineData(3f, 1)]      // legs and body behind the 1.2 m wall, the head above it: hidden
    [InlineData(1.5f, 0)]    // in front of the wall
    [InlineData(0.5f, -1)]   // so near that only the body is in view: one answer is no verdict
    public void ABotIsHiddenWhenTwoOfItsThreeHeightsAre(float botZ, int want)
    {
        using var env = new TestEnv();
        var (_, d) = Room(2f, 1.2f);
        Assert.Equal(want, d.BotHiddenAt(new Vector3(0, 0, botZ)));
        Assert.Equal(-1, d.BotHidden(null));
    }

    private static ArSession.Frame CamFrame(long ns, float tag) =>
        new(null, null, null, null, TimestampNs: ns, Projection: new Matrix4x4 { M11 = tag }, DisplayMatrix: Matrix4x4.Identity);

    [Theory]
    [InlineData(0.09, 2f)]     // nearest: 100 ms
    [InlineData(0.0, 1f)]
    [InlineData(0.31, 3f)]     // 110 ms from the 200 ms frame: still the nearest
    [InlineData(0.5, 4f)]      // 300 ms from every frame: the most recently stored one
    public void FramesAreLookedUpByTimeOrTheLatestStored(double at, float tag)
    {
        using var env = new TestEnv();
        var d = new Node("D").Add<ArDepth>();
        Assert.False(d.FrameAt(0, out _));
        d.OnCameraFrame(CamFrame(0, 1f), null);
        d.OnCameraFrame(CamFrame(100_000_000, 2f), null);
        d.OnCameraFrame(CamFrame(200_000_000, 3f), null);
        d.OnCameraFrame(CamFrame(50_000_000, 4f), null);          // stored last, though older
        d.OnCameraFrame(new ArSession.Frame(null, null, null, null, TimestampNs: 900_000_000), null);   // no display matrix: not kept
        Assert.Equal(4, d.RingN);
        Assert.True(d.FrameAt(at, out var f));
        Assert.Equal(tag, f.Proj[0, 0]);
    }

    [Fact]
    public void TheRingKeepsTheLast30Frames()
    {
        using var env = new TestEnv();
        var d = new Node("D").Add<ArDepth>();
        for (int i = 0; i < 45; i++) d.OnCameraFrame(CamFrame(i * 33_000_000L, i), null);
        Assert.True(d.FrameAt(0, out var f));
        Assert.Equal(44f, f.Proj[0, 0]);            // frame 0 is gone: the nearest is 15 × 33 ms away, so the latest
        Assert.True(d.FrameAt(20 * 0.033, out f));
        Assert.Equal(20f, f.Proj[0, 0]);
    }

    [Fact]
    public void DownsamplingTakesEvery2Point4thPixelInWholeCentimetres()
    {
        using var env = new TestEnv();
        var (w, d) = Room(2f);
        var m = new float[96 * 72];
        for (int i = 0; i < 72; i++)
            for (int j = 0; j < 96; j++) m[i * 96 + j] = j * 0.01f + i * 1f;   // pixel (j, i) → i m + j cm
        var cam = w.Cam!;
        d.InjectSnapshot(96, 72, m, ArDepth.ViewOf(cam), ArDepth.ProjOf(cam), Matrix4x4.Identity, 1f, 1f);
        var cm = new int[1200];
        Assert.True(d.Downsample(40, 30, cm));
        Assert.Equal(100 * 1 + 1, cm[0]);                 // (1, 1): ⌊0.5 / 40 × 96⌋ = 1
        Assert.Equal(100 * 1 + 3, cm[1]);                 // (3, 1)
        Assert.Equal(100 * 3 + 6, cm[40 + 2]);            // (6, 3)
        Assert.Equal(100 * 70 + 94, cm[29 * 40 + 39]);    // ⌊39.5 / 40 × 96⌋ = 94, ⌊29.5 / 30 × 72⌋ = 70
        Assert.False(d.Downsample(40, 30, new int[10]));
    }

    [Theory]
    [InlineData(-8.1f, "cek lantai: sedikit")]     // 4 of the 40 floor points map into the snapshot
    [InlineData(-7.9f, "cek lantai: rasio ")]      // 5 of them
    public void TheFloorCheckNeedsFiveFloorSamples(float shift, string start)
    {
        using var env = new TestEnv();
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        var d = root.Add<ArDepth>();
        var cam = w.Cam!;
        Assert.Equal("cek lantai: -", d.FloorCheck(w, cam));    // nothing yet
        w.Tick();
        Assert.Equal(0f, w.MainFloorY);
        var m = Enumerable.Repeat(2f, 96 * 72).ToArray();
        // a display mapping that lets only viewport x ≥ 0.81 (or 0.79) into the image
        var disp = new Matrix4x4 { M11 = 10, M22 = 1 };
        disp.M41 = shift;
        d.InjectSnapshot(96, 72, m, ArDepth.ViewOf(cam), ArDepth.ProjOf(cam), disp, 1f, 1f);
        var text = d.FloorCheck(w, cam);
        Assert.StartsWith(start, text);
        if (start == "cek lantai: rasio ")
        {
            Assert.EndsWith("(5 titik)", text);
            Assert.False(float.IsNaN(d.FloorRatio));
        }
    }

    [Fact]
    public void TheDisplayMappingReadsTheMatrixByColumnsWithTheFlag()
    {
        using var env = new TestEnv();
        var (w, d) = Room(2f);
        var cam = w.Cam!;
        // Android's convention: u and v swapped and flipped, no translation row
        var disp = new Matrix4x4();
        disp[0, 1] = -1; disp[1, 0] = -1; disp[2, 0] = 1; disp[2, 1] = 1; disp[3, 0] = 5; disp[3, 1] = 5;
        d.InjectSnapshot(96, 72, d.Depth!.ToArray(), ArDepth.ViewOf(cam), ArDepth.ProjOf(cam), disp, 0f, 1f);
        Assert.Equal(new Vector2(0.7f, 0.8f), d.Display(0.2f, 0.3f));
        d.InjectSnapshot(96, 72, d.Depth!.ToArray(), ArDepth.ViewOf(cam), ArDepth.ProjOf(cam), disp, 1f, 1f);
        Assert.Equal(new Vector2(5.7f, 5.8f), d.Display(0.2f, 0.3f));
    }

    [Theory]
    [InlineData(ArDepth.ShaderName, "simulasi", true)]
    [InlineData("Vantor/NoSuchShader", "shader kedalaman hilang", false)]
    public void ThePassIsAttachedOnceWhenItsShaderExists(string shader, string status, bool attached)
    {
        using var env = new TestEnv();
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        var d = new ArDepth { PassShader = shader };
        root.Add(d);
        w.FloorGuide = true;
        TestEnv.Steps(3);
        Assert.Equal(status, d.Status);
        Assert.Equal(attached ? 1 : 0, w.Cam!.CommandBuffers(CameraEvent.BeforeForwardAlpha).Count);
        if (!attached) return;
        Assert.Equal(1f, d.PassMaterial!.GetFloat("_ArDepthOn"));
        Assert.Equal((96, 72), (d.PassTexture!.Width, d.PassTexture.Height));
        Assert.Equal(d.Depth!, d.PassTexture.Data);
        Assert.Equal(new Vector4(0.5f, 0.08f, 0.04f, 1f), d.PassMaterial.Vectors["_ArDepthParams"]);
        // the camera has not moved since the snapshot: from the current view into the snapshot's is no move
        var rot = d.PassMaterial.Matrices["_ArDepthRot"];
        foreach (var p in new[] { new Vector3(1, 2, -3), new Vector3(-0.5f, 0.1f, -7) })
            Assert.True(Vector3.Distance(p, Vector3.Transform(p, rot)) < 1e-4f, "moved " + p);
        // after a step to the side the current view's origin lies 0.5 m to the right in the snapshot's view
        w.Cam!.Node.Position += w.Cam.Node.Right * 0.5f;
        Engine.Step(1f / 60f);
        var moved = Vector3.Transform(Vector3.Zero, d.PassMaterial.Matrices["_ArDepthRot"]);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), moved) < 1e-4f, "origin at " + moved);
        w.FloorGuide = false;
        Engine.Step(1f / 60f);
        Assert.Equal(0f, d.PassMaterial.GetFloat("_ArDepthOn"));
        root.Destroy();
        Assert.Empty(w.Cam!.CommandBuffers(CameraEvent.BeforeForwardAlpha));
    }

    // poses in the simulated room: looking along the room, at a wall up close, straight down, up at
    // the ceiling's absence, from inside the bed, and turned so that most boxes lie behind or beside
    [Theory]
    [InlineData(0f, 1.5f, -1.2f, 0f, 0f)]
    [InlineData(-3.5f, 1.2f, 0f, 10f, -90f)]
    [InlineData(0.5f, 1.6f, 0.5f, 89f, 30f)]
    [InlineData(-1f, 1f, -2f, -60f, 200f)]
    [InlineData(1.05f, 0.3f, 2.6f, 15f, 100f)]
    [InlineData(3.5f, 1.4f, -3f, 25f, 135f)]
    public void EveryRayFindsTheNearestBoxOfTheRoom(float x, float y, float z, float pitch, float yaw)
    {
        using var env = new TestEnv();
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        var d = root.Add<ArDepth>();
        var cam = w.Cam!;
        cam.Node.Position = new Vector3(x, y, z);
        cam.Node.Rotation = Rot.Euler(pitch, yaw, 0);
        d.SimTick(w, cam);
        var n = cam.Node;
        float t = MathF.Tan(cam.Fov * Rot.Deg / 2);
        int hits = 0;
        for (int i = 0; i < d.Height; i++)
            for (int j = 0; j < d.Width; j++)
            {
                var dir = Vector3.Normalize(n.Right * (((j + 0.5f) / d.Width * 2 - 1) * t * cam.Aspect) + n.Up * (((i + 0.5f) / d.Height * 2 - 1) * t) + n.Forward);
                // every box of the room, entry or exit beyond 5 cm
                float best = 30f;
                foreach (var (mn, mx) in w.SimBounds)
                {
                    float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                    bool miss = false;
                    for (int a = 0; a < 3; a++)
                    {
                        float oa = a == 0 ? n.Position.X : a == 1 ? n.Position.Y : n.Position.Z;
                        float da = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
                        float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z, hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
                        if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) miss = true; continue; }
                        float ta = (lo - oa) / da, tb = (hi - oa) / da;
                        t0 = MathF.Max(t0, MathF.Min(ta, tb));
                        t1 = MathF.Min(t1, MathF.Max(ta, tb));
                    }
                    if (miss || t1 < t0) continue;
                    float hit = t0 > 0.05f ? t0 : t1 > 0.05f ? t1 : 30f;
                    best = MathF.Min(best, hit);
                }
                float want = best * Vector3.Dot(n.Forward, dir);
                if (best < 30f) hits++;
                Assert.True(MathF.Abs(d.Depth![i * d.Width + j] - want) < 1e-3f, $"pixel ({j}, {i}): {d.Depth[i * d.Width + j]} against {want}");
            }
        Assert.True(hits > 0);
    }
}
