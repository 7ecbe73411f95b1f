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

    private Vector4[]? sliceBoxes;
    private int sliceVersion = -1;
    private Vector4 sliceBorder;

    /// <summary>
    /// For each of the nine slices (row by row from the bottom-left), the texture-space box (u0, v0, u1, v1)
    /// around its visible pixels, one texel wider each side so filtering at the edge is kept; an empty box
    /// (u1 &lt; u0) when the slice is wholly transparent. Drawing only these boxes leaves the picture unchanged
    /// and skips the blank insides of outlines.
    /// </summary>
    internal Vector4[] SliceBoxes()
    {
        if (sliceBoxes != null && sliceVersion == Texture.Version && sliceBorder == Border) return sliceBoxes;
        int w = Texture.Width, h = Texture.Height;
        int[] xs = { 0, (int)Border.X, w - (int)Border.Z, w };
        int[] ys = { 0, (int)Border.Y, h - (int)Border.W, h };
        var boxes = new Vector4[9];
        var px = Texture.Pixels;
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                int x0 = xs[ix], x1 = xs[ix + 1], y0 = ys[iy], y1 = ys[iy + 1];
                int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = int.MinValue, by1 = int.MinValue;
                for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                    for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                        if (px[y * w + x].A != 0)
                        {
                            if (x < bx0) bx0 = x;
                            if (x > bx1) bx1 = x;
                            if (y < by0) by0 = y;
                            if (y > by1) by1 = y;
                        }
                boxes[iy * 3 + ix] = bx1 < bx0
                    ? new Vector4(1, 1, 0, 0)
                    : new Vector4((float)Math.Max(x0, bx0 - 1) / w, (float)Math.Max(y0, by0 - 1) / h,
                        (float)Math.Min(x1, bx1 + 2) / w, (float)Math.Min(y1, by1 + 2) / h);
            }
        sliceBoxes = boxes;
        sliceVersion = Texture.Version;
        sliceBorder = Border;
        return boxes;
    }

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
