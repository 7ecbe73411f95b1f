/*
 * Feeds game events as JSON text through a WorldRig and compares the calls it records (banners,
 * warnings, sounds, effects) with exact strings, so a changed text, volume, pitch or call order
 * fails a test. Each test builds its own rig. Where an event needs a bot with a view, Snap puts
 * one in first, and Calls is usually cleared afterwards so that only the event's own output is
 * compared. Timing rules are tested by running the rig's clock between events, or by handing times
 * straight to CountKill.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>Game events ("ar:e") in the forms the stand-in server sends, and what each one shows and plays.</summary>
public sealed class GameEventTests
{
    // p1 is this player, p2 the teammate "Budi"
    [Theory]
    [InlineData("{\"k\":\"start\",\"minutes\":0}", "banner SERBU! | tanpa batas | accent")]
    [InlineData("{\"k\":\"start\",\"minutes\":5}", "banner SERBU! | 5 menit | accent")]
    [InlineData("{\"k\":\"wave\",\"n\":1,\"boss\":false,\"count\":3}", "banner GELOMBANG 1 | 3 musuh | cyan; play warn 0.6 1")]
    [InlineData("{\"k\":\"wave\",\"n\":5,\"boss\":true,\"count\":4}", "banner GELOMBANG 5 | BOS JUGGERNAUT DATANG | red; play warn 0.6 1")]
    [InlineData("{\"k\":\"wave\"}", "banner GELOMBANG 0 | 0 musuh | cyan; play warn 0.6 1")]
    [InlineData("{\"k\":\"phase\",\"n\":2,\"name\":\"Minigun menyala\"}", "banner FASE 2 | Minigun menyala | red")]
    [InlineData("{\"k\":\"intermission\",\"ms\":12000}", "banner GELOMBANG BERSIH | ambil peti loot · 12 dtk | green")]
    [InlineData("{\"k\":\"intermission\",\"ms\":2500}", "banner GELOMBANG BERSIH | ambil peti loot · 2 dtk | green")]
    [InlineData("{\"k\":\"sweep\",\"b\":9}", "warn JONGKOK! SAPUAN MINIGUN 1.5; play warn 1 1")]
    [InlineData("{\"k\":\"dead\",\"p\":\"p1\",\"respawnIn\":2500}", "banner TERELIMINASI | muncul lagi 2 dtk | red")]
    [InlineData("{\"k\":\"dead\",\"p\":\"p1\",\"respawnIn\":3500}", "banner TERELIMINASI | muncul lagi 4 dtk | red")]
    [InlineData("{\"k\":\"dead\",\"p\":\"p1\",\"respawnIn\":5000}", "banner TERELIMINASI | muncul lagi 5 dtk | red")]
    [InlineData("{\"k\":\"dead\",\"p\":\"p1\",\"respawnIn\":0}", "banner TERELIMINASI | nyawa tim habis | red")]
    [InlineData("{\"k\":\"dead\",\"p\":\"p2\",\"respawnIn\":5000}", "")]
    [InlineData("{\"k\":\"down\",\"p\":\"p1\"}", "banner TUMBANG | tunggu rekan menolong (15 dtk) | red")]
    [InlineData("{\"k\":\"down\",\"p\":\"p2\"}", "toast Budi tumbang — tolong dia!")]
    [InlineData("{\"k\":\"down\",\"p\":\"p7\"}", "toast Rekan tumbang — tolong dia!")]
    [InlineData("{\"k\":\"respawn\",\"p\":\"p1\"}", "banner KEMBALI BERTEMPUR |  | cyan")]
    [InlineData("{\"k\":\"revived\",\"p\":\"p1\",\"by\":\"p2\"}", "banner BANGKIT | dibantu rekan | green")]
    [InlineData("{\"k\":\"revived\",\"p\":\"p2\",\"by\":\"p1\"}", "")]
    [InlineData("{\"k\":\"stunned\",\"p\":\"p1\",\"ms\":2000}", "stun 2")]
    [InlineData("{\"k\":\"overheat\",\"p\":\"p1\"}", "toast PANAS BERLEBIH; play empty 1 0.5")]
    [InlineData("{\"k\":\"hurt\",\"p\":\"p1\",\"dmg\":6,\"from\":[-0.95,1.313,1.55]}", "play hurt 0.8 1; hurt 6 from (-0.95,1.313,1.55)")]
    [InlineData("{\"k\":\"hurt\",\"p\":\"p1\",\"dmg\":12}", "play hurt 0.8 1; hurt 12")]
    [InlineData("{\"k\":\"hurt\",\"p\":\"p2\",\"dmg\":12}", "")]
    [InlineData("{\"k\":\"shieldbreak\",\"b\":4}", "toast PERISAI JEBOL")]
    [InlineData("{\"k\":\"marker\",\"x\":0.5,\"z\":-0.5,\"r\":2,\"ms\":1400,\"stun\":false}", "warn GRANAT! MENJAUH 1.2")]
    [InlineData("{\"k\":\"marker\",\"x\":0.5,\"z\":-0.5,\"stun\":true}", "warn GRANAT KEJUT! MENJAUH 1.2")]
    [InlineData("{\"k\":\"marker\",\"x\":0,\"z\":1.5,\"r\":2,\"stun\":false}", "")]
    [InlineData("{\"k\":\"loot\",\"p\":\"p1\",\"loot\":\"ammo\"}", "")]
    [InlineData("{\"k\":\"teleport-everyone\",\"x\":1}", "")]
    [InlineData("{\"x\":1}", "")]
    public void EachKindShowsAndPlaysWhatItMeans(string ev, string calls)
    {
        using var rig = new WorldRig();
        // The pulse counter is static and outlives the rig, so only its growth during this row
        // means anything.
        int pulses = Vibrate.Pulses;
        // The marker rows depend on distance: the player stands at x 0, z -1.2, so a grenade at
        // (0.5, -0.5) is about 0.86 m away and warns, while one at (0, 1.5) is 2.7 m away, beyond
        // its r of 2, and stays silent.
        rig.Events(ev);
        // Half seconds in the rows pin rounding to the even number: a respawnIn of 2500 shows 2,
        // but 3500 shows 4. An empty expected string means that the event recorded no call at all.
        Assert.Equal(calls, string.Join("; ", rig.Calls));
        // The trailing space makes this match the recorded "play hurt 0.8 1", so the player's own
        // damage must give exactly one pulse, and a teammate's damage or any other event none.
        Assert.Equal(calls.Contains("hurt ") ? 1 : 0, Vibrate.Pulses - pulses);
    }

    [Fact]
    public void EventsBeforeTheAnchorOrOutsideASessionAreDropped()
    {
        using (var rig = new WorldRig(anchored: false))
        {
            // The end event is in the batch because it would change the state as well as the
            // screen; the state staying "playing" shows that the event was dropped whole, not
            // merely left undrawn.
            rig.Events("{\"k\":\"wave\",\"n\":1,\"count\":3}", "{\"k\":\"end\",\"win\":true}");
            Assert.Empty(rig.Calls);
            Assert.Equal("playing", rig.Game.State);
        }
        using (var rig = new WorldRig(inGame: false))
        {
            rig.Events("{\"k\":\"wave\",\"n\":1,\"count\":3}");
            Assert.Empty(rig.Calls);
        }
    }

    [Fact]
    public void AFailingEventIsLoggedAndTheBatchGoesOn()
    {
        using var rig = new WorldRig();
        using var log = new LogRecorder();
        // Makes the view's stun call fail, so the first event of the batch breaks while it is
        // being shown. The phase event behind it must still reach its banner, and the failure must
        // end up in the log.
        rig.View.Fails = "stun";
        rig.Events("{\"k\":\"stunned\",\"p\":\"p1\",\"ms\":2000}", "{\"k\":\"phase\",\"n\":3,\"name\":\"Amukan terakhir\"}");
        Assert.Equal(new[] { "banner FASE 3 | Amukan terakhir | red" }, rig.Calls);
        Assert.True(log.Has("stun-boom"));
    }

    /// <summary>
    /// A hit can arrive twice, as the answer to the shot and as a broadcast event. The first hit
    /// event comes 0.2 s after the acknowledgement and is swallowed; the same text 0.5 s after it
    /// counts as a new hit. The time allowed for a repeat must therefore stay between those two.
    /// </summary>
    [Fact]
    public void AnOwnHitAlreadyShownByTheAcknowledgementIsNotShownAgain()
    {
        using var rig = new WorldRig();
        rig.Snap("{\"st\":\"playing\",\"b\":[[7,2,1,0,2,0,1,100,0,0]],\"p\":[],\"c\":[]}");
        rig.Calls.Clear();
        rig.Game.ShootAck(Json.Parse("{\"result\":\"ok\",\"hits\":[{\"b\":7,\"dmg\":20,\"shield\":0,\"head\":false,\"killed\":false}]}"));
        Assert.Equal(1, rig.Game.Hits);
        const string hit = "{\"k\":\"hit\",\"b\":7,\"p\":\"p1\",\"hp\":80,\"head\":false,\"dmg\":20,\"sh\":0}";
        WorldRig.Run(0.2f);
        rig.Events(hit);
        Assert.Equal(1, rig.Game.Hits);
        WorldRig.Run(0.3f);
        rig.Events(hit);
        Assert.Equal(2, rig.Game.Hits);
        // One marker comes from the acknowledgement and one from the late event; the swallowed
        // event left none.
        Assert.Equal(new[] { "marker hit", "marker hit" }, rig.Calls);
        // a hit with no health left shows the kill style
        rig.Events("{\"k\":\"hit\",\"b\":3,\"p\":\"p1\",\"hp\":0,\"head\":true,\"dmg\":40,\"sh\":0}");
        Assert.Equal("marker kill head", rig.Calls[^1]);
        // a teammate's hit counts nothing for this player
        rig.Events("{\"k\":\"hit\",\"b\":7,\"p\":\"p2\",\"hp\":60,\"dmg\":20,\"sh\":0}");
        Assert.Equal(3, rig.Game.Hits);
    }

    /// <summary>
    /// The combo is the number of kills in the last 3.5 seconds, not a chain that grows while each
    /// gap is short. At 5 s the window reaches back to 1.5 s, so only the kills at 2 s and 5 s
    /// count and the combo is 2; a chain would have given 4, as no gap exceeds 3 s.
    /// </summary>
    [Fact]
    public void KillsAtZeroOneTwoAndFiveSecondsMakeCombosOfOneTwoThreeAndTwo()
    {
        using var rig = new WorldRig();
        float last = 0;
        foreach (var (t, head) in new[] { (0f, false), (1f, true), (2f, false), (5f, false) })
        {
            // The times in the list are absolute, so the clock runs only for the difference from
            // the previous kill.
            WorldRig.Run(t - last, 0.25f);
            last = t;
            rig.Events("{\"k\":\"kill\",\"b\":1,\"p\":\"p1\",\"type\":\"drone\",\"head\":" + (head ? "true" : "false") + "}");
        }
        Assert.Equal(new[] { "combo 1", "combo 2 head", "combo 3", "combo 2" }, rig.Calls.Where(c => c.StartsWith("combo ", StringComparison.Ordinal)));
        // The best combo keeps its peak of 3 although the last kill made only 2.
        Assert.Equal(3, rig.Game.BestCombo);
        Assert.Contains("feed Musuh drone head", rig.Calls);
        Assert.Equal(4, rig.Calls.Count(c => c == "play kill 0.7 1"));
    }

    /// <summary>
    /// The edge of the window is inclusive: kills at 10 and 13.5 make 2, kills at 10 and 13.75 make
    /// 1. These values are exact in a float, so rounding cannot blur the edge.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 2)]
    [InlineData(3.75f, 1)]
    public void AKillExactlyThreeAndAHalfSecondsOldStillCounts(float gap, int combo)
    {
        using var rig = new WorldRig();
        Assert.Equal(1, rig.Game.CountKill(10f));
        Assert.Equal(combo, rig.Game.CountKill(10f + gap));
    }

    [Fact]
    public void AnotherPlayersKillOnlyEndsTheBot()
    {
        using var rig = new WorldRig();
        rig.Snap("{\"st\":\"playing\",\"b\":[[2,2,1,0,2,0,1,100,0,0]],\"p\":[],\"c\":[]}");
        var view = rig.Game.Bots[2];
        rig.Calls.Clear();
        rig.Events("{\"k\":\"kill\",\"b\":2,\"p\":\"p2\",\"type\":\"rekrut\",\"head\":false}");
        Assert.True(view.Dead);
        // The explosion at the bot is the whole output: no combo, feed line or kill sound, as
        // those belong to the player who made the kill.
        Assert.Equal(new[] { "at explode " + WorldRig.V(view.Node.Position) + " 0.35 1.8" }, rig.Calls);
        Assert.Equal(0, rig.Game.BestCombo);
    }

    [Theory]
    [InlineData("laser", "heavy", "1.15")]
    [InlineData("rekrut", "energy", "1.15")]
    [InlineData("juggernaut", "energy", "0.7")]
    [InlineData("melee", "energy", "1.15")]
    public void ABotShotSoundsAtTheMuzzleAndOnlyMeleeDrawsNoTracer(string style, string sound, string pitch)
    {
        using var rig = new WorldRig();
        rig.Snap("{\"st\":\"playing\",\"b\":[[3,2,1,0,2,0,2,100,0,0]],\"p\":[],\"c\":[]}");
        var muzzle = rig.Game.Bots[3].MuzzleLocal;
        // Gives the bot a laser line first, so that the shot has one to remove. It targets p2,
        // which keeps the warning for this player out of the test.
        rig.Events("{\"k\":\"laser\",\"b\":3,\"p\":\"p2\",\"ms\":1500}");
        rig.Calls.Clear();
        int lines = Lines(rig);
        // The reported origin 9,9,9 is deliberately far from the bot. The sound is expected at the
        // view's muzzle, which shows that the view wins over the event when there is one.
        rig.Events("{\"k\":\"shot\",\"b\":3,\"f\":[9,9,9],\"to\":[0,1.25,-1.2],\"w\":\"" + style + "\",\"s\":0}");
        Assert.Equal(new[] { "at " + sound + " " + WorldRig.V(rig.World.ToWorld(muzzle)) + " 0.55 " + pitch }, rig.Calls);
        // the laser line went; a tracer came unless the bot struck in melee
        Assert.Equal(lines - 1 + (style == "melee" ? 0 : 1), Lines(rig));
        Assert.False(rig.Game.lasers.ContainsKey(3));
    }

    /// <summary>
    /// Skips nodes already marked destroyed, so a removed line that is still among the anchor's
    /// children does not count.
    /// </summary>
    private static int Lines(WorldRig rig) => rig.World.Anchor.Children.Count(c => c.Name == "fx-line" && !c.Destroyed);

    /// <summary>
    /// With no bot 44 in the game there is no muzzle to use, so the event's own "f" is the fallback
    /// and the shot is still heard.
    /// </summary>
    [Fact]
    public void AShotOfABotWithoutAViewStartsAtItsReportedOrigin()
    {
        using var rig = new WorldRig();
        rig.Events("{\"k\":\"shot\",\"b\":44,\"f\":[1,1.3,2],\"to\":[0,1.25,-1.2],\"w\":\"drone\",\"s\":22}");
        Assert.Equal(new[] { "at energy (1,1.3,2) 0.55 1.15" }, rig.Calls);
    }

    [Fact]
    public void OwnLasersWarnAndTeammatesShotsAreDrawnButOwnAreNot()
    {
        using var rig = new WorldRig();
        rig.Events("{\"k\":\"laser\",\"b\":8,\"p\":\"p1\",\"ms\":1500}",
            "{\"k\":\"pshot\",\"p\":\"p1\",\"o\":[0,1.5,-1.2],\"d\":[0,0,1],\"w\":\"assault\"}",
            "{\"k\":\"pshot\",\"p\":\"p2\",\"o\":[1,1.5,0],\"d\":[0,0,1],\"w\":\"assault\"}");
        Assert.Equal("p1", rig.Game.laserTarget[8]);
        Assert.Equal(new[] { "warn LASER! MENGHINDAR KE SAMPING 1.4", "play laser 0.8 1" }, rig.Calls.Take(2));
        // Checks only the place and volume of the teammate's shot and leaves the name of the sound
        // open.
        Assert.Single(rig.Calls.Skip(2), c => c.StartsWith("at ") && c.Contains("(1,1.5,0) 0.4 1"));
        Assert.Equal(3, rig.Calls.Count);
        // One line after three events: the player's own pshot has not added a second beside the
        // teammate's tracer.
        Assert.Equal(1, Lines(rig));
    }

    [Theory]
    [InlineData(0f, 0f, 2f, false)]    // 2 m ahead: close by, never flagged
    [InlineData(0f, 0f, 3.8f, false)]  // 5 m ahead, in the view
    [InlineData(0f, 1f, -6.2f, true)]  // 5 m behind the camera
    [InlineData(5f, 0f, -1.2f, true)]  // 5 m to the right, outside the central part of the view
    [InlineData(-2f, 0f, -1.2f, false)] // 2 m to the left, out of view but near
    public void APortalFarAndOutOfViewShowsTheArrivalIndicator(float x, float y, float z, bool flagged)
    {
        using var rig = new WorldRig();
        // Invariant formatting keeps the decimal point under any system culture; a decimal comma
        // would break the JSON. Doubled braces stand for single ones.
        string ev = FormattableString.Invariant($"{{\"k\":\"portal\",\"b\":1,\"x\":{x},\"y\":{y},\"z\":{z},\"ms\":400}}");
        rig.Events(ev);
        Assert.Equal(flagged ? new[] { "arrive " + WorldRig.V(new Vector3(x, y, z)) } : Array.Empty<string>(), rig.Calls);
        // The portal is logged whether or not it was flagged, so the log does not depend on where
        // the player looks.
        Assert.Equal(new Vector3(x, y, z), Assert.Single(rig.Game.PortalLog));
    }

    [Fact]
    public void ABlinkTeleportsTheBotLogsTheArrivalAndCounts()
    {
        using var rig = new WorldRig();
        rig.Snap("{\"st\":\"playing\",\"b\":[[6,2,1,0,2,0,1,100,0,0]],\"p\":[],\"c\":[]}");
        var view = rig.Game.Bots[6];
        rig.Calls.Clear();
        int blinks = rig.Game.Blinks;
        rig.Events("{\"k\":\"blink\",\"b\":6,\"fx\":1,\"fz\":2,\"x\":-1.5,\"z\":0.5}");
        // The event carries no height, so the arrival point takes the game's floor height.
        float y = rig.Game.FloorY;
        var to = new Vector3(-1.5f, y, 0.5f);
        Assert.Equal(to, Assert.Single(rig.Game.PortalLog));
        Assert.Equal(blinks + 1, rig.Game.Blinks);
        // The bot stood at x 1, z 2 in the snapshot and must be at the target at once, with no
        // frame run in between to glide there.
        Assert.Equal((-1.5f, 0.5f), (view.Node.LocalPosition.X, view.Node.LocalPosition.Z));
        Assert.Equal(new[] { "at energy " + WorldRig.V(rig.World.ToWorld(to)) + " 0.4 0.7" }, rig.Calls);
    }

    [Fact]
    public void TheEndSetsTheStateRunsTheCallbacksAndShowsTheResultOnce()
    {
        using var rig = new WorldRig();
        var ended = new List<string>();
        rig.Game.OnEnd.Add(r => ended.Add(J.S(r, "reason")));
        const string end = "{\"k\":\"end\",\"win\":false,\"reason\":\"time-out\",\"wave\":1,\"seconds\":60,\"players\":[{\"id\":\"p1\",\"name\":\"Ani\",\"score\":0,\"kills\":0,\"accuracy\":0,\"heads\":0}]}";
        rig.Events(end);
        Assert.Equal("ended", rig.Game.State);
        Assert.Equal(new[] { "time-out" }, ended);
        Assert.Equal(new[] { "result time-out" }, rig.Calls);
        Assert.Equal(60, J.I(rig.Game.LastResult, "seconds"));
        // the same end sent again, as to a player coming back, shows nothing new
        rig.Events(end);
        Assert.Single(ended);
        Assert.Single(rig.Calls);
        // the next game shows its own
        rig.Enter("playing");
        rig.Events(end);
        Assert.Equal(2, ended.Count);
    }
}
