/*
 * Maps small swatch numbers to colours and paints them as a 32 by 32 RGBA image. Geometry keeps
 * only the number; Uv turns it into a point inside the matching cell, and Rgba fills that cell, so
 * both must use the same row and column order. Colours can be changed through Set until the image
 * is taken.
 */
using System.Numerics;

namespace Vantor.Tools;

/// <summary>The 16 swatches of a model's colour map (4 × 4 cells of 8 pixels), written as a PNG.</summary>
internal sealed class Palette
{
    public const int Cells = 4, Cell = 8, Size = Cells * Cell;
    public readonly Vector4[] Colors = new Vector4[Cells * Cells];

    // swatch roles
    public const int Dark = 0, Mid = 1, Team = 2, TeamDark = 3, Visor = 4, Joint = 5, White = 6, Red = 7,
        Metal = 8, Gun = 9, Accent = 10, Wood = 11, Stripe = 12, Energy = 13, Grip = 14, Light = 15;

    /// <summary>
    /// Gives all 16 swatches a value; three of them derive from the team colour.
    /// </summary>
    public Palette(Vector3 team)
    {
        Set(Dark, 0.2f, 0.22f, 0.26f); Set(Mid, 0.36f, 0.39f, 0.44f);
        Set(Team, team.X, team.Y, team.Z); Set(TeamDark, team.X * 0.55f, team.Y * 0.55f, team.Z * 0.55f);
        // Lightened and capped at 1, so a channel of 0.2 becomes 0.57 and one of 0.95 becomes 1.
        var v = Vector3.Min(Vector3.One, team * 0.6f + new Vector3(0.45f));
        Set(Visor, v.X, v.Y, v.Z);
        Set(Joint, 0.08f, 0.08f, 0.1f); Set(White, 0.92f, 0.93f, 0.95f); Set(Red, 0.9f, 0.15f, 0.15f);
        Set(Metal, 0.55f, 0.57f, 0.6f); Set(Gun, 0.15f, 0.16f, 0.18f); Set(Accent, 1f, 0.65f, 0.15f);
        Set(Wood, 0.42f, 0.37f, 0.24f); Set(Stripe, 0.95f, 0.75f, 0.2f); Set(Energy, 0.3f, 0.9f, 1f);
        Set(Grip, 0.1f, 0.1f, 0.12f); Set(Light, 0.7f, 0.72f, 0.75f);
    }

    public void Set(int i, float r, float g, float b) => Colors[i] = new Vector4(r, g, b, 1);

    /// <summary>The uv of a swatch's centre (glTF: v down from the image's top).</summary>
    public static Vector2 Uv(int i) => new(((i % Cells) * Cell + Cell / 2f) / Size, ((i / Cells) * Cell + Cell / 2f) / Size);

    public byte[] Rgba()
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Integer division finds the cell: pixel x 9, y 17 is column 1, row 2, swatch 9.
                var c = Colors[(y / Cell) * Cells + x / Cell];
                int o = (y * Size + x) * 4;
                px[o] = B(c.X); px[o + 1] = B(c.Y); px[o + 2] = B(c.Z); px[o + 3] = 255;
            }
        return px;
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest; 0.5 becomes 128.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp(f * 255 + 0.5f, 0, 255);
}
