using System.Diagnostics;
using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Combat;

namespace Vantor.Bench;

/// <summary>
/// Frame times of a fight in the simulated room, drawn in a window of the given size (1280 × 720 unless
/// told): 24 bots of every type walking and shooting, 40 live effects and a beam firing; then the same room
/// alone. Prints the median and 95th percentile of each.
/// The heavy case is the last wave of "brutal" with four players instead: the juggernaut and as many other
/// bots as the server keeps on the field then (it spawns while fewer than 4 + players are alive: eight),
/// one killed and one arriving through a portal about every second (the pace of brutal's spawns), the
/// three team mates' shots and hits, the bots' shots and grenades, and the player's beam.
/// With -compare the fight runs a second time with the renderer's short cuts off (draws of one look gathered
/// across the far-to-near order, the character shader's solid variant), and a third time frame by frame in
/// turn with and without handing the binned draws to the software renderer's workers before the swap.
/// dotnet run -c Release --project bench -- --combat-frames [frames] [bots,effects,beam] [-size WxH] [-heavy] [-compare]
/// </summary>
public static class CombatFrames
{
    /// <summary>The parts of the fight the run draws: bots (walking and shooting), effects (40 live), the beam.</summary>
    [Flags]
    public enum Parts { Bots = 1, Effects = 2, Beam = 4, All = 7 }

    private static Parts parts = Parts.All;
    private static bool heavy;
    /// <summary>Frames in turn with and without the hand-off of the binned draws; the ones without go here.</summary>
    private static bool alternate;
    private static float offMedian, offP95;
    private static readonly List<float> offTimes = new();

    private static void Frame(List<float> times, int f, Stopwatch sw)
    {
        bool on = !alternate || f % 2 == 0;
        Renderer.HandOff = on;
        sw.Restart();
        Engine.Frame(1 / 60f);
        sw.Stop();
        if (f >= 60) (on ? times : offTimes).Add((float)sw.Elapsed.TotalMilliseconds);
    }

    private static void Off()
    {
        if (offTimes.Count == 0) return;
        offTimes.Sort();
        offMedian = offTimes[offTimes.Count / 2];
        offP95 = offTimes[(int)(offTimes.Count * 0.95f)];
        offTimes.Clear();
    }

    /// <summary>Bots alive at once in the last wave of "brutal" with four players (the server's field cap, 4 + players).</summary>
    public const int HeavyField = 8;

    public static void Run(int frames, Parts only = Parts.All, int width = 1280, int height = 720, bool heavyCase = false, bool compare = false)
    {
        parts = only;
        heavy = heavyCase;
        Environment.SetEnvironmentVariable("VANTOR_DATA", Path.Combine(Path.GetTempPath(), "vantor-bench-" + Environment.ProcessId));
        Log.ToStdout = false;
        Engine.TargetFps = 0;   // draw as fast as the renderer can: the frame time is the cost
        Engine.OpenWindow(width, height);
        try
        {
            Console.WriteLine($"{Screen.Width} x {Screen.Height}, {(heavy ? "heavy case: last wave of brutal, 4 players" : "24-bot fight")} ");
            var bare = Bare(frames);
            var room = Measure(frames, fight: false);
            var fight = heavy ? MeasureHeavy(frames) : Measure(frames, fight: true);
            Console.WriteLine($"bare window: median {bare.median:0.00} ms, p95 {bare.p95:0.00} ms ({1000 / bare.median:0} fps), a clear and the swap in the same window");
            Console.WriteLine($"room alone : median {room.median:0.00} ms, p95 {room.p95:0.00} ms ({1000 / room.median:0} fps), {room.draws} things drawn, CPU {room.cpu:0.0} ms a frame over all threads");
            Console.WriteLine($"fight      : median {fight.median:0.00} ms, p95 {fight.p95:0.00} ms ({1000 / fight.median:0} fps), {fight.draws} things drawn, CPU {fight.cpu:0.0} ms a frame over all threads  " +
                $"[{fight.bots} bots, {fight.effects:0.0} live effects on average, beam {(fight.beam ? "on" : "off")}]");
            Console.WriteLine($"draw calls : {room.calls} room alone, {fight.calls} fight (after merging)");
            if (compare)
            {
                Renderer.Regrouping = Renderer.Variants = false;
                try
                {
                    var plain = heavy ? MeasureHeavy(frames) : Measure(frames, fight: true);
                    Console.WriteLine($"short cuts off: median {plain.median:0.00} ms, p95 {plain.p95:0.00} ms ({1000 / plain.median:0} fps), {plain.calls} draw calls, CPU {plain.cpu:0.0} ms a frame over all threads");
                }
                finally { Renderer.Regrouping = Renderer.Variants = true; }
                // frame by frame in turn, so that the machine's load falls on both alike
                alternate = true;
                try
                {
                    var ab = heavy ? MeasureHeavy(frames) : Measure(frames, fight: true);
                    Console.WriteLine($"in turn     : handed over as they come median {ab.median:0.00} ms, p95 {ab.p95:0.00} ms; only at the swap median {offMedian:0.00} ms, p95 {offP95:0.00} ms");
                }
                finally { alternate = false; Renderer.HandOff = true; }
            }
            if (fight.draws > room.draws)
                Console.WriteLine($"cost of the fight: {(fight.median - room.median) / (fight.draws - room.draws) * 1000:0} µs a thing drawn");
        }
        finally { Engine.CloseWindow(); }
    }

