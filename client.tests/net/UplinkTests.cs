/*
 * Checks what the game client sends upward and when, by stepping the engine clock and reading the
 * messages the rig recorded. Reading the messages of one event also takes them away, so a second
 * read sees only what was sent since. Scan points pass through two stores: collecting fills a
 * table with one point per cell, queueing moves it to the backlog, and the seen loop sends that in
 * batches. In play the same loop sends live samples with the points in view and the bots, which
 * some tests build directly without the clock. The first tests cover the cell key and the rounding
 * that both rely on.
 */
using System.Numerics;
using Vantor.Platform;
using static Vantor.Tests.Net.WorldRig;

namespace Vantor.Tests.Net;

/// <summary>The pose, ping and seen loops, frame by frame on the engine clock, and what they put on the wire.</summary>
public sealed class UplinkTests
{
    /// <summary>
    /// Cells are 0.25 wide and found by rounding down, not toward zero: -0.01 falls in cell -1 and
    /// 0 in cell 0, so they differ, while -0.25 and -0.01 are both in cell -1. -0.26 is already in
    /// cell -2.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.10f, 0.20f, 0.24f, true)]
    [InlineData(-0.01f, 0f, 0f, 0f, false)]
    [InlineData(0f, -0.01f, 0f, 0f, false)]
    [InlineData(0.2499f, 0.2499f, 0f, 0f, true)]
    [InlineData(-0.25f, -0.25f, -0.01f, -0.01f, true)]
    [InlineData(-0.26f, 0f, -0.25f, 0f, false)]
    public void PointsShareACellOnlyWithinTheSameQuarterMetreSquare(float x1, float z1, float x2, float z2, bool same) =>
        Assert.Equal(same, GameClient.CellKey(x1, z1) == GameClient.CellKey(x2, z2));

