using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>The shoot acknowledgement's hits on the bots' views.</summary>
public class ShotHitTests
{
    /// <summary>
    /// The number is the sum of both damages: 12 on health and 8 on the shield show "20", while the
    /// hit without health damage gets the diamond in front.
    /// </summary>
    [Theory]
    // dmg, shield, head, the number shown, shield pulse
    [InlineData(0, 25, false, "◆25", true)]
    [InlineData(40, 0, true, "40", false)]
    [InlineData(12, 8, false, "20", false)]
    public void AnAcknowledgedHitFlashesTheBotAndFloatsItsDamage(int dmg, int shield, bool head, string text, bool shieldOnly)
    {
        using var env = new TestEnv();
        var s = new CombatScene();
        var bot = s.Bot("perisai", 0, 1, hp: 100);
        var other = s.Bot("rekrut", 1, 1);
        TestEnv.Steps(40);
        var game = new Node("Game").Add<GameClient>();
        game.Bots[bot.Id] = bot;
        game.Bots[other.Id] = other;
        var ack = Json.Parse("{\"hits\":[{\"b\":" + bot.Id + ",\"dmg\":" + dmg + ",\"shield\":" + shield + ",\"head\":" + (head ? "true" : "false") + "}]}");
        game.ShootAck(ack);
        Assert.Equal(1f, bot.HitFlash);
        Assert.Equal(0f, other.HitFlash);
        Assert.Equal(shieldOnly ? 0.9f : 0.8f, bot.ShieldNode!.LocalScale.X, 4);
        var num = s.Fx.Root.Children.Single(n => n.Name == "dmg");
        var tm = num.Get<TextMesh>()!;
        Assert.Equal(text, tm.Text);
        Assert.Equal(Fx.DamageColor(head, shieldOnly), tm.Color);
        // above the bot's centre by 0.4 m, give or take the scatter of 0.1 m and its first rise of a frame
        Assert.True(Vector3.Distance(num.LocalPosition, bot.CenterLocal + new Vector3(0, 0.4f, 0)) <= 0.1f + 0.5f / 60 + 1e-4f,
            num.LocalPosition + " vs " + bot.CenterLocal);
    }

    [Fact]
    public void AHitOnABotWithoutAViewShowsNothing()
    {
        using var env = new TestEnv();
        var s = new CombatScene();
        var game = new Node("Game").Add<GameClient>();
        var ack = Json.Parse("{\"hits\":[{\"b\":1,\"dmg\":10}]}");
        game.ShootAck(ack);
        Assert.DoesNotContain(s.Fx.Root.Children, n => n.Name == "dmg");
        // the same acknowledgement once bot 1 has a view: it flashes and its damage floats
        var bot = s.Bot("rekrut", 0, 1);
        Assert.Equal(1, bot.Id);
        TestEnv.Steps(40);
        Assert.Equal(0f, bot.HitFlash);
        game.Bots[bot.Id] = bot;
        game.ShootAck(ack);
        Assert.Equal(1f, bot.HitFlash);
        Assert.Equal("10", s.Fx.Root.Children.Single(n => n.Name == "dmg").Get<TextMesh>()!.Text);
    }
}
