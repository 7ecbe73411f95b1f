using Raylib_cs;

namespace Vantor.Platform;

/// <summary>Reads an image file into a CPU texture (no window needed), flipping it so row 0 is the bottom.</summary>
public static unsafe class UiPng
{
    /// <summary>Time spent reading image files (the start-up runner's account).</summary>
    internal static double LoadMs;

    public static Tex? Load(string file)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // a start's first images were usually read while the window opened
            if (Engine.IsMainThread && Warmup.TakeImage(file) is { } warm) return warm;
            return Read(file);
        }
        catch (Exception e) { Log.Warn("image " + Path.GetFileName(file) + ": " + e.Message); return null; }
        finally { if (Engine.IsMainThread) LoadMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    /// <summary>Reads the file now (any thread); null when it is missing or no image.</summary>
    internal static Tex? Read(string file) => File.Exists(file) ? FromImage(Raylib.LoadImage(file)) : null;

    /// <summary>A loaded image as a CPU texture, bottom row first; frees the image. Null for an empty one.</summary>
    internal static Tex? FromImage(Image img)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Tex(img.Width, img.Height);
            var px = (Color32*)img.Data;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    tex.Pixels[(img.Height - 1 - y) * img.Width + x] = px[y * img.Width + x];
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
