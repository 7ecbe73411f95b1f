/*
 * Pins the verdicts of QaChecks, whose checks take plain measured values and give back an Ok flag
 * with a note, so limits can be tried here without playing the game. The theories set passing rows
 * beside rows that miss by one condition or lie just past a limit, and together they show where
 * the limit falls. Where the note is compared too, its Indonesian wording is part of what must
 * hold. A null verdict means too little data to judge, neither pass nor failure. One test opens
 * sockets to StandInServer, tying the expected refusal texts to that server's answers.
 */
using System.Numerics;

namespace Vantor.Tests.QaTests;

/// <summary>
/// Every check of the play-through, over a small fake of what it reads: each passes on what it looks
/// for and fails when that is not there.
/// </summary>
public class QaChecksTests
{
    /// <summary>
    /// Floor height before the buttons, after up and after down. The second row rises 0.012 and
    /// falls 0.010 to end at 0.002, so each step has some tolerance and the way back need not end
    /// exactly at the start.
    /// </summary>
    [Theory]
    [InlineData(0.000f, 0.010f, 0.000f, "±0 cm", true)]
    [InlineData(0.000f, 0.012f, 0.002f, "±0 cm", true)]
    [InlineData(0.000f, 0.000f, 0.000f, "±0 cm", false)]   // the up button did nothing
    [InlineData(0.000f, 0.020f, 0.000f, "±0 cm", false)]   // two steps at once
    [InlineData(0.000f, 0.010f, 0.010f, "±0 cm", false)]   // the down button did nothing
    [InlineData(0.000f, 0.010f, 0.000f, "+1 cm", false)]   // the label missed the way back
    public void FloorButtons(float f0, float f1, float f2, string label, bool ok)
    {
        var v = QaChecks.FloorButtons(f0, f1, f2, label);
        Assert.Equal(ok, v.Ok);
        // The expectation is negated: a failed verdict must quote the label at the end of its
        // note, and a passed one must not.
        Assert.Equal(!ok, v.Note.EndsWith(" · label " + label));
    }

    /// <summary>
    /// The whole Verdict is compared, so the note is fixed to the letter. A grid of 0 by 0 counts
    /// the same as no grid, and a map with only a floor list is no substitute.
    /// </summary>
    [Theory]
    [InlineData("{\"map\":{\"grid\":{\"w\":81,\"h\":71}}}", true, "81x71 sel")]
    [InlineData("{\"map\":{\"grid\":{\"w\":0,\"h\":0}}}", false, "server tidak menerima grid")]
    [InlineData("{\"map\":{\"floor\":[[0,0]]}}", false, "server tidak menerima grid")]
    [InlineData("{}", false, "server tidak menerima grid")]
    public void GridSent(string info, bool ok, string note) => Assert.Equal(new Verdict(ok, note), QaChecks.GridSent(Json.Parse(info)));

    /// <summary>
    /// Null stands for no session: it must give a failed verdict instead of an exception.
    /// </summary>
    [Fact]
    public void GridSentWithoutASession() => Assert.False(QaChecks.GridSent(null).Ok);

