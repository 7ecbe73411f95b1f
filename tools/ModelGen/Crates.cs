/*
 * Builds a crate as one root node with a "body" child whose geometry is a stack of overlapping
 * boxes. Each layer reaches a different depth: the frame touches the full size, the band sits at
 * 98.5 % of it and the body at 96 %, so no two layers share an outer face.
 */
using System.Numerics;
using static Vantor.Tools.Palette;

namespace Vantor.Tools;

/// <summary>Supply crates, their origin at the bottom centre: a wooden body, dark framed edges and a yellow band.</summary>
internal static class Crates
{
    public static readonly (string name, Vector3 size)[] All =
    {
        ("crate-wide", new Vector3(0.9f, 0.45f, 0.5f)),
        ("crate-small", new Vector3(0.35f, 0.35f, 0.35f)),
        ("crate-medium", new Vector3(0.55f, 0.55f, 0.55f)),
    };

    public static (RNode rig, Palette pal) Build(string name, Vector3 s)
    {
        var pal = new Palette(new Vector3(0.95f, 0.75f, 0.2f));
        var root = new RNode(name, Vector3.Zero);
        var g = root.Kid("body", Vector3.Zero).Geo;
        var c = new Vector3(0, s.Y / 2, 0);
        g.Box(c, s * 0.96f, Wood);
        // Frame thickness follows the shortest side, so 0.45 on the wide crate gives 0.036.
        float e = MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.08f;
        // the twelve frame edges
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sy in new[] { -1f, 1f })
            {
                // The two signs are reused for whichever two axes the bar does not run along; here
                // sx picks the z side.
                g.Box(c + new Vector3(0, sy * (s.Y / 2 - e / 2), sx * (s.Z / 2 - e / 2)), new Vector3(s.X, e, e), Dark);
                g.Box(c + new Vector3(sx * (s.X / 2 - e / 2), sy * (s.Y / 2 - e / 2), 0), new Vector3(e, e, s.Z), Dark);
                g.Box(c + new Vector3(sx * (s.X / 2 - e / 2), 0, sy * (s.Z / 2 - e / 2)), new Vector3(e, s.Y, e), Dark);
            }
        g.Box(c, new Vector3(s.X * 0.985f, s.Y * 0.22f, s.Z * 0.985f), Stripe);
        return (root, pal);
    }
}
