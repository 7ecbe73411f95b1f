/*
 * Checks the frame statistics and their on-screen overlay. The first class feeds intervals in
 * seconds straight into the static FrameStats and compares the derived figures, then drives the F3
 * toggle by injecting key states and stepping the engine. The second class needs a real window: it
 * takes screenshots with the overlay in different states and counts text-coloured pixels in fixed
 * bands. FrameStats is process-wide state, so each test opens a TestEnv before touching it.
 */
using System.Globalization;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class FrameStatsTests
{
    /// <summary>
    /// In the second case 19 intervals of 10 ms and one of 110 ms sum to 300 ms, so the mean is 15
    /// ms and the rate 1000 / 15 = 66.67 fps. The 95th percentile stays at 10 ms because the single
    /// spike lies in the top twentieth. With only two samples, 20 and 40, it is the larger one.
    /// </summary>
    [Theory]
    // intervals (ms), fps, mean ms, p95 ms
    [InlineData(new[] { 16.0, 16.0, 16.0, 16.0 }, 62.5, 16.0, 16.0)]
    [InlineData(new[] { 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 10.0, 110.0 }, 66.67, 15.0, 10.0)]
    [InlineData(new[] { 20.0, 40.0 }, 33.33, 30.0, 40.0)]
    public void FiguresComeFromTheRecordedIntervals(double[] ms, double fps, double mean, double p95)
    {
        using var env = new TestEnv();
        foreach (var m in ms) FrameStats.Add((float)(m / 1000));
        Assert.Equal(fps, FrameStats.Fps, 1);
        Assert.Equal(mean, FrameStats.MeanMs, 1);
        Assert.Equal(p95, FrameStats.P95Ms, 1);
    }

    [Fact]
    public void OnlyTheLastFramesCountAndBadIntervalsAreIgnored()
    {
        using var env = new TestEnv();
        // Slow frames go in first so that any of them left after Window newer ones would pull the
        // rate below 50 fps.
        for (int i = 0; i < 500; i++) FrameStats.Add(0.1f);
        for (int i = 0; i < FrameStats.Window; i++) FrameStats.Add(0.02f);
        // The window is already full, so Count alone could not reveal an accepted bad value. The
        // fps check does: a NaN, for one, would spoil the mean.
        FrameStats.Add(0); FrameStats.Add(-1); FrameStats.Add(float.NaN); FrameStats.Add(float.PositiveInfinity);
        Assert.Equal(FrameStats.Window, FrameStats.Count);
        Assert.Equal(50f, FrameStats.Fps, 2);
        // The Indonesian culture writes a decimal comma, which shows that Line formats with the
        // culture it is given.
        Assert.Equal("50 fps   20,0 ms   p95 20,0 ms", FrameStats.Line(CultureInfo.GetCultureInfo("id-ID")));
    }

    [Fact]
    public void F3SwitchesTheOverlayOnAndOff()
    {
        using var env = new TestEnv();
        Assert.False(FrameStats.Visible);
        foreach (var want in new[] { true, false, true })
        {
            Input.Inject(KeyCode.F3, true);
            Engine.Step(1f / 60f);
            Assert.Equal(want, FrameStats.Visible);
            // holding the key does not switch it again
            Engine.Step(1f / 60f);
            Assert.Equal(want, FrameStats.Visible);
            // The release needs a frame of its own, otherwise the next round's injection would be
            // a held key and not a new press.
            Input.Inject(KeyCode.F3, false);
            Engine.Step(1f / 60f);
        }
    }
}

[Collection("window")]
public class FrameStatsWindowTests
{
    private readonly WindowFixture window;
    public FrameStatsWindowTests(WindowFixture window) => this.window = window;

    [Fact]
    public void TheOverlayDrawsItsLineInTheTopLeftCornerOnlyWhileShown()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var off = PngReader.Read(window.Shot("stats-off"));
        FrameStats.Visible = true;
        var on = PngReader.Read(window.Shot("stats-on"));
        // Switched off before the assertions, so a failing one does not leave the overlay on.
        FrameStats.Visible = false;
        // top-left band (the PNG's rows run top-down, the Tex's bottom-up)
        int green = 0, greenOff = 0;
        for (int y = on.Height - 40; y < on.Height - 8; y++)
            for (int x = 8; x < 300; x++)
            {
                var p = on.Get(x, y); var q = off.Get(x, y);
                // Strong green with limited red counts as overlay text; white or light grey pixels
                // fail the red limit.
                if (p.G > 200 && p.R < 160) green++;
                if (q.G > 200 && q.R < 160) greenOff++;
            }
        Assert.True(green > 200, "green text pixels: " + green);
        Assert.Equal(0, greenOff);
    }

    [Fact]
    public void TheLastStatusLineIsDrawnUnderTheFiguresOnlyOnceThereIsOne()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        FrameStats.Visible = true;
        var before = PngReader.Read(window.Shot("stats-no-status"));
        Log.Status("[Vantor] kedalaman Sim simulasi q=1.00 inlier=0 0ms pembaruan=1 umur=0.0s");
        var after = PngReader.Read(window.Shot("stats-status"));
        FrameStats.Visible = false;
        // the band of the second line: window rows 40 to 62 at 720 rows (the PNG's rows counted from the bottom)
        int Blue(Tex img)
        {
            int n = 0;
            for (int y = img.Height - 63; y < img.Height - 40; y++)
                for (int x = 8; x < 400; x++)
                {
                    var p = img.Get(x, y);
                    // Bright pixels count only when blue exceeds red by more than 20, which leaves
                    // out neutral white and the green figures of the first line.
                    if (p.B > 200 && p.B > p.R + 20 && p.G > 150) n++;
                }
            return n;
        }
        Assert.Equal(0, Blue(before));
        Assert.True(Blue(after) > 100, "status text pixels: " + Blue(after));
    }
}
