using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The uplink loops: where the phone is (pose), the round trip (ping), and which floor and which bots the
/// player actually sees (seen), so the server can place its bots where the view makes sense. They start once
/// at binding and run for the life of the client; each sends nothing without a session, an anchor or a link.
/// </summary>
public partial class GameClient
{
    public const float PoseEvery = 0.1f;
    public const float PingEvery = 2f;
    public const float SeenEvery = 0.5f;
    /// <summary>The live sample goes out at most this often while playing.</summary>
    public const float LiveEvery = 1f;
    /// <summary>Scan-backlog points per "ar:seen".</summary>
    public const int BacklogPerMessage = 32;

    private readonly List<Vector2> seenBuf = new();
    private readonly List<Vector2> blkBuf = new();
    /// <summary>The floor seen while scanning, one point per 0.25 m cell.</summary>
    internal readonly Dictionary<long, Vector2> scanSeen = new();
    /// <summary>The scan backlog waiting to go out, oldest first.</summary>
    private readonly Queue<Vector2> seenQueue = new();
    private float lastLive = float.NegativeInfinity;
    private readonly List<int> hidBuf = new(), visBuf = new();

    /// <summary>"ar:seen" messages sent by this client.</summary>
    public int SeenSent { get; private set; }
    /// <summary>Scan-backlog points still waiting to be sent.</summary>
    public int SeenBacklog => seenQueue.Count;
    /// <summary>Cells of floor collected during the scan and not yet queued.</summary>
    public int ScanSeenCells => scanSeen.Count;

    private bool Linked => net is { Connected: true };
    private static bool Anchored => ArWorld.I is { HasAnchor: true };
    private bool InGame => State is "playing" or "intermission";

    partial void StartUplinks()
    {
        // bound to the client's object when it has one, so they end with it
        Node? owner = Node;
        Tasks.Start(PoseLoop(), owner, "pose uplink");
        Tasks.Start(PingLoop(), owner, "ping uplink");
        Tasks.Start(SeenLoop(), owner, "seen uplink");
    }

    internal IEnumerator PoseLoop()
    {
        while (true)
        {
            if (Code.Length > 0 && Anchored && Linked)
            {
                var w = ArWorld.I!;
                net!.Emit("ar:pose", JsonValue.NewObject().Set("p", w.CamPos).Set("f", w.CamFwd));
            }
            yield return Wait.Seconds(PoseEvery);
        }
    }

    internal IEnumerator PingLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(PingEvery);
            if (Code.Length == 0 || !Linked) continue;
            var socket = net!;
            double t0 = Time.RealD;
            var payload = JsonValue.NewObject().Set("t", JsonValue.Int(0)).Set("rtt", JsonValue.Single(socket.LastRtt * 1000f));
            // Any answer measures its own ping, a lost link's error too: that is the time it took to fail.
            socket.Emit("ar:ping", payload, _ => socket.LastRtt = (float)(Time.RealD - t0));
        }
    }

    internal IEnumerator SeenLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(SeenEvery);
            SeenTick();
        }
    }

    /// <summary>One tick of the seen loop: a backlog message, else a live sample when one is due.</summary>
    internal void SeenTick()
    {
        if (Code.Length == 0)
        {
            // a backlog never outlives its session
            seenQueue.Clear();
            return;
        }
        if (!Anchored || !Linked) return;
        if (seenQueue.Count > 0)
        {
            var pts = JsonValue.NewList();
            for (int i = 0; i < BacklogPerMessage && seenQueue.Count > 0; i++) pts.Add(Pt(seenQueue.Dequeue()));
            net!.Emit("ar:seen", JsonValue.NewObject().Set("pts", pts).Set("hid", JsonValue.NewList()).Set("vis", JsonValue.NewList()));
            SeenSent++;
            return;
        }
        if (!InGame || Now - lastLive < LiveEvery) return;
        lastLive = Now;
        net!.Emit("ar:seen", LiveSample());
        SeenSent++;
        RecordBots();
    }

    /// <summary>The floor points seen now, those something blocks, and the bots hidden from and visible to the player.</summary>
    internal JsonValue LiveSample()
    {
        var w = ArWorld.I;
        if (w != null) w.SampleSeenFloor(seenBuf, blkBuf);
        else { seenBuf.Clear(); blkBuf.Clear(); }
        hidBuf.Clear();
        visBuf.Clear();
        ClassifyBots(hidBuf, visBuf);
        return JsonValue.NewObject()
            .Set("pts", Pts(seenBuf))
            .Set("blk", Pts(blkBuf))
            .Set("hid", Ids(hidBuf))
            .Set("vis", Ids(visBuf));
    }

    /// <summary>Bots shown (state not 0) and not dying, hidden or visible from the camera, in table order.</summary>
    private void ClassifyBots(List<int> hid, List<int> vis)
    {
        foreach (var (id, view) in Bots)
        {
            if (!view.Alive || view.Dead || view.State == 0) continue;
            (HiddenFromPlayer(view) ? hid : vis).Add(id);
        }
    }

    /// <summary>Whether the seen reports list this bot as hidden from the player: depth puts something in
    /// front of it, it stands under furniture, or (without a depth verdict) the room's occluders block the
    /// line from the camera to it.</summary>
    public static bool HiddenFromPlayer(BotView view)
    {
        var w = ArWorld.I;
        var depth = ArDepth.I;
        int verdict = depth != null ? depth.BotHidden(view) : -1;
        if (verdict == 1) return true;
        if (w == null) return false;
        if (w.UnderFurniture(view.Node.Position)) return true;
        var eye = w.Cam?.Node.Position ?? Vector3.Zero;
        return verdict < 0 && w.SegmentBlocked(eye, w.ToWorld(view.CenterLocal), 0.04f);
    }

    /// <summary>Hands the bot views to the scan recorder, which writes a bot record while it records.</summary>
    private void RecordBots() => ScanRecorder.I?.Bots(Bots.Values);

    /// <summary>The room-scan step, every 0.75 s while scanning: keeps the floor seen now, one point per cell.</summary>
    public void CollectScanSeen()
    {
        var w = ArWorld.I;
        if (w == null) return;
        w.SampleSeenFloor(seenBuf, null);
        foreach (var p in seenBuf) scanSeen[CellKey(p.X, p.Y)] = p;
    }

    /// <summary>Once the server has the room map: the collected floor goes out as the scan backlog.</summary>
    public void QueueScanSeen()
    {
        foreach (var p in scanSeen.Values) seenQueue.Enqueue(p);
        scanSeen.Clear();
    }

    /// <summary>The 0.25 m cell of (x, z): floor(4x) in the upper 32 bits, floor(4z) unsigned in the lower.</summary>
    public static long CellKey(float x, float z)
    {
        int cx = (int)Math.Floor(4.0 * x), cz = (int)Math.Floor(4.0 * z);
        return ((long)cx << 32) | (uint)cz;
    }

    /// <summary>A coordinate as it goes on the wire: two decimals, ties to even.</summary>
    public static double Round2(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);

    private static JsonValue Pt(Vector2 p)
    {
        var a = JsonValue.NewList();
        a.Add(Round2(p.X));
        a.Add(Round2(p.Y));
        return a;
    }

    private static JsonValue Pts(List<Vector2> pts)
    {
        var a = JsonValue.NewList();
        foreach (var p in pts) a.Add(Pt(p));
        return a;
    }

    private static JsonValue Ids(List<int> ids)
    {
        var a = JsonValue.NewList();
        foreach (var id in ids) a.Add(JsonValue.Int(id));
        return a;
    }
}
