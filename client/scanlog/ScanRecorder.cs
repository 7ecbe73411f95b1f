using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Records scan logs: the camera path, planes as they change, feature points, coarse depth, session
/// events and bot visibility samples, as one JSON document kept in text builders until
/// <see cref="Stop"/> hands it to the saver. Only while the player's scan-log setting is on; no camera
/// images are ever recorded. One instance, <see cref="I"/>.
/// </summary>
public sealed partial class ScanRecorder : Component
{
    public static ScanRecorder? I { get; private set; }

    public const float MaxSeconds = 900f;
    public const int MinFrames = 8;
    public const int MaxErrors = 31;
    public const int DepthW = 40, DepthH = 30;
    public const float DepthEvery = 0.5f;

    /// <summary>Recording in progress.</summary>
    public bool Active { get; private set; }
    /// <summary>"recording", "too-short", "saved", "uploaded", or "error: " and a message.</summary>
    public string LastResult { get; private set; } = "";
    /// <summary>Frame records written in this recording.</summary>
    public int Frames { get; private set; }
    /// <summary>Path of the last saved file.</summary>
    public string LastFile { get; private set; } = "";

    private readonly StringBuilder fr = new(), ev = new(), bots = new();
    private readonly Dictionary<string, string> planeSig = new();
    private readonly HashSet<string> seenIds = new();
    private float t0;
    private string kind = "";
    private int evN, botN, errN;
    private float lastDepthT = -9f;
    private readonly int[] dbuf = new int[DepthW * DepthH];

    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The stored preference "scanlog" is 1.</summary>
    public static new bool Enabled
    {
        get => Prefs.GetInt("scanlog", 1) == 1;
        set => Prefs.SetInt("scanlog", value ? 1 : 0);
    }

    /// <summary>The folder "scanlogs" under the data folder.</summary>
    public static string Dir => Path.Combine(Storage.DataDir, "scanlogs");

    /// <summary>Seconds since recording began.</summary>
    public float T => Time.T - t0;

    public int EventCount => evN;
    public int BotCount => botN;

    public override void Awake()
    {
        I = this;
        Log.Subscribe(OnLog);
    }

    public override void OnDestroy()
    {
        Log.Unsubscribe(OnLog);
        if (I == this) I = null;
    }

    /// <summary>Starts a recording of the given kind ("host", "solo", "guest", "late", "resume").</summary>
    public void Begin(string kind)
    {
        var world = ArWorld.I;
        if (world != null && world.Source == ArWorld.Src.Replay)
        {
            // replays are never recorded: the replay's clock starts over instead
            world.Replay?.Begin();
            return;
        }
        if (Active) Stop("restart");
        if (!Enabled) return;
        fr.Clear(); ev.Clear(); bots.Clear();
        planeSig.Clear(); seenIds.Clear();
        evN = botN = 0;
        Frames = 0;
        lastDepthT = -9f;
        t0 = Time.T;
        this.kind = kind ?? "";
        LastResult = "recording";
        Active = true;
        errN = 0;
        if (world != null && world.HasAnchor)
        {
            var a = world.Anchor;
            Event("anchor", "pos", a.Position, "fwd", a.Forward, "marker", world.MarkerAnchored,
                "onFloor", world.FloorFromAnchor, "floor", world.FloorWorldY, "late", true);
        }
        Event("begin", "kind", this.kind, "floor", world?.FloorWorldY ?? float.NaN, "adj", world?.FloorAdjust ?? 0f,
            "connected", App.I?.Ar?.Connected ?? false);
    }

    /// <summary>Ends the recording; one of 8 frames or more goes to the saver.</summary>
    public void Stop(string reason)
    {
        if (!Active) return;
        Event("end", "reason", reason ?? "");
        Active = false;
        if (Frames < MinFrames)
        {
            LastResult = "too-short";
            fr.Clear(); ev.Clear(); bots.Clear();
            return;
        }
        var text = Document(reason ?? "");
        fr.Clear(); ev.Clear(); bots.Clear();
        StartTask(SaveAndUpload(text), "scanlog save");
    }