    [Fact]
    public void TheCellKeyHoldsTheColumnAboveAndTheRowAsUnsignedBelow()
    {
        // Column -1 fills the upper half with ones and row 0 leaves the lower half empty.
        Assert.Equal(unchecked((long)0xFFFF_FFFF_0000_0000), GameClient.CellKey(-0.01f, 0f));
        // Row -1 must stay in the lower half. If its sign spread upward, it would overwrite column
        // 0 and mix up cells. In the next case 0.8 gives column 3 and 1.3 gives row 5.
        Assert.Equal(0x0000_0000_FFFF_FFFFL, GameClient.CellKey(0f, -0.01f));
        Assert.Equal((3L << 32) | 5u, GameClient.CellKey(0.8f, 1.3f));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: 12.5 goes to the even 12 and
    /// 37.5 to the even 38.
    /// </summary>
    [Theory]
    [InlineData(1.2349f, 1.23)]
    [InlineData(1.236f, 1.24)]
    [InlineData(-1.236f, -1.24)]
    [InlineData(0.125f, 0.12)]
    [InlineData(0.375f, 0.38)]
    [InlineData(3f, 3.0)]
    public void CoordinatesGoOutWithTwoDecimalsTiesToEven(float v, double sent) => Assert.Equal(sent, GameClient.Round2(v));

    /// <summary>A scan backlog of <paramref name="n"/> points, one per cell.</summary>
    private static void Backlog(GameClient game, int n, Func<int, Vector2>? at = null)
    {
        for (int i = 0; i < n; i++)
        {
            // Steps of 0.3 are wider than a cell, so no two points share one. Point 37 lies at
            // (2.1, 0.9). The vector's Y holds the z coordinate on the floor.
            var p = at?.Invoke(i) ?? new Vector2(0.3f * (i % 10), 0.3f * (i / 10));
            game.scanSeen[GameClient.CellKey(p.X, p.Y)] = p;
        }
        // Without this step the points stay in the scan table and are not sent.
        game.QueueScanSeen();
    }

    [Fact]
    public void ABacklogOfSeventyPointsGoesOutAsThirtyTwoThirtyTwoAndSixHalfASecondApart()
    {
        using var rig = new WorldRig(inGame: false);
        // In the lobby no live sample is sent, so the messages seen are backlog batches only.
        rig.Enter("lobby");
        Backlog(rig.Game, 70);
        Assert.Equal(70, rig.Game.SeenBacklog);
        Assert.Equal(0, rig.Game.ScanSeenCells);
        var sizes = new List<int>();
        var times = new List<float>();
        for (int frame = 0; frame < 150; frame++)
        {
            // Sent messages are read after each frame, which ties their times to the frame they
            // went out in. 150 frames are 2.5 seconds, enough for three batches and for an
            // unwanted fourth to show.
            Engine.Step(1f / 60f);
            foreach (var seen in rig.Sent("ar:seen"))
            {
                sizes.Add(J.A(J.G(seen, "pts")).Count);
                times.Add(Time.T);
                Assert.Empty(J.A(J.G(seen, "hid")));
                Assert.Empty(J.A(J.G(seen, "vis")));
                // Only a live sample carries this key; a batch from the backlog leaves it out.
                Assert.Null(J.G(seen, "blk"));
            }
        }
        Assert.Equal(new[] { 32, 32, 6 }, sizes);
        // half a second each, to the frame
        Assert.InRange(times[1] - times[0], 0.49f, 0.52f);
        Assert.InRange(times[2] - times[1], 0.49f, 0.52f);
        Assert.Equal(3, rig.Game.SeenSent);
        Assert.Equal(0, rig.Game.SeenBacklog);
    }

    [Fact]
    public void BacklogPointsAreRoundedAndTheLaterPointOfACellWins()
    {
        using var rig = new WorldRig(inGame: false);
        rig.Enter("lobby");
        // The last two points share cell (0, 0), so the later one replaces the earlier and two of
        // the three go out.
        var pts = new[] { new Vector2(1.2349f, 1.236f), new Vector2(0.10f, 0.10f), new Vector2(0.20f, 0.24f) };
        Backlog(rig.Game, pts.Length, i => pts[i]);
        Run(0.55f);
        var seen = Assert.Single(rig.Sent("ar:seen"));
        Assert.Equal("[[1.23,1.24],[0.2,0.24]]", Json.Serialize(J.G(seen, "pts")));
    }

    [Fact]
    public void LeavingWithABacklogEmptiesItAtTheNextTick()
    {
        using var rig = new WorldRig(inGame: false);
        rig.Enter("lobby");
        Backlog(rig.Game, 40);
        Run(0.55f);
        // One tick has passed: 32 of the 40 are sent and 8 wait.
        Assert.Equal(8, rig.Game.SeenBacklog);
        Assert.Single(rig.Sent("ar:seen"));
        rig.Game.Leave();
        Run(0.5f);
        Assert.Equal(0, rig.Game.SeenBacklog);
        Assert.Empty(rig.Sent("ar:seen"));
        // a new session starts without the old backlog
        rig.Enter("lobby");
        Run(1f);
        Assert.Empty(rig.Sent("ar:seen"));
    }

    [Fact]
    public void ANewSessionForgetsTheFloorOfTheLastOnesScan()
    {
        using var rig = new WorldRig(inGame: false);
        rig.Enter("lobby");
        // Both stores need content before the new session: the backlog helper queues whatever was
        // collected, so collecting again afterwards refills the scan table.
        rig.Game.CollectScanSeen();
        Assert.True(rig.Game.ScanSeenCells > 0);
        Backlog(rig.Game, 3);
        rig.Game.CollectScanSeen();
        rig.Enter("lobby");
        Assert.Equal((0, 0), (rig.Game.ScanSeenCells, rig.Game.SeenBacklog));
    }

    [Fact]
    public void TheLobbySendsNoLiveSampleAndPlayingSendsOneASecond()
    {
        using var rig = new WorldRig(inGame: false);
        rig.Enter("lobby");
        Run(2f);
        Assert.Empty(rig.Sent("ar:seen"));
        // Set directly, with no snapshot, so there are no bots and the lists of hidden and visible
        // ones stay empty.
        rig.Game.State = "playing";
        var times = new List<float>();
        JsonValue? first = null;
        for (int frame = 0; frame < 200; frame++)
        {
            Engine.Step(1f / 60f);
            foreach (var s in rig.Sent("ar:seen"))
            {
                first ??= s;
                times.Add(Time.T);
            }
        }
        // 200 frames are about 3.3 seconds, which hold three or four samples depending on where in
        // its second the loop stands at the start.
        Assert.InRange(times.Count, 3, 4);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.99f, 1.1f);
        // the simulated room's camera looks at the floor in front of it
        var pts = J.A(J.G(first, "pts"));
        Assert.NotEmpty(pts);
        Assert.All(pts, p => Assert.Equal(2, J.A(p).Count));
        Assert.NotNull(J.G(first, "blk"));
        Assert.Empty(J.A(J.G(first, "hid")));
        Assert.Empty(J.A(J.G(first, "vis")));
    }

