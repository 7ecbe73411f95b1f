using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// A scan log read back and played as if it were the live AR session: the camera path, the points,
/// the planes as they appeared and changed, the recorded anchor and the depth samples, against the
/// game clock. Reading never fails: a damaged file gives the records read so far.
/// </summary>
public sealed class ArReplay
{
    /// <summary>A plane's classification flags: the unsigned 32-bit number the recorder writes (a signed
    /// writer's negative number stands for the same bits). Anything else, or out of range, is no flags:
    /// a clamp would make up flags, the ceiling's among them.</summary>
    internal static uint Flags(JsonValue? v)
    {
        if (v is not { IsNumber: true }) return 0;
        double d = v.AsNumber;
        if (d != Math.Floor(d)) return 0;
        if (d >= 0 && d <= uint.MaxValue) return (uint)d;
        if (d < 0 && d >= int.MinValue) return unchecked((uint)(int)d);
        return 0;
    }

    /// <summary>One frame record.</summary>
    public sealed class Frame
    {
        public float t;
        public float recFloor = float.NaN;
        public float recAdj;
        public Vector3 camPos;
        public Quaternion camRot = Quaternion.Identity;
        public Vector3[] pts = Array.Empty<Vector3>();
        public Vector3[] est = Array.Empty<Vector3>();
        public ArWorld.Pl[] pl = Array.Empty<ArWorld.Pl>();
        public string[] rm = Array.Empty<string>();
        public bool hasAnchor;
        public Vector3 anPos;
        public Quaternion anRot = Quaternion.Identity;
        public float[]? depth;
        public int dw, dh;
        public Matrix4x4 dView, dProj, dDisp;
        public float dDispW, dQ;
    }

    /// <summary>One event record.</summary>
    public sealed class Ev
    {
        public float t;
        public float v;
        public string k = "";
        public Vector3 pos, fwd;
        public bool marker, onFloor;
        /// <summary>An anchor event written when recording began: the anchor already held then.</summary>
        public bool late;
    }

    /// <summary>Caps on what one file may make the reader hold (a phone writes far less).</summary>
    public const long MaxFileBytes = 64L << 20;
    public const long MaxTextBytes = 160L << 20;

    public readonly List<Frame> Frames = new();
    public readonly List<Ev> Events = new();
    public readonly Dictionary<string, ArWorld.Pl> Planes = new();
    public JsonValue? Meta;
    public string Path0 = "";
    public int BotRows;
    private int next, nextEv;
    private float start = -1;
    public readonly List<Vector4> TraceRows = new();
    public readonly List<Vector3> MainRows = new();

    public bool Started => start >= 0;
    public bool Done => Started && next >= Frames.Count;
    public float Now => Started ? Time.T - start : 0f;
    public float Duration => Frames.Count == 0 ? 0f : Frames[^1].t;
    public bool HasAnchorEvent => EventTime("anchor") >= 0;

    /// <summary>The log has an anchor placed while it was recorded (not only the one held when it began).</summary>
    public bool HasOwnAnchorEvent => Events.Exists(e => e.k == "anchor" && !e.late);

    /// <summary>
    /// Whether an anchor event places the anchor in playback. A late one is the anchor held when recording
    /// began, and holds only until the log's own placement: a log that has one began with a scan that
    /// forgot the held base before placing its own, so there the late anchor is not played at all.
    /// </summary>
    public bool Places(Ev e) => e.k == "anchor" && (!e.late || !HasOwnAnchorEvent);
    internal int Next => next;

