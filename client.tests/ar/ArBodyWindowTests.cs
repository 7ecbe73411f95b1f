using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Platform;

namespace Vantor.Tests.Ar;

/// <summary>
/// The body in the real window, walked by key presses sent to the X display as a keyboard sends them:
/// held for five seconds against each wall, the table and the wardrobe, the head ends inside the room,
/// clear of every box, resting against the one it walked into.
/// </summary>
[Collection("window")]
public class ArBodyWindowTests
{
    private readonly WindowFixture window;
    public ArBodyWindowTests(WindowFixture window) => this.window = window;

    [Theory]
    // start (x, z), heading (degrees, 0 = +z, 90 = +x), key held, what the body ends against
    [InlineData(0f, 0f, 0f, 'w', "WallN")]
    [InlineData(-2f, 2f, 180f, 's', "WallN")]
    [InlineData(0f, -1f, 0f, 's', "WallS")]
    [InlineData(2.5f, -1.5f, 0f, 'd', "WallE")]
    [InlineData(-2f, -0.5f, 0f, 'a', "WallW")]
    [InlineData(2.75f, 0.5f, 0f, 'w', "WallInnerA")]
    [InlineData(0f, 1.6f, 0f, 'a', "Meja")]
    [InlineData(-1.5f, 2.9f, 0f, 's', "Meja")]
    [InlineData(-1.5f, 2.9f, 90f, 'd', "Meja")]
    [InlineData(-2.5f, -1.8f, -90f, 'w', "Lemari")]
    [InlineData(-2.5f, -1.8f, 180f, 'd', "Lemari")]
    public void HoldingAKeyForFiveSecondsEndsAgainstWhatItWalksInto(float x, float z, float heading, char key, string against)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        using var input = new FakeInput();
        Engine.ResizeWindow(960, 540);
        var w = new Node("ArWorld").Add<ArWorld>();
        var cam = w.Cam!.Node;
        input.MoveInWindow(480, 270);
        window.Frames(3);
        cam.Position = new Vector3(x, 1.5f, z);
        cam.Rotation = Rot.Euler(10, heading, 0);
        var start = cam.Position;

        ulong sym = key switch { 'w' => FakeInput.W, 'a' => FakeInput.A, 's' => FakeInput.S, _ => FakeInput.D };
        input.Key(sym, true);
        try { window.Frames(300); }   // five seconds of game time
        finally { input.Key(sym, false); }
        window.Frames(3);

        var end = cam.Position;
        var room = w.Body!;
        ArWorldBodyTests.AssertStanding(room, end, against);
        var block = room.Blocks.Single(b => b.Name == against);
        Assert.Equal(ArWorld.BodyRadius, block.Distance(new Vector2(end.X, end.Z)), 2);
        Assert.True(Vector3.Distance(start, end) > 0.2f, $"the key did not walk: {start} to {end}");
        Assert.Equal(1.5f, end.Y, 4);
        float turned = (ArWorld.Yaw(cam.Rotation) - heading) % 360f;
        Assert.True(MathF.Abs(turned) < 0.1f || MathF.Abs(MathF.Abs(turned) - 360f) < 0.1f, $"turned by {turned}°");
    }
}