    [Fact]
    public void TheLiveSampleListsShownBotsAsHiddenOrVisibleInTableOrder()
    {
        using var rig = new WorldRig();
        rig.World.CacheGeometry();
        // the simulated room's table top covers (-1.5, 1.6)
        Assert.True(rig.World.UnderFurniture(new Vector3(-1.5f, 0, 1.6f)));
        // The seventh value is the bot's state. Bot 9 has state 0, not shown yet, and bot 8 dies
        // below, so neither may appear in either list.
        rig.Snap("{\"st\":\"playing\",\"b\":[" +
            "[4,2,0.5,0,2,0,1,100,0,0]," +      // in the open, walking
            "[2,2,-1.5,0,1.6,0,1,100,0,0]," +   // under the table
            "[9,2,1,0,2,0,0,100,0,0]," +        // not shown yet
            "[6,2,-0.5,0,2.5,0,3,100,0,0]," +   // in the open, attacking
            "[8,2,1.5,0,2.5,0,1,100,0,0]" +     // dying below
            "],\"p\":[],\"c\":[]}");
        rig.Game.Bots[8].Die();
        var sample = rig.Game.LiveSample();
        Assert.Equal("[2]", Json.Serialize(J.G(sample, "hid")));
        // Follows the order of the rows, where bot 2 stands between the two but belongs to the
        // other list.
        Assert.Equal("[4,6]", Json.Serialize(J.G(sample, "vis")));
        Assert.NotEmpty(J.A(J.G(sample, "pts")));
    }

    [Fact]
    public void ABotOutOfViewInTheOpenIsListedVisibleAndOnlyTheOneUnderTheTableHidden()
    {
        // what the hidden-bot rule hears, and the play-through's drift watch judges by: out of view is not hidden
        using var rig = new WorldRig();
        rig.World.CacheGeometry();
        rig.Snap("{\"st\":\"playing\",\"b\":[" +
            "[4,2,0.5,0,2,0,1,100,0,0]," +      // ahead, in the open
            "[5,2,0.5,0,-2.5,0,1,100,0,0]," +   // behind the camera, in the open
            "[2,2,-1.5,0,1.6,0,1,100,0,0]" +    // under the table
            "],\"p\":[],\"c\":[]}");
        var behind = rig.Game.Bots[5].CenterLocal;
        // Makes sure of the premise: bot 5 really is out of view, or its place among the visible
        // ones would prove nothing.
        Assert.False(rig.Game.InView(behind.X, behind.Y, behind.Z));
        Assert.True(rig.Game.InView(rig.Game.Bots[4].CenterLocal.X, rig.Game.Bots[4].CenterLocal.Y, rig.Game.Bots[4].CenterLocal.Z));
        Assert.Equal((false, false, true), (GameClient.HiddenFromPlayer(rig.Game.Bots[4]), GameClient.HiddenFromPlayer(rig.Game.Bots[5]),
            GameClient.HiddenFromPlayer(rig.Game.Bots[2])));
        var sample = rig.Game.LiveSample();
        Assert.Equal("[2]", Json.Serialize(J.G(sample, "hid")));
        Assert.Equal("[4,5]", Json.Serialize(J.G(sample, "vis")));
    }