    /// <summary>
    /// A log that was merely "saved" is not enough, and a null result fails like an error does.
    /// </summary>
    [Theory]
    [InlineData("uploaded", true)]
    [InlineData("saved", false)]
    [InlineData("too-short", false)]
    [InlineData("error: 413", false)]
    [InlineData(null, false)]
    public void ScanLogUploaded(string? result, bool ok)
    {
        var v = QaChecks.ScanLogUploaded(result, 120);
        Assert.Equal(ok, v.Ok);
        // The tick count belongs in the note on success and on failure alike.
        Assert.EndsWith("(120 tick)", v.Note);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void SecondPlayer(int players, bool ok) => Assert.Equal(ok, QaChecks.SecondPlayer(players).Ok);

    /// <summary>
    /// The name is matched with its case, so "qa-rekan" does not stand for "QA-Rekan".
    /// </summary>
    [Theory]
    [InlineData("LOBBY | QA-Bot (kamu) | QA-Rekan | MULAI", true)]
    [InlineData("LOBBY | QA-Bot (kamu) | MULAI", false)]
    [InlineData("LOBBY | qa-rekan", false)]
    public void NameShown(string screen, bool ok) => Assert.Equal(ok, QaChecks.NameShown(screen, "QA-Rekan").Ok);

    /// <summary>
    /// Both conditions must hold: equal minutes (4 and 4) and no chips on show. The last row has
    /// equal minutes and still fails because of the chips.
    /// </summary>
    [Theory]
    [InlineData(4, 4, false, true)]
    [InlineData(3, 4, false, false)]
    [InlineData(4, 4, true, false)]
    public void MissionMinutes(int session, int mission, bool chips, bool ok) => Assert.Equal(ok, QaChecks.MissionMinutes(session, mission, chips).Ok);

    /// <summary>
    /// The two refusals are not interchangeable: the room text fails where the session text is
    /// expected. NoSession and NoRoom must stay compile-time constants, as attribute arguments
    /// accept nothing else.
    /// </summary>
    [Theory]
    [InlineData("Kode sesi tidak ditemukan", QaChecks.NoSession, true)]
    [InlineData("Room tidak ditemukan", QaChecks.NoRoom, true)]
    // any other refusal, or any text with "tidak" in it, is not the server's answer to a wrong code
    [InlineData("Tidak tersambung ke server", QaChecks.NoSession, false)]
    [InlineData("Server tidak menjawab. Coba lagi.", QaChecks.NoRoom, false)]
    [InlineData("Kode sesi harus 5 huruf atau angka", QaChecks.NoSession, false)]
    [InlineData("Room tidak ditemukan", QaChecks.NoSession, false)]
    [InlineData(null, QaChecks.NoRoom, false)]
    public void Refused(string? card, string expected, bool ok)
    {
        var v = QaChecks.Refused(card, expected);
        Assert.Equal(ok, v.Ok);
        // The note quotes the card whether or not it matched, so a wrong refusal can be read from
        // the report; no card has a text of its own.
        Assert.Equal(card == null ? "tidak ada kartu galat" : "kartu galat: '" + card + "'", v.Note);
    }

    /// <summary>
    /// Guards against the constants and the server drifting apart: if StandInServer words a refusal
    /// differently, this fails although the Refused rows above still pass.
    /// </summary>
    [Fact]
    public void RefusalTextsAreTheServersAnswers()
    {
        // the stand-in server's answers to the wrong co-op code and the wrong mixed room the scenario tries
        using var server = new StandInServer(0, null);
        // The two wrong codes go to different namespaces, co-op to "/ar" and mixed rooms to "/",
        // so each needs its own client.
        var ar = new SocketIo(server.BaseUrl, "/ar");
        var root = new SocketIo(server.BaseUrl, "/");
        try
        {
            ar.Connect();
            root.Connect();
            // Both connections must be up before anything is emitted. The assert turns a wait that
            // gives up into a failure here, not a confusing one further down.
            Assert.True(Net.NetTestKit.PumpUntil(() => ar.Connected && root.Connected, ar, root));
            JsonValue? join = null, room = null;
            const string key = "app-0123456789abcdef0123";
            // The answers arrive through the callbacks while the sockets are pumped; until then
            // join and room stay null, which is what the next wait looks at.
            ar.Emit("ar:join", J.Make("code", "ZZZZZ", "name", "QA-Bot", "key", key), r => join = r);
            root.Emit("player:join", J.Make("code", "QQQQ", "name", "QA-Bot", "key", key), r => room = r);
            Assert.True(Net.NetTestKit.PumpUntil(() => join != null && room != null, ar, root));
            // The serialized answer is the failure message, so a changed text shows itself in the
            // test output.
            Assert.True(QaChecks.Refused(J.S(join, "error"), QaChecks.NoSession).Ok, Json.Serialize(join));
            Assert.True(QaChecks.Refused(J.S(room, "error"), QaChecks.NoRoom).Ok, Json.Serialize(room));
        }
        finally
        {
            // Runs before the using declaration disposes the server, so the clients are closed
            // while it still exists.
            ar.Close();
            root.Close();
        }
    }

    [Fact]
    public void ChipsLit()
    {
        // Channels are scaled by 255 and rounded in the note: 0.96 gives 244.8, so F5; 0.65 gives
        // 165.75, so A6; 0.14 gives 35.7, so 24. The dim 0.2 and 0.25 become 33 and 40.
        var lit = new Vector4(0.96f, 0.65f, 0.14f, 1);
        var dim = new Vector4(0.2f, 0.2f, 0.25f, 1);
        Assert.True(QaChecks.ChipsLit(true, false, lit, dim).Ok);
        Assert.Equal("min3 F5A624, min5 333340", QaChecks.ChipsLit(true, false, lit, dim).Note);
        // Each of these three breaks one condition: the first chip not chosen, the second chosen
        // as well, and both chips in the same colour.
        Assert.False(QaChecks.ChipsLit(false, false, lit, dim).Ok);
        Assert.False(QaChecks.ChipsLit(true, true, lit, dim).Ok);
        Assert.False(QaChecks.ChipsLit(true, false, lit, lit).Ok);
    }

    [Fact]
    public void AllWeaponsTested()
    {
        // The missing ids are listed in the order of this array, not of the set: with only p92
        // tested the note reads "ump7,rocket".
        var ids = new[] { "p92", "ump7", "rocket" };
        Assert.Equal(new Verdict(true, "3/3"), QaChecks.AllWeaponsTested(ids, new HashSet<string> { "p92", "rocket", "ump7" }));
        Assert.Equal(new Verdict(false, "1/3: belum ump7,rocket"), QaChecks.AllWeaponsTested(ids, new HashSet<string> { "p92" }));
        Assert.False(QaChecks.AllWeaponsTested(ids, new HashSet<string>()).Ok);
    }

    /// <summary>
    /// One hit is enough, however many shots it took (1 of 8 passes). No shots at all also fails,
    /// but with its own note, to tell it from missing every time.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, "3 tembakan, 3 kena")]
    [InlineData(8, 1, true, "8 tembakan, 1 kena")]
    [InlineData(8, 0, false, "8 tembakan, 0 kena")]
    [InlineData(0, 0, false, "tidak sempat menembak")]
    public void WeaponHit(int shots, int hits, bool ok, string note) => Assert.Equal(new Verdict(ok, note), QaChecks.WeaponHit(shots, hits));

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void GunGone(bool visible, bool ok) => Assert.Equal(ok, QaChecks.GunGone(visible).Ok);

    /// <summary>
    /// Feet may be a little above or below the floor: 0.02 over and 0.04 under pass, 0.08 over does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0f, true)]
    [InlineData(-0.04f, 0f, true)]
    [InlineData(0.08f, 0f, false)]
    [InlineData(0.5f, 0f, false)]     // standing on the bed the glossy floor confused with the floor
    public void FeetOnFloor(float feet, float floor, bool ok) => Assert.Equal(ok, QaChecks.FeetOnFloor(feet, floor).Ok);

    /// <summary>
    /// Without a bot there is nothing to judge, so null passes with a note instead of failing.
    /// </summary>
    [Fact]
    public void FeetOnFloorWithoutABotYet() => Assert.Equal(new Verdict(true, "belum ada musuh"), QaChecks.FeetOnFloor(null, 0));

    [Fact]
    public void TrappedMoved()
    {
        // Five moves were counted, but the watch saw no trapped bot: moves alone do not pass the
        // check.
        var none = new TrapWatch();
        Assert.False(QaChecks.TrappedMoved(none, 5).Ok);
        var moved = new TrapWatch();
        // Steps of 0.25 are exact in binary, so the loop does reach 14. Trapped since 10 and moved
        // at 14 makes 4 s, within the 12 s the note names.
        for (float t = 10; t <= 14; t += 0.25f) moved.See(7, true, false, t);
        moved.Moved(7, 14);
        var v = QaChecks.TrappedMoved(moved, 1);
        Assert.True(v.Ok);
        Assert.Equal("1 perpindahan; 1 musuh terjebak, 1 dipindah dalam 12 dtk, 0 terlambat, 0 lewat 12 dtk", v.Note);
    }

    /// <summary>
    /// Without drift a single sample inside fails. With drift a share is allowed: 32 of 400 is 8 %
    /// and passes, 33 is 8.25 % and fails.
    /// </summary>
    [Theory]
    [InlineData(0, 400, false, true)]
    [InlineData(1, 400, false, false)]
    [InlineData(32, 400, true, true)]
    [InlineData(33, 400, true, false)]
    public void NotInside(int inside, int samples, bool drift, bool ok) => Assert.Equal(ok, QaChecks.NotInside(inside, samples, drift).Ok);

    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void Occluders(int most, bool ok) => Assert.Equal(ok, QaChecks.Occluders(most).Ok);

    /// <summary>
    /// More than 10 updates are needed: 11 pass, 10 do not. A mode other than None is not enough
    /// either, as the status "kedalaman hilang" fails with 40 updates in Sim.
    /// </summary>
    [Theory]
    [InlineData(true, ArDepth.Mode.Sim, 11, "simulasi", true)]
    [InlineData(true, ArDepth.Mode.Sim, 10, "simulasi", false)]
    [InlineData(true, ArDepth.Mode.None, 40, "mati", false)]
    [InlineData(true, ArDepth.Mode.Sim, 40, "kedalaman hilang", false)]
    [InlineData(false, ArDepth.Mode.None, 0, "", false)]
    public void DepthActive(bool exists, ArDepth.Mode mode, int updates, string status, bool ok) =>
        Assert.Equal(ok, QaChecks.DepthActive(exists, mode, updates, status).Ok);

    /// <summary>
    /// The limit is four in five: 16 of 20 is 0.80, 15 of 20 is 0.75. These rows have at least 20
    /// samples, so the verdict is not null.
    /// </summary>
    [Theory]
    [InlineData(16, 20, true)]
    [InlineData(15, 20, false)]
    [InlineData(0, 100, false)]
    public void DepthAgrees(int agree, int samples, bool ok) => Assert.Equal(ok, QaChecks.DepthAgrees(agree, samples)!.Value.Ok);

    /// <summary>
    /// Even with none agreeing, 19 samples give no verdict, so callers must handle null.
    /// </summary>
    [Fact]
    public void DepthAgreesNeedsTwentySamples() => Assert.Null(QaChecks.DepthAgrees(0, 19));

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void SeenReported(int reports, bool ok) => Assert.Equal(ok, QaChecks.SeenReported(reports, 0).Ok);

    /// <summary>
    /// Seven seconds is itself still allowed.
    /// </summary>
    [Theory]
    [InlineData(7f, true)]
    [InlineData(7.1f, false)]
    public void NotHiddenLong(float longest, bool ok) => Assert.Equal(ok, QaChecks.NotHiddenLong(longest).Ok);

    /// <summary>
    /// 7 of 10 passes and 6 of 10 does not. The row with four portals shows that four are enough
    /// for a verdict; with three the result is null, as the next test checks.
    /// </summary>
    [Theory]
    [InlineData(7, 10, true)]
    [InlineData(6, 10, false)]
    [InlineData(0, 4, false)]
    public void PortalsVisible(int visible, int tested, bool ok) => Assert.Equal(ok, QaChecks.PortalsVisible(visible, tested)!.Value.Ok);

    [Fact]
    public void PortalsVisibleNeedsFourPortals() => Assert.Null(QaChecks.PortalsVisible(0, 3));

    /// <summary>
    /// Nine portals in each row, so only the number of different quads decides: three are needed,
    /// or two on a glossy floor.
    /// </summary>
    [Theory]
    [InlineData("EN ES WN", false, true)]
    [InlineData("EN ES", false, false)]
    [InlineData("EN ES", true, true)]
    [InlineData("EN", true, false)]
    public void PortalsSpread(string quads, bool glossy, bool ok) =>
        Assert.Equal(ok, QaChecks.PortalsSpread(9, quads.Split(' '), glossy).Ok);

    /// <summary>
    /// Without drift no portal may lie beyond. With drift 2 of 20 (10 %) pass and 3 of 20 (15 %)
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(0, 20, false, true)]
    [InlineData(1, 20, false, false)]
    [InlineData(2, 20, true, true)]
    [InlineData(3, 20, true, false)]
    public void NoneNextDoor(int beyond, int portals, bool drift, bool ok) => Assert.Equal(ok, QaChecks.NoneNextDoor(beyond, portals, drift).Ok);

