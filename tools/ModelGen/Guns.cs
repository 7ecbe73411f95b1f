/*
 * Assembles each gun as a root node with a single "body" child, whose geometry is a set of
 * overlapping boxes and cylinders. Blaster picks a layout from the letter's class and a tint from
 * its place in the alphabet, while Rifle has a fixed layout and its own dark swatches. Both return
 * the rig together with its palette, because the geometry stores swatch numbers that only get
 * their colours from that palette.
 */
using System.Numerics;
using static Vantor.Tools.Palette;

namespace Vantor.Tools;

/// <summary>
/// The gun models, barrels along −z (the muzzle at the most negative z), grip below, built from boxes
/// and cylinders: the blaster family (one letter each, shaped by the class of weapon that uses it,
/// in its own energy colour) and the ballistic rifle "m4a".
/// </summary>
internal static class Guns
{
    public static readonly string[] Letters = "abcdefghijklmnopqr".Select(c => c.ToString()).ToArray();

    private enum Kind { Pistol, Smg, Rifle, Dmr, Sniper, Shotgun, Lmg, Launcher, Special, Beam }

    /// <summary>
    /// Within a to r, the letters c, d and i reach the last arm. Any other character lands there
    /// too instead of failing, so a new letter needs its own entry to get another layout.
    /// </summary>
    private static Kind KindOf(char l) => l switch
    {
        'a' or 'b' or 'f' or 'g' => Kind.Pistol,
        'j' => Kind.Smg,
        'k' or 'l' => Kind.Rifle,
        'm' => Kind.Dmr,
        'o' => Kind.Sniper,
        'p' or 'r' => Kind.Shotgun,
        'q' => Kind.Lmg,
        'e' or 'n' => Kind.Launcher,
        'h' => Kind.Beam,
        _ => Kind.Special,
    };

    /// <summary>
    /// Steps the hue by 0.618 of the colour circle per letter, which keeps neighbouring letters far
    /// apart, then lifts each channel into 0.25 to 1. 'a' has hue 0 and gives (1, 0.25, 0.25), a
    /// red; 'b' has hue 0.618 and gives about (0.25, 0.47, 1), a blue.
    /// </summary>
    private static Vector3 Glow(char l)
    {
        // hues spread over the letters, bright and saturated
        float h = (l - 'a') * 0.618034f % 1f;
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Vector3(r, g, b) * 0.75f + new Vector3(0.25f);
    }

    /// <summary>
    /// Tilts about the x axis. A negative angle swings a part's lower end towards +z, away from the
    /// muzzle: at -12 degrees, a point 0.055 below the centre moves back by about 0.011.
    /// </summary>
    private static Quaternion Pitch(float deg) => Clip.E(deg);