    [Fact]
    public void CollectingDuringTheScanKeepsOnePointPerCellUntilQueued()
    {
        using var rig = new WorldRig(inGame: false);
        rig.Enter("lobby");
        rig.Game.CollectScanSeen();
        int cells = rig.Game.ScanSeenCells;
        Assert.True(cells > 0);
        rig.Game.CollectScanSeen(); // the same view again: the same cells
        Assert.Equal(cells, rig.Game.ScanSeenCells);
        // One second covers two ticks of the seen loop, so points that were only collected would
        // have gone out by now.
        Run(1f);
        Assert.Empty(rig.Sent("ar:seen")); // not sent before the map is accepted
        rig.Game.QueueScanSeen();
        Assert.Equal(0, rig.Game.ScanSeenCells);
        Assert.Equal(cells, rig.Game.SeenBacklog);
    }

    [Fact]
    public void PosesGoOutTenTimesASecondWithTheCameraInAnchorTerms()
    {
        using var rig = new WorldRig();
        // Drops what was sent while the rig was set up, so the count covers the one second only.
        rig.Drain();
        Run(1f);
        var poses = rig.Sent("ar:pose");
        Assert.InRange(poses.Count, 9, 11);
        var cam = rig.World.CamPos;
        // Compared as text, so both sides have gone through the same conversion of a vector to
        // JSON.
        Assert.Equal(Json.Serialize(JsonValue.Of(cam)), Json.Serialize(J.G(poses[0], "p")));
        Assert.Equal(Json.Serialize(JsonValue.Of(rig.World.CamFwd)), Json.Serialize(J.G(poses[0], "f")));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void NothingGoesUpWithoutASessionAnAnchorOrALink(bool session, bool anchored, bool linked)
    {
        using var rig = new WorldRig(anchored: anchored, inGame: session);
        if (!linked)
        {
            // The drop takes effect only when the socket is pumped.
            rig.Net.ReceiveDrop();
            rig.Net.Pump();
        }
        // Gives the seen loop something to send, so its silence comes from the missing anchor or
        // link and not from an empty backlog.
        if (session) Backlog(rig.Game, 5);
        rig.Drain();
        Run(3f);
        var sent = rig.Drain().Select(s => s.Event).Where(e => e is "ar:pose" or "ar:seen" or "ar:ping").ToList();
        // a ping needs only the session and the link
        if (session && linked) Assert.All(sent, e => Assert.Equal("ar:ping", e));
        else Assert.Empty(sent);
    }

    [Fact]
    public void EveryPingMeasuresItsOwnRoundTripAndAFailedOneToo()
    {
        using var rig = new WorldRig();
        // Held in seconds but sent in milliseconds, hence the 250 in the ping.
        rig.Net.LastRtt = 0.25f;
        Run(2.05f);
        var ping = Assert.Single(rig.Drain(), s => s.Event == "ar:ping");
        Assert.Equal("{\"t\":0,\"rtt\":250}", Json.Serialize(ping.Data));
        // Real time, not engine time: no frame is stepped here, and yet the round trip must grow
        // by this wait.
        Thread.Sleep(30);
        // A Socket.IO acknowledgement in the namespace /ar, with the ping's own number, so the
        // answer reaches the callback waiting for it.
        rig.Net.Receive("43/ar," + ping.Ack + "[{\"t\":123}]");
        rig.Net.Pump();
        Assert.InRange(rig.Net.LastRtt, 0.02f, 5f);

        Run(2f);
        Assert.Single(rig.Drain(), s => s.Event == "ar:ping");
        // An impossible value outside the range checked below, so the test passes only if the
        // failed ping writes its own time.
        rig.Net.LastRtt = 99f;
        rig.Net.ReceiveDrop();
        rig.Net.Pump();
        // the lost link answered the ping with an error: the time until then is the round trip
        Assert.InRange(rig.Net.LastRtt, 0f, 5f);
    }
}