    /// <summary>
    /// Failing to anchor counts against the replay only when the log holds an anchor. The last two
    /// rows share one note, so Ok alone tells them apart.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "terpasang detik ke-2.5 (rekaman)")]
    [InlineData(true, false, true, "terpasang detik ke-2.5 (raycast ke bidang rekaman)")]
    [InlineData(false, false, true, "markas tidak bisa dipasang selama rekaman (3 ketukan) · petunjuk: hint")]
    [InlineData(false, true, false, "markas tidak bisa dipasang selama rekaman (3 ketukan) · petunjuk: hint")]
    public void ReplayAnchor(bool anchored, bool logHasAnchor, bool ok, string note) =>
        Assert.Equal(new Verdict(ok, note), QaChecks.ReplayAnchor(anchored, logHasAnchor, 2.5f, 3, "hint"));

    /// <summary>
    /// Either outcome is an answer, the game starting or a red message; only silence fails.
    /// </summary>
    [Theory]
    [InlineData(true, null, true, "denah diterima, permainan dimulai")]
    [InlineData(false, "Denah ruangan belum dikirim", true, "pesan: Denah ruangan belum dikirim")]
    [InlineData(false, null, false, "tidak ada respons")]
    public void MapAnswered(bool playing, string? red, bool ok, string note) => Assert.Equal(new Verdict(ok, note), QaChecks.MapAnswered(playing, red));

