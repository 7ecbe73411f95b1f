/*
 * Feeds snapshot texts through a rig into the game client and checks what the client then holds:
 * its counters, its bot table and the nodes below the world's anchor. Each test builds its own rig
 * and disposes of it, so nothing carries over between tests. Rows go in as raw JSON, mostly
 * through the small builder, and a later snapshot in the same test shows what is kept, moved or
 * removed. A few tests go round the snapshots and ask about the floor, the view or a distance
 * directly, or send an event and let frames run.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>Snapshots ("ar:s") as the stand-in server sends them, applied to the mirror under the anchor.</summary>
public sealed class GameWorldTests
{
    // recorded from the stand-in server: wave 1 of a solo game, one bot walking, two not shown yet
    private const string Wave1 =
        "{\"st\":\"playing\",\"wv\":1,\"wt\":5,\"lives\":3,\"tl\":58302,\"it\":0," +
        "\"b\":[[1,2,-0.95,0,1.55,160.9,4,100,0,0],[2,0,1.05,1.5,0.55,211,0,100,0,0],[3,2,1.05,0,1.55,200.9,0,100,0,0]]," +
        "\"p\":[[\"p1\",0,1.5,-1.2,0,0.848,0]],\"c\":[]}";

    /// <summary>
    /// The bots, players and crates arguments are rows joined by commas without the outer brackets,
    /// which are added here. The zone is a whole array text, and null leaves its key out
    /// altogether, which is a different case from an empty list. Nothing is escaped, so the state
    /// must be plain text.
    /// </summary>
    private static string Snap(string bots = "", string players = "", string crates = "", string? dz = null, string st = "playing") =>
        "{\"st\":\"" + st + "\",\"wv\":2,\"wt\":5,\"lives\":3,\"tl\":30000,\"it\":0,\"b\":[" + bots + "],\"p\":[" + players + "],\"c\":[" + crates + "]" +
        (dz != null ? ",\"dz\":" + dz : "") + "}";

    [Fact]
    public void ARecordedSnapshotSetsTheCountersAndPutsEachBotWhereTheServerHasIt()
    {
        using var rig = new WorldRig();
        rig.Snap(Wave1);
        var g = rig.Game;
        Assert.Equal(("playing", 1, 5, 3), (g.State, g.Wave, g.WavesTotal, g.Lives));
        // The wire counts milliseconds and the client seconds: 58302 becomes 58.302.
        Assert.Equal(58.302f, g.TimeLeft, 3);
        Assert.Equal(0f, g.InterLeft);
        // Sorted first, so the check does not lean on the order in which the table gives its keys.
        Assert.Equal(new[] { 1, 2, 3 }, g.Bots.Keys.OrderBy(k => k));
        var bots = rig.World.Anchor.Find("Bots")!;
        // The second value of a row picks the type: 2, 0 and 2 give rekrut, drone and rekrut. Bots
        // 2 and 3 have state 0 and still get their nodes.
        Assert.Equal(new[] { "bot-1-rekrut", "bot-2-drone", "bot-3-rekrut" }, bots.Children.Select(c => c.Name));
        var one = g.Bots[1];
        Assert.Equal((1, "rekrut", 4), (one.Id, one.Type, one.State));
        // Exact equality holds because a new bot is put straight at its row's position, with no
        // easing as the teammate markers have.
        Assert.Equal(new Vector3(-0.95f, 0, 1.55f), one.Node.LocalPosition);
        Assert.Same(bots, one.Node.Parent);
        Assert.Equal(1, rig.View.HudRefreshes);
        // the own row is no teammate
        Assert.Empty(rig.World.Anchor.Find("Mates")!.Children);
        Assert.NotNull(rig.World.Anchor.Find("Crates"));
    }

    /// <summary>
    /// Covers both ends of the fallback: -1 and 99 must give a valid view rather than fail the
    /// snapshot. The type also becomes part of the node's name.
    /// </summary>
    [Theory]
    [InlineData(0, "drone")]
    [InlineData(4, "perisai")]
    [InlineData(5, "rekrut")]
    [InlineData(99, "rekrut")]
    [InlineData(-1, "rekrut")]
    public void TheTypeIndexNamesTheViewAndOutOfRangeIsARecruit(int index, string type)
    {
        using var rig = new WorldRig();
        rig.Snap(Snap(bots: "[7," + index + ",1,0,2,0,1,100,0,0]"));
        var v = rig.Game.Bots[7];
        Assert.Equal(type, v.Type);
        Assert.Equal("bot-7-" + type, v.Node.Name);
    }

    [Fact]
    public void ABotThatLeavesDiesAndComingBackIsANewView()
    {
        using var rig = new WorldRig();
        const string row = "[4,2,1,0,2,90,1,100,0,0]";
        rig.Snap(Snap(bots: row));
        var first = rig.Game.Bots[4];
        // An empty bot list counts as a full statement: a bot that is not listed has left.
        rig.Snap(Snap());
        Assert.Empty(rig.Game.Bots);
        // Leaving the list makes the view die but does not destroy it yet: it is out of the table
        // while its node still exists. Compare the leave test, where the view is gone at once.
        Assert.True(first.Alive);
        Assert.True(first.Dead);
        rig.Snap(Snap(bots: row));
        var second = rig.Game.Bots[4];
        // The same id must not revive the dying view, so for a while two views with the id 4 can
        // exist side by side.
        Assert.NotSame(first, second);
        Assert.False(second.Dead);
        Assert.True(first.Dead);
    }

    [Fact]
    public void ATeammateMarkerStartsAtTheOriginAndClosesHalfTheWayEachSnapshot()
    {
        using var rig = new WorldRig();
        // The mate stands at (8, 1.6, 4) throughout, so only the marker moves: x goes 0, 4, 6, 7
        // as each snapshot halves what is left.
        string players = "[\"p1\",0,1.5,-1.2,0,0,0],[\"p2\",8,1.6,4,0,0,0]";
        var at = new List<Vector3>();
        for (int i = 0; i < 3; i++)
        {
            rig.Snap(Snap(players: players));
            // Looked up afresh each round and copied as a value, so the list keeps the three
            // positions and not the last one three times.
            at.Add(rig.World.Anchor.Find("Mates")!.Find("mate-p2")!.LocalPosition);
        }
        Assert.True(Vector3.Distance(new Vector3(4, 0.8f, 2), at[0]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(6, 1.2f, 3), at[1]) < 1e-5f);
        // seven eighths of the way
        Assert.True(Vector3.Distance(new Vector3(7, 1.4f, 3.5f), at[2]) < 1e-5f, at[2].ToString());
        var mates = rig.World.Anchor.Find("Mates")!;
        Assert.Equal(new[] { "mate-p2" }, mates.Children.Select(c => c.Name));
        Assert.NotNull(mates.Children[0].Find("label"));
        Assert.Equal(new Vector3(0, 0.35f, 0), mates.Children[0].Find("label")!.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 1.5f, -1.2f)]    // level with the label's height, behind it
    [InlineData(0f, 4.5f, 0.5f)]     // from high above
    [InlineData(1.2f, -1.0f, 1.5f)]  // from below
    public void TheLabelFacesAlongTheWholeLineFromTheCamera(float cx, float cy, float cz)
    {
        using var rig = new WorldRig();
        // the mate seen after many snapshots: its marker has reached where it stands
        for (int i = 0; i < 30; i++) rig.Snap(Snap(players: "[\"p1\",0,1.5,-1.2,0,0,0],[\"p2\",1,1.1,2,0,0,0]"));
        // Moved only after the marker has settled, so that the line from camera to label is not
        // shifted by the marker's own easing. The snapshot that follows is the one step in which
        // the label can turn to the new camera position.
        rig.World.Cam!.Node.Position = new Vector3(cx, cy, cz);
        rig.Snap(Snap(players: "[\"p1\",0,1.5,-1.2,0,0,0],[\"p2\",1,1.1,2,0,0,0]"));
        var label = rig.World.Anchor.Find("Mates")!.Find("mate-p2")!.Find("label")!;
        // Runs from the camera to the label, so the label's forward axis points away from the
        // viewer. A dot product above 0.9999 leaves less than one degree between the two.
        var line = Vector3.Normalize(label.Position - rig.World.Cam.Node.Position);
        Assert.True(Vector3.Dot(label.Forward, line) > 0.9999f, label.Forward + " vs " + line);
        // world up kept: the label's right axis stays level, so the text is not rolled
        Assert.True(MathF.Abs(label.Right.Y) < 1e-4f, label.Right.ToString());
        // A level right axis alone would also pass for text standing on its head.
        Assert.True(label.Up.Y > 0, label.Up.ToString());
    }

    /// <summary>
    /// The last value of the row decides the second line of the label. The row carries no name, so
    /// an id the session cannot name, here p9, falls back to the general word.
    /// </summary>
    [Theory]
    [InlineData("[\"p2\",1,1.5,2,0,0,0]", "p2", "Budi")]
    [InlineData("[\"p2\",1,1.5,2,0,0,1]", "p2", "Budi\nTUMBANG — dekati 3 dtk")]
    [InlineData("[\"p9\",1,1.5,2,0,0,0]", "p9", "Rekan")]
    public void TheLabelNamesTheMateAndSaysWhenItIsDown(string row, string id, string label)
    {
        using var rig = new WorldRig();
        rig.Snap(Snap(players: "[\"p1\",0,1.5,-1.2,0,0,0]," + row));
        Assert.Equal(label, rig.Game.MateLabel(id));
        // The own player has a row too but neither marker nor label, so the lookup gives null.
        Assert.Null(rig.Game.MateLabel("p1"));
        var text = rig.World.Anchor.Find("Mates")!.Find("mate-" + id)!.Find("label")!.Get<TextMesh>()!;
        Assert.Equal(label, text.Text);
        Assert.Equal(label.Contains("TUMBANG") ? Ui.Red : Ui.Cyan, text.Color);
        Assert.Equal((60, 0.008f, UiTextAnchor.LowerCenter, TextAlignment.Center), (text.FontSize, text.CharacterSize, text.Anchor, text.Alignment));
        // a mate no longer listed loses its marker
        rig.Snap(Snap(players: "[\"p1\",0,1.5,-1.2,0,0,0]"));
        Assert.Null(rig.Game.MateLabel(id));
        Assert.Empty(rig.World.Anchor.Find("Mates")!.Children);
    }

    /// <summary>
    /// In the first two cases both crates are in reach, c1 at 0.5 and c2 at about 0.54, so the
    /// order of the rows decides and not the distance. A crate at exactly 1.5 is out and one at
    /// 1.49 is in. Height does not count: with the camera 1.5 up, a crate on the floor at 1.49
    /// would otherwise be too far.
    /// </summary>
    [Theory]
    // the camera stands at (0, 1.5, -1.2)
    [InlineData("[\"c1\",0.5,-1.2,\"ammo\"],[\"c2\",-0.5,-1.0,\"medkit\"]", "c2")]
    [InlineData("[\"c2\",-0.5,-1.0,\"medkit\"],[\"c1\",0.5,-1.2,\"ammo\"]", "c1")]
    [InlineData("[\"c1\",0.5,-1.2,\"ammo\"],[\"c3\",4,4,\"weapon\"]", "c1")]
    [InlineData("[\"c3\",1.5,-1.2,\"weapon\"]", null)]
    [InlineData("[\"c3\",1.49,-1.2,\"weapon\"]", "c3")]
    [InlineData("", null)]
    public void TheNearCrateIsTheLastListedStrictlyWithinReach(string crates, string? near)
    {
        using var rig = new WorldRig();
        rig.Snap(Snap(crates: crates));
        Assert.Equal(near, rig.Game.NearCrate);
    }

    [Fact]
    public void ACrateStandsOnTheFloorWithItsBeamAndGoesWhenNotListed()
    {
        using var rig = new WorldRig();
        rig.Snap(Snap(crates: "[\"c1\",0.5,2,\"ammo\"],[\"c2\",-1,1,\"weapon\"]"));
        var root = rig.World.Anchor.Find("Crates")!;
        Assert.Equal(2, root.Children.Count);
        var c1 = root.Children[0];
        // A crate row gives only x and z; the height comes from the client's floor.
        Assert.Equal(new Vector3(0.5f, rig.Game.FloorY, 2), c1.LocalPosition);
        var beam = c1.Find("beam")!.Get<LineRenderer>()!;
        // The points are in the crate's own space, so the beam moves and scales with the crate.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 3, 0) }, beam.Points);
        Assert.False(beam.WorldSpace);
        // three metres in the crate's own scale: 0.55 for a crate model, 1 for the plain box
        float scale = c1.LocalScale.Y;
        Assert.True(scale is 1f or 0.55f, "crate scale " + scale);
        // Measured in world space: a scale of 0.55 makes the beam 1.65 high.
        Assert.Equal(3f * scale, beam.Node.TransformPoint(beam.Points[1]).Y - beam.Node.TransformPoint(beam.Points[0]).Y, 3);
        Assert.Equal(2, rig.Game.CratePositions.Count);
        rig.Snap(Snap(crates: "[\"c2\",-1,1,\"weapon\"]"));
        // Unlike a bot, a crate that is no longer listed is destroyed at once.
        Assert.True(c1.Destroyed);
        Assert.Single(root.Children);
        Assert.Single(rig.Game.CratePositions);
    }

    [Fact]
    public void ASnapshotListingMoreThanAnyGameHasBuildsNoMoreThanTheBound()
    {
        using var rig = new WorldRig();
        // The lists exceed the client's bounds on purpose. No mate is called p1, so none is left
        // out as the own player and the bound alone limits the markers.
        var rows = string.Join(",", Enumerable.Range(1, 300).Select(i => "[" + i + ",2,1,0,2,0,1,100,0,0]"));
        var mates = string.Join(",", Enumerable.Range(1, 40).Select(i => "[\"m" + i + "\",1,1.5,2,0,0,0]"));
        var crates = string.Join(",", Enumerable.Range(1, 80).Select(i => "[\"c" + i + "\",4,4,\"ammo\"]"));
        rig.Snap(Snap(bots: rows, players: mates, crates: crates));
        Assert.Equal(GameClient.MaxBots, rig.Game.Bots.Count);
        Assert.Equal(GameClient.MaxMates, rig.World.Anchor.Find("Mates")!.Children.Count);
        Assert.Equal(GameClient.MaxCrates, rig.Game.CratePositions.Count);
        // malformed rows are skipped, the rest applied
        rig.Snap(Snap(bots: "\"x\",[],[\"7\",2],{\"a\":1},[5,2,1,0,2,0,1,100,0,0]", players: "7,[],[null]", crates: "[1],\"c\""));
        // The one valid row survives its malformed neighbours, and the many bots of the snapshot
        // before are gone: skipping bad rows does not stop the removal of what is not listed.
        Assert.Equal(new[] { 5 }, rig.Game.Bots.Keys);
        Assert.Empty(rig.World.Anchor.Find("Mates")!.Children);
    }

    [Fact]
    public void TheNearTestIncludesItsRadiusWhereTheCrateReachDoesNot()
    {
        using var rig = new WorldRig();
        // The distance is taken on the floor from the camera at x 0, z -1.2. A point exactly 1.5
        // away counts here, while the same distance is too far for a crate.
        Assert.True(rig.Game.Near(1.5f, -1.2f, 1.5f));
        Assert.False(rig.Game.Near(1.51f, -1.2f, 1.5f));
        Assert.True(rig.Game.Near(0, 3.8f, 5f));
    }

    [Fact]
    public void TheDropZoneRingKeepsItsFirstRadiusAndFollowsTheZone()
    {
        using var rig = new WorldRig();
        // The row holds x, z and the radius, then a fourth value. This first zone builds the ring
        // with a radius of 1.5.
        rig.Snap(Snap(dz: "[1,2,1.5,40]"));
        var ring = rig.World.Anchor.Find("dropzone")!;
        var line = ring.Get<LineRenderer>()!;
        Assert.Equal(48, line.Points.Length);
        Assert.True(line.Loop);
        Assert.All(line.Points, p => Assert.Equal(1.5f, new Vector2(p.X, p.Z).Length(), 4));
        rig.Snap(Snap(dz: "[-1,0.5,3,55]"));
        Assert.Same(ring, rig.World.Anchor.Find("dropzone"));
        // The second zone has a radius of 3, yet the points stay at 1.5: the node is reused and
        // only moved. The new radius is found in the zone's data alone.
        Assert.All(line.Points, p => Assert.Equal(1.5f, new Vector2(p.X, p.Z).Length(), 4));
        // The ring lies two centimetres above the floor.
        Assert.Equal(new Vector3(-1, rig.Game.FloorY + 0.02f, 0.5f), ring.LocalPosition);
        Assert.Equal(new[] { -1f, 0.5f, 3f, 55f }, rig.Game.DropZone);
        // a snapshot without a zone leaves it
        rig.Snap(Snap());
        // Here a missing key means no change, whereas an unlisted bot, mate or crate is removed.
        Assert.Equal(new[] { -1f, 0.5f, 3f, 55f }, rig.Game.DropZone);
        Assert.False(ring.Destroyed);
    }

    [Fact]
    public void SnapshotsBeforeTheAnchorAreIgnoredStateIncluded()
    {
        using var rig = new WorldRig(anchored: false);
        rig.Snap(Snap(bots: "[1,2,1,0,2,0,1,100,0,0]", st: "intermission"));
        // The rig starts out playing, so this shows that the snapshot's other state was not taken
        // over.
        Assert.Equal("playing", rig.Game.State);
        Assert.Empty(rig.Game.Bots);
        Assert.Null(rig.World.Anchor.Find("Bots"));
    }

    [Fact]
    public void LeavingClearsTheMirror()
    {
        using var rig = new WorldRig();
        // Fills everything the leave has to clear. The crate lies within reach, so the near crate
        // is set before it is checked for null.
        rig.Snap(Snap(bots: "[1,2,1,0,2,0,1,100,0,0]", players: "[\"p2\",1,1.5,2,0,0,0]", crates: "[\"c1\",0.5,-1.2,\"ammo\"]", dz: "[0,0,2,10]"));
        var view = rig.Game.Bots[1];
        rig.Game.Leave();
        var g = rig.Game;
        // Leaving destroys the view at once, without the dying phase a bot gets when it drops out
        // of a snapshot.
        Assert.False(view.Alive);
        Assert.Empty(g.Bots);
        Assert.Null(g.NearCrate);
        Assert.Null(g.DropZone);
        Assert.Null(rig.World.Anchor.Find("dropzone"));
        // The parent nodes for crates and mates stay and are only emptied, while the drop zone's
        // node goes altogether.
        Assert.Empty(rig.World.Anchor.Find("Crates")!.Children);
        Assert.Empty(rig.World.Anchor.Find("Mates")!.Children);
        Assert.Equal((0, 0, 0, 0f), (g.Wave, g.WavesTotal, g.Lives, g.TimeLeft));
    }

    [Fact]
    public void TheFloorIsTheSharedMapsWhenItHasOne()
    {
        using var rig = new WorldRig();
        Assert.Equal(rig.World.FloorLocalY, rig.Game.FloorY);
        // No snapshot follows, so the floor must be looked up in the session's info when asked
        // for. Code that keeps a copy of it would miss a map that arrives later.
        rig.Game.Info!["map"] = Json.Parse("{\"floorY\":-0.07}");
        Assert.Equal(-0.07f, rig.Game.FloorY, 5);
    }

    [Theory]
    [InlineData(0, 0, 3, true)]      // ahead on the floor, in the middle of the view
    [InlineData(0, 1.2f, -4, false)] // behind the camera
    [InlineData(6, 0, -1, false)]    // far to the right, outside the view
    public void InViewIsTheCentralPartOfTheViewInFrontOfTheCamera(float x, float y, float z, bool seen)
    {
        using var rig = new WorldRig();
        Assert.Equal(seen, rig.Game.InView(x, y, z));
    }

    [Fact]
    public void ALaserLineFollowsItsBotsMuzzleAndThePlayersHead()
    {
        using var rig = new WorldRig();
        rig.Snap(Snap(bots: "[5,2,1,0,2,0,1,100,0,0]"));
        rig.Events("{\"k\":\"laser\",\"b\":5,\"p\":\"p1\",\"ms\":1500}");
        // Kept before the shot, because the table no longer has the line afterwards.
        var line = rig.Game.lasers[5];
        // Moved after the laser began, so the check fails if the end points are set only once. The
        // far end sits 0.25 below the camera.
        rig.World.Cam!.Node.Position = new Vector3(0.5f, 1.4f, -1f);
        WorldRig.Run(0.1f);
        Assert.Equal(rig.Game.Bots[5].MuzzleLocal, line.Points[0]);
        Assert.Equal(rig.World.CamPos - new Vector3(0, 0.25f, 0), line.Points[1]);
        // a shot of that bot ends its laser
        rig.Events("{\"k\":\"shot\",\"b\":5,\"f\":[1,1.3,2],\"to\":[0,1.25,-1],\"w\":\"laser\",\"s\":0}");
        Assert.False(rig.Game.lasers.ContainsKey(5));
        Assert.False(line.Alive);
    }
}
