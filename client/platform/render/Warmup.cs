using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Vantor.Platform;

/// <summary>
/// Start-up warm-up. What the first seconds of a start rasterise and read (the glyph atlases of the first
/// screens, their images and models) is listed in the data folder; the next start makes the same on worker threads
/// while the window opens, and the drawing thread takes each result when it first asks for it. The atlases
/// come from the same library calls with the same arguments as made on the drawing thread, so the picture
/// is the same; anything not ready, not listed or asked for differently is made on the spot as before.
/// </summary>
internal static unsafe class Warmup
{
    private const string FileName = "startup.warm";
    private const int MaxAtlases = 48, MaxImages = 96, MaxModels = 24, MaxLine = 4096;
    /// <summary>What counts as the start: what is made later is not listed.</summary>
    private const double ListFor = 10;
    internal const int Padding = 4;   // the library's glyph padding for TrueType fonts

    /// <summary>An atlas rasterised off the drawing thread: its glyphs (images freed), their boxes and the atlas image.</summary>
    internal sealed class Raw
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    private static readonly ConcurrentDictionary<string, Task<Raw?>> atlases = new();
    private static readonly ConcurrentDictionary<string, Task<Tex?>> images = new();
    private static readonly ConcurrentDictionary<string, Task<Model>> models = new();
    private static readonly List<string> listed = new();
    private static readonly HashSet<string> listedSet = new();
    private static bool dirty, started;
    private static readonly System.Diagnostics.Stopwatch since = new();

    /// <summary>Atlases and images taken from the warm-up this start (the start-up runner's account).</summary>
    internal static int AtlasesTaken, ImagesTaken, ModelsTaken;

    private static string ListPath => Path.Combine(Storage.DataDir, FileName);