    /// <summary>The window's floor: frames of a clear and the swap, nothing else.</summary>
    private static (float median, float p95) Bare(int frames)
    {
        var times = new List<float>(frames);
        var sw = new Stopwatch();
        for (int f = 0; f < frames + 60; f++)
        {
            sw.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
            Raylib_cs.Raylib.EndDrawing();
            sw.Stop();
            if (f >= 60) times.Add((float)sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95f)]);
    }

    /// <summary>Renderers, lines, particle systems and texts that draw now: each is at least one draw call.</summary>
    private static int Drawn()
    {
        int n = 0;
        void Walk(Node x)
        {
            // An inactive or destroyed node ends the walk here, so its whole subtree counts as
            // nothing.
            if (!x.ActiveSelf || x.Destroyed) return;
            foreach (var r in x.GetAll<MeshRenderer>()) if (r.Visible && r.Enabled) n++;
            foreach (var l in x.GetAll<LineRenderer>()) if (l.Visible && l.Enabled && l.Points.Length > 1) n++;
            foreach (var p in x.GetAll<ParticleSystem>()) if (p.ParticleCount > 0) n++;
            foreach (var t in x.GetAll<TextMesh>()) if (t.Visible) n++;
            foreach (var c in x.Children) Walk(c);
        }
        foreach (var r in Scene.Roots) Walk(r);
        return n;
    }

    private static (float median, float p95, int bots, float effects, bool beam, int draws, float cpu, int calls) Measure(int frames, bool fight)
    {
        Engine.ResetForTests();
        var s = new CombatScene();
        s.Cam.Node.Position = new Vector3(0, 1.5f, -2.6f);
        s.Cam.Node.Rotation = Rot.Euler(12, 0, 0);
        WeaponController? gun = null;
        var rng = new Random(7);
        var paths = new List<(BotView v, Vector3 c, float r, float w, float phase)>();
        if (fight)
        {
            for (int i = 0; i < (parts.HasFlag(Parts.Bots) ? 24 : 0); i++)
            {
                var type = CombatScene.Types[i % CombatScene.Types.Length];
                float x = -2.4f + 4.8f * (i % 6) / 5f, z = -0.6f + 0.8f * (i / 6);
                var v = s.Bot(type, x, z);
                paths.Add((v, new Vector3(x, v.Node.LocalPosition.Y, z), 0.35f, 0.9f + 0.2f * (i % 3), i * 0.7f));
            }
            if (parts.HasFlag(Parts.Beam))
            {
                gun = CombatScene.Gun(ServerWeapons.Get("beam"));
                Engine.Frame(1 / 60f);
                gun.TriggerDown();
            }
        }
        var times = new List<float>(frames);
        var proc = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        var sw = new Stopwatch();
        float effects = 0;
        long drawn = 0, calls = 0;
        var nextShot = new float[paths.Count];
        for (int f = 0; f < frames + 60; f++)
        {
            if (fight)
            {
                float t = Time.T;
                for (int i = 0; i < paths.Count; i++)
                {
                    var (v, c, r, w, ph) = paths[i];
                    if (!v.Alive) continue;
                    var p = c + new Vector3(MathF.Cos(w * t + ph), 0, MathF.Sin(w * t + ph)) * r;
                    float yaw = MathF.Atan2(-MathF.Sin(w * t + ph), MathF.Cos(w * t + ph)) / Rot.Deg;
                    v.Apply(CombatScene.Row(v.Id, p.X, p.Y, p.Z, yaw, t % 3 < 1 ? 2 : 1, 80));
                    if (t >= nextShot[i])
                    {
                        nextShot[i] = t + 1f + (float)rng.NextDouble();
                        var to = s.World.CamPos - new Vector3(0, 0.25f, 0);
                        s.Fx.Tracer(v.MuzzleLocal, to, 40, BotView.ColorOf(v.Type) * 1.2f, 0.02f);
                    }
                }
                int live = LiveEffects(s);
                for (; parts.HasFlag(Parts.Effects) && live < 40; live++) Spawn(s.Fx, rng);
                effects += live;
            }
            Frame(times, f, sw);
            if (f == 59) { proc.Refresh(); cpu0 = proc.TotalProcessorTime; }
            if (f >= 60) { drawn += Drawn(); calls += Renderer.DrawCalls; }
        }
        return Figures(times, frames, proc, cpu0, gun, paths.Count, effects, drawn, calls);
    }

    /// <summary>A measured run's figures: the sorted frame times' median and 95th percentile, and per frame from
    /// the 60th on the effects, draws, draw calls and CPU; the scene is put away.</summary>
    private static (float median, float p95, int bots, float effects, bool beam, int draws, float cpu, int calls) Figures(
        List<float> times, int frames, Process proc, TimeSpan cpu0, WeaponController? gun, int bots, float effects, long drawn, long calls)
    {
        proc.Refresh();
        float cpu = (float)(proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        bool beam = gun?.BeamLineNow != null;
        times.Sort();
        Off();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95f)], bots, effects / (frames + 60), beam, (int)(drawn / frames), cpu, (int)(calls / frames));
    }

    // The late-wave mix beside the boss: every type is in brutal's pool by then.
    private static readonly string[] heavyMix = { "perisai", "jitu", "granat", "medis", "teknisi", "siluman", "penyerbu", "drone", "rekrut", "turret" };

    private static (float median, float p95, int bots, float effects, bool beam, int draws, float cpu, int calls) MeasureHeavy(int frames)
    {
        Engine.ResetForTests();
        var s = new CombatScene();
        s.Cam.Node.Position = new Vector3(0, 1.5f, -2.6f);
        s.Cam.Node.Rotation = Rot.Euler(12, 0, 0);
        var rng = new Random(11);
        var field = new List<(BotView v, Vector3 c, float r, float w, float phase, float nextShot)>();
        int mixAt = 0;
        void Arrive(string type, bool portal)
        {
            float x = -2.4f + 4.8f * (float)rng.NextDouble(), z = -0.4f + 2.2f * (float)rng.NextDouble();
            var v = s.Bot(type, x, z);
            field.Add((v, new Vector3(x, v.Node.LocalPosition.Y, z), 0.3f + 0.2f * (float)rng.NextDouble(), 0.8f + 0.4f * (float)rng.NextDouble(), field.Count * 0.9f, Time.T + (float)rng.NextDouble()));
            if (portal) s.Fx.Portal(new Vector3(x, 0, z), 900);
        }
        Arrive("juggernaut", false);
        while (field.Count < HeavyField) Arrive(heavyMix[mixAt++ % heavyMix.Length], false);
        WeaponController? gun = null;
        if (parts.HasFlag(Parts.Beam))
        {
            gun = CombatScene.Gun(ServerWeapons.Get("beam"));
            Engine.Frame(1 / 60f);
            gun.TriggerDown();
        }
        // the three team mates stand beside and behind the player
        var mates = new[] { new Vector3(-1.4f, 1.45f, -2.2f), new Vector3(1.3f, 1.45f, -2.4f), new Vector3(0.4f, 1.45f, -3.2f) };
        var mateColor = new Vector4(1f, 0.85f, 0.4f, 1);
        float nextKill = 1f, nextMateShot = 0, nextOwnHit = 0, nextGrenade = 1.5f, nextBoss = 2f;
        var grenades = new List<(Vector3 p, float at)>();
        var times = new List<float>(frames);
        var proc = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        var sw = new Stopwatch();
        float effects = 0, views = 0;
        long drawn = 0, calls = 0;
        for (int f = 0; f < frames + 60; f++)
        {
            float t = Time.T;
            bool drive = parts.HasFlag(Parts.Bots);
            for (int i = 0; i < field.Count; i++)
            {
                var (v, c, r, w, ph, shot) = field[i];
                if (!v.Alive || v.Dead) continue;
                var p = c + new Vector3(MathF.Cos(w * t + ph), 0, MathF.Sin(w * t + ph)) * r;
                float yaw = MathF.Atan2(-MathF.Sin(w * t + ph), MathF.Cos(w * t + ph)) / Rot.Deg;
                if (drive) v.Apply(CombatScene.Row(v.Id, p.X, p.Y, p.Z, yaw, t % 3 < 1 ? 2 : 1, 60));
                if (parts.HasFlag(Parts.Effects) && t >= shot)
                {
                    field[i] = (v, c, r, w, ph, t + 0.8f + (float)rng.NextDouble());
                    var to = s.World.CamPos - new Vector3(0, 0.25f, 0);
                    s.Fx.Tracer(v.MuzzleLocal, to, 40, BotView.ColorOf(v.Type) * 1.2f, 0.02f);
                }
            }
            if (parts.HasFlag(Parts.Effects))
            {
                var alive = field.Where(b => b.v.Alive && !b.v.Dead).ToList();
                // team mates: about eight shots a second each, most of them hits
                while (t >= nextMateShot && alive.Count > 0)
                {
                    nextMateShot += 1f / 24;
                    var target = alive[rng.Next(alive.Count)].v;
                    var from = mates[rng.Next(mates.Length)];
                    s.Fx.Tracer(from - new Vector3(0, 0.2f, 0), target.CenterLocal, 140, mateColor, 0.015f);
                    if (rng.Next(10) < 7) target.Hit(target.Type == "perisai" && rng.Next(2) == 0);
                }
                // the beam's own hits: damage numbers
                while (t >= nextOwnHit && alive.Count > 0)
                {
                    nextOwnHit += 0.2f;
                    var target = alive[rng.Next(alive.Count)].v;
                    s.Fx.Damage(target.CenterLocal + new Vector3(0, 0.3f, 0), rng.Next(8, 40), rng.Next(5) == 0, false);
                }
                // the granat's throws: a warning circle, then the blast where it lands
                if (t >= nextGrenade)
                {
                    nextGrenade = t + 2.5f;
                    var p = new Vector3(-1.5f + 3 * (float)rng.NextDouble(), 0, -1.8f + 1.2f * (float)rng.NextDouble());
                    s.Fx.FloorMarker(p, 1.2f, 1100, rng.Next(3) == 0);
                    grenades.Add((p, t + 1.1f));
                }
                for (int g = grenades.Count - 1; g >= 0; g--)
                    if (t >= grenades[g].at) { s.Fx.Explosion(grenades[g].p + new Vector3(0, 0.1f, 0), 1.2f, false); grenades.RemoveAt(g); }
                // the boss's rockets
                if (t >= nextBoss && field[0].v.Alive && !field[0].v.Dead)
                {
                    nextBoss = t + 3f;
                    s.Fx.Rocket(field[0].v.MuzzleLocal, s.World.CamPos - new Vector3(0.6f, 1.2f, -0.5f), 9, new Vector4(1, 0.4f, 0.2f, 1), 0.06f);
                }
            }
            // a kill about every second, and the next of the wave comes through a portal
            if (drive && t >= nextKill)
            {
                nextKill = t + 1f;
                int pick = -1;
                for (int i = 1; i < field.Count; i++) if (field[i].v.Alive && !field[i].v.Dead) { pick = i; break; }
                if (pick > 0)
                {
                    field[pick].v.Die();
                    Arrive(heavyMix[mixAt++ % heavyMix.Length], true);
                }
                field.RemoveAll(b => !b.v.Alive);
            }
            effects += LiveEffects(s);
            views += field.Count(b => b.v.Alive);
            Frame(times, f, sw);
            if (f == 59) { proc.Refresh(); cpu0 = proc.TotalProcessorTime; }
            if (f >= 60) { drawn += Drawn(); calls += Renderer.DrawCalls; }
        }
        var figures = Figures(times, frames, proc, cpu0, gun, HeavyField, effects, drawn, calls);
        Console.WriteLine($"heavy case : {views / (frames + 60):0.0} bot views on average ({HeavyField} alive, the rest dying)");
        return figures;
    }

    /// <summary>
    /// Counts direct children of the effects root, leaving out the "Bots" node and those already
    /// destroyed.
    /// </summary>
    private static int LiveEffects(CombatScene s)
    {
        int n = 0;
        foreach (var c in s.Fx.Root.Children) if (c.Name != "Bots" && !c.Destroyed) n++;
        return n;
    }

    /// <summary>
    /// Picks one of eight kinds with equal chance at a random place in the room; the default branch
    /// is the eighth, value 7.
    /// </summary>
    private static void Spawn(Fx fx, Random rng)
    {
        var p = new Vector3(-2 + 4 * (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble(), -0.5f + 2 * (float)rng.NextDouble());
        var c = new Vector4((float)rng.NextDouble(), 0.6f, 1, 1);
        switch (rng.Next(8))
        {
            case 0: fx.Impact(p, c); break;
            case 1: fx.Explosion(p, 1.5f, rng.Next(2) == 0); break;
            case 2: fx.Portal(p, 900); break;
            case 3: fx.FloorMarker(p, 1.2f, 1200, false); break;
            case 4: fx.Bolt(rng.Next(2) == 0, p, p + new Vector3(0, 0, 6), 30, c, 0.05f); break;
            case 5: fx.Rail(p, p + new Vector3(1, 0, 8), c, 0.05f); break;
            case 6: fx.Lightning(p, p + new Vector3(2, 0, 3), c); break;
            default: fx.Damage(p, rng.Next(5, 120), rng.Next(3) == 0, false); break;
        }
    }
}