    /// <summary>
    /// The first character decides shape and colour, while the whole string goes into the node
    /// name; an empty string fails on the index. The letter's colour reaches the Team, TeamDark and
    /// Visor swatches, whereas Energy is the same for every letter.
    /// </summary>
    public static (RNode rig, Palette pal) Blaster(string letter)
    {
        char l = letter[0];
        var pal = new Palette(Glow(l));
        var root = new RNode("blaster-" + letter, Vector3.Zero);
        var body = root.Kid("body", Vector3.Zero);
        var g = body.Geo;
        // A small variation inside a class. Among the pistols, a and g give 0 and get the light
        // body, b gives 1, and f gives 2 and gets the extra tube on top.
        int v = (l - 'a') % 3;
        switch (KindOf(l))
        {
            case Kind.Pistol:
                g.Box(new(0, 0.03f, -0.02f), new(0.045f, 0.06f, 0.2f), v == 0 ? Light : Mid);
                g.Box(new(0, 0.065f, -0.03f), new(0.035f, 0.015f, 0.16f), Team);
                g.Cyl(new(0, 0.035f, -0.14f), 0.014f, 0.05f, 2, Energy, 10, capSw: Team);
                g.Box(new(0, -0.045f, 0.05f), new(0.04f, 0.11f, 0.05f), Grip, Pitch(-12));
                g.Box(new(0, -0.01f, 0.005f), new(0.01f, 0.03f, 0.04f), Gun);
                if (v == 2) g.Cyl(new(0, 0.09f, 0.0f), 0.012f, 0.08f, 2, TeamDark, 8);
                break;
            case Kind.Smg:
                g.Box(new(0, 0.03f, 0), new(0.05f, 0.07f, 0.32f), Mid);
                g.Cyl(new(0, 0.03f, -0.2f), 0.016f, 0.1f, 2, Gun, 10, capSw: Energy);
                g.Box(new(0, 0.075f, 0), new(0.04f, 0.02f, 0.24f), Team);
                g.Box(new(0, -0.05f, 0.07f), new(0.04f, 0.1f, 0.045f), Grip, Pitch(-10));
                g.Box(new(0, -0.04f, -0.04f), new(0.03f, 0.08f, 0.04f), TeamDark);
                g.Box(new(0, 0.03f, 0.2f), new(0.035f, 0.05f, 0.1f), Dark);
                break;
            case Kind.Rifle:
            case Kind.Dmr:
            case Kind.Sniper:
            {
                // The parts along the barrel scale with len, while the grip and the energy block
                // keep their place and size. The muzzle ends at -0.63 len and the stock at 0.48
                // len, so 0.72 gives a gun about 0.8 long. The front box starts at -0.19 len and
                // the middle box ends at 0.02 - 0.25 len, so they overlap only while len is above
                // a third.
                float len = KindOf(l) == Kind.Sniper ? 1.1f : KindOf(l) == Kind.Dmr ? 0.9f : 0.72f;
                g.Box(new(0, 0.03f, 0.02f), new(0.055f, 0.08f, len * 0.5f), Mid);
                g.Box(new(0, 0.02f, -len * 0.33f), new(0.05f, 0.06f, len * 0.28f), Dark);
                g.Cyl(new(0, 0.03f, -len * 0.52f), 0.013f, len * 0.22f, 2, Gun, 10, capSw: Energy);
                g.Box(new(0, 0.077f, -len * 0.3f), new(0.03f, 0.012f, len * 0.34f), Team);
                g.Box(new(0, -0.055f, 0.09f), new(0.04f, 0.11f, 0.05f), Grip, Pitch(-14));
                g.Box(new(0, -0.04f, -0.03f), new(0.035f, 0.1f, 0.07f), Energy);
                g.Box(new(0, 0.02f, len * 0.36f), new(0.045f, 0.09f, len * 0.24f), Dark);
                if (KindOf(l) != Kind.Rifle)
                    g.Cyl(new(0, 0.11f, 0.0f), 0.022f, len * 0.3f, 2, Gun, 10, capSw: Visor);
                break;
            }
            case Kind.Shotgun:
                g.Box(new(0, 0.03f, 0.05f), new(0.07f, 0.08f, 0.36f), Mid);
                // Twin barrels: the centres are 0.036 apart and the radii add up to 0.034, which
                // leaves a narrow slit between them.
                g.Cyl(new(-0.018f, 0.05f, -0.2f), 0.017f, 0.3f, 2, Gun, 10, capSw: Energy);
                g.Cyl(new(0.018f, 0.05f, -0.2f), 0.017f, 0.3f, 2, Gun, 10, capSw: Energy);
                g.Box(new(0, 0.005f, -0.16f), new(0.06f, 0.04f, 0.18f), Team);
                g.Box(new(0, -0.055f, 0.12f), new(0.045f, 0.11f, 0.05f), Grip, Pitch(-14));
                g.Box(new(0, 0.03f, 0.3f), new(0.05f, 0.09f, 0.16f), Dark);
                break;
            case Kind.Lmg:
                g.Box(new(0, 0.035f, 0.02f), new(0.08f, 0.1f, 0.5f), Dark);
                g.Cyl(new(0, 0.04f, -0.4f), 0.02f, 0.3f, 2, Gun, 10, capSw: Energy);
                // Axis 0 lays this drum across the gun. Its top, at -0.005, reaches 0.01 into the
                // box above, whose underside is at -0.015.
                g.Cyl(new(0, -0.06f, -0.02f), 0.055f, 0.06f, 0, Team, 14, capSw: Energy);
                g.Box(new(0, 0.095f, 0), new(0.05f, 0.02f, 0.3f), Team);
                g.Box(new(0, -0.06f, 0.15f), new(0.045f, 0.11f, 0.05f), Grip, Pitch(-14));
                g.Box(new(0, 0.03f, 0.33f), new(0.055f, 0.1f, 0.16f), Mid);
                break;
            case Kind.Launcher:
                g.Cyl(new(0, 0.05f, -0.05f), 0.06f, 0.6f, 2, v == 1 ? TeamDark : Mid, 14, capSw: Joint);
                g.Cyl(new(0, 0.05f, -0.36f), 0.068f, 0.05f, 2, Team, 14, capSw: Energy);
                g.Box(new(0, 0.13f, -0.05f), new(0.03f, 0.04f, 0.16f), Gun);
                g.Box(new(0, -0.06f, 0.05f), new(0.045f, 0.11f, 0.05f), Grip, Pitch(-10));
                g.Box(new(0, -0.04f, -0.12f), new(0.04f, 0.07f, 0.05f), Grip);
                // Four discs in a 2 by 2 grid, with i % 2 choosing the column and the integer i /
                // 2 the row: i = 3 lands at x 0.025, y 0.075. They are centred on the front ring's
                // end face at z -0.385, so half of their thickness stands out and shows.
                if (l == 'e') for (int i = 0; i < 4; i++) g.Cyl(new((i % 2 - 0.5f) * 0.05f, 0.05f + (i / 2 - 0.5f) * 0.05f, -0.385f), 0.016f, 0.01f, 2, Accent, 8);
                break;
            case Kind.Beam:
                g.Box(new(0, 0.04f, 0.05f), new(0.07f, 0.09f, 0.34f), Mid);
                g.Cyl(new(0, 0.04f, -0.2f), 0.035f, 0.16f, 2, Team, 12, capSw: Energy);
                g.Cyl(new(0, 0.04f, -0.3f), 0.018f, 0.08f, 2, Energy, 10);
                // Rings at z -0.15, -0.2 and -0.25, standing 0.01 proud of the tube they surround.
                for (int i = 0; i < 3; i++) g.Cyl(new(0, 0.04f, -0.15f - 0.05f * i), 0.045f, 0.012f, 2, Gun, 12);
                g.Box(new(0, -0.055f, 0.12f), new(0.045f, 0.11f, 0.05f), Grip, Pitch(-14));
                break;
            default:
                g.Box(new(0, 0.04f, 0.03f), new(0.08f, 0.1f, 0.3f), l == 'i' ? Dark : Mid);
                g.Cyl(new(0, 0.04f, -0.17f), l == 'i' ? 0.045f : 0.03f, 0.12f, 2, Team, 12, capSw: Energy);
                if (l == 'd') { g.Cyl(new(-0.03f, 0.1f, -0.1f), 0.006f, 0.16f, 2, Metal, 6); g.Cyl(new(0.03f, 0.1f, -0.1f), 0.006f, 0.16f, 2, Metal, 6); }
                if (l == 'c') g.Box(new(0, 0.04f, -0.245f), new(0.1f, 0.1f, 0.02f), Energy);
                // The radius of 0.06 bulges out of the flat sides of the 0.08 by 0.1 body box,
                // whose corners, 0.064 from the centre, still show through.
                if (l == 'i') g.Cyl(new(0, 0.04f, 0.05f), 0.06f, 0.1f, 2, TeamDark, 12, capSw: Energy);
                g.Box(new(0, -0.065f, 0.1f), new(0.045f, 0.11f, 0.05f), Grip, Pitch(-12));
                break;
        }
        return (root, pal);
    }