    /// <summary>Reads a scan log (plain or gzip); a reading error is logged and the records read so far kept.</summary>
    public static ArReplay Load(string path)
    {
        var r = new ArReplay { Path0 = path ?? "" };
        try
        {
            long length = Storage.Length(path ?? "");
            if (length > MaxFileBytes) throw new InvalidDataException("berkas terlalu besar (" + length + " byte)");
            var bytes = Storage.ReadAllBytes(path ?? "");
            if (bytes.Length >= 3 && bytes[0] == 0x1F && bytes[1] == 0x8B) bytes = Gunzip(bytes);
            var text = new UTF8Encoding(false, false).GetString(bytes);
            r.Read(Json.Parse(text));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Vantor] putar ulang {0}: {1} tick, {2} kejadian, perangkat {3}",
                r.Path0, r.Frames.Count, r.Events.Count, J.S(r.Meta, "device")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                      or ArgumentException or NotSupportedException or OutOfMemoryException or InvalidOperationException)
        {
            Log.Error("Rekaman pindai tidak bisa dibaca: " + e.Message);
        }
        return r;
    }

    private static byte[] Gunzip(byte[] gz)
    {
        using var input = new MemoryStream(gz);
        using var z = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(gz.Length * 4);
        var buf = new byte[81920];
        int n;
        while ((n = z.Read(buf, 0, buf.Length)) > 0)
        {
            output.Write(buf, 0, n);
            // a small file that inflates without end is no scan log
            if (output.Length > MaxTextBytes) throw new InvalidDataException("isi terlalu besar setelah dibuka");
        }
        return output.ToArray();
    }

    private void Read(JsonValue? doc)
    {
        Meta = J.G(doc, "meta");
        foreach (var f in J.A(J.G(doc, "frames")))
            if (f is { IsObject: true }) Frames.Add(ReadFrame(f));
        foreach (var e in J.A(J.G(doc, "events")))
        {
            if (e is not { IsObject: true }) continue;
            Events.Add(new Ev
            {
                t = J.F(e, "t", 0), k = J.S(e, "k", ""), v = J.F(e, "v", 0),
                pos = Vec(J.G(e, "pos")), fwd = Vec(J.G(e, "fwd")),
                marker = J.B(e, "marker"), onFloor = J.B(e, "onFloor"), late = J.B(e, "late"),
            });
        }
        BotRows = J.A(J.G(doc, "bots")).Count;
    }

    private static Frame ReadFrame(JsonValue f)
    {
        var fr = new Frame
        {
            t = J.F(f, "t", 0),
            recFloor = J.F(f, "f", float.NaN),
            recAdj = J.F(f, "fa", 0),
            hasAnchor = J.G(f, "an") != null,
        };
        (fr.camPos, fr.camRot) = PoseOf(J.G(f, "c"));
        fr.pts = PointsOf(J.G(f, "p"));
        fr.est = PointsOf(J.G(f, "e"));
        var dp = J.G(f, "dp");
        if (dp != null)
        {
            int dw = J.I(dp, "w", 0), dh = J.I(dp, "h", 0);
            var d = J.A(J.G(dp, "d"));
            if (dw >= 1 && dh >= 0 && (long)dw * dh == d.Count)
            {
                var m = new float[d.Count];
                for (int i = 0; i < m.Length; i++) m[i] = J.Fi(d, i, 0) * 0.01f;
                fr.depth = m;
                fr.dw = dw; fr.dh = dh;
                fr.dView = MatrixOf(J.G(dp, "v"));
                fr.dProj = MatrixOf(J.G(dp, "p"));
                fr.dDisp = MatrixOf(J.G(dp, "x"));
                fr.dDispW = J.F(dp, "dw", 1);
                fr.dQ = J.F(dp, "q", 1);
            }
        }
        if (fr.hasAnchor) (fr.anPos, fr.anRot) = PoseOf(J.G(f, "an"));
        var pl = J.A(J.G(f, "pl"));
        if (pl.Count > 0)
        {
            var list = new List<ArWorld.Pl>(pl.Count);
            foreach (var p in pl)
            {
                if (p is not { IsObject: true }) continue;
                var pos = PointsOf(J.G(p, "pos"));
                var r = J.A(J.G(p, "r"));
                var sz = J.A(J.G(p, "sz"));
                list.Add(new ArWorld.Pl(J.S(p, "id", ""), J.I(p, "al", 0), Flags(J.G(p, "cl")),
                    pos.Length > 0 ? pos[0] : Vector3.Zero,
                    new Vector3(J.Fi(r, 0, 1), J.Fi(r, 1, 0), J.Fi(r, 2, 0)),
                    new Vector2(J.Fi(sz, 0, 0), J.Fi(sz, 1, 0)),
                    PointsOf(J.G(p, "b"))));
            }
            fr.pl = list.ToArray();
        }
        var rm = J.A(J.G(f, "rm"));
        if (rm.Count > 0)
        {
            var ids = new string[rm.Count];
            for (int i = 0; i < ids.Length; i++) ids[i] = J.Si(rm, i);
            fr.rm = ids;
        }
        return fr;
    }

    /// <summary>[px, py, pz, qx, qy, qz, qw]; the rotation's w defaults to 1.</summary>
    private static (Vector3, Quaternion) PoseOf(JsonValue? v)
    {
        var l = J.A(v);
        var p = new Vector3(J.Fi(l, 0), J.Fi(l, 1), J.Fi(l, 2));
        var q = new Quaternion(J.Fi(l, 3), J.Fi(l, 4), J.Fi(l, 5), J.Fi(l, 6, 1));
        return (p, q);
    }

    private static Vector3 Vec(JsonValue? v)
    {
        var l = J.A(v);
        return new Vector3(J.Fi(l, 0), J.Fi(l, 1), J.Fi(l, 2));
    }

    /// <summary>A flat list of centimetres read three at a time; an incomplete last group is ignored.</summary>
    internal static Vector3[] PointsOf(JsonValue? v)
    {
        var l = J.A(v);
        int n = l.Count / 3;
        if (n == 0) return Array.Empty<Vector3>();
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
            pts[i] = new Vector3(J.Fi(l, 3 * i), J.Fi(l, 3 * i + 1), J.Fi(l, 3 * i + 2)) / 100f;
        return pts;
    }

    /// <summary>Up to 16 numbers, row by row; missing elements 0.</summary>
    internal static Matrix4x4 MatrixOf(JsonValue? v)
    {
        var l = J.A(v);
        var m = new Matrix4x4();
        for (int i = 0; i < 16 && i < l.Count; i++) m[i / 4, i % 4] = J.Fi(l, i, 0);
        return m;
    }

    // ---------------------------------------------------------------- playback

    /// <summary>Starts playback now, from the beginning.</summary>
    public void Begin()
    {
        start = Time.T;
        next = nextEv = 0;
        Planes.Clear();
        TraceRows.Clear();
        MainRows.Clear();
    }

    /// <summary>The frames due at game time <paramref name="now"/>, in order, the plane table kept in step.</summary>
    public IEnumerable<Frame> Due(float now)
    {
        while (Started && next < Frames.Count && Frames[next].t <= now - start)
        {
            var f = Frames[next++];
            foreach (var id in f.rm) Planes.Remove(id);
            foreach (var p in f.pl) Planes[p.Id] = p;
            yield return f;
        }
    }

    /// <summary>The events not yet played with a time up to <paramref name="t"/> + 1 ms.</summary>
    public List<Ev> EventsUntil(float t)
    {
        var list = new List<Ev>();
        while (nextEv < Events.Count && Events[nextEv].t <= t + 0.001f) list.Add(Events[nextEv++]);
        return list;
    }

    /// <summary>The time of the first event of that kind; −1 when there is none.</summary>
    public float EventTime(string kind)
    {
        foreach (var e in Events) if (e.k == kind) return e.t;
        return -1f;
    }

    /// <summary>One row per played frame: recorded and current floor, adjustment, main-plane floor, camera height.</summary>
    public void Trace(Frame f, float floorNow, float mainFloor)
    {
        TraceRows.Add(new Vector4(f.t, f.recFloor, floorNow, f.recAdj));
        MainRows.Add(new Vector3(floorNow, mainFloor, f.camPos.Y));
    }

    /// <summary>How the floor found in this playback compares with the floor recorded on the phone.</summary>
    public JsonValue Summary()
    {
        int vert = 0, hor = 0;
        foreach (var p in Planes.Values)
            if (p.Align == ArWorld.PlaneAlign.Vertical) vert++; else hor++;
        float rec = float.NaN, now = float.NaN, adj = 0, maxDiff = 0;
        int traced = 0;
        foreach (var r in TraceRows)
        {
            if (float.IsNaN(r.Y) || float.IsNaN(r.Z)) continue;
            traced++;
            rec = r.Y; now = r.Z; adj = r.W;
            maxDiff = MathF.Max(maxDiff, MathF.Abs(r.Y - r.W - r.Z));
        }
        int both = 0, close = 0;
        var heights = new List<float>();
        foreach (var m in MainRows)
        {
            if (!float.IsNaN(m.X)) heights.Add(m.Z - m.X);
            if (float.IsNaN(m.X) || float.IsNaN(m.Y)) continue;
            both++;
            if (MathF.Abs(m.X - m.Y) <= 0.05f) close++;
        }
        double onMain = both == 0 ? -1 : Math.Round(100.0 * close / both, MidpointRounding.ToEven);
        heights.Sort();
        double median = heights.Count == 0 ? double.NaN : heights[heights.Count / 2];
        return JsonValue.NewObject()
            .Set("device", J.S(Meta, "device"))
            .Set("app", J.S(Meta, "app"))
            .Set("seconds", (double)Duration)
            .Set("ticks", (double)Frames.Count)
            .Set("events", (double)Events.Count)
            .Set("planesVertical", (double)vert)
            .Set("planesHorizontal", (double)hor)
            .Set("floorRecorded", (double)rec)
            .Set("floorNow", (double)now)
            .Set("userAdjust", (double)adj)
            .Set("maxDiffAuto", (double)maxDiff)
            .Set("traced", (double)traced)
            .Set("floorOnMainPlane", onMain)
            .Set("phoneHeightMedian", median);
    }
}