    [Theory]
    [InlineData(10, 2, true)]
    [InlineData(10, 0, false)]
    [InlineData(0, 0, false)]
    public void ShotAndKilled(int shots, int kills, bool ok) => Assert.Equal(ok, QaChecks.ShotAndKilled(shots, kills).Ok);

    /// <summary>
    /// Labelled in 8 of 10 samples passes, 7 does not. The other rows have full labelling and fail
    /// on gap or view alone, and zero samples must fail rather than divide into a pass.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 0.2f, true, true)]
    [InlineData(10, 7, 0.2f, true, false)]   // unnamed through too much of the fight
    [InlineData(10, 10, 0.31f, true, false)] // not where the other window's camera is
    [InlineData(10, 10, 0.1f, false, false)] // off screen when looked at
    [InlineData(0, 0, 0.1f, true, false)]    // never sampled
    public void MateShown(int samples, int labelled, float gap, bool inView, bool ok) =>
        Assert.Equal(ok, QaChecks.MateShown("QA-Tamu", samples, labelled, gap, inView).Ok);

    /// <summary>
    /// Both parts must be within tolerance: 0.04 m with 1.5° passes, while 0.06 m or 2.5° alone
    /// fails. Angles are compared around the circle, so 389° against 30° is 1° apart.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 1.5f, true)]
    [InlineData(0.06f, 0f, false)]
    [InlineData(0f, 2.5f, false)]
    [InlineData(0f, 359f, true)]   // -1° the other way round
    public void SameAnchor(float dx, float dyaw, bool ok)
    {
        var host = new Vector3(0.5f, 0, -1.2f);
        Assert.Equal(ok, QaChecks.SameAnchor(host + new Vector3(dx, 0, 0), 30 + dyaw, host, 30).Ok);
    }

