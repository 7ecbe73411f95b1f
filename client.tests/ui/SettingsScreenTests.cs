/*
 * Checks that a press on the settings card changes the live value and the stored preference
 * together, and that the stored one comes back at the next start. SettingsScreenTests works
 * without a window, through node names; SettingsVolumeTests renders sound and measures it;
 * SettingsWindowTests clicks with a real pointer and acts out a restart. Volume, overlay and
 * window mode live in static classes and outlast a page, so the sound and window tests put them
 * back in finally blocks.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>The settings card: reached from home, each row changes its setting at once and keeps it in the preferences.</summary>
public class SettingsScreenTests
{
    private static void Press(string name) => ScreenFixture.Press(name);
    /// <summary>
    /// Gives null when the node is missing, so a comparison fails with a readable message instead
    /// of an exception.
    /// </summary>
    private static string? Text(string name) => ScreenFixture.Text(name)?.Text;

    /// <summary>
    /// Starts from home and leaves the settings card open. Anything a test wants the card to show
    /// from the start has to be stored before this call.
    /// </summary>
    private static void OpenSettings(ScreenFixture f)
    {
        f.WaitHome();
        Press("PENGATURAN");
        Assert.NotNull(UiSystem.Find("OptionsCard"));
        Assert.Equal("PENGATURAN", Text("Title"));
    }

    [Fact]
    public void EveryRowChangesItsSettingAtOnceAndKeepsIt()
    {
        using var f = new ScreenFixture();
        OpenSettings(f);
        // labels top to bottom, every one Indonesian
        string[] rows = { "OptVolume", "OptMute", "OptSens", "OptInvert", "OptFull", "OptFps" };
        Assert.Equal(new[] { "Volume", "Senyap", "Sensitivitas mouse", "Balik sumbu Y", "Layar penuh", "Tampilkan FPS" },
            rows.Select(r => UiSystem.Find(r)!.Find("L")!.Get<UiText>()!.Text));
        // Screen Y grows downwards, so positions that are already in ascending order mean the rows
        // stand in the order listed.
        var ys = rows.Select(r => UiSystem.Find(r)!.Get<RectT>()!.ScreenRect.Y).ToList();
        Assert.Equal(ys.OrderBy(y => y), ys);
        var card = UiSystem.Find("OptionsCard")!.Get<RectT>()!.ScreenRect;
        var last = UiSystem.Find("OptFps")!.Get<RectT>()!.ScreenRect;
        // Half a pixel is allowed for rounding in the layout.
        Assert.True(last.Y + last.H <= card.Y + card.H + 0.5f, "the card holds its last row");

        Assert.Equal(100, Options.Volume);
        Assert.False(UiSystem.Find("VolumeUp")!.Get<UiButton>()!.Interactable, "+ at full volume");
        Press("VolumeDown");
        Press("VolumeDown");
        Press("VolumeDown");
        // One press moves the volume by 10, so three presses take it from 100 to 70, and the mixer
        // runs at 70 / 100 = 0.7.
        Assert.Equal(70, Options.Volume);
        Assert.Equal(0.7f, Audio.MasterVolume, 4);
        Assert.Equal(70.ToString(CultureInfo.CurrentCulture) + " %", Text("VolumeV"));
        Assert.Equal(0.7f, UiSystem.Find("VolumeBar")!.Find("fill")!.Get<UiImage>()!.FillAmount, 3);

        Press("MuteOn");
        Assert.True(Options.Muted);
        // Mute sets the mixer to zero but leaves the chosen volume alone, which is why MuteOff
        // below brings back 0.7.
        Assert.Equal(0f, Audio.MasterVolume);
        Assert.True(Ui.IsOn(UiSystem.Find("MuteOn")));
        Assert.False(Ui.IsOn(UiSystem.Find("MuteOff")));
        Press("MuteOff");
        Assert.Equal(0.7f, Audio.MasterVolume, 4);

        Press("SensUp");
        Press("SensUp");
        // One press is 25 percent: 100, 125, 150. The factor for looking around is the percentage
        // divided by 100, here 1.5.
        Assert.Equal(150, Options.SensPercent);
        Assert.Equal(1.5f, Options.LookSens);
        Assert.Equal(1.5f.ToString("0.0#", CultureInfo.CurrentCulture) + "×", Text("SensV"));
        Press("InvertOn");
        Assert.True(Options.InvertY);
        Press("FpsOn");
        Assert.True(FrameStats.Visible);
        // no window here: fullscreen waits for the next start
        Press("FullOn");
        Assert.True(Options.Fullscreen);
        Assert.True(Window.FullscreenStored);

        // Switches are stored as 1 or 0. Mute reads 0 because it was turned on and off again
        // above; the other switches were left on.
        Assert.Equal(70, Prefs.GetInt(Options.KeyVolume));
        Assert.Equal(0, Prefs.GetInt(Options.KeyMute));
        Assert.Equal(150, Prefs.GetInt(Options.KeySens));
        Assert.Equal(1, Prefs.GetInt(Options.KeyInvert));
        Assert.Equal(1, Prefs.GetInt(FrameStats.KeyShown));
        Assert.Equal(1, Prefs.GetInt(Window.KeyFull));

        Press("Back");
        Assert.NotNull(UiSystem.Find("LATIHAN SOLO"));
    }

    [Fact]
    public void TheLocationRowOpensTheLocationCardAndShowsThePlaceChosen()
    {
        using var f = new ScreenFixture();
        OpenSettings(f);
        Assert.Equal("Lokasi misi", UiSystem.Find("OptLoc")!.Find("L")!.Get<UiText>()!.Text);
        Assert.Equal("Belum ada lokasi.", Text("LocV"));
        Press("LocEdit");
        Assert.NotNull(UiSystem.Find("LocCard"));
        // a typed point out of range is refused on the card, a named place goes back to the settings
        Assert.True(UiSystem.TypeInto("Lat", "95"));
        Assert.True(UiSystem.TypeInto("Lng", "106,8"));
        Press("LocUse");
        Assert.Equal(Screens.LatError, Text("LocErr"));
        Press("Place1");
        Assert.NotNull(UiSystem.Find("OptionsCard"));
        // Place buttons are numbered from 0 like the list, so "Place1" is Places[1], the second
        // entry.
        Assert.Equal("Lokasi: " + Screens.Places[1].Name, Text("LocV"));
        Assert.True(Location.TryParse(Prefs.GetString(Location.PrefKey, ""), out double lat, out double lng));
        Assert.Equal(Screens.Places[1].Lat, lat, 5);
        Assert.Equal(Screens.Places[1].Lng, lng, 5);
        // back from the card without a change keeps it
        Press("LocEdit");
        Press("Back");
        Assert.Equal("Lokasi: " + Screens.Places[1].Name, Text("LocV"));
    }

    /// <summary>
    /// The rows cover a value between two steps and values outside the range: 35 shows as 30, 250
    /// is held at 100 and -40 at 0. At either end the button that would lead further is disabled.
    /// </summary>
    [Theory]
    // stored volume, the step shown, whether "-" and "+" still go anywhere
    [InlineData(0, 0, false, true)]
    [InlineData(35, 30, true, true)]
    [InlineData(100, 100, true, false)]
    [InlineData(250, 100, true, false)]
    [InlineData(-40, 0, false, true)]
    public void AStoredVolumeShowsItsNearestStep(int stored, int shown, bool down, bool up)
    {
        using var f = new ScreenFixture();
        // Written before the card is opened, so the card is built from the stored number and not
        // from a press.
        Prefs.SetInt(Options.KeyVolume, stored);
        OpenSettings(f);
        Assert.Equal(shown.ToString(CultureInfo.CurrentCulture) + " %", Text("VolumeV"));
        Assert.Equal(down, UiSystem.Find("VolumeDown")!.Get<UiButton>()!.Interactable);
        Assert.Equal(up, UiSystem.Find("VolumeUp")!.Get<UiButton>()!.Interactable);
    }

    [Fact]
    public void AnotherRowIsOneCallAndTheCardGrowsToHoldIt()
    {
        using var f = new ScreenFixture();
        OpenSettings(f);
        // a card of the same kind beside the settings card, to add rows to as the settings card's list does
        var card = Ui.Card(f.Screens.Page!.Node, "TestCard", Ui.TC, Ui.TC, new Vector2(0, -170), new Vector2(Screens.OptionRows.CardWidth, 0),
            pivot: new Vector2(0.5f, 1));
        var rows = new Screens.OptionRows(f.Screens, card);
        // The height without rows is the base for the check below: three rows must add exactly
        // three times Pitch.
        float empty = card.Node.Get<RectT>()!.SizeDelta.Y;
        string picked = "";
        rows.Toggle("Extra", "Tambahan", false, on => picked = on ? "on" : "off");
        // The chips are named after the row and the value, so "City" and "jkt" make "Cityjkt".
        // "bdg" is passed as the current value, so its chip alone starts switched on.
        rows.Choice("City", "Kota", new[] { ("jkt", "Jakarta"), ("bdg", "Bandung"), ("sby", "Surabaya") }, "bdg", v => picked = v);
        var row = rows.Row("Place", "Lokasi");
        Ui.Btn(row.Node, "PlaceBtn", "Pilih", Ui.TL, new Vector2(Screens.OptionRows.ControlX + 150, -Screens.OptionRows.Pitch / 2),
            new Vector2(260, 58), () => picked = "place");
        Engine.Step(1f / 60f);
        Assert.Equal(empty + 3 * Screens.OptionRows.Pitch, card.Node.Get<RectT>()!.SizeDelta.Y);
        Assert.Equal(new[] { false, true, false }, new[] { "Cityjkt", "Citybdg", "Citysby" }.Select(c => Ui.IsOn(UiSystem.Find(c))));
        var chips = new[] { "Cityjkt", "Citybdg", "Citysby" }.Select(c => UiSystem.Find(c)!.Get<RectT>()!.ScreenRect).ToList();
        Assert.True(chips[0].X + chips[0].W <= chips[1].X && chips[1].X + chips[1].W <= chips[2].X, "the chips side by side");
        Assert.True(chips[2].X + chips[2].W <= card.Node.Get<RectT>()!.ScreenRect.X + card.Node.Get<RectT>()!.ScreenRect.W, "inside the card");
        var extra = UiSystem.Find("OptCity")!.Get<RectT>()!.ScreenRect;
        var place = UiSystem.Find("OptPlace")!.Get<RectT>()!.ScreenRect;
        // Rows follow each other without a gap: the place row starts where the city row ends, to
        // one decimal.
        Assert.Equal(extra.Y + extra.H, place.Y, 1);
        var cardRect = card.Node.Get<RectT>()!.ScreenRect;
        Assert.True(place.Y + place.H <= cardRect.Y + cardRect.H + 0.5f, "the card holds the new row");
        Assert.True(UiSystem.Press("PlaceBtn"));
        Assert.Equal("place", picked);
        // a choice runs its action, then builds the page again (here without the test's card)
        Assert.True(UiSystem.Press("Citysby"));
        Assert.Equal("sby", picked);
        Assert.NotNull(UiSystem.Find("OptionsCard"));
        Assert.Null(UiSystem.Find("TestCard"));
    }

    [Fact]
    public void F3KeepsTheOverlayForTheNextStart()
    {
        using var env = new TestEnv();
        Input.Inject(KeyCode.F3, true);
        Engine.Step(1f / 60f);
        Input.Inject(KeyCode.F3, false);
        Assert.True(FrameStats.Visible);
        Assert.Equal(1, Prefs.GetInt(FrameStats.KeyShown));
        // Clears just the live value. After Reset, Restore has to find what F3 stored, so the
        // overlay coming back proves that it was kept and not merely still on.
        FrameStats.Visible = false;
        Prefs.Reset();
        FrameStats.Restore();
        Assert.True(FrameStats.Visible);
    }
}

/// <summary>The mixer under the settings card: no volume, or mute, is silence; the volume scales the rest.</summary>
[Collection(AudioCollection.Name)]
public class SettingsVolumeTests
{
    [Fact]
    public void VolumeZeroAndMuteMakeTheMixerSilent()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        ScreenFixture.Press("PENGATURAN");
        Audio.StopAll();
        var clip = new AudioClip("tone", 4000, Audio.OutputRate);
        // A sine with amplitude 0.5 and a period of about 126 samples (2π / 0.05). The 400 frames
        // rendered hold some three periods, so the peak comes close to 0.5, and 4000 samples are
        // more than one measurement uses.
        clip.SetData(Enumerable.Range(0, 4000).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray());
        var src = new AudioSource("flat") { Volume = 1f, Clip = clip };
        // Plays the clip afresh for each measurement and returns the largest absolute sample. The
        // buffer holds two floats for each of the 400 frames.
        float Peak()
        {
            // the buttons' own clicks are no part of it
            Audio.StopAll();
            src.Play();
            var buf = new float[2 * 400];
            Audio.Render(buf, 400);
            return buf.Max(MathF.Abs);
        }
        try
        {
            float full = Peak();
            // Makes sure the source can be heard at all; without this, the checks for silence
            // below would pass even if nothing were playing.
            Assert.True(full > 0.4f, $"full volume peaks at {full}");
            for (int i = 0; i < 10; i++) ScreenFixture.Press("VolumeDown");
            Assert.Equal(0, Options.Volume);
            Assert.Equal(0f, Peak());
            for (int i = 0; i < 5; i++) ScreenFixture.Press("VolumeUp");
            // Ten presses went down to 0 and five came back up to 50, so the peak must be half of
            // the full one.
            Assert.Equal(0.5f * full, Peak(), 4);
            ScreenFixture.Press("MuteOn");
            Assert.Equal(0f, Peak());
            ScreenFixture.Press("MuteOff");
            Assert.Equal(0.5f * full, Peak(), 4);
        }
        finally
        {
            Audio.StopAll();
            Audio.MasterVolume = 1f;
        }
    }
}

/// <summary>The settings card clicked in the real window with the X display's pointer, then the client started again.</summary>
[Collection("window")]
public class SettingsWindowTests
{
    private readonly WindowFixture window;
    public SettingsWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// The node's rectangle is read anew at every click, so the centre is still right after the
    /// window changes size. Frames run between move, press and release so that the client sees them
    /// as separate states, and four more let the page react.
    /// </summary>
    private void Click(FakeInput x, string node)
    {
        var n = UiSystem.Find(node);
        Assert.True(n != null, "no " + node);
        var r = n!.Get<RectT>()!.ScreenRect;
        x.MoveInWindow((int)(r.X + r.W / 2), (int)(r.Y + r.H / 2));
        window.Frames(2);
        x.Button(1, true);
        window.Frames(2);
        x.Button(1, false);
        window.Frames(4);
    }

    [Fact]
    public void TheCardsValuesSurviveARestart()
    {
        Assert.True(window.Available, window.Why);
        using var x = new FakeInput();
        string data;
        // Not a "using", because the finally block has to leave fullscreen before the fixture is
        // disposed.
        var f = new ScreenFixture();
        try
        {
            data = f.Env.DataDir;
            Assert.True(TestEnv.StepUntil(() => UiSystem.Find("LATIHAN SOLO") != null, 600, 5), "home");
            window.Frames(60);
            Click(x, "PENGATURAN");
            Assert.NotNull(UiSystem.Find("OptionsCard"));
            // Seven steps of 10 take the volume from 100 to 30.
            for (int i = 0; i < 7; i++) Click(x, "VolumeDown");
            Click(x, "MuteOn");
            Click(x, "SensDown");
            Click(x, "InvertOn");
            Click(x, "FpsOn");
            Click(x, "FullOn");
            Assert.True(Window.Fullscreen, "the window went fullscreen at once");
            window.Frames(5);
            Assert.True(Screen.Width > 1280, $"fullscreen is {Screen.Width} wide");
            Assert.Equal(30, Options.Volume);
            // The volume is 30 but the mixer is at zero, because mute is on. Both facts have to
            // survive the restart separately.
            Assert.Equal(0f, Audio.MasterVolume);
            Assert.Equal(75, Options.SensPercent);

            // the client closes: what is on disk is all the next one gets
            Scene.Clear();
            window.Frames(2);
            var stored = Json.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            // The fallback of -1 is no valid setting, so a key missing from the file fails here
            // instead of passing as 0.
            Assert.Equal(30, J.I(stored, Options.KeyVolume, -1));
            Assert.Equal(1, J.I(stored, Options.KeyMute, -1));
            Assert.Equal(75, J.I(stored, Options.KeySens, -1));
            Assert.Equal(1, J.I(stored, Options.KeyInvert, -1));
            Assert.Equal(1, J.I(stored, FrameStats.KeyShown, -1));
            Assert.Equal(1, J.I(stored, Window.KeyFull, -1));

            // a new start: the window back as it opens, everything else at its defaults, the file as the client left it;
            // then the start-up applies what is stored
            var file = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
            // The file's bytes were taken before this call and are written back after it, so
            // leaving fullscreen here cannot alter what the next start reads. Reset comes after
            // the file is in place, so that the preferences are taken from it.
            Window.Toggle();
            File.WriteAllBytes(Path.Combine(data, "prefs.json"), file);
            Prefs.Reset();
            FrameStats.Visible = false;
            Audio.MasterVolume = 1f;
            window.Frames(5);
            Assert.False(Window.Fullscreen);
            Window.Restore();
            FrameStats.Restore();
            var app = new Node("App").Add<App>();
            Assert.True(Window.Fullscreen, "the next start opens fullscreen");
            Assert.True(FrameStats.Visible);
            // No frame has run since App was added, so the stored mute must be applied as the
            // component is added.
            Assert.Equal(0f, Audio.MasterVolume);
            Assert.True(TestEnv.StepUntil(() => UiSystem.Find("LATIHAN SOLO") != null, 600, 5), "home again");
            window.Frames(30);
            Click(x, "PENGATURAN");
            Assert.Equal(30.ToString(CultureInfo.CurrentCulture) + " %", ScreenFixture.Text("VolumeV")?.Text);
            Assert.Equal(0.75f.ToString("0.0#", CultureInfo.CurrentCulture) + "×", ScreenFixture.Text("SensV")?.Text);
            foreach (var on in new[] { "MuteOn", "InvertOn", "FpsOn", "FullOn" }) Assert.True(Ui.IsOn(UiSystem.Find(on)), on + " is not on");
            Click(x, "MuteOff");
            // Returns to 0.3 and not to 1, which shows that the volume was kept beneath the mute.
            Assert.Equal(0.3f, Audio.MasterVolume, 4);
            Click(x, "FullOff");
            Assert.False(Window.Fullscreen);
        }
        finally
        {
            // The window is shared with the other tests of the collection, so it must leave
            // fullscreen and return to 1280 x 720 even when a check above failed.
            if (Window.Fullscreen) Window.Toggle();
            FrameStats.Visible = false;
            Audio.MasterVolume = 1f;
            f.Dispose();
            Engine.ResizeWindow(1280, 720);
            window.Frames(3);
        }
    }
}
