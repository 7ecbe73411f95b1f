using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>
/// The ways the renderer saves work on a crowded fight (blended draws of one look gathered and merged, the
/// character shader's solid variant) must leave the picture as the plain way draws it.
/// </summary>
[Collection("window")]
public class FightPictureTests
{
    private readonly WindowFixture window;
    public FightPictureTests(WindowFixture window) => this.window = window;

    /// <summary>Pixels whose colour differs by more than one step in a channel, and the largest step.</summary>
    private static (int count, int max) Diff(Tex a, Tex b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0, max = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.Get(x, y); var q = b.Get(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 1) n++;
                max = Math.Max(max, d);
            }
        return (n, max);
    }

    [Fact]
    public void TheCrowdedFightLooksTheSameWithAndWithoutTheShortCuts()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var s = new CombatScene();
        s.Cam.Node.Position = new Vector3(0, 1.5f, -2.6f);
        s.Cam.Node.Rotation = Rot.Euler(12, 0, 0);
        // four rows of six, every type, close enough that shadows, rings and bodies overlap their neighbours'
        for (int i = 0; i < 24; i++)
        {
            var type = CombatScene.Types[i % CombatScene.Types.Length];
            float x = -2.4f + 4.8f * (i % 6) / 5f, z = -0.6f + 0.8f * (i / 6);
            s.Bot(type, x, z, hp: 40 + 2 * i, yaw: 150 + 9 * i, state: i % 3 == 0 ? 2 : 1);
        }
        TestEnv.Steps(40);   // grown in, health bars up
        s.Fx.Explosion(new Vector3(-0.8f, 0.6f, 0.4f), 1.5f, false);
        s.Fx.Portal(new Vector3(1.1f, 0, 0.2f), 900);
        s.Fx.Damage(new Vector3(0.2f, 1.2f, 0.3f), 42, true, false);
        TestEnv.Steps(5);
        Time.Scale = 0;   // the same moment in every picture
        try
        {
            window.Frames(2);
            var fast = PngReader.Read(window.Shot("fight-shortcuts-on"));
            int fastDraws = Renderer.DrawCalls;
            Renderer.Regrouping = false;
            Renderer.Variants = false;
            window.Frames(2);
            var plain = PngReader.Read(window.Shot("fight-shortcuts-off"));
            int plainDraws = Renderer.DrawCalls;
            // the short cuts did something here, and the picture is the one the plain way draws
            Assert.True(fastDraws < plainDraws - 10, $"gathered {fastDraws} draws against {plainDraws}");
            var (count, max) = Diff(fast, plain);
            Assert.True(count <= fast.Width * fast.Height / 10000, $"{count} pixels differ, by up to {max} steps");
            // and the plain picture is a crowded one: the bots covered the room
            Renderer.Regrouping = true;
            Renderer.Variants = true;
            foreach (var b in s.Bots) b.Node.SetActive(false);
            window.Frames(2);
            var room = PngReader.Read(window.Shot("fight-room"));
            Assert.True(Diff(plain, room).count > plain.Width * plain.Height / 10, "the fight covers a tenth of the picture");
        }
        finally
        {
            Time.Scale = 1;
            Renderer.Regrouping = true;
            Renderer.Variants = true;
        }
    }
}