    /// <summary>
    /// Ids are compared as sets, so order is irrelevant. The two-bot row is identical on both sides
    /// and still fails, because so few could agree by chance.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 4 5", "1 2 3 4 5 6", true)]
    [InlineData("1 2 3 4 9", "1 2 3 4 5", true)]    // 4 of 5
    [InlineData("1 2 3 8 9", "1 2 3 4 5", false)]   // 3 of 5
    [InlineData("1 2", "1 2", false)]               // too few to tell
    [InlineData("7 8 9", "1 2 3", false)]
    public void SameBots(string mine, string host, bool ok) =>
        Assert.Equal(ok, QaChecks.SameBots(mine.Split(' ').Select(int.Parse).ToHashSet(), host.Split(' ').Select(int.Parse).ToHashSet()).Ok);

    /// <summary>
    /// The comparison is exact, in case and in length.
    /// </summary>
    [Theory]
    [InlineData("K7P2Q", "K7P2Q", true)]
    [InlineData("k7p2q", "K7P2Q", false)]
    [InlineData("K7P2", "K7P2Q", false)]
    public void CodeTyped(string field, string code, bool ok) => Assert.Equal(ok, QaChecks.CodeTyped(field, code).Ok);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackHome(bool shown) => Assert.Equal(shown, QaChecks.BackHome(shown).Ok);
}
