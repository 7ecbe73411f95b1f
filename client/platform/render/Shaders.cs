namespace Vantor.Platform;

/// <summary>
/// The shader names the game asks for. A shader exists when it is built in ("Unlit/Color") or when
/// its GLSL files are in assets/shaders, named after it with '/' as '_' ("Vantor/Glow" =
/// Vantor_Glow.vs and/or Vantor_Glow.fs). Answers without a window.
/// </summary>
public static class Shaders
{
    private static readonly HashSet<string> builtIn = new() { "Unlit/Color" };
    private static readonly Dictionary<string, bool> known = new();

    /// <summary>Folder of the GLSL files (beside the executable).</summary>
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    public static string FileBase(string name) => Path.Combine(Dir, name.Replace('/', '_'));

    public static bool Exists(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (builtIn.Contains(name)) return true;
        if (known.TryGetValue(name, out var k)) return k;
        var b = FileBase(name);
        return known[name] = File.Exists(b + ".fs") || File.Exists(b + ".vs");
    }

    /// <summary>Render state a shader is written for.</summary>
    internal readonly record struct State(BlendMode Blend, int Queue, bool ZWrite = true, bool DepthOnly = false, bool DoubleSided = false);

    internal static State DefaultsOf(string name) => name switch
    {
        "Vantor/Glow" => new(BlendMode.Additive, 3000, ZWrite: false, DoubleSided: true),
        "Vantor/Shadow" => new(BlendMode.Alpha, 3000, ZWrite: false, DoubleSided: true),
        "Vantor/Hologram" => new(BlendMode.Alpha, 3000, ZWrite: false),
        "Vantor/Text" => new(BlendMode.Alpha, 3000, ZWrite: false, DoubleSided: true),
        "Vantor/Character" => new(BlendMode.Alpha, 2990),
        "Vantor/Occluder" => new(BlendMode.Opaque, 1900, DepthOnly: true, DoubleSided: true),
        "Vantor/DepthOcclusion" => new(BlendMode.Opaque, 2500, DepthOnly: true, DoubleSided: true),
        _ => new(BlendMode.Opaque, 2000),
    };
}
