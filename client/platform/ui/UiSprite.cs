using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A texture with nine-slice borders (pixels: left, bottom, right, top) and a pixel density:
/// <see cref="PixelsPerUnit"/> texture pixels make one canvas unit at a pixels-per-unit multiplier of 1
/// (as a reference of 100 pixels per unit: 100 means one pixel per unit).
/// </summary>
public sealed class UiSprite
{
    public Tex Texture { get; }
    public string Name { get; }
    /// <summary>Left, bottom, right, top border in texture pixels.</summary>
    public Vector4 Border { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;

    public UiSprite(Tex texture, string name = "", Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Name = name;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Vector2 Size => new(Texture.Width, Texture.Height);
    /// <summary>Size in canvas units at a multiplier of 1.</summary>
    public Vector2 UnitSize => Size * (100f / PixelsPerUnit);
    public bool Alive => !Texture.Destroyed;

    private static readonly Dictionary<string, UiSprite?> cache = new();

    /// <summary>
    /// Loads the sprite at a resource path such as "UI/btn" (assets/UI/btn.png) with its optional
    /// sidecar "btn.json" ({"border":[l,b,r,t],"ppu":n}). Missing or unreadable: null. Cached, also when missing
    /// until <see cref="Forget"/> is called for the path.
    /// </summary>
    public static UiSprite? Load(string path)
    {
        if (cache.TryGetValue(path, out var s) && (s == null || s.Alive)) return s;
        s = null;
        var file = UiAssets.Find(path, ".png");
        if (file != null)
        {
            var tex = UiPng.Load(file);
            if (tex != null)
            {
                tex.Name = path;
                var (border, ppu) = UiAssets.SpriteMeta(Path.ChangeExtension(file, ".json"));
                s = new UiSprite(tex, path, border, ppu);
            }
        }
        cache[path] = s;
        return s;
    }

    /// <summary>Drops a cached lookup so the next <see cref="Load"/> reads the resources again.</summary>
    public static void Forget(string path) => cache.Remove(path);
}
