/*
 * Builds a Hud on a bare node, without a server, and checks what it draws for states and events
 * handed to it directly. Apply takes the player, the weapon's JSON and a game view, and its texts
 * and bars can be read straight away; timed parts such as the kill feed, combos and arrows are
 * read after an engine step. Tests about direction also add an ArWorld with an anchor, and the
 * radar test a GameClient with bots. xUnit makes a new instance for each test, so none sees
 * another's HUD.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>The HUD built headless: its numbers for player and game states, its timers and pools.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the environment exists by the time
    /// the HUD's node is created. Dispose takes it down after each test.
    /// </summary>
    private readonly TestEnv env = new();
    private readonly Hud hud;

    public HudTests()
    {
        hud = new Node("Hud").Add<Hud>();
        hud.Show(true);
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Works only for a node that is showing: these tests treat a null from Find as hidden, and
    /// here that would throw.
    /// </summary>
    private static UiText T(string name) => UiSystem.Find(name)!.Get<UiText>()!;
    private static UiImage Img(Node n) => n.Get<UiImage>()!;
    /// <summary>
    /// Finds the first name anywhere and each further one below the node before it. The path is
    /// needed because "bar" and "fill" occur under both "HP" and "Weapon".
    /// </summary>
    private static Node N(string path)
    {
        var parts = path.Split('/');
        var n = UiSystem.Find(parts[0])!;
        foreach (var p in parts.Skip(1)) n = n.Find(p)!;
        return n;
    }

    /// <summary>
    /// The kind decides what the weapon panel shows: a ballistic weapon its rounds and magazine, an
    /// energy weapon its heat.
    /// </summary>
    private static readonly JsonValue Rifle = Json.Parse("{\"name\":\"Assault\",\"kind\":\"ballistic\",\"mag\":30}")!;
    private static readonly JsonValue Pulse = Json.Parse("{\"name\":\"Pulse\",\"kind\":\"energy\"}")!;
    /// <summary>
    /// Takes lives after the two times, while the view's constructor wants them before, so mind the
    /// order in positional calls: ("intermission", 4, 5, 125, 7.5f, 3) means time 125, break 7.5
    /// and 3 lives. The defaults describe a first wave with no total, lives, cargo or crate.
    /// </summary>
    private static Hud.GameView Game(string state = "playing", int wave = 1, int total = 0, float time = 0, float inter = 0, int lives = 0,
        bool crate = false, float[]? dz = null) => new(state, wave, total, lives, time, inter, dz, crate);

    /// <summary>
    /// Pins both edges of each band: the bar is white from 61, yellow from 60 down to 31 and red at
    /// 30. The number turns red only with the last band, while being down reddens the bar alone,
    /// even at 100.
    /// </summary>
    [Theory]
    [InlineData(100, false, true, "e8edf3", "ffffff")]
    [InlineData(61, false, true, "e8edf3", "ffffff")]
    [InlineData(60, false, true, "e8edf3", "ffd23f")]
    [InlineData(31, false, true, "e8edf3", "ffd23f")]
    [InlineData(30, false, true, "ff4655", "ff4655")]
    [InlineData(100, true, true, "e8edf3", "ff4655")]
    public void HpTextAndBarColours(int hp, bool down, bool alive, string text, string bar)
    {
        hud.Apply(new MeState { Hp = hp, Down = down, Alive = alive }, Rifle, Game());
        Assert.Equal(Ui.Hex(text), T("hp").Color);
        Assert.Equal(Ui.Hex(bar), Img(N("HP/bar/fill")).Color);
        Assert.Equal(hp.ToString(), T("hp").Text);
    }

    [Fact]
    public void ADeadPlayerShowsZeroAndAnEmptyBar()
    {
        // The health of 80 is left in on purpose: not being alive must win over it.
        hud.Apply(new MeState { Hp = 80, Alive = false }, Rifle, Game());
        Assert.Equal("0", T("hp").Text);
        Assert.Equal(0f, Img(N("HP/bar/fill")).FillAmount);
    }

    /// <summary>
    /// A quarter of 30 is 7.5, so 8 rounds keep the accent colour and 7 turn red. A magazine of 0
    /// shows a full red bar, where a plain 0 / 0 would give no number.
    /// </summary>
    [Theory]
    [InlineData(8, 30, false, 8f / 30)]
    [InlineData(7, 30, true, 7f / 30)]
    [InlineData(0, 0, true, 1f)]
    public void TheMagazineTurnsRedAtAWholeQuarter(int ammo, int mag, bool red, float fill)
    {
        hud.Apply(new MeState { Ammo = ammo, Mag = mag }, Rifle, Game());
        var bar = Img(N("Weapon/bar/fill"));
        Assert.Equal(fill, bar.FillAmount, 4);
        Assert.Equal(red ? Ui.Red : Ui.Accent, bar.Color);
        Assert.Equal(red ? Ui.Red : Ui.TextC, T("ammo").Color);
        Assert.Equal("/" + mag, T("max").Text);
        Assert.Equal("UTAMA  ·  BALISTIK", T("slot").Text);
        Assert.True(UiSystem.Find("Reload") != null);
    }

    [Fact]
    public void AnEnergyWeaponShowsHeatAndNoReloadButton()
    {
        hud.Apply(new MeState { Heat = 40, Slot = "secondary" }, Pulse, Game());
        Assert.Equal("40%", T("ammo").Text);
        Assert.Equal("panas", T("max").Text);
        Assert.Equal("CADANGAN  ·  ENERGI", T("slot").Text);
        Assert.Null(UiSystem.Find("Reload"));
        // Overheating replaces the percentage with a word, so "100%" is not shown.
        hud.Apply(new MeState { Heat = 100, Overheated = true }, Pulse, Game());
        Assert.Equal("PANAS", T("ammo").Text);
        Assert.Equal(Ui.Red, Img(N("Weapon/bar/fill")).Color);
    }

    /// <summary>
    /// Zero or less means no time limit. Fractions are cut, not rounded, so 59.99 stays 0:59, and
    /// seconds always take two digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "∞")]
    [InlineData(-3f, "∞")]
    [InlineData(125.7f, "2:05")]
    [InlineData(59.99f, "0:59")]
    [InlineData(600f, "10:00")]
    public void TimeTexts(float left, string shown) => Assert.Equal(shown, Hud.TimeText(left));

    /// <summary>
    /// A total of 0 leaves out the slash. The break is rounded up, so 4.2 seconds left reads 5 and
    /// the count does not reach 0 early.
    /// </summary>
    [Theory]
    [InlineData("playing", 3, 0, 0f, "GELOMBANG 3")]
    [InlineData("playing", 3, 5, 0f, "GELOMBANG 3/5")]
    [InlineData("intermission", 3, 5, 4.2f, "JEDA  5 DTK")]
    public void TheWavePill(string state, int wave, int total, float inter, string shown)
    {
        hud.Apply(new MeState(), Rifle, Game(state, wave, total, inter: inter));
        Assert.Equal(shown, T("Wave").Text);
    }

    [Fact]
    public void ScoreLivesCargoLootAndGrenades()
    {
        // The cargo percentage comes from the fourth number of the zone array, 42.4 shown as 42.
        hud.Apply(new MeState { Score = 1200, Kills = 7, Grenades = 0 }, Rifle, Game(lives: 3, dz: new[] { 1f, 2f, 3f, 42.4f }, crate: true));
        Assert.Equal("SKOR 1200     KILL 7     KARGO 42%", T("Score").Text);
        Assert.Equal("NYAWA TIM  3", T("LivesT").Text);
        Assert.NotNull(UiSystem.Find("Loot"));
        Assert.False(UiSystem.IsPressable(UiSystem.Find("Grenade")!));
        // The same HUD gets a view without lives, cargo or crate, which proves that Apply also
        // takes away what an earlier call had shown.
        hud.Apply(new MeState { Grenades = 2 }, Rifle, Game());
        Assert.Null(UiSystem.Find("Lives"));
        Assert.Null(UiSystem.Find("Loot"));
        Assert.Equal("2", N("Grenade/Badge/Count").Get<UiText>()!.Text);
        Assert.True(UiSystem.IsPressable(UiSystem.Find("Grenade")!));
        Assert.Equal("SKOR 0     KILL 0", T("Score").Text);
    }

    [Fact]
    public void TheKillFeedKeepsFourAndForgetsAfterFourAndAHalfSeconds()
    {
        // Five kills for four lines: the newest, a headshot, goes to the top and the first one
        // drops out.
        for (int i = 1; i <= 5; i++) hud.KillFeed("bot" + i, i == 5);
        Engine.Step(1f / 60f);
        Assert.Equal("HEADSHOT  BOT5", T("Feed0").Text);
        // The opacity is set to 1 before comparing, because lines fade and only the hue matters
        // here.
        Assert.Equal(Ui.Accent2, T("Feed0").Color with { W = 1 });
        Assert.Equal("BOT2", T("Feed3").Text);
        Assert.DoesNotContain(Enumerable.Range(0, 4), i => T("Feed" + i).Text.Contains("BOT1"));
        TestEnv.Steps(60 * 4);
        Assert.NotNull(UiSystem.Find("Feed0"));
        // Together with the steps before, about 4.7 s, just past the 4.5 s a line lives.
        TestEnv.Steps(40);
        Assert.Null(UiSystem.Find("Feed0"));
    }

    [Theory]
    [InlineData(0, 25, 0, 0, 106)]      // far away: on the rim
    [InlineData(0, 5, 0, 0, 53)]
    [InlineData(5, 0, 0, 53, 0)]        // to the right
    [InlineData(0, 5, 90, -53, 0)]      // facing +x, a bot at +z is to the left
    public void RadarPositions(float dx, float dz, float headingDeg, float x, float y)
    {
        // Five units away lands at 53, half the rim's 106. At that scale 25 units would land at
        // 265, so the point is held to the rim instead.
        var p = HudRadar.Pos(dx, dz, headingDeg * MathF.PI / 180f);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void ArrivalsUseFreeSlotsAndTheFourthReplacesTheOldest()
    {
        var ar = new Node("ArWorld").Add<ArWorld>();
        ar.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        hud.Arrive(new Vector3(0, 0, 5));
        // Time passes between arrivals so that their end times differ; otherwise there would be no
        // single oldest arrow for the fourth to replace.
        Engine.Step(0.1f);
        hud.Arrive(new Vector3(5, 0, 0));
        Engine.Step(0.1f);
        var shown = Enumerable.Range(0, 3).Where(i => UiSystem.Find("Arrive" + i) != null).ToList();
        Assert.Equal(new[] { 0, 1 }, shown);
        hud.Arrive(new Vector3(-5, 0, 0));
        Engine.Step(0.1f);
        hud.Arrive(new Vector3(0, 0, -5));
        Engine.Step(1f / 60f);
        // slot 0 had the earliest end: it now points behind
        var pos = UiSystem.Find("Arrive0")!.Get<RectT>()!.AnchoredPosition;
        var cam = ar.CamPos;
        // The angle of the arrival seen from the camera, less the angle the camera faces. Sine
        // gives the sideways part and cosine the upward part on a ring of radius 360: straight
        // ahead is (0, 360), directly right (360, 0) and behind (0, -360).
        float bearing = MathF.Atan2(0 - cam.X, -5 - cam.Z) - MathF.Atan2(ar.CamFwd.X, ar.CamFwd.Z);
        Assert.Equal(360 * MathF.Sin(bearing), pos.X, 1);
        Assert.Equal(360 * MathF.Cos(bearing), pos.Y, 1);
        Assert.Equal(3, Enumerable.Range(0, 3).Count(i => UiSystem.Find("Arrive" + i) != null));
    }

    [Fact]
    public void CombosAndHeadshots()
    {
        // A single kill without a headshot is no combo and shows nothing. With a headshot, the
        // word takes the main line and the small line stays hidden.
        hud.Combo(1, false);
        Engine.Step(1f / 60f);
        Assert.Null(UiSystem.Find("Combo"));
        hud.Combo(5, true);
        Engine.Step(1f / 60f);
        Assert.Equal("RAMPAGE!", T("Combo").Text);
        Assert.Equal(Ui.Red with { W = 1 }, T("Combo").Color with { W = 1 });
        Assert.Equal("COMBO ×5  ·  HEADSHOT", T("ComboS").Text);
        hud.Combo(1, true);
        Engine.Step(1f / 60f);
        Assert.Equal("HEADSHOT", T("Combo").Text);
        Assert.Null(UiSystem.Find("ComboS"));
        TestEnv.Steps(100);
        Assert.Null(UiSystem.Find("Combo"));
        Assert.Equal(("DOUBLE KILL", Ui.Accent2), HudCombo.Title(2));
        Assert.Equal(("TRIPLE KILL", Ui.Accent), HudCombo.Title(3));
        Assert.Equal(("TAK TERHENTIKAN!", Ui.Red), HudCombo.Title(9));
    }

    [Fact]
    public void TheExitNeedsTwoTapsWithinTwoSecondsAndEscIsTheExitButton()
    {
        // The exit leads to the home screen, so Screens has to exist; the HUD is shown again
        // afterwards to start from a visible state.
        new Node("Screens").Add<Screens>();
        hud.Show(true);
        hud.ExitTap();
        Engine.Step(1f / 60f);
        Assert.Equal("Ketuk KELUAR sekali lagi untuk meninggalkan permainan", T("Toast").Text);
        // Past the two seconds, the next tap counts as a first one and only brings the message
        // back.
        TestEnv.Steps(126);     // 2.1 s
        hud.ExitTap();
        Engine.Step(1f / 60f);
        Assert.True(hud.Shown, "a late second tap only arms it again");
        Assert.NotNull(UiSystem.Find("ToastBox"));
        Assert.Null(UiSystem.Find("LATIHAN SOLO"));
        // the second press, by key, within 2 s goes home
        Input.Inject(KeyCode.Escape, true);
        Engine.Step(1f / 60f);
        Input.Inject(KeyCode.Escape, false);
        Engine.Step(1f / 60f);
        Assert.False(hud.Shown);
        Assert.NotNull(UiSystem.Find("LATIHAN SOLO"));
    }

    [Fact]
    public void GhostTrailsDamageAndJumpsWithHealing()
    {
        // The ghost falls by 0.1 for a step of 0.2. From 0.52 that would pass the real value, so
        // it stops at 0.5; when the real value is higher, as with 0.3 and 0.8, it jumps there at
        // once.
        Assert.Equal(0.9f, Hud.GhostStep(1f, 0.5f, 0.2f), 4);
        Assert.Equal(0.5f, Hud.GhostStep(0.52f, 0.5f, 0.2f), 4);
        Assert.Equal(0.8f, Hud.GhostStep(0.3f, 0.8f, 0.2f), 4);
    }

    [Fact]
    public void HurtFromASourceTurnsTheArcTowardIt()
    {
        var ar = new Node("ArWorld").Add<ArWorld>();
        ar.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        var cam = ar.CamPos;
        var fwd = ar.CamFwd;
        // A quarter turn to the right on the floor: facing (0, 0, 1) gives (1, 0, 0). An angle of
        // 90 therefore means a hit from the right.
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        hud.Hurt(30, cam + 3 * right);
        Assert.Equal(90f, HudHurt.DirAngle(cam + 3 * right, cam, fwd), 1);
        Engine.Step(1f / 60f);
        Assert.True(UiSystem.Find("DamageDir")!.Get<UiImage>()!.Color.W > 0.8f);
        Assert.True(UiSystem.Find("Hurt")!.Get<UiImage>()!.Color.W > 0.3f);
    }

    [Fact]
    public void RadarDotsSkipCloakedBotsStopAtTwentyFourAndTheBossFillsItsBar()
    {
        var ar = new Node("ArWorld").Add<ArWorld>();
        ar.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        var game = new Node("Game").Add<GameClient>();
        var bots = new Node("Bots", ar.Anchor);
        // Creates a bot and feeds it one state row, in which health is the eighth entry and the
        // flags the last; flag 1 cloaks it. Entering it in game.Bots is what makes it known to the
        // HUD.
        void Bot(int id, string type, float x, float z, int flags, int hp)
        {
            var v = new Node("bot-" + id, bots).Add<BotView>();
            v.Init(id, type, null, x, 0, z);
            v.Apply(Json.Parse($"[{id},0,{x},0,{z},0,1,{hp},0,{flags}]"));
            game.Bots[id] = v;
        }
        Bot(1, "juggernaut", 0, 25, 0, 40);
        Bot(2, "rekrut", 3, 0, 1, 100);     // cloaked
        Engine.Step(1f / 60f);
        // The cloaked bot must not use up a dot either, so only the first is lit.
        var shown = Enumerable.Range(0, Hud.DotCount).Where(i => UiSystem.Find("dot" + i) != null).ToList();
        Assert.Equal(new[] { 0 }, shown);
        var dot = UiSystem.Find("dot0")!;
        Assert.Equal(Ui.Yellow, dot.Get<UiImage>()!.Color);
        Assert.Equal(new Vector2(26, 26), dot.Get<RectT>()!.SizeDelta);
        // The length is compared, not the point, so the result does not hang on where the camera
        // faces. At 25 units the bot sits on the rim.
        Assert.Equal(106f, dot.Get<RectT>()!.AnchoredPosition.Length(), 1);
        Assert.NotNull(UiSystem.Find("Boss"));
        Assert.Equal(0.4f, UiSystem.Find("Boss")!.Find("Bar")!.Find("fill")!.Get<UiImage>()!.FillAmount, 3);

        // With the juggernaut this makes 31 uncloaked bots, more than there are dots, so the
        // surplus has to be left out without an error.
        for (int i = 0; i < 30; i++) Bot(10 + i, i % 2 == 0 ? "drone" : "rekrut", i * 0.2f, 2, 0, 100);
        Engine.Step(1f / 60f);
        Assert.Equal(Hud.DotCount, Enumerable.Range(0, Hud.DotCount).Count(i => UiSystem.Find("dot" + i) != null));
        // without the base the radar shows nothing
        ar.ForgetAnchor();
        Engine.Step(1f / 60f);
        Assert.Null(UiSystem.Find("dot0"));
        Assert.Null(UiSystem.Find("Boss"));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1440, 1080)]
    public void AFullHudFitsEveryWindowWithoutOverlaps(int w, int h)
    {
        Screen.SetHeadlessSize(w, h);
        // Long numbers and every optional panel at once, together with a full kill feed, a toast
        // and a warning, give the layout its hardest case.
        hud.Apply(new MeState { Hp = 55, Ammo = 12, Mag = 30, Grenades = 3, Score = 123456, Kills = 88 }, Rifle,
            Game("intermission", 4, 5, 125, 7.5f, 3, false, new[] { 0f, 0f, 2f, 64f }));
        for (int i = 0; i < 4; i++) hud.KillFeed("Penyerbu Perisai", i % 2 == 0);
        hud.Toast("Senjata baru: Assault");
        hud.Warn("LASER! MENGHINDAR KE SAMPING", 3);
        Engine.Step(1f / 60f);
        // The hint appears here although the view's crate flag is false, so it goes with the break
        // between waves.
        Assert.Equal("Dekati peti bercahaya untuk mengambil loot", T("CrateHint").Text);
        var problems = LayoutCheck.Current();
        Assert.True(problems.Count == 0, string.Join(" ; ", problems));
    }

    // the call-out pops in at 1.6 times its size over its own small line for a moment: checked at rest
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void AComboPoppingInCountsAsItsRestingLayout(int w, int h)
    {
        Screen.SetHeadlessSize(w, h);
        hud.Apply(new MeState { Hp = 80, Ammo = 20, Mag = 30 }, Rifle, Game());
        hud.Combo(2, true);
        Engine.Step(1f / 60f);
        // Makes sure the pop is still under way; at its resting size the layout check would prove
        // nothing about it.
        Assert.True(T("Combo").Node.LocalScale.X > 1.4f);
        Assert.True(UiSystem.Find("ComboS")!.ActiveSelf);
        var problems = LayoutCheck.Current();
        Assert.True(problems.Count == 0, string.Join(" ; ", problems));
    }

    /// <summary>
    /// Both orders are tried, since either may already be on screen when the other arrives. The
    /// second value is the wait in seconds after the later one: 0.05 becomes 3 steps and 0.5
    /// becomes 30.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.05f)]  // the banner still popping in, at more than its size
    [InlineData(true, 0.5f)]
    public void AComboCallOutAndTheIntermissionBannerOverlapNoText(bool comboFirst, float after)
    {
        if (comboFirst) hud.Combo(2, false);
        else hud.Banner("GELOMBANG BERSIH", "ambil peti loot · 5 dtk", Ui.Green);
        TestEnv.Steps(12);
        if (comboFirst) hud.Banner("GELOMBANG BERSIH", "ambil peti loot · 5 dtk", Ui.Green);
        else hud.Combo(2, false);
        TestEnv.Steps(Math.Max(1, (int)(after * 60)));
        // If either had already gone, the layout check below would pass without testing the pair.
        Assert.True(UiSystem.Find("Banner")!.Active && UiSystem.Find("Combo")!.Active);
        Assert.Empty(LayoutCheck.Current());
    }
}