    /// <summary>Reads the last start's list and starts making what it names on worker threads.</summary>
    internal static void Start()
    {
        if (started) return;
        started = true;
        since.Restart();
        string[] lines;
        try
        {
            var path = ListPath;
            if (!File.Exists(path) || new FileInfo(path).Length > MaxAtlases * MaxLine + MaxImages * 512) return;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        int na = 0, ni = 0, nm = 0;
        foreach (var line in lines)
        {
            if (line.Length > MaxLine) continue;
            var f = line.Split('\t');
            if (f.Length == 4 && f[0] == "a" && na < MaxAtlases && Atlas(f[1], f[2], f[3]) is { } job)
            {
                if (atlases.TryAdd(AtlasKey(job.file, job.px, job.cps), Task.Run(() => Rasterise(job.file, job.px, job.cps)))) na++;
            }
            else if (f.Length == 2 && f[0] == "i" && ni < MaxImages && Allowed(f[1]))
            {
                var file = f[1];
                if (images.TryAdd(file, Task.Run(() => ReadImage(file)))) ni++;
            }
            else if (f.Length == 3 && f[0] == "m" && nm < MaxModels && Allowed(f[2]) && f[2].EndsWith(".glb", StringComparison.Ordinal))
            {
                string path = f[1], file = f[2];
                if (models.TryAdd(path + "\t" + file, Task.Run(() => ModelImport.Read(path, file)))) nm++;
            }
        }
    }

    /// <summary>A listed atlas, checked: a font file the game reads, a size of the ladder, codepoints in range.</summary>
    private static (string file, int px, int[] cps)? Atlas(string file, string pxText, string cpsText)
    {
        if (!Allowed(file) || !int.TryParse(pxText, NumberStyles.None, CultureInfo.InvariantCulture, out int px)) return null;
        if (px < FontAtlases.MinPx || px > FontAtlases.MaxPx || FontAtlases.Snap(px) != px) return null;
        var parts = cpsText.Split(',');
        if (parts.Length == 0 || parts.Length > 1024) return null;
        var cps = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out cps[i]) || cps[i] > 0x10FFFF) return null;
        return (file, px, cps);
    }

    /// <summary>Only files of the game's own assets and the system font it falls back on are read.</summary>
    private static bool Allowed(string file)
    {
        if (!Path.IsPathRooted(file) || file.Contains("..", StringComparison.Ordinal)) return false;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets") + Path.DirectorySeparatorChar;
        return file.StartsWith(assets, StringComparison.Ordinal) || FontFiles.Candidates().Contains(file);
    }

    private static string AtlasKey(string file, int px, int[] cps) => file + "\t" + px.ToString(CultureInfo.InvariantCulture) + "\t" + string.Join(',', cps);

    /// <summary>What the window library's font loading does before it makes the texture: the glyphs, then the atlas.</summary>
    private static Raw? Rasterise(string file, int px, int[] cps)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var data = File.ReadAllBytes(file);
            var raw = new Raw { Count = cps.Length };
            fixed (byte* d = data)
            fixed (int* c = cps)
                raw.Glyphs = Raylib.LoadFontData(d, data.Length, px, c, cps.Length, FontType.Default);
            if (raw.Glyphs == null) return null;
            Rectangle* recs = null;
            raw.Atlas = Raylib.GenImageFontAtlas(raw.Glyphs, &recs, cps.Length, px, Padding, 0);
            raw.Recs = recs;
            // drawing reads the atlas, never the glyphs' own images
            for (int i = 0; i < raw.Count; i++)
            {
                if (raw.Glyphs[i].Image.Data == null) continue;
                Raylib.UnloadImage(raw.Glyphs[i].Image);
                raw.Glyphs[i].Image = default;
            }
            return raw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static Tex? ReadImage(string file)
    {
        try { return UiPng.Read(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The warmed atlas for these arguments as a font with its texture made now (drawing thread), or false.</summary>
    internal static bool TakeAtlas(string file, int px, int[] cps, out RlFont font)
    {
        font = default;
        if (!Engine.IsMainThread) return false;
        var key = AtlasKey(file, px, cps);
        Note("a\t" + key);
        if (!atlases.TryRemove(key, out var job)) return false;
        var raw = job.GetAwaiter().GetResult();
        if (raw == null || raw.Atlas.Data == null) return false;
        font.BaseSize = px;
        font.GlyphCount = raw.Count;
        font.GlyphPadding = Padding;
        font.Glyphs = raw.Glyphs;
        font.Recs = raw.Recs;
        font.Texture = Raylib.LoadTextureFromImage(raw.Atlas);
        Raylib.UnloadImage(raw.Atlas);
        AtlasesTaken++;
        return true;
    }

    /// <summary>The warmed image of a file (given out once), or null.</summary>
    internal static Tex? TakeImage(string file)
    {
        Note("i\t" + file);
        if (!images.TryRemove(file, out var job)) return null;
        var tex = job.GetAwaiter().GetResult();
        if (tex != null) ImagesTaken++;
        return tex;
    }

    /// <summary>The warmed model of a path and file (given out once): false when none was warmed; a failed
    /// read throws as the read on the spot would.</summary>
    internal static bool TakeModel(string path, string file, out Model? model)
    {
        model = null;
        if (!Engine.IsMainThread) return false;
        Note("m\t" + path + "\t" + file);
        if (!models.TryRemove(path + "\t" + file, out var job)) return false;
        model = job.GetAwaiter().GetResult();
        ModelsTaken++;
        return true;
    }

    private static void Note(string line)
    {
        if (!started || !Engine.IsMainThread || since.Elapsed.TotalSeconds > ListFor || line.Length > MaxLine) return;
        if (listed.Count >= MaxAtlases + MaxImages + MaxModels || !listedSet.Add(line)) return;
        listed.Add(line);
        dirty = true;
    }

    /// <summary>Writes this start's list when it grew (a few frames into the start, and at the close).</summary>
    internal static void Save()
    {
        if (!dirty) return;
        dirty = false;
        try
        {
            var path = ListPath;
            var sb = new StringBuilder();
            foreach (var l in listed) sb.Append(l).Append('\n');
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, sb.ToString());
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Frees what was warmed and never asked for (once the start is over).</summary>
    internal static void Drop()
    {
        foreach (var (key, job) in atlases)
        {
            if (!atlases.TryRemove(key, out _)) continue;
            var raw = job.GetAwaiter().GetResult();
            if (raw == null) continue;
            if (raw.Atlas.Data != null) Raylib.UnloadImage(raw.Atlas);
            Raylib.MemFree(raw.Recs);
            Raylib.MemFree(raw.Glyphs);
        }
        images.Clear();
        models.Clear();
    }

    /// <summary>Forgets everything (tests).</summary>
    internal static void Reset()
    {
        Drop();
        listed.Clear();
        listedSet.Clear();
        dirty = started = false;
        AtlasesTaken = ImagesTaken = ModelsTaken = 0;
    }
}
