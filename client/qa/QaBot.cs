using System.Collections;
using System.Globalization;
using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The automated play-through: drives the real screens by their buttons' names, steers the AR camera
/// through the simulated room (or lets a scan log play), fights, checks what happens on the way and
/// writes "qa_report.json" and "qa_log.txt". Lives only with -qa, and quits the application at its end.
/// </summary>
public sealed partial class QaBot : Component
{
    public static QaBot? I { get; private set; }

    private string outDir = "";
    private readonly List<JsonValue> steps = new();
    private readonly List<JsonValue> errors = new();
    private readonly StringBuilder log = new();
    private int warnCount;
    private double t0;
    private int shotNo;
    private readonly Dictionary<string, JsonValue> stats = new();
    private readonly List<float> fps = new();
    private string scenario = "-";
    private int botInside, botSamples;
    private bool drift;
    /// <summary>The drift scenario's watch on trapped bots while its fight runs.</summary>
    private TrapWatch? traps;
    private readonly Dictionary<string, int[]> weaponStats = new();
    private bool scenarioFailed;
    private string lastFailure = "";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    internal static string F(string fmt, params object?[] a) => string.Format(Inv, fmt, a);

    public string OutDir => outDir;
    public IReadOnlyList<JsonValue> Steps => steps;
    public IReadOnlyList<JsonValue> Errors => errors;

    /// <summary>Called by the root once its components exist: the driver, when the automated mode is on.</summary>
    public static void Install()
    {
        if (!Qa.Active || I != null) return;
        new Node("QaBot").Add<QaBot>();
    }

    public override void Awake()
    {
        I = this;
        var arg = Qa.Arg("-qaout");
        outDir = string.IsNullOrEmpty(arg) ? Path.Combine(Storage.DataDir, "qa") : Path.GetFullPath(arg);
        try
        {
            Storage.CreateFolder(outDir);
            foreach (var f in Storage.Files(outDir, "*.png")) Storage.Delete(f);
        }
        catch (Exception e) { Log.Warn("[QA] folder keluaran: " + e.Message); }
        t0 = Time.RealD;
        Log.Subscribe(OnLog);
    }

    public override void OnDestroy()
    {
        Log.Unsubscribe(OnLog);
        if (I == this) I = null;
    }

    public override void Start() => StartTask(Main(), "qa");

    public override void Update()
    {
        float dt = Time.UnscaledDt;
        if (dt > 0) fps.Add(1f / dt);
    }

    private float Now => (float)(Time.RealD - t0);

    private void OnLog(LogLevel level, string msg)
    {
        log.Append(F("[{0,7:0.0}] {1}: {2}\n", Now, level, msg));
        if (level is LogLevel.Error or LogLevel.Exception)
        {
            // start-up notices of an AR framework without XR settings are not faults of the game
            if (msg.Contains("XR settings", StringComparison.OrdinalIgnoreCase) || msg.Contains("XRGeneralSettings", StringComparison.Ordinal)) return;
            var (first, stack) = SplitStack(msg);
            errors.Add(J.Make("t", Round1(Now), "scenario", scenario, "type", level.ToString(), "msg", first,
                "stack", stack.Length > 1500 ? stack[..1500] : stack));
        }
        else if (level == LogLevel.Warning) warnCount++;
    }

    private static (string, string) SplitStack(string msg)
    {
        int nl = msg.IndexOf('\n');
        return nl < 0 ? (msg, "") : (msg[..nl], msg[(nl + 1)..]);
    }

    private static double Round1(double v) => Math.Round(v * 10) / 10;

    // ---- main task ----

    private IEnumerator Main()
    {
        yield return null;
        yield return Run("boot", Boot(), 420);
        foreach (var name in Qa.Scenarios)
        {
            scenario = name;
            IEnumerator? body = name switch
            {
                "solo" => Solo(),
                "coop" => Coop(),
                "mission" => Mission(),
                "errors" => ErrorsScenario(),
                "weapons" => Weapons(),
                "glossy" => Glossy(),
                "drift" => Drift(),
                "replay" => ReplayScenario(),
                "duo-host" => DuoHostScenario(),
                "duo-guest" => DuoGuestScenario(),
                "soak" => Soak(),
                _ => null,
            };
            if (body == null)
            {
                Step(name, false, "skenario tidak dikenal");
                continue;
            }
            float limit = name == "soak" ? SoakLimit : name == "weapons" ? 900 : name == "replay" ? 1200 : name.StartsWith("duo-", StringComparison.Ordinal) ? 600 : 420;
            yield return Run(name, body, limit);
            if (name == "glossy") ArWorld.I?.SimVariant("");
            yield return BackHome();
        }
        Write(true);
        yield return Wait.RealSeconds(0.5f);
        Engine.Quit();
    }

