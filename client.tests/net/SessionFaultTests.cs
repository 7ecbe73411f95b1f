/*
 * Drives GameClient through entering and rejoining by handing it server answers directly, with no
 * real server. Rejoin captures the outgoing join request, answers it under its own acknowledgement
 * id and pumps the socket so the client reacts. The tests then advance time with WorldRig.Run
 * around GameClient.EndWait and compare the ordered list of user-visible calls.
 */
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>Entering and rejoining with the answers the stand-in server gives, fed through the socket's receive path.</summary>
public sealed class SessionFaultTests
{
    /// <summary>
    /// STATE is a placeholder that Reply replaces, so one text serves both running and ended games.
    /// </summary>
    private const string Info = "{\"code\":\"K7P2Q\",\"kind\":\"coop\",\"host\":\"p1\",\"state\":\"STATE\",\"players\":[{\"id\":\"p1\",\"name\":\"Ani\"}],\"map\":null}";
    private const string End = "{\"k\":\"end\",\"win\":true,\"reason\":\"cleared\",\"wave\":5,\"seconds\":312,\"players\":[{\"id\":\"p1\",\"name\":\"Ani\",\"score\":1200,\"kills\":31,\"accuracy\":64,\"heads\":9}]}";

    private static string Reply(string state, string? extra = null) =>
        "{\"code\":\"K7P2Q\",\"you\":\"p1\",\"info\":" + Info.Replace("STATE", state) + ",\"me\":{\"id\":\"p1\",\"hp\":100}" + (extra ?? "") + "}";

    /// <summary>
    /// The error's presence decides, not its text: an empty string still refuses entry, while an
    /// explicit null counts as no error.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":null,\"code\":\"K7P2Q\",\"you\":\"p1\",\"info\":{\"kind\":\"solo\",\"state\":\"lobby\"},\"me\":{}}", true)]
    [InlineData("{\"code\":\"K7P2Q\",\"you\":\"p1\",\"info\":{\"kind\":\"solo\",\"state\":\"lobby\"},\"me\":{}}", true)]
    [InlineData("{\"error\":\"Sesi penuh\"}", false)]
    [InlineData("{\"error\":\"\"}", false)]
    [InlineData("[]", false)]
    [InlineData("null", false)]
    public void AnAnswerWithoutANonNullErrorEntersTheSession(string reply, bool entered)
    {
        using var rig = new WorldRig(inGame: false);
        JsonValue? passed = null;
        // A null result is swapped for JsonValue.Null, so a passed value that is still null can
        // only mean the callback never ran.
        rig.Game.Entered(Json.Parse(reply), r => passed = r ?? JsonValue.Null);
        Assert.Equal(entered ? "K7P2Q" : "", rig.Game.Code);
        Assert.Equal(entered, rig.H.Me != null);
        Assert.NotNull(passed);
    }

    /// <summary>A reconnection: the client asks to rejoin and the server's answer comes back.</summary>
    private static void Rejoin(WorldRig rig, string reply)
    {
        // Emptying earlier traffic first lets the single-item check below see just what Rejoin
        // sends.
        rig.Drain();
        rig.Game.Rejoin();
        var join = Assert.Single(rig.Drain());
        Assert.Equal("ar:join", join.Event);
        // Packet type 43 is a Socket.IO acknowledgement; the id must match the request's, or the
        // reply would not reach its callback.
        rig.Net.Receive("43/ar," + join.Ack + "[" + reply + "]");
        rig.Net.Pump();
    }

    [Fact]
    public void ARejoinIntoAGameThatEndedMeanwhileShowsTheResultTheAnswerBrings()
    {
        using var rig = new WorldRig();
        Rejoin(rig, Reply("ended", ",\"end\":" + End));
        Assert.Equal("ended", rig.Game.State);
        Assert.Equal("K7P2Q", rig.Game.Code);
        Assert.Equal(new[] { "toast Tersambung kembali", "result cleared" }, rig.Calls);
        // the server sends the same end as an event after the answer: it shows once
        rig.Events(End);
        // Running half a second past the wait also shows that the delayed return home does not
        // fire once a result was shown.
        WorldRig.Run(GameClient.EndWait + 0.5f);
        Assert.Equal(new[] { "toast Tersambung kembali", "result cleared" }, rig.Calls);
        // an ended game is not rejoined again
        rig.Drain();
        rig.Game.Rejoin();
        Assert.Empty(rig.Drain());
    }

    [Fact]
    public void AnEndedAnswerWithoutTheResultWaitsForTheEndEvent()
    {
        using var rig = new WorldRig();
        Rejoin(rig, Reply("ended"));
        Assert.Equal("ended", rig.Game.State);
        // The end event lands 0.5 seconds into the wait, and the next run reaches EndWait + 0.5,
        // past the deadline. The unchanged code and the absent "home" show that the event
        // cancelled the fallback.
        WorldRig.Run(0.5f);
        rig.Events(End);
        WorldRig.Run(GameClient.EndWait);
        Assert.Equal(new[] { "toast Tersambung kembali", "result cleared" }, rig.Calls);
        Assert.Equal("K7P2Q", rig.Game.Code);
    }

    [Fact]
    public void AServerThatNoLongerHasTheResultLeavesThePlayerAtHome()
    {
        using var rig = new WorldRig();
        Rejoin(rig, Reply("ended"));
        // The two runs bracket the deadline: 0.2 seconds before it nothing has happened, and 0.2
        // seconds after it the player is home.
        WorldRig.Run(GameClient.EndWait - 0.2f);
        Assert.DoesNotContain("home", rig.Calls);
        WorldRig.Run(0.4f);
        Assert.Equal(new[] { "toast Tersambung kembali", "toast Sesi hilang: Permainan sudah selesai", "home" }, rig.Calls);
        Assert.Equal(("", "none"), (rig.Game.Code, rig.Game.State));
        Assert.Contains(rig.Drain(), s => s.Event == "ar:leave");
    }

    [Fact]
    public void ARejoinIntoARunningGameKeepsPlaying()
    {
        using var rig = new WorldRig();
        Rejoin(rig, Reply("playing"));
        // The wait for a result belongs to ended games, so passing its deadline must leave a
        // running one alone.
        WorldRig.Run(GameClient.EndWait + 0.5f);
        Assert.Equal(("K7P2Q", "playing"), (rig.Game.Code, rig.Game.State));
        Assert.Equal(new[] { "toast Tersambung kembali" }, rig.Calls);
    }
}