    /// <summary>Appends an event record; <paramref name="members"/> alternates member names and values.</summary>
    public void Event(string kind, params object?[] members)
    {
        if (!Active) return;
        var sb = ev;
        if (evN > 0) sb.Append(",\n");
        sb.Append("{\"t\":");
        N(sb, T, "0.00");
        sb.Append(",\"k\":");
        Str(sb, kind);
        if (members != null)
        {
            for (int i = 0; i + 1 < members.Length; i += 2)
            {
                sb.Append(',');
                Str(sb, members[i]?.ToString() ?? "");
                sb.Append(':');
                Value(sb, members[i + 1]);
            }
        }
        sb.Append('}');
        evN++;
    }

    /// <summary>Appends one bot record: per live bot its world and anchor-local position, whether the
    /// room's shapes block it and what the depth says.</summary>
    public void Bots(IEnumerable<BotView> views)
    {
        if (!Active || views == null) return;
        var world = ArWorld.I;
        var sb = bots;
        if (botN > 0) sb.Append(",\n");
        sb.Append("{\"t\":");
        N(sb, T, "0.00");
        sb.Append(",\"b\":[");
        int n = 0;
        foreach (var v in views)
        {
            if (v == null || !v.Alive || v.Dead) continue;
            var p = v.Node.Position;
            var local = world != null ? world.ToLocal(p) : p;
            int blocked = 0;
            var centre = world != null ? world.ToWorld(v.CenterLocal) : p;
            if (world?.Cam != null && world.SegmentBlocked(world.Cam.Node.Position, centre, 0.04f)) blocked = 1;
            int hidden = ArDepth.I?.BotHidden(v) ?? -1;
            if (n++ > 0) sb.Append(',');
            sb.Append('[').Append(v.Id.ToString(Inv)).Append(',');
            Cm(sb, p.X); sb.Append(','); Cm(sb, p.Y); sb.Append(','); Cm(sb, p.Z); sb.Append(',');
            Cm(sb, local.X); sb.Append(','); Cm(sb, local.Z); sb.Append(',');
            sb.Append(blocked.ToString(Inv)).Append(',').Append(hidden.ToString(Inv)).Append(']');
        }
        sb.Append("]}");
        botN++;
    }

    // ---------------------------------------------------------------- error hook

    private void OnLog(LogLevel level, string message)
    {
        if (!Active || level is not (LogLevel.Error or LogLevel.Exception)) return;
        if (errN >= MaxErrors) return;
        errN++;
        message ??= "";
        int nl = message.IndexOf('\n');
        string msg = nl < 0 ? message : message[..nl];
        string stack = nl < 0 ? "" : message[(nl + 1)..];
        Event("err", "msg", Cut(msg, 300), "stack", Cut(stack, 700));
    }

    private static string Cut(string s, int n) => s.Length <= n ? s : s[..n];

    /// <summary>The whole document: meta, frames, events, bots, with its fixed line breaks.</summary>
    internal string Document(string reason)
    {
        var world = ArWorld.I;
        var sb = new StringBuilder(fr.Length + ev.Length + bots.Length + 1024);
        sb.Append("{\"meta\":{\"v\":1,\"app\":");
        Str(sb, Device.AppVersion);
        sb.Append(",\"device\":"); Str(sb, Device.Model);
        sb.Append(",\"os\":"); Str(sb, Device.OperatingSystem);
        sb.Append(",\"src\":"); Str(sb, world == null ? "Sim" : world.Source == ArWorld.Src.Live ? "Live" : "Sim");
        sb.Append(",\"sim\":"); Str(sb, world?.SimVariantName ?? "");
        sb.Append(",\"kind\":"); Str(sb, kind);
        sb.Append(",\"reason\":"); Str(sb, reason);
        sb.Append(",\"screen\":[").Append(Screen.Width.ToString(Inv)).Append(',').Append(Screen.Height.ToString(Inv)).Append(']');
        sb.Append(",\"lidar\":").Append(world?.Meshes is { Running: true } ? "true" : "false");
        sb.Append(",\"created\":"); Str(sb, DateTime.UtcNow.ToString("o", Inv));
        sb.Append(",\"seconds\":"); N(sb, T, "0.0");
        sb.Append(",\"key\":"); Str(sb, App.I?.Key ?? Prefs.GetString("key", ""));
        sb.Append("},\n\"frames\":[\n").Append(fr);
        sb.Append("],\n\"events\":[\n").Append(ev);
        sb.Append("],\n\"bots\":[\n").Append(bots);
        sb.Append("]}\n");
        return sb.ToString();
    }
}
