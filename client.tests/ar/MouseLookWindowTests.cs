using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Platform;

namespace Vantor.Tests.Ar;

/// <summary>
/// Mouse look during play in the real window, driven by the X display's pointer and keyboard: the window
/// holds the pointer and its motion turns the view; Tab and Esc let it go (Esc still arms KELUAR), a click
/// on the view takes it back without firing; sensitivity and invert-Y change the turn.
/// </summary>
[Collection("window")]
public class MouseLookWindowTests
{
    private readonly WindowFixture window;
    public MouseLookWindowTests(WindowFixture window) => this.window = window;

    private static float Yaw(Node cam) => ArWorld.Yaw(cam.Rotation);
    private static float Pitch(Node cam) => ArWorld.Pitch(cam.Rotation);

    /// <summary>Moves the mouse by (dx, dy) in small steps, a frame after each, as a hand does.</summary>
    private void Drag(FakeInput x, int dx, int dy, int steps = 10)
    {
        for (int i = 0; i < steps; i++)
        {
            x.MoveBy(dx / steps, dy / steps);
            window.Frames(1);
        }
        window.Frames(2);
    }

    [Fact]
    public void DuringPlayTheHeldPointerLooksTabLetsItGoAndAClickOnTheViewTakesItBack()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        using var x = new FakeInput();
        Engine.ResizeWindow(1280, 720);
        var w = new Node("ArWorld").Add<ArWorld>();
        var hud = new Node("Hud").Add<Hud>();
        var cam = w.Cam!.Node;
        cam.Position = new Vector3(0, 1.5f, -0.2f);
        cam.Rotation = Rot.Euler(0, 0, 0);
        x.MoveInWindow(640, 360);
        window.Frames(3);
        try
        {
            // menus: no hold, and moving the mouse without the right button looks nowhere
            Assert.False(Input.Captured);
            Drag(x, 100, 0);
            Assert.Equal(0f, Yaw(cam), 2);

            // play: the window takes the pointer, and taking it turns nothing
            hud.Show(true);
            window.Frames(3);
            Assert.True(Input.Captured, "the pointer is held during play");
            Assert.Equal(0f, Yaw(cam), 2);
            Assert.Equal(0f, Pitch(cam), 2);

            Drag(x, 100, 0);
            float right = Yaw(cam);
            Assert.True(right > 5f, $"moving right turned {right}°");
            Drag(x, 0, -100);
            float up = Pitch(cam);
            Assert.True(up < -5f, $"moving up pitched {up}°");
            Assert.Equal(right, Yaw(cam), 1);

            // Tab: the pointer is free for the HUD's buttons and moving it looks nowhere
            x.Key(FakeInput.Tab, true);
            window.Frames(1);
            x.Key(FakeInput.Tab, false);
            window.Frames(3);
            Assert.False(Input.Captured, "Tab lets the pointer go");
            var before = cam.Rotation;
            Drag(x, 120, 40);
            Assert.Equal(before, cam.Rotation);

            // a click on the view (the middle: no button there) takes it back, and the click itself is nobody's
            x.MoveInWindow(640, 300);
            window.Frames(2);
            bool seenHeld = false;
            x.Button(1, true);
            for (int i = 0; i < 4; i++) { window.Frames(1); seenHeld |= Input.Mouse(0); }
            x.Button(1, false);
            window.Frames(3);
            Assert.True(Input.Captured, "a click on the view takes the pointer back");
            Assert.False(seenHeld, "the click that took the pointer back reached the game as a press");
            Drag(x, 100, 0);
            Assert.True(Yaw(cam) - right > 5f, "looking again after the click");

            // sensitivity halved and invert-Y: the same motion turns half as far, and moving up looks down
            float y0 = Yaw(cam), p0 = Pitch(cam);
            Drag(x, 100, 0);
            float full = Yaw(cam) - y0;
            Options.SensPercent = 50;
            Options.InvertY = true;
            y0 = Yaw(cam);
            Drag(x, 100, -60);
            float half = Yaw(cam) - y0;
            Assert.Equal(0.5f, half / full, 1);
            Assert.True(Pitch(cam) > p0, "inverted: moving up looked down");

            // Esc lets the pointer go too and is still the exit button: the first press arms it
            x.Key(FakeInput.Escape, true);
            window.Frames(1);
            x.Key(FakeInput.Escape, false);
            window.Frames(3);
            Assert.False(Input.Captured, "Esc lets the pointer go");
            Assert.Equal("Ketuk KELUAR sekali lagi untuk meninggalkan permainan", UiSystem.Find("Toast")?.Get<UiText>()?.Text);

            // a page over the HUD, or the HUD gone, never holds it
            x.Key(FakeInput.Tab, true);
            window.Frames(1);
            x.Key(FakeInput.Tab, false);
            window.Frames(3);
            Assert.True(Input.Captured);
            hud.Show(false);
            window.Frames(3);
            Assert.False(Input.Captured, "the HUD hidden lets the pointer go");
        }
        finally
        {
            hud.Show(false);
            window.Frames(2);
        }
    }

    [Fact]
    public void ScriptedCameraMovesAndTheAutomatedPlayThroughNeverHoldThePointer()
    {
        Assert.True(window.Available, window.Why);
        using (var env = new TestEnv())
        {
            new Node("ArWorld").Add<ArWorld>();
            var hud = new Node("Hud").Add<Hud>();
            hud.Show(true);
            Input.PlayerControl = false;
            window.Frames(3);
            Assert.False(Input.Captured, "a scripted move runs with the player's input off");
            Input.PlayerControl = true;
            window.Frames(3);
            Assert.True(Input.Captured);
            hud.Show(false);
            window.Frames(2);
        }
        using (var env = new TestEnv("-qa", "solo"))
        {
            new Node("ArWorld").Add<ArWorld>();
            var hud = new Node("Hud").Add<Hud>();
            hud.Show(true);
            window.Frames(3);
            Assert.False(Input.Captured, "the play-through presses its buttons with the pointer free");
            hud.Show(false);
            window.Frames(2);
        }
    }
}
