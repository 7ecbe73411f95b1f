using System.Numerics;

namespace Vantor.Platform;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A material made from a named shader ("Unlit/Color", "Vantor/Lit", "Vantor/Occluder", ...; the GLSL
/// files in assets/shaders are named after them) with colour, float, texture and matrix properties and
/// a render queue: below 2500 opaque, from 2500 transparent, drawn by queue.
/// </summary>
public sealed class Material
{
    public string Shader;
    public Vector4 Color = Vector4.One;
    public Tex? Texture;
    public int RenderQueue = 2000;
    public BlendMode Blend = BlendMode.Opaque;
    public bool ZWrite = true;
    public bool ZTest = true;
    /// <summary>Writes depth only, no colour: occluders that hide virtual objects behind real furniture.</summary>
    public bool DepthOnly;
    public bool DoubleSided;
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Vector4> Vectors = new();
    public readonly Dictionary<string, Matrix4x4> Matrices = new();
    public readonly Dictionary<string, Tex> Textures = new();
    public bool Destroyed { get; private set; }

    /// <summary>Global shader values (such as the room's ambient light), set on every shader that declares them.</summary>
    public static readonly Dictionary<string, Vector4> Globals = new();

    public Material(string shader) { Shader = shader; }

    public Material(Material other)
    {
        Shader = other.Shader; Color = other.Color; Texture = other.Texture; RenderQueue = other.RenderQueue;
        Blend = other.Blend; ZWrite = other.ZWrite; ZTest = other.ZTest; DepthOnly = other.DepthOnly; DoubleSided = other.DoubleSided;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Matrices) Matrices[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
    }

    public static Material Unlit(Vector4 color) => new("Unlit/Color") { Color = color };
    public static Material Unlit(Color32 c) => Unlit(ToVec(c));

    public static Material Lit(Vector4 color) => new("Vantor/Lit") { Color = color };

    public static Material Transparent(Vector4 color, int queue = 3000) =>
        new("Unlit/Color") { Color = color, Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = queue };

    public static Material Occluder() => new("Vantor/Occluder") { DepthOnly = true, RenderQueue = 1900, DoubleSided = true };

    public static Vector4 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var c = Color32.FromHex(hex);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, alpha);
    }

    public float GetFloat(string name, float def = 0) => Floats.TryGetValue(name, out var f) ? f : def;
    public void SetFloat(string name, float v) => Floats[name] = v;

    public void Destroy() => Destroyed = true;
}
