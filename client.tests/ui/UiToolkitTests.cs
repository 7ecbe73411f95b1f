/*
 * Checks the UI toolkit's building blocks (colours, buttons, chips, animations, press handling)
 * and the connection status texts. Tests that build nodes first open a TestEnv, held by using
 * until the test ends, then put a widget on a fresh canvas. They find its child nodes and
 * components by name and type, and read state from those. Behaviour over time is driven by hand:
 * pointer handlers are called directly, and Engine.Step or TestEnv.Steps advances the frames, so
 * the frame counts in the tests are part of what they assert. The colour parsing and status text
 * tests are plain input and output checks without an environment.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

public class UiToolkitTests
{
    private static Node NewCanvas() => Ui.Canvas("T", 5).Node;

    /// <summary>
    /// Gives a new pointer on each access, so no state carries over from one handler call to the
    /// next.
    /// </summary>
    private static UiPointer P => new() { Button = 0 };

    /// <summary>
    /// Alpha tells a failed parse from real black: failures give 0, parsed colours 1. The bad
    /// inputs fail in different ways, "12345" by length and "gg0000" by its digits. The comparison
    /// is exact, so channels must come out as n / 255f; f5 is 245.
    /// </summary>
    [Theory]
    [InlineData("f5a623", 245, 166, 35, 1f)]
    [InlineData("#3fff8b", 63, 255, 139, 1f)]
    [InlineData("zz", 0, 0, 0, 0f)]
    [InlineData("12345", 0, 0, 0, 0f)]
    [InlineData("gg0000", 0, 0, 0, 0f)]
    public void HexParsesSixDigitsAndGivesTransparentBlackOtherwise(string h, int r, int g, int b, float a)
    {
        var c = Ui.Hex(h);
        Assert.Equal(new Vector4(r / 255f, g / 255f, b / 255f, a), c);
    }

    [Fact]
    public void MissingSpritesGiveNothingAndAreLookedForAgain()
    {
        using var env = new TestEnv();
        Assert.Null(Ui.S("no-such-sprite"));
        Assert.Null(Ui.S("no-such-sprite"));
        Assert.Null(Ui.Sprite("Enemies/Previews/character-zz"));
    }

    /// <summary>
    /// The minimum follows max(14, font - 12): 40 gives 28, while 20 and 24 would give 8 and 12 and
    /// are raised to 14.
    /// </summary>
    [Theory]
    [InlineData(20, 14)]
    [InlineData(40, 28)]
    [InlineData(24, 14)]
    public void ButtonLabelsShrinkToTwelveBelowTheirSizeButNotUnderFourteen(float font, float min)
    {
        using var env = new TestEnv();
        var b = Ui.Btn(NewCanvas(), "B", "ok", Ui.C, Vector2.Zero, new Vector2(200, 60), null, Ui.Style.Secondary, font);
        var label = b.Node.Find("Label")!.Get<UiText>()!;
        Assert.True(label.BestFit);
        Assert.Equal(min, label.BestFitMin);
        Assert.Equal(font, label.BestFitMax);
        // The label was passed as "ok": the button upper-cases its text.
        Assert.Equal("OK", label.Text);
    }

    [Theory]
    [InlineData(Ui.Style.Primary, false)]
    [InlineData(Ui.Style.Secondary, true)]
    [InlineData(Ui.Style.Ghost, true)]
    public void OnlyPrimaryButtonLabelsLoseTheirShadow(Ui.Style style, bool shadow)
    {
        using var env = new TestEnv();
        // The last argument names an icon; the Icon lookups below depend on it.
        var b = Ui.Btn(NewCanvas(), "B", "go", Ui.C, Vector2.Zero, new Vector2(200, 60), null, style, 30, "gun");
        Assert.Equal(shadow, b.Node.Find("Label")!.Get<UiShadow>() != null);
        Assert.Equal(Ui.Colors(style).fill, b.Node.Get<UiImage>()!.Color);
        Assert.Equal(Ui.Colors(style).ink, b.Node.Find("Icon")!.Get<UiImage>()!.Color);
        // the icon sits left of the centred label
        Assert.True(b.Node.Find("Icon")!.Get<RectT>()!.AnchoredPosition.X < 0);
    }

    [Fact]
    public void OldButtonEntryPointMakesOrangePrimary()
    {
        using var env = new TestEnv();
        var c = NewCanvas();
        // The colour passed in only selects a style and is not painted as given: this orange
        // yields the accent fill, and red yields the neutral panel fill.
        Assert.Equal(Ui.Accent, Ui.Button(c, "A", "a", Ui.C, Vector2.Zero, new Vector2(100, 50), null, new Vector4(0.96f, 0.65f, 0.14f, 1)).Node.Get<UiImage>()!.Color);
        Assert.Equal(Ui.Panel2, Ui.Button(c, "B", "b", Ui.C, Vector2.Zero, new Vector2(100, 50), null, Ui.Red).Node.Get<UiImage>()!.Color);
    }

    [Fact]
    public void ClicksRunTheActionAndChipsCarryTheirMark()
    {
        using var env = new TestEnv();
        var c = NewCanvas();
        int n = 0;
        var on = Ui.Chip(c, "on", "a", Ui.C, Vector2.Zero, new Vector2(100, 50), true, () => n++);
        var off = Ui.Chip(c, "off", "b", Ui.C, new Vector2(0, 100), new Vector2(100, 50), false, null);
        Assert.True(UiSystem.Press("on"));
        // A chip without an action still accepts the press, and the counter stays at 1.
        Assert.True(UiSystem.Press("off"));
        Assert.Equal(1, n);
        Assert.True(Ui.IsOn(on));
        Assert.False(Ui.IsOn(off));
        // The cast gives the bare null a type; a missing component counts as not on.
        Assert.False(Ui.IsOn((Component?)null));
        Assert.Null(on.Node.Find("Label")!.Get<UiShadow>());
        Assert.NotNull(off.Node.Find("Label")!.Get<UiShadow>());
    }

    [Fact]
    public void HoldButtonDraggedOffAndReleasedCallsUpOnce()
    {
        using var env = new TestEnv();
        int down = 0, up = 0;
        var h = Ui.Hold(NewCanvas(), "Fire", "TEMBAK", Ui.C, Vector2.Zero, 200, () => down++, () => up++, null, "crosshair");
        Engine.Step(1f / 60f);
        var img = h.Node.Get<UiImage>()!;
        // Kept because the release must restore this colour exactly, not just nearly.
        var baseColor = img.Color;
        h.OnPointerDown(P);
        Assert.True(h.Held);
        Assert.Equal(new Vector4(1, 1, 1, 0.37f), img.Color, new Vec4Near());
        Assert.Equal(0.94f, h.Node.LocalScale.X, 4);
        // Exit, release and a second exit arrive in a row but may yield only one up call, so
        // whichever ends the hold must also clear it.
        h.OnPointerExit(P);
        h.OnPointerUp(P);
        h.OnPointerExit(P);
        Assert.Equal((1, 1), (down, up));
        Assert.Equal(baseColor, img.Color);
        Assert.Equal(1f, h.Node.LocalScale.X);
        Assert.Equal(26, h.Node.Find("Label")!.Get<UiText>()!.FontSize);
    }

    [Fact]
    public void PopInStaysHiddenForItsDelayThenSettlesOnItsBase()
    {
        using var env = new TestEnv();
        var img = Ui.Pop(Ui.Image(NewCanvas(), "P", Ui.Accent, Ui.C, new Vector2(10, 40), new Vector2(50, 50)), 0.2f, 18);
        var g = img.Node.Get<UiGroup>()!;
        var rt = img.Node.Get<RectT>()!;
        Assert.Equal(0f, g.Alpha);
        // Eleven frames are 0.183 s, just inside the 0.2 s delay.
        for (int i = 0; i < 11; i++)
        {
            Engine.Step(1f / 60f);
            Assert.Equal(0f, g.Alpha);
        }
        // Now 19 frames, about 0.317 s: the fade must be under way but unfinished, with the image
        // still below its base. Thirty more frames leave ample time to settle exactly.
        TestEnv.Steps(8);
        Assert.InRange(g.Alpha, 0.01f, 0.99f);
        Assert.True(rt.AnchoredPosition.Y < 40);
        TestEnv.Steps(30);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(new Vector2(10, 40), rt.AnchoredPosition);
    }

    [Fact]
    public void PressFxShrinksWhilePressedAndReturns()
    {
        using var env = new TestEnv();
        var b = Ui.Btn(NewCanvas(), "B", "x", Ui.C, Vector2.Zero, new Vector2(100, 50), null);
        var fx = b.Node.Get<PressFx>()!;
        fx.OnPointerDown(P);
        Engine.Step(0.01f);
        // A step of 0.01 s shrinks the scale by 0.012, a rate of 1.2 per second. The remaining
        // 0.038 takes about two frames, so ten are plenty, and the exact 0.95 afterwards shows
        // that the scale stops at its target without overshooting.
        Assert.Equal(1f - 0.012f, fx.Scale, 4);
        TestEnv.Steps(10);
        Assert.Equal(0.95f, fx.Scale);
        Assert.Equal(0.95f, b.Node.LocalScale.Y);
        fx.OnPointerExit(P);
        TestEnv.Steps(10);
        Assert.Equal(1f, b.Node.LocalScale.Z);
    }

    [Fact]
    public void RepeatPressNudgesEverySeventiethOfASecondFromAfterTheHoldDelay()
    {
        using var env = new TestEnv();
        var b = Ui.Btn(NewCanvas(), "FloorUp", "+", Ui.C, Vector2.Zero, new Vector2(100, 50), null);
        var nudges = new List<float>();
        var at = new List<float>();
        var r = b.Node.Add<RepeatPress>();
        r.Step = 0.01f;
        r.Nudge = s => { nudges.Add(s); at.Add(Time.Unscaled); };
        Engine.Step(1f / 60f);
        float pressed = Time.Unscaled;
        r.OnPointerDown(P);
        TestEnv.Steps(26);                    // 0.433 s: no repeat yet
        Assert.Empty(nudges);
        // Makes 70 frames, 1.167 s since the press. With the first repeat at frame 27 or 28 and
        // the next ones five frames apart, nine fit, so the bound of eight below leaves one to
        // spare.
        TestEnv.Steps(44);
        // the first repeat comes 0.45 s after the press, then one every 0.07 s (within a frame)
        Assert.InRange(at[0] - pressed, 0.45f, 0.45f + 1f / 60f + 1e-4f);
        // 0.07 s is 4.2 frames, so a gap has to be five frames (0.083 s). A four-frame gap (0.067
        // s) falls below the lower bound, which rules out a schedule that catches up on late
        // repeats.
        for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 0.07f - 1e-4f, 0.07f + 1f / 60f + 1e-4f);
        Assert.True(at.Count >= 8, at.Count + " repeats");
        Assert.All(nudges, s => Assert.Equal(0.01f, s));
        r.OnPointerExit(P);
        int n = nudges.Count;
        TestEnv.Steps(60);
        Assert.Equal(n, nudges.Count);
        // a short tap repeats nothing
        r.OnPointerDown(P);
        // 20 frames are 0.333 s, short of the 0.45 s delay. The 60 frames after the release run
        // well past it, so a press that was still pending would show up.
        TestEnv.Steps(20);
        r.OnPointerUp(P);
        TestEnv.Steps(60);
        Assert.Equal(n, nudges.Count);
    }

    /// <summary>
    /// The address loses its scheme but keeps a port. Latency is shown in milliseconds (0.042 s
    /// gives 42) and is left out at zero, or when not connected even if a value exists.
    /// </summary>
    [Theory]
    [InlineData(true, "https://game.example.com", 0.042f, "TERHUBUNG  ·  game.example.com  ·  42 ms")]
    [InlineData(true, "http://127.0.0.1:8787", 0f, "TERHUBUNG  ·  127.0.0.1:8787")]
    [InlineData(false, "https://game.example.com", 0.08f, "MENYAMBUNG…  ·  game.example.com")]
    public void ConnectionLineShowsLatencyOnlyWhileConnected(bool connected, string server, float rtt, string line) =>
        Assert.Equal(line, ConnStatus.Line(connected, server, rtt));

    /// <summary>
    /// Anything but a non-empty array under "lan" gives an empty line. Rejected entries do not use
    /// up the limit of three: in the last case four are skipped, then a, b and c are shown and d is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("{\"lan\":[]}", "")]
    [InlineData("{\"lan\":\"http://192.168.1.20:8787\"}", "")]
    [InlineData("{\"lan\":[\"http://192.168.1.20:8787\"]}", "Alamat untuk komputer kedua: http://192.168.1.20:8787")]
    [InlineData("{\"lan\":[\"http://192.168.1.20:8787\",\"http://10.0.0.5:8787\"]}",
        "Alamat untuk komputer kedua: http://192.168.1.20:8787  ·  http://10.0.0.5:8787")]
    // only short plain texts, at most three: a server's list is shown as it came
    [InlineData("{\"lan\":[7,null,\"\",\"<color=red>x</color> y\",\"http://a:1\",\"http://b:2\",\"http://c:3\",\"http://d:4\"]}",
        "Alamat untuk komputer kedua: http://a:1  ·  http://b:2  ·  http://c:3")]
    public void TheSecondComputersAddressesComeFromTheConfiguration(string config, string line) =>
        Assert.Equal(line, ConnStatus.LanLine(Json.Parse(config)));

    [Fact]
    public void SafeAreaFollowsTheScreenAndSpinTurnsClockwise()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1280, 720);
        var safe = Ui.Safe(NewCanvas());
        Assert.Equal(Vector2.Zero, safe.AnchorMin);
        Assert.Equal(Vector2.One, safe.AnchorMax);
        Assert.Equal(Vector2.Zero, safe.OffsetMin);
        var spin = Ui.Image(safe.Node, "Spin", Ui.Accent, Ui.C, Vector2.Zero, new Vector2(64, 64)).Node.Add<Spin>();
        TestEnv.Steps(6, 0.05f);
        // 300°/s for 0.3 s clockwise: -90° about the view axis
        var right = Vector3.Transform(Vector3.UnitX, spin.Node.LocalRotation);
        // With y up, a clockwise quarter turn carries the unit x vector to (0, -1).
        Assert.Equal(0f, right.X, 3);
        Assert.Equal(-1f, right.Y, 3);
    }

    private sealed class Vec4Near : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are nearly equal must share a hash code, and a constant is the simple way
        /// to guarantee that under a distance tolerance.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
