namespace Vantor.Platform;

/// <summary>
/// Counts of what the renderer holds on the GPU for the game's meshes and textures, by the owner's name,
/// so a long session can show what keeps growing (the soak of the play-through samples it).
/// </summary>
public static class GpuStats
{
    private static readonly Dictionary<uint, string> meshes = new();
    private static readonly Dictionary<uint, string> textures = new();
    private static readonly Dictionary<string, long> uploadsByName = new();

    /// <summary>Meshes uploaded and not yet released.</summary>
    public static int Meshes => meshes.Count;
    /// <summary>Textures uploaded and not yet released (render targets included).</summary>
    public static int Textures => textures.Count;

    /// <summary>Components registered with the renderer: mesh renderers, lines, particle systems, 3D texts; and animation players.</summary>
    public static (int Meshes, int Lines, int Particles, int Texts, int Animations) Registered =>
        Renderer.RegisteredCounts();

    /// <summary>Glyph atlases of the fonts (one per font and pixel size) and their textures' bytes.</summary>
    public static int FontAtlases => Vantor.Platform.FontAtlases.Count;
    public static long FontAtlasBytes => Vantor.Platform.FontAtlases.Bytes;

    /// <summary>Mesh uploads (new GPU buffers) and their vertex bytes since the start.</summary>
    public static long MeshUploads { get; private set; }
    public static long MeshUploadBytes { get; private set; }
    /// <summary>Texture uploads (new GPU textures) since the start.</summary>
    public static long TextureUploads { get; private set; }

    internal static void MeshUp(uint vao, string name, int vertices)
    {
        MeshUploads++;
        MeshUploadBytes += (long)vertices * 36;
        uploadsByName[name] = uploadsByName.TryGetValue(name, out var u) ? u + 1 : 1;
        if (vao != 0) meshes[vao] = name;
    }
    internal static void MeshDown(uint vao) => meshes.Remove(vao);
    internal static void TexUp(uint id, string name)
    {
        TextureUploads++;
        if (id != 0) textures[id] = name;
    }
    internal static void TexDown(uint id) => textures.Remove(id);

    /// <summary>The live meshes or textures counted by name, most first.</summary>
    public static List<(string Name, int Count)> ByName(bool ofMeshes)
    {
        var d = new Dictionary<string, int>();
        foreach (var n in (ofMeshes ? meshes : textures).Values)
            d[n] = d.TryGetValue(n, out var c) ? c + 1 : 1;
        return d.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ThenBy(x => x.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>Mesh uploads since the start by the mesh's name, most first.</summary>
    public static List<(string Name, long Count)> UploadsByName() =>
        uploadsByName.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ThenBy(x => x.Key, StringComparer.Ordinal).ToList();

    internal static void Reset() { meshes.Clear(); textures.Clear(); uploadsByName.Clear(); }
}
