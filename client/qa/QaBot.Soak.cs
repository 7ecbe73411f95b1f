using System.Collections;
using System.Globalization;
using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The soak: solo games one after another in the one window (scan, fight to the end, result, then "Main lagi"
/// or the home screen, in turn) for -soakmin minutes (30 by default), with the process's memory and the live
/// counts of what the engine holds sampled every 30 s into "soak.csv", and what the renderer and the scene
/// hold by name into "soak_names.txt" every five minutes.
/// </summary>
public sealed partial class QaBot
{
    private const float SoakSampleSec = 30;

    private static float SoakMinutes =>
        float.TryParse(Qa.Arg("-soakmin"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= 600 ? m : 30;

    /// <summary>The scenario's own time limit: its minutes plus the game under way when they run out.</summary>
    private static float SoakLimit => SoakMinutes * 60 + 600;

    private int soakGames;

    private IEnumerator Soak()
    {
        double start = Time.RealD, end = start + SoakMinutes * 60;
        string csv = Path.Combine(outDir, "soak.csv"), names = Path.Combine(outDir, "soak_names.txt");
        try
        {
            Storage.WriteAllTextAtomic(csv, SoakSample.Header + "\n");
            Storage.WriteAllTextAtomic(names, "");
        }
        catch (Exception e) { throw new QaFail("soak", "berkas sampel tidak tertulis: " + e.Message); }
        soakGames = 0;
        var sampler = StartTask(SoakSampler(start, csv, names), "qa-soak");
        try
        {
            bool again = false;
            while (Time.RealD < end)
            {
                int n = soakGames + 1;
                yield return Run(F("soak-game-{0}", n), SoakGame(again), 480);
                soakGames = n;
                again = !again && Shown("Again");
                if (!again) yield return BackHome();
            }
            if (Shown("Menu")) Press("Menu");
            yield return BackHome();
            // a last sample on the home screen after everything of the games is gone
            yield return Wait.RealSeconds(5);
            AppendSample(csv, SoakSample.Take(start, soakGames, "akhir"));
            AppendNames(names, start);
        }
        finally { sampler.Stop(); }
        Stat("soak.games", soakGames);
        Step("soak", soakGames > 0, F("{0} permainan dalam {1:0.0} menit", soakGames, (Time.RealD - start) / 60));
    }

    /// <summary>One solo game to its result page, from the home screen or, after the last one, by "Main lagi".</summary>
    private IEnumerator SoakGame(bool again)
    {
        if (again) yield return Click("Again");
        else
        {
            yield return Click("min3");
            yield return Click("dmudah");
            yield return Click("LATIHAN SOLO");
        }
        yield return ScanFlow(false, true);
        yield return Until(() => Playing, 15, "permainan dimulai");
        yield return Fight(330, true);
        yield return Until(() => Shown("Again") || Shown("Menu"), 30, "halaman hasil");
        yield return Wait.RealSeconds(2);
    }

    private IEnumerator SoakSampler(double start, string csv, string names)
    {
        double nextNames = start;
        while (true)
        {
            string phase = Playing ? "main" : Shown("Again") ? "hasil" : Shown("LATIHAN SOLO") ? "menu" : "pindai";
            AppendSample(csv, SoakSample.Take(start, soakGames, phase));
            if (Time.RealD >= nextNames)
            {
                AppendNames(names, start);
                nextNames += 300;
            }
            yield return Wait.RealSeconds(SoakSampleSec);
        }
    }

    private static void AppendSample(string csv, SoakSample s)
    {
        try { Storage.AppendAllText(csv, s.Row() + "\n"); }
        catch (Exception e) { Log.Warn("[QA] soak: " + e.Message); }
    }

    /// <summary>Live GPU meshes and textures and scene nodes by name, the 25 commonest of each.</summary>
    private static void AppendNames(string file, double start)
    {
        var sb = new StringBuilder();
        sb.Append(F("== {0:0.0} menit\n", (Time.RealD - start) / 60));
        void List(string title, List<(string Name, int Count)> l)
        {
            sb.Append(F("-- {0} ({1} jenis, {2} total)\n", title, l.Count, l.Sum(x => x.Count)));
            foreach (var (n, c) in l.Take(25)) sb.Append(F("{0,7} {1}\n", c, n));
        }
        List("mesh GPU", GpuStats.ByName(true));
        List("tekstur GPU", GpuStats.ByName(false));
        var up = GpuStats.UploadsByName();
        sb.Append(F("-- unggahan mesh sejak mulai ({0}, {1:0.0} MB)\n", GpuStats.MeshUploads, GpuStats.MeshUploadBytes / 1048576.0));
        foreach (var (n, c) in up.Take(15)) sb.Append(F("{0,9} {1}\n", c, n));
        var nodes = new Dictionary<string, int>();
        foreach (var r in Scene.Roots) CountNodes(r, nodes);
        List("node", nodes.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ThenBy(x => x.Key, StringComparer.Ordinal).ToList());
        try { Storage.AppendAllText(file, sb.ToString()); }
        catch (Exception e) { Log.Warn("[QA] soak: " + e.Message); }
    }

    internal static int CountNodes(Node n, Dictionary<string, int>? byName = null)
    {
        if (n.Destroyed) return 0;
        if (byName != null) byName[n.Name] = byName.TryGetValue(n.Name, out var c) ? c + 1 : 1;
        int total = 1;
        foreach (var ch in n.Children) total += CountNodes(ch, byName);
        return total;
    }
}

/// <summary>One sample of the soak: memory of the process and the live counts of the engine.</summary>
internal sealed record SoakSample(double Minute, int Games, string Phase, double RssMb, double AnonMb, double FileMb, double ManagedMb,
    double LiveMb, double CommittedMb, double NativeMb, int GpuMeshes, int GpuTextures, int Renderers, int Lines, int Particles,
    int Texts, int Animations, int Nodes, int Tasks, int Voices, int Gen2, long MeshUploads, long TexUploads, int FontAtlases, double FontMb)
{
    public const string Header = "minute,games,phase,rss_mb,rss_anon_mb,rss_file_mb,managed_mb,live_mb,committed_mb,native_mb,"
        + "gpu_meshes,gpu_textures,renderers,lines,particles,texts,animations,nodes,tasks,voices,gen2,mesh_uploads,tex_uploads,font_atlases,font_mb";

    private const double Mb = 1024.0 * 1024.0;

    /// <summary>Managed bytes as allocated, then a full collection for the live ones.</summary>
    public static SoakSample Take(double start, int games, string phase)
    {
        double managed = GC.GetTotalMemory(false) / Mb;
        double live = GC.GetTotalMemory(true) / Mb;
        var info = GC.GetGCMemoryInfo();
        var (anon, file) = NativeHeap.Resident();
        var reg = GpuStats.Registered;
        int nodes = 0;
        foreach (var r in Scene.Roots) nodes += QaBot.CountNodes(r);
        return new SoakSample((Time.RealD - start) / 60, games, phase, Environment.WorkingSet / Mb, anon / Mb, file / Mb, managed, live,
            info.TotalCommittedBytes / Mb, NativeHeap.InUse() / Mb, GpuStats.Meshes, GpuStats.Textures, reg.Meshes, reg.Lines,
            reg.Particles, reg.Texts, reg.Animations, nodes, Vantor.Platform.Tasks.Count, Audio.PlayingVoices, GC.CollectionCount(2), GpuStats.MeshUploads, GpuStats.TextureUploads,
            GpuStats.FontAtlases, GpuStats.FontAtlasBytes / Mb);
    }

    public string Row() => string.Format(CultureInfo.InvariantCulture,
        "{0:0.00},{1},{2},{3:0.0},{4:0.0},{5:0.0},{6:0.0},{7:0.0},{8:0.0},{9:0.0},{10},{11},{12},{13},{14},{15},{16},{17},{18},{19},{20},{21},{22},{23},{24:0.0}",
        Minute, Games, Phase, RssMb, AnonMb, FileMb, ManagedMb, LiveMb, CommittedMb, NativeMb, GpuMeshes, GpuTextures, Renderers, Lines,
        Particles, Texts, Animations, Nodes, Tasks, Voices, Gen2, MeshUploads, TexUploads, FontAtlases, FontMb);
}
