/*
 * Gives engine textures and render targets their raylib counterparts on first use and caches them
 * in the object's Gpu field. A texture is uploaded again only when its Version differs from the
 * GpuVersion recorded at the last upload. Render targets are drawn into through TargetOf, and
 * DrawCamera calls ReadBack after EndTextureMode to copy the pixels into a CPU texture.
 */
using Raylib_cs;

namespace Vantor.Platform;

/// <summary>Texture uploads, render targets and their read-back.</summary>
internal static unsafe partial class Renderer
{
    internal static Texture2D TextureOf(Tex t) => TextureOf((Texture)t);

    internal static Texture2D TextureOf(Texture t)
    {
        if (t.Gpu is Texture2D g && t.GpuVersion == t.Version) return g;
        var fmt = t is FloatTex ? PixelFormat.UncompressedR32 : PixelFormat.UncompressedR8G8B8A8;
        // Same size and format: new pixels go into the existing GL texture, so its id, filter and
        // wrap stay as they were set at creation.
        if (t.Gpu is Texture2D old && old.Width == t.Width && old.Height == t.Height && old.Format == fmt)
        {
            switch (t)
            {
                case Tex c: fixed (Color32* p = c.Pixels) Raylib.UpdateTexture(old, p); break;
                case FloatTex f: fixed (float* p = f.Data) Raylib.UpdateTexture(old, p); break;
            }
            t.GpuVersion = t.Version;
            return old;
        }
        // Queued, not unloaded here: draws already batched this frame may still refer to the old
        // id. Frame empties the list after EndDrawing.
        if (t.Gpu is Texture2D stale) deadTextures.Add(stale);
        Texture2D tex = default;
        switch (t)
        {
            case Tex c:
                fixed (Color32* p = c.Pixels)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = fmt });
                break;
            case FloatTex f:
                fixed (float* p = f.Data)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = fmt });
                break;
        }
        Raylib.SetTextureFilter(tex, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        t.Gpu = tex;
        // Counted only on creation; the matching TexDown comes when Frame unloads the texture from
        // deadTextures.
        GpuStats.TexUp(tex.Id, t.Name);
        t.GpuVersion = t.Version;
        return tex;
    }

    private static RenderTexture2D TargetOf(RenderTarget t)
    {
        // Size and Scale are read only when the target is first made; the cached one is returned
        // until Release clears Gpu.
        if (t.Gpu is RenderTexture2D r) return r;
        // raylib's targets carry a 24-bit depth buffer, enough for any precision asked
        r = Raylib.LoadRenderTexture(t.Width * t.Scale, t.Height * t.Scale);
        Raylib.SetTextureFilter(r.Texture, TextureFilter.Bilinear);
        t.Gpu = r;
        return r;
    }

    /// <summary>Pixels of the target into its CPU texture: averaged down when drawn larger, colours un-premultiplied.</summary>
    private static void ReadBack(RenderTarget t, RenderTexture2D rt)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // The Color32 pointer below needs four bytes per pixel.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            t.Pixels ??= new Tex(t.Width, t.Height) { Name = t.Name };
            var px = (Color32*)img.Data;
            int s = t.Scale, sw = img.Width;
            var dst = t.Pixels.Pixels;
            // render textures come out bottom row first, which is the Tex convention
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    if (s == 1) { dst[y * t.Width + x] = px[y * sw + x]; continue; }
                    int r = 0, g = 0, b = 0, a = 0;
                    for (int j = 0; j < s; j++)
                        for (int i = 0; i < s; i++)
                        {
                            var c = px[(y * s + j) * sw + x * s + i];
                            r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                        }
                    // Colours are weighted by alpha so clear pixels don't darken edges. At scale
                    // 2, one opaque pixel of red 200 beside three clear ones gives 51000 / 255 =
                    // 200, with alpha 255 / 4 = 63.
                    dst[y * t.Width + x] = a == 0 ? default : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (s * s)));
                }
            t.Pixels.Apply();
        }
        finally { Raylib.UnloadImage(img); }
    }
}