    /// <summary>
    /// Steps <paramref name="body"/> and every task it yields in place, so that a time limit, a failed
    /// wait or an error ends the whole scenario wherever it is.
    /// </summary>
    private IEnumerator Run(string name, IEnumerator body, float limit)
    {
        double start = Time.RealD;
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        Wait? waiting = null;
        bool ok = true;
        scenarioFailed = false;
        while (stack.Count > 0)
        {
            if (Time.RealD - start > limit)
            {
                Step(name + ":timeout", false, F("melewati {0:0} detik", limit));
                Shot(name + "-timeout");
                break;
            }
            if (waiting != null)
            {
                if (!waiting.Done) { yield return null; continue; }
                waiting = null;
            }
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (QaFail f)
            {
                Step(f.Step, false, f.Message);
                Shot(name + "-gagal");
                ok = false;
                break;
            }
            catch (Exception e)
            {
                Step(name + ":exception", false, e.ToString());
                Shot(name + "-exception");
                ok = false;
                break;
            }
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested: stack.Push(nested); break;
                case Wait w: waiting = w; break;
                default: yield return null; break;
            }
        }
        // what was cut short still runs its finally blocks (camera control, room variant)
        while (stack.Count > 0)
        {
            try { (stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Warn("[QA] " + name + ": " + e.Message); }
        }
        if (!ok) scenarioFailed = true;
        Step(name, ok && !scenarioFailed, F("{0:0}s", Time.RealD - start), KindMarker);
        Write(false);
    }

    /// <summary>What a step of the report is: a condition checked, a press of the play-through's own, or a
    /// mark of where the run is (a scenario's end, a first sighting) that checks nothing by itself.</summary>
    public const string KindCheck = "check", KindAction = "action", KindMarker = "marker";

    /// <summary>Appends a step to the report and logs it.</summary>
    public void Step(string name, bool ok, string note, string kind = KindCheck)
    {
        steps.Add(J.Make("t", Round1(Now), "scenario", scenario, "step", name, "ok", ok, "note", note, "kind", kind));
        if (!ok) lastFailure = name + ": " + (note.Length > 200 ? note[..200] : note);
        Log.Info("[QA] " + (ok ? "OK " : "GAGAL") + " " + scenario + "/" + name + " " + note);
    }

    /// <summary>A checked condition's step.</summary>
    public void Check(string name, Verdict v) => Step(name, v.Ok, v.Note);

    /// <summary>A mark in the report that checks nothing: always ok.</summary>
    public void Marker(string name, string note) => Step(name, true, note, KindMarker);

    /// <summary>A screenshot into the output folder, then the layout check of what it shows.</summary>
    public void Shot(string name)
    {
        Engine.Capture(Path.Combine(outDir, F("{0:000}-{1}.png", steps.Count, name)));
        var problems = LayoutCheck.Run();
        if (problems != null) Step(LayoutCheck.StepName(name), false, problems);
    }

    private void Stat(string key, JsonValue v) => stats[key] = v;

    /// <summary>The report and the log, written again after every scenario so a crash leaves the last one.</summary>
    public void Write(bool final)
    {
        int passed = steps.Count(s => J.B(s, "ok")), failed = steps.Count - passed;
        var sorted = fps.ToArray();
        Array.Sort(sorted);
        double avg = sorted.Length > 0 ? sorted.Average() : 0;
        double p5 = sorted.Length > 0 ? sorted[(int)Math.Floor(sorted.Length * 0.05)] : 0;
        var st = JsonValue.NewObject();
        foreach (var kv in stats) st[kv.Key] = kv.Value;
        var ws = JsonValue.NewObject();
        foreach (var kv in weaponStats) ws[kv.Key] = J.Make("shots", kv.Value[0], "scoreHits", kv.Value[1]);
        var report = JsonValue.NewObject()
            .Set("final", final)
            .Set("seconds", Math.Round(Time.RealD - t0, MidpointRounding.ToEven))
            .Set("passed", passed)
            .Set("failed", failed)
            .Set("errorCount", errors.Count)
            .Set("warningCount", warnCount)
            .Set("fps", J.Make("avg", Round1(avg), "p5", Round1(p5)))
            .Set("shots", shotNo)
            .Set("stats", st)
            .Set("weapons", ws)
            .Set("steps", JsonValue.ListOf(steps.ConvertAll(x => (JsonValue?)x)))
            .Set("errors", JsonValue.ListOf(errors.ConvertAll(x => (JsonValue?)x)));
        try
        {
            Storage.WriteAllTextAtomic(Path.Combine(outDir, "qa_report.json"), Json.Serialize(report));
            Storage.WriteAllTextAtomic(Path.Combine(outDir, "qa_log.txt"), log.ToString());
        }
        catch (Exception e) { Log.Warn("[QA] laporan tidak tertulis: " + e.Message); }
    }
}

/// <summary>A failed wait or click of the play-through: ends the running scenario with its step.</summary>
public sealed class QaFail(string step, string message) : Exception(message)
{
    public string Step { get; } = step;
}
