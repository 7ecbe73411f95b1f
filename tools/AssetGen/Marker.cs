namespace Vantor.Tools;

/// <summary>
/// The shared base marker (black and white cells inside a thick black frame on a white quiet zone; the
/// corner cells differ so its turn can be told) and the window icon, both in colour.
/// </summary>
public static class Marker
{
    public const int Side = 512;
    private const int Quiet = 32, Frame = 64, Cells = 8;

    /// <summary>Rows of the 8 × 8 inner pattern, top first; only the top-left corner cell is black.</summary>
    private static readonly string[] Pattern =
    {
        "#..#.##.",
        ".##..#.#",
        "#.#.##..",
        "..##..##",
        "##..#.#.",
        ".#.##..#",
        "#..#.##.",
        ".##.#.#.",
    };

    public static void Write(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "Markers");
        Directory.CreateDirectory(dir);
        var px = new byte[Side * Side * 4];
        int cell = (Side - 2 * Quiet - 2 * Frame) / Cells;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                bool black;
                int ix = x - Quiet - Frame, iy = y - Quiet - Frame;
                if (x < Quiet || y < Quiet || x >= Side - Quiet || y >= Side - Quiet) black = false;
                else if (ix < 0 || iy < 0 || ix >= cell * Cells || iy >= cell * Cells) black = true;
                else black = Pattern[iy / cell][ix / cell] == '#';
                int i = (y * Side + x) * 4;
                byte v = black ? (byte)0 : (byte)255;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        Png.Write(Path.Combine(dir, "vantor_anchor_s.png"), Side, Side, px);
    }

    /// <summary>The window icon: an amber rounded square with a dark sight on it, 64 × 64.</summary>
    public static void WriteIcon(string assetsDir)
    {
        const int S = 64;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float cx = x + 0.5f - S / 2f, cy = y + 0.5f - S / 2f;
                float qx = MathF.Abs(cx) - 20, qy = MathF.Abs(cy) - 20;
                float box = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - 10;
                float r = MathF.Sqrt(cx * cx + cy * cy);
                bool ink = (r > 13 && r < 18) || r < 4 || (MathF.Abs(cx) < 2 && MathF.Abs(cy) > 8 && MathF.Abs(cy) < 24) || (MathF.Abs(cy) < 2 && MathF.Abs(cx) > 8 && MathF.Abs(cx) < 24);
                int i = (y * S + x) * 4;
                if (box > 0) continue;
                (px[i], px[i + 1], px[i + 2]) = ink ? ((byte)0x1a, (byte)0x12, (byte)0x00) : ((byte)0xf5, (byte)0xa6, (byte)0x23);
                px[i + 3] = 255;
            }
        Png.Write(Path.Combine(assetsDir, "UI", "app_icon.png"), S, S, px);
    }
}
