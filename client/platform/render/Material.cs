using System.Numerics;

namespace Vantor.Platform;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A material made from a named shader ("Unlit/Color", "Vantor/Lit", "Vantor/Glow", ...; the GLSL
/// files in assets/shaders are named after them) with colour, float, vector, texture and matrix
/// properties and a render queue: below 2500 opaque, from 2500 transparent, drawn by queue.
/// Every property reaches the shader as the uniform of the same name; the main texture is
/// "_MainTex" (also bound to raylib's "texture0") and the main colour "_Color" (also "colDiffuse").
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string MainColor = "_Color";

    public string Name = "material";
    public string Shader;
    public Vector4 Color = Vector4.One;
    public int RenderQueue = 2000;
    public BlendMode Blend = BlendMode.Opaque;
    public bool ZWrite = true;
    public bool ZTest = true;
    /// <summary>Writes depth only, no colour: occluders that hide virtual objects behind real furniture.</summary>
    public bool DepthOnly;
    public bool DoubleSided;
    /// <summary>
    /// A pass over the window: its mesh is a full-screen quad in clip space and the shader takes it as
    /// such, so the renderer may draw it over any part of the window in its place (a depth-only pass
    /// then covers only the tiles something drawn after it lands on).
    /// </summary>
    public bool ScreenPass;
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Vector4> Vectors = new();
    public readonly Dictionary<string, Matrix4x4> Matrices = new();
    /// <summary>Named textures, each bound to the shader's sampler of that name.</summary>
    public readonly Dictionary<string, Texture> Textures = new();
    public bool Destroyed { get; private set; }

    /// <summary>Global shader values (such as the room's ambient light), set on every shader that declares them.</summary>
    public static readonly Dictionary<string, Vector4> Globals = new();

    /// <summary>A material on a named shader, with the blending, depth use and queue that shader is made for
    /// ("Vantor/Glow" additive, "Vantor/Shadow", "Vantor/Hologram" and "Vantor/Text" alpha-blended,
    /// "Vantor/Character" alpha-blended with depth writes after the depth pass, "Vantor/Occluder" and
    /// "Vantor/DepthOcclusion" depth only, the rest opaque).</summary>
    public Material(string shader)
    {
        Shader = shader;
        Name = shader;
        var d = Shaders.DefaultsOf(shader);
        Blend = d.Blend; RenderQueue = d.Queue; ZWrite = d.ZWrite; DepthOnly = d.DepthOnly; DoubleSided = d.DoubleSided;
    }

    public Material(Material other)
    {
        Name = other.Name; Shader = other.Shader; Color = other.Color; RenderQueue = other.RenderQueue;
        Blend = other.Blend; ZWrite = other.ZWrite; ZTest = other.ZTest; DepthOnly = other.DepthOnly; DoubleSided = other.DoubleSided;
        ScreenPass = other.ScreenPass;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Matrices) Matrices[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? Texture
    {
        get => Textures.TryGetValue(MainTex, out var t) ? t : null;
        set { if (value == null) Textures.Remove(MainTex); else Textures[MainTex] = value; }
    }

    public static Material Unlit(Vector4 color) => new("Unlit/Color") { Color = color };
    public static Material Unlit(Color32 c) => Unlit(ToVec(c));

    public static Material Lit(Vector4 color) => new("Vantor/Lit") { Color = color };

    public static Material Occluder() => new("Vantor/Occluder") { DepthOnly = true, RenderQueue = 1900, DoubleSided = true };

    public static Vector4 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var c = Color32.FromHex(hex);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, alpha);
    }

    public float GetFloat(string name, float def = 0) => Floats.TryGetValue(name, out var f) ? f : def;
    public void SetFloat(string name, float v) => Floats[name] = v;

    /// <summary>Colour properties are vectors; "_Color" is the material's main colour.</summary>
    public void SetColor(string name, Vector4 c)
    {
        if (name == MainColor) Color = c; else Vectors[name] = c;
    }

    public Vector4 GetColor(string name) => name == MainColor ? Color : Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 v) => SetColor(name, v);
    public void SetMatrix(string name, Matrix4x4 m) => Matrices[name] = m;
    public void SetTexture(string name, Texture? t) { if (t == null) Textures.Remove(name); else Textures[name] = t; }
    public Texture? GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;

    public void Destroy() => Destroyed = true;
}
