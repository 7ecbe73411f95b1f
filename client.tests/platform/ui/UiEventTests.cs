/*
 * Drives a headless UI with simulated pointer, key and character input and checks how buttons,
 * input fields, masks and groups answer. A TestEnv is created first in each test, then the nodes
 * are built through UiBuild, and results are read from click counters, callback lists or the
 * events a Probe recorded. Pointer positions are in window pixels from the top-left, so tests with
 * hard-coded positions first set a 1920x1080 window, where one canvas unit is one pixel. Pointer
 * events take effect within the UiBuild call, while fades and typed input need TestEnv.Steps to
 * run frames before the assert.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

public class UiEventTests
{
    /// <summary>
    /// Appends every handler call to one list, so a test can compare both which events a node
    /// received and their order. It has to sit on the node under test, as events are recorded per
    /// node.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(UiPointer e) => Events.Add("down");
        public void OnPointerUp(UiPointer e) => Events.Add("up");
        public void OnPointerEnter(UiPointer e) => Events.Add("enter");
        public void OnPointerExit(UiPointer e) => Events.Add("exit");
        public void OnPointerClick(UiPointer e) => Events.Add("click");
    }

    /// <summary>
    /// Normal is left at the default, which the button test expects to be white. The 0.06 s fade
    /// lasts 3.6 frames at 1/60 s, so a check after five or more steps sees the final tint.
    /// </summary>
    private static readonly UiColorBlock tints = UiColorBlock.Default with
    {
        Highlighted = new Vector4(1.08f, 1.08f, 1.08f, 1), Pressed = new Vector4(0.78f, 0.78f, 0.78f, 1),
        Disabled = new Vector4(0.55f, 0.55f, 0.55f, 0.6f), FadeDuration = 0.06f,
    };

    [Fact]
    public void ButtonTintsFollowPointerStatesWithTheFade()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1280, 720);
        var c = UiBuild.Canvas();
        int clicks = 0;
        var b = UiBuild.Button(c.Node, "Go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), () => clicks++);
        b.Colors = tints;
        var img = b.Node.Get<UiImage>()!;
        var at = UiBuild.Center(b.Node.Get<RectT>()!);
        // Parks the pointer in a corner away from the button, so the test starts from the normal
        // state and the next move is a real enter.
        UiBuild.Mouse(new Vector2(5, 5));
        Assert.Equal(Vector4.One, img.Tint);

        UiBuild.Mouse(at);
        Assert.Equal(UiSelectionState.Highlighted, b.State);
        // the fade takes 0.06 s: one 1/60 s frame later it is part-way
        TestEnv.Steps(1);
        // One frame covers about 0.28 of the fade, so the tint must lie strictly between both
        // ends; a jump to 1.08 or no change at all fails.
        Assert.True(img.Tint.X > 1f && img.Tint.X < 1.08f, "fading: " + img.Tint.X);
        // Together with the step above this makes five frames, 0.083 s, which is past the end of
        // the fade.
        TestEnv.Steps(4);
        Assert.Equal(1.08f, img.Tint.X, 4);

        UiBuild.Mouse(at, true);
        Assert.Equal(UiSelectionState.Pressed, b.State);
        TestEnv.Steps(5);
        Assert.Equal(0.78f, img.Tint.X, 4);
        // The press alone changes the state but must not click; the count rises only on release.
        Assert.Equal(0, clicks);
        UiBuild.Mouse(at, false);
        Assert.Equal(1, clicks);
        // The pointer is still over the button after the release, so the state falls back to
        // highlighted and not to normal.
        Assert.Equal(UiSelectionState.Highlighted, b.State);

        b.Interactable = false;
        TestEnv.Steps(6);
        // The whole vector is compared because the disabled tint also lowers alpha, to 0.6.
        Assert.Equal(new Vector4(0.55f, 0.55f, 0.55f, 0.6f), img.Tint);
        UiBuild.Click(at);
        Assert.Equal(1, clicks);
        // the multiplier scales every tint
        b.Interactable = true;
        b.Colors = tints with { ColorMultiplier = 0.5f };
        TestEnv.Steps(6);
        // The pointer still rests on the button, so the highlighted tint applies: 1.08 * 0.5 =
        // 0.54. A normal state would give 0.5.
        Assert.Equal(0.54f, img.Tint.X, 4);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        int a = 0, bb = 0;
        var ba = UiBuild.Button(c.Node, "A", new Vector2(0.5f, 0.5f), new Vector2(-300, 0), new Vector2(200, 100), () => a++);
        var bbtn = UiBuild.Button(c.Node, "B", new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(200, 100), () => bb++);
        // A spans x 560 to 760 and B x 1160 to 1360, both y 490 to 590, so the two centres can't
        // hit the same button.
        var pa = UiBuild.Center(ba.Node.Get<RectT>()!);
        var pb = UiBuild.Center(bbtn.Node.Get<RectT>()!);
        // pressed on A, released on B: neither clicks, and A is no longer pressed
        UiBuild.Mouse(pa, true);
        UiBuild.Mouse(pb);
        UiBuild.Mouse(pb, false);
        Assert.Equal((0, 0), (a, bb));
        // The release happened over B, so A has to be told of it as well, or it would stay stuck
        // in its pressed state.
        Assert.False(ba.PointerDown);
        // a label child (not a pointer target) does not stop the click reaching its button
        var label = UiBuild.Text(ba.Node, "Label", "A", 30, new Vector2(200, 100));
        // The label is as large as the button and lies over its centre, so a label that took
        // raycasts would be hit first by the click below.
        Assert.False(label.RaycastTarget);
        UiBuild.Click(pa);
        Assert.Equal(1, a);
        // an image child that is a pointer target passes the click up to the button too
        UiBuild.Image(bbtn.Node, "Icon", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        // The icon is centred on B, so this click lands on the icon's image and has to find the
        // button among its parents.
        UiBuild.Click(pb);
        Assert.Equal(1, bb);
        // nothing under the pointer: no click anywhere
        UiBuild.Click(new Vector2(960, 900));
        // The point is 310 pixels below both buttons, so the counts stay as they were.
        Assert.Equal((1, 1), (a, bb));
    }

    [Fact]
    public void EnterAndExitFollowTheHoveredChainAndUpGoesToThePressedNode()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        // The outer square covers x 660 to 1260 and y 240 to 840, the inner one x 910 to 1010 and
        // y 490 to 590. The point at y 340 is therefore over the outer only.
        var outer = UiBuild.Image(c.Node, "Outer", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var po = outer.Node.Add<Probe>();
        var inner = UiBuild.Image(outer.Node, "Inner", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var pi = inner.Node.Add<Probe>();
        UiBuild.Mouse(new Vector2(960, 540 - 200));   // over the outer only
        UiBuild.Mouse(new Vector2(960, 540));         // over the inner (the outer stays hovered)
        UiBuild.Mouse(new Vector2(960, 540), true);
        UiBuild.Mouse(new Vector2(960, 540 - 200));   // drag off the inner
        UiBuild.Mouse(new Vector2(960, 540 - 200), false);
        UiBuild.Mouse(new Vector2(10, 10));           // leave both
        // The up event reaches the inner node although the pointer has left it, because that node
        // took the press. No click follows, as the release was not over it.
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, pi.Events);
        // Moving onto a child is no exit for the parent, so one enter and one exit cover the whole
        // path. The press is not repeated on the outer node, since the inner one handled it.
        Assert.Equal(new[] { "enter", "exit" }, po.Events);
    }

    [Fact]
    public void PressByNameFindsTheTopmostActiveInteractableButton()
    {
        using var env = new TestEnv();
        // Both canvases get a button of the same name, and the one on the canvas with the higher
        // order, 20 over 10, must win.
        var hud = UiBuild.Canvas("HUD", 10);
        var screens = UiBuild.Canvas("Screens", 20);
        var log = new List<string>();
        UiBuild.Button(hud.Node, "Go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), () => log.Add("hud"));
        var top = UiBuild.Button(screens.Node, "Go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), () => log.Add("screens"));
        var probe = top.Node.Add<Probe>();
        Assert.True(UiSystem.Press("Go"));
        Assert.Equal(new[] { "screens" }, log);
        // Pressing by name sends the full pointer sequence to the node, so other handlers beside
        // the button run too, not just its callback.
        Assert.Equal(new[] { "down", "up", "click" }, probe.Events);
        // not interactable, inactive, or on a hidden canvas: the next one in line, then none
        top.Interactable = false;
        Assert.True(UiSystem.Press("Go"));
        Assert.Equal("hud", log[^1]);
        hud.Enabled = false;
        // The top button is still not interactable and the HUD canvas is now off, so no candidate
        // is left and Press returns false.
        Assert.False(UiSystem.Press("Go"));
        top.Interactable = true;
        // The button itself is usable again here; switching off its parent is enough to exclude
        // it.
        top.Node.Parent!.SetActive(false);
        Assert.False(UiSystem.Press("Go"));
        screens.Node.SetActive(true);
        var grp = screens.Node.Add<UiGroup>();
        // Everything else about the button is back on, so only the group's flag, which holds for
        // the nodes below it, can refuse the press.
        grp.Interactable = false;
        Assert.False(UiSystem.Press("Go"));
        Assert.False(UiSystem.Press("Nothing"));
        // Only the two successful presses logged anything; a refused one must not run a callback.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void InputFieldTakesTypedCharactersWithinItsLimitAndValidator()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1280, 720);
        var c = UiBuild.Canvas();
        var bg = UiBuild.Image(c.Node, "Name", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 76));
        var f = bg.Node.Add<UiInputField>();
        f.TextComponent = UiBuild.Text(bg.Node, "Text", "", 32, new Vector2(396, 76), UiTextAnchor.MiddleLeft);
        var ph = UiBuild.Text(bg.Node, "Placeholder", "Ketik nama…", 32, new Vector2(396, 76), UiTextAnchor.MiddleLeft);
        f.Placeholder = ph;
        f.CharacterLimit = 5;
        // letters only, upper-cased; digits refused
        f.Validator = (text, index, ch) => char.IsLetter(ch) ? char.ToUpperInvariant(ch) : '\0';
        var ended = new List<string>();
        f.OnEndEdit += s => ended.Add(s);
        TestEnv.Steps(1);
        Assert.True(ph.Enabled);

        UiBuild.Click(UiBuild.Center(bg.Rect));
        Assert.True(f.Focused);
        // The refused '1' uses up none of the five places, so A, B, C, D and E get in and 'f' and
        // 'g' are dropped by the limit.
        foreach (var ch in "ab1cdefg") Input.InjectChar(ch);
        TestEnv.Steps(1);
        Assert.Equal("ABCDE", f.Text);
        Assert.Equal("ABCDE", f.TextComponent.Text);
        Assert.False(ph.Enabled);
        // Backspace, Left, typing in the middle
        Input.Inject(KeyCode.Backspace, true); TestEnv.Steps(1); Input.Inject(KeyCode.Backspace, false);
        // After Backspace the text is ABCD with the caret at its end; Left moves it between C and
        // D, so 'x' gives ABCXD. Each key is held for one step so that a frame sees it down.
        Input.Inject(KeyCode.Left, true); TestEnv.Steps(1); Input.Inject(KeyCode.Left, false);
        Input.InjectChar('x');
        TestEnv.Steps(1);
        Assert.Equal("ABCXD", f.Text);
        Assert.Empty(ended);
        Input.Inject(KeyCode.Enter, true); TestEnv.Steps(1); Input.Inject(KeyCode.Enter, false);
        Assert.False(f.Focused);
        // Enter drops the focus and reports the final text once; the edits before it reported
        // nothing.
        Assert.Equal(new[] { "ABCXD" }, ended);
        // typing while not focused does nothing
        Input.InjectChar('z');
        TestEnv.Steps(1);
        Assert.Equal("ABCXD", f.Text);
        // a press elsewhere ends an edit too; the code-set text is cut to the limit
        UiBuild.Click(UiBuild.Center(bg.Rect));
        Assert.True(f.Focused);
        UiBuild.Click(new Vector2(5, 5));
        Assert.False(f.Focused);
        // Ending an edit is reported even when the text did not change.
        Assert.Equal(2, ended.Count);
        f.Text = "ABCDEFGH";
        Assert.Equal("ABCDE", f.Text);
        // the automated path types through the same rules
        Assert.True(UiSystem.TypeInto("Name", "q7rs"));
        // The field held five characters, its limit, so the old text must be replaced and not
        // appended to. The '7' is refused and the rest upper-cased, and the edit is ended as well.
        Assert.Equal("QRS", f.Text);
        Assert.Equal("QRS", ended[^1]);
    }

    [Fact]
    public void CircularMaskLimitsHitsToTheDisc()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        var holder = UiBuild.Rect(c.Node, "MapMask", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        holder.Node.Add<UiMask>().Circle = true;
        // The map reaches 200 units from the centre and the mask only 100, so the mask alone
        // decides the hits tested below.
        var map = UiBuild.Image(holder.Node, "Map", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // inside the disc, in the square's corner outside it, and outside the mask entirely
        Assert.Same(map, UiSystem.Raycast(new Vector2(960 + 60, 540 + 60)));
        // An offset of (90, 90) is 127 from the centre, outside the radius of 100 but inside the
        // square; (60, 60) is 85 and hits.
        Assert.Null(UiSystem.Raycast(new Vector2(960 + 90, 540 + 90)));
        Assert.Null(UiSystem.Raycast(new Vector2(960 + 150, 540)));
        holder.Node.Get<UiMask>()!.Circle = false;
        Assert.Same(map, UiSystem.Raycast(new Vector2(960 + 90, 540 + 90)));
        Assert.Null(UiSystem.Raycast(new Vector2(960 + 150, 540)));
    }

    [Fact]
    public void GroupAlphaMultipliesAndNonBlockingGroupsLetThePointerThrough()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        int under = 0, over = 0;
        UiBuild.Button(c.Node, "Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), () => under++);
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas. It
        // is added after the first button, so its content lies on top.
        var panel = UiBuild.Rect(c.Node, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var g = panel.Node.Add<UiGroup>();
        var top = UiBuild.Button(panel.Node, "Over", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), () => over++);
        var inner = top.Node.Add<UiGroup>();
        g.Alpha = 0.5f; inner.Alpha = 0.5f;
        top.Node.Get<UiImage>()!.Color = new Vector4(1, 1, 1, 0.8f);
        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, top.Node.Get<UiImage>()!.EffectiveColor.W, 4);

        var at = new Vector2(960, 540);
        UiBuild.Click(at);
        Assert.Equal((0, 1), (under, over));
        // invisible but still blocking: the top button still takes it
        g.Alpha = 0;
        UiBuild.Click(at);
        Assert.Equal((0, 2), (under, over));
        // invisible and not blocking raycasts: the pointer reaches the button below
        g.BlocksRaycasts = false;
        // The flag on the panel's group also covers the button below it, though that button has a
        // group of its own which was not changed.
        Assert.Equal("Under", UiSystem.Raycast(at)!.Node.Name);
        UiBuild.Click(at);
        Assert.Equal((1, 2), (under, over));
    }
}
