namespace Vantor.Platform;

/// <summary>An RGBA8 colour, as textures store it.</summary>
public record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 FromHex(string hex, byte alpha = 255)
    {
        hex = hex.TrimStart('#');
        if (hex.Length < 6 || !uint.TryParse(hex.AsSpan(0, 6), System.Globalization.NumberStyles.HexNumber, null, out var v))
            return new Color32(255, 0, 255, alpha);
        return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, alpha);
    }
}

/// <summary>
/// A colour texture whose pixels live on the CPU until it is first drawn (and again after every
/// <see cref="Texture.Apply"/>). Row 0 is the bottom row, as in the engine the game code was written for.
/// </summary>
public sealed class Tex : Texture
{
    public Color32[] Pixels { get; private set; }

    public Tex(int width, int height) : base(width, height)
    {
        Pixels = new Color32[Width * Height];
    }

    public Color32 Get(int x, int y) => Pixels[y * Width + x];
    public void Set(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new Color32[Width * Height];
        Version++;
    }
}
