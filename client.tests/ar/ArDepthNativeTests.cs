/*
 * Checks how ArDepth uses depth supplied by a device, with fakes in place of the AR session and
 * the occlusion manager. Live builds a scene around them, and each test then steps the engine and
 * reads the resulting mode, status or depth snapshot. Timing is counted in frames of 1/60 s, so
 * the step counts in the tests encode the intervals they check.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>Depth measured by the device: the mode decision and the copy of its depth image.</summary>
public class ArDepthNativeTests
{
    private sealed class FakeSession : ArSession.ISession
    {
        public ArSession.State State { get; set; } = ArSession.State.SessionTracking;
        public System.Collections.IEnumerator CheckAvailability() { yield break; }
        public System.Collections.IEnumerator Install() { yield break; }
    }

    private sealed class FakeOcclusion(bool supported) : ArSession.IOcclusion
    {
        /// <summary>
        /// Starts true, so the unsupported case can only pass if ArDepth itself switches it off.
        /// </summary>
        public bool Enabled { get; set; } = true;
        public bool EnvironmentDepthSupported => supported;
        /// <summary>
        /// The image handed out on every request until replaced; null makes acquisition fail.
        /// </summary>
        public ArSession.DepthImage? Next;
        public int Acquired;
        public bool TryAcquireEnvironmentDepth(out ArSession.DepthImage? image)
        {
            image = Next;
            if (image != null) Acquired++;
            return image != null;
        }
    }

    /// <summary>
    /// Builds a live world whose session is already tracking. The floor guide is turned on so that
    /// depth is wanted; nothing is decided until the caller steps the engine.
    /// </summary>
    private static (ArWorld w, ArDepth d, FakeOcclusion occ) Live(bool supported, bool android)
    {
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        w.UseLive();
        w.Session = new FakeSession();
        var d = root.Add<ArDepth>();
        var occ = new FakeOcclusion(supported);
        d.Occlusion = occ;
        d.Android = android;
        w.FloorGuide = true;
        return (w, d, occ);
    }

    [Theory]
    [InlineData(true, true, ArDepth.Mode.Native, "ARCore Depth", true)]
    [InlineData(true, false, ArDepth.Mode.Native, "LiDAR", true)]
    [InlineData(false, true, ArDepth.Mode.None, "", false)]    // no support: the manager is switched off
    public void TheDeviceDepthIsUsedWhenSupported(bool supported, bool android, ArDepth.Mode mode, string status, bool enabled)
    {
        using var env = new TestEnv();
        var (_, d, occ) = Live(supported, android);
        Engine.Step(1f / 60f);
        Assert.Equal(mode, d.Active);
        Assert.Equal(status, d.Status);
        Assert.Equal(enabled, occ.Enabled);
    }

    [Fact]
    public void ALiveRunWaitsForTheSessionToStart()
    {
        using var env = new TestEnv();
        var (w, d, _) = Live(true, true);
        ((FakeSession)w.Session!).State = ArSession.State.Ready;
        Engine.Step(1f / 60f);
        Assert.Equal(ArDepth.Mode.None, d.Active);
        ((FakeSession)w.Session!).State = ArSession.State.SessionInitializing;
        // The first step already decided on None. These 60 frames are only 1 s, so the changed
        // state is not yet noticed; the next 65 bring the total to about 2.08 s, past the 2 s
        // interval.
        TestEnv.Steps(60);
        Assert.Equal(ArDepth.Mode.None, d.Active);    // decided every 2 s
        TestEnv.Steps(65);
        Assert.Equal(ArDepth.Mode.Native, d.Active);
    }

    [Theory]
    [InlineData(ArSession.DepthFormat.Float32)]
    [InlineData(ArSession.DepthFormat.UInt16Millimetres)]
    public void TheDepthImageIsCopiedRowByRowWithTheMatchingFramesMatrices(ArSession.DepthFormat format)
    {
        using var env = new TestEnv();
        var (w, d, occ) = Live(true, true);
        var cam = w.Cam!;
        // M11 serves as a tag, 7 or 9, that shows later which frame's projection was taken.
        d.OnCameraFrame(new ArSession.Frame(null, null, null, null, TimestampNs: 1_000_000_000, Projection: new Matrix4x4 { M11 = 7 }, DisplayMatrix: Matrix4x4.Identity), cam);
        d.OnCameraFrame(new ArSession.Frame(null, null, null, null, TimestampNs: 1_500_000_000, Projection: new Matrix4x4 { M11 = 9 }, DisplayMatrix: Matrix4x4.Identity), cam);
        // 3 × 2 pixels in rows padded to 5 elements, every value i m + j cm
        int bpp = format == ArSession.DepthFormat.Float32 ? 4 : 2;
        // The two padding elements of each row stay 0, so a copy that ignored the row stride would
        // put zeros into the result.
        var bytes = new byte[2 * 5 * bpp];
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 3; j++)
            {
                // The last pixel (i = 1, j = 2) is 2.02 m, stored as 2020 in the millimetre
                // format.
                float m = i + 1 + j * 0.01f;
                if (bpp == 4) BitConverter.TryWriteBytes(bytes.AsSpan((i * 5 + j) * 4), m);
                else BitConverter.TryWriteBytes(bytes.AsSpan((i * 5 + j) * 2), (ushort)MathF.Round(m * 1000));
            }
        // Row stride and pixel stride are in bytes: 20 and 4 for floats, 10 and 2 for millimetres.
        // The time of 1.49 s lies 490 ms from the first frame and 10 ms from the second.
        occ.Next = new ArSession.DepthImage(3, 2, format, bytes, 5 * bpp, bpp, 1.49);
        Engine.Step(1f / 60f);
        Assert.Equal(1, d.Updates);
        Assert.Equal((3, 2), (d.Width, d.Height));
        Assert.Equal(new[] { 1f, 1.01f, 1.02f, 2f, 2.01f, 2.02f }, d.Depth!.Select(v => MathF.Round(v, 4)));
        Assert.Equal(9f, d.SnapProj[0, 0]);         // the frame at 1.5 s, 10 ms from the image
        Assert.Equal(0f, d.DisplayW);               // Android's display convention
        Assert.Equal(1f, d.Quality);
        // Five frames are 0.083 s, too soon for another update; ten are 0.167 s, just past the
        // interval, and the same image is taken again.
        TestEnv.Steps(5);
        Assert.Equal(1, d.Updates);                 // every 0.15 s
        TestEnv.Steps(5);
        Assert.Equal(2, d.Updates);
    }
}