    public static (RNode rig, Palette pal) Rifle()
    {
        // The parts below use Gun, Joint, Grip and Dark, and those are overridden here before the
        // palette is handed out. The change stays in this instance, so the blasters keep the
        // default colours.
        var pal = new Palette(new Vector3(0.3f, 0.32f, 0.3f));
        // dark, but light enough to read on the menus' dark cards
        pal.Set(Gun, 0.27f, 0.28f, 0.3f); pal.Set(Joint, 0.2f, 0.2f, 0.22f); pal.Set(Grip, 0.22f, 0.21f, 0.2f); pal.Set(Dark, 0.36f, 0.37f, 0.36f);
        var root = new RNode("m4a", Vector3.Zero);
        var g = root.Kid("body", Vector3.Zero).Geo;
        g.Box(new(0, 0.03f, 0.03f), new(0.05f, 0.08f, 0.3f), Gun);
        g.Box(new(0, 0.025f, -0.22f), new(0.055f, 0.06f, 0.22f), Dark);
        // The barrel runs from -0.32 to -0.52 and starts 0.01 inside the box before it, which
        // hides the joint.
        g.Cyl(new(0, 0.03f, -0.42f), 0.011f, 0.2f, 2, Joint, 10);
        g.Box(new(0, 0.055f, -0.51f), new(0.01f, 0.05f, 0.015f), Joint);
        g.Box(new(0, 0.09f, 0.0f), new(0.03f, 0.03f, 0.14f), Joint);
        // This angle is positive, so the lower end leans towards the muzzle, while the grip on the
        // next line leans back.
        g.Box(new(0, -0.06f, -0.06f), new(0.03f, 0.13f, 0.06f), Gun, Pitch(8));
        g.Box(new(0, -0.055f, 0.08f), new(0.035f, 0.1f, 0.045f), Grip, Pitch(-16));
        g.Cyl(new(0, 0.03f, 0.26f), 0.014f, 0.16f, 2, Gun, 8);
        g.Box(new(0, 0.01f, 0.37f), new(0.04f, 0.1f, 0.1f), Dark);
        return (root, pal);
    }
}
