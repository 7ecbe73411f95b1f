/*
 * Measures what a heavy scene costs by timing the bare room and the loaded room in turn within one
 * window. Run builds the load once under a single node and switches that node off and on, so each
 * round times both states in the same process. Warm lets a fresh state settle unrecorded, Measure
 * then times frames, and Split reduces their logic and drawing parts to medians. Measure fills the
 * static StepMs and DrawMs lists and Split empties them, so a Split has to follow each Measure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

using Vantor.Platform;

namespace Vantor.Bench;

/// <summary>
/// Frame times of the engine's heavy scene in a real window: the simulated room at 1280 × 720 alone,
/// then with 24 walking characters (character shader), 200 live particles and 20 wide glowing lines,
/// uncapped, alternating the two scenes so that both see the same machine. Prints the medians, the
/// 95th percentiles and the ratio.
/// Usage: Vantor.Bench scene [-seconds S] [-rounds N] [-nobatch] [-only chars|sparks|lines]
/// </summary>
public static class SceneRun
{
    /// <summary>
    /// Returns 0 after the report and 2 when a character model fails to load. The medians are
    /// picked by index, so at least one round and a duration above zero are needed.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = double.Parse(Opt(args, "-seconds", "3"), CultureInfo.InvariantCulture);
        int rounds = int.Parse(Opt(args, "-rounds", "3"), CultureInfo.InvariantCulture);
        var data = Path.Combine(Path.GetTempPath(), "vantor-scene-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("VANTOR_DATA", data);
        Log.ToStdout = false;
        try
        {
            // Both frame limiters are set to zero, Raylib's once the window has been opened; a cap
            // would put idle waiting into the measured times.
            Engine.TargetFps = 0;
            Engine.OpenWindow(1280, 720);
            Raylib_cs.Raylib.SetTargetFPS(0);
            var world = new Node("ArWorld").Add<ArWorld>();
            Engine.Frame(1f / 60f);
            world.Cam!.Node.Position = new Vector3(0, 1.5f, -2.6f);
            world.Cam.Node.LocalRotation = Rot.Euler(14, 0, 0);
            // -only chars|sparks|lines keeps one kind of load, to see what each costs
            var only = Opt(args, "-only", "");
            var load = Build(only);
            if (load == null) { Console.Error.WriteLine("no character models: run tools/setup-assets.sh"); return 2; }
            var empty = new List<double>(); var full = new List<double>();
            int particles = 0, drawsEmpty = 0, drawsFull = 0;
            Renderer.Batching = Array.IndexOf(args, "-nobatch") < 0;
            var splitE = new List<(double, double)>(); var splitF = new List<(double, double)>();
            for (int r = 0; r < rounds; r++)
            {
                load.SetActive(false);
                Warm(0.5);
                empty.AddRange(Measure(seconds));
                splitE.Add(Split());
                // Read straight after the last measured frame and overwritten each round, so the
                // report shows the final round's draw calls.
                drawsEmpty = Renderer.DrawCalls;
                load.SetActive(true);
                Warm(0.5);
                // Warm runs on wall time while each frame advances the scene by 1/60 s, so a
                // stream holds its full second of sparks only after 60 frames, which half a second
                // contains at 120 fps or more.
                particles = Live(load);
                full.AddRange(Measure(seconds));
                splitF.Add(Split());
                drawsFull = Renderer.DrawCalls;
            }
            empty.Sort(); full.Sort();
            // The upper middle sample serves as the median: index 3 of 6 frames. The 95th
            // percentile index is truncated, 950 of 1000, and so stays inside any non-empty list.
            double me = empty[empty.Count / 2], mf = full[full.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"scene",-34} {"frames",7} {"median ms",10} {"p95 ms",8}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"room 1280x720",-34} {empty.Count,7} {me,10:F2} {empty[(int)(empty.Count * 0.95)],8:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(only == "" ? "room + 24 chars, " + particles + " particles, 20 lines" : "room + " + only),-34} {full.Count,7} {mf,10:F2} {full[(int)(full.Count * 0.95)],8:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio of medians: {mf / me:F2}; draw calls {drawsEmpty} and {drawsFull} (merging {(Renderer.Batching ? "on" : "off")})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"logic / drawing medians per round: room {string.Join(" ", splitE.Select(x => $"{x.Item1:F2}/{x.Item2:F2}"))}; loaded {string.Join(" ", splitF.Select(x => $"{x.Item1:F2}/{x.Item2:F2}"))} ms"));
            Engine.CloseWindow();
            return 0;
        }
        finally
        {
            // An IOException, such as from a file still held open, is swallowed so that the
            // cleanup does not replace the run's result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The letter completes a model's path and the colour becomes its rim colour. Indexed modulo 8,
    /// so 24 characters use each entry three times.
    /// </summary>
    private static readonly (string letter, Vector4 colour)[] kinds =
    {
        ("j", new(0.25f, 0.85f, 1, 1)), ("o", new(1, 0.55f, 0.15f, 1)), ("g", new(0.35f, 0.55f, 1, 1)), ("r", new(0.75f, 0.4f, 1, 1)),
        ("m", new(0.45f, 1, 0.35f, 1)), ("i", new(0.9f, 1, 0.95f, 1)), ("d", new(1, 0.85f, 0.25f, 1)), ("q", new(0.6f, 0.7f, 0.9f, 1)),
    };

    /// <summary>The load: characters in three rows, four particle streams of 50 live sparks, twenty jittering beams.</summary>
    private static Node? Build(string only)
    {
        var root = new Node("load");
        // The fixed seed gives the characters the same starting phases in every run, which keeps
        // runs comparable.
        var rng = new Random(3);
        // An empty filter builds all three kinds of load. A word that matches none leaves the
        // three loops at zero passes and the returned node without children.
        for (int i = 0; i < (only is "" or "chars" ? 24 : 0); i++)
        {
            var (letter, colour) = kinds[i % kinds.Length];
            var model = Models.Load("Enemies/character-" + letter);
            // One missing model gives up the whole load, since fewer characters would make the
            // figures incomparable; Run turns the null into exit code 2.
            if (model == null) return null;
            var inst = model.Instantiate(root);
            // Eight to a row: i = 10 is column 2 of row 1, so x = -2.3 + 1.2 = -1.1 and z = -0.3 +
            // 0.9 = 0.6.
            inst.LocalPosition = new Vector3(-2.3f + 0.6f * (i % 8), 0, -0.3f + 0.9f * (i / 8));
            inst.LocalRotation = Rot.Euler(0, 150 + 10 * i, 0);
            var rs = new List<MeshRenderer>();
            inst.GetAllInChildren(rs);
            foreach (var r in rs)
            {
                var m = new Material("Vantor/Character");
                // The texture is taken from the model's own material, so this has to come before
                // r.Material is replaced below.
                m.SetTexture("_MainTex", r.Material!.GetTexture("baseColorTexture"));
                m.SetColor("_Rim", colour);
                m.SetFloat("_Hit", 0); m.SetFloat("_Cloak", 0); m.SetFloat("_Dissolve", 0); m.SetFloat("_Stun", 0);
                r.Material = m;
            }
            var a = inst.Add<Animation>();
            foreach (var c in model.Clips) a.AddClip(c, c.Name);
            // Every third character sprints, 8 of the 24. The clips must have been added by now,
            // as they are played by name, and the random phase keeps the characters from stepping
            // in unison.
            a.Play(i % 3 == 0 ? "sprint" : "walk");
            a[i % 3 == 0 ? "sprint" : "walk"]!.NormalizedTime = (float)rng.NextDouble();
        }
        var glow = new Material("Vantor/Glow");
        for (int s = 0; s < (only is "" or "sparks" ? 4 : 0); s++)
        {
            var ps = new Node("sparks", root) { LocalPosition = new Vector3(-1.5f + s, 1, 0.5f) }.Add<ParticleSystem>();
            // 50 sparks a second living 1 s each settle at about 50 live, under the limit of 60,
            // so the limit does not thin the stream.
            ps.Loop = true; ps.Duration = 1; ps.RateOverTime = 50; ps.StartLifetime = new MinMax(1); ps.MaxParticles = 60;
            ps.StartSpeed = new MinMax(0.5f, 1.5f); ps.StartSize = new MinMax(0.03f, 0.06f); ps.GravityModifier = 0.3f;
            ps.SimulationSpace = SimulationSpace.World; ps.RenderMode = ParticleRenderMode.Stretch; ps.VelocityScale = 0.04f; ps.LengthScale = 1.2f;
            ps.ColorOverLifetime = (Vector4.One, new Vector4(1, 1, 1, 0));
            ps.Material = new Material(glow) { Color = new Vector4(1, 0.7f, 0.3f, 1) };
        }
        for (int l = 0; l < (only is "" or "lines" ? 20 : 0); l++)
        {
            var lr = new Node("beam", root).Add<LineRenderer>();
            lr.Material = new Material(glow) { Color = new Vector4(0.3f, 0.9f, 1, 1) };
            lr.Width = 0.03f;
            var from = new Vector3(-2.5f + 0.25f * l, 1.3f, -1f);
            var to = new Vector3(-2f + 0.2f * l, 0.4f, 2.5f);
            // Twelve points with k / 11 as the fraction, so that k = 0 and k = 11 land exactly on
            // the two ends.
            lr.Points = Enumerable.Range(0, 12).Select(k => Vector3.Lerp(from, to, k / 11f)).ToArray();
            // Added after Points is set, because Jitter takes its rest shape from them. The line's
            // index as seed gives each beam its own repeatable motion.
            lr.Node.Add<Jitter>().Seed = l;
        }
        return root;
    }

    /// <summary>Moves a line's inner points every frame, as beams and lightning do.</summary>
    private sealed class Jitter : Component
    {
        public int Seed { set => rng = new Random(value); }
        private Random rng = new();
        private Vector3[]? rest;

        public override void Update()
        {
            var lr = Node.Get<LineRenderer>()!;
            // The rest shape is copied once, and each offset (within 0.02 per axis) is added to it
            // rather than to the last position, so the line trembles without drifting. The loop
            // leaves both end points fixed.
            rest ??= (Vector3[])lr.Points.Clone();
            for (int i = 1; i < rest.Length - 1; i++)
                lr.Points[i] = rest[i] + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 0.04f;
        }
    }

    private static int Live(Node load)
    {
        var ps = new List<ParticleSystem>();
        load.GetAllInChildren(ps);
        return ps.Sum(p => p.ParticleCount);
    }

    private static void Warm(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) Engine.Frame(1f / 60f);
    }

    /// <summary>Logic (components, tasks, animation) and drawing timed apart, medians kept for the report.</summary>
    internal static readonly List<double> StepMs = new(), DrawMs = new();

    /// <summary>
    /// Calls Step and Renderer.Frame separately, where Warm uses Engine.Frame, so that a timestamp
    /// fits between logic and drawing. The returned times span both parts.
    /// </summary>
    private static List<double> Measure(double seconds)
    {
        var times = new List<double>();
        var all = Stopwatch.StartNew();
        while (all.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            Engine.Step(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            Renderer.Frame();
            long t2 = Stopwatch.GetTimestamp();
            StepMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            DrawMs.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            times.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// Sorts the two lists independently, so the medians may come from different frames and need
    /// not add up to the median frame time. Fails on empty lists.
    /// </summary>
    private static (double step, double draw) Split()
    {
        StepMs.Sort(); DrawMs.Sort();
        var r = (StepMs[StepMs.Count / 2], DrawMs[DrawMs.Count / 2]);
        StepMs.Clear(); DrawMs.Clear();
        return r;
    }

    private static string Opt(string[] a, string name, string d)
    {
        // A name given as the last argument has no value after it and yields the default, as a
        // missing name does.
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : d;
    }
}
