/*
 * Turns the state of the AR world into the compact JSON text of a scan log, one object per tick,
 * appended to the shared builder fr. Frame drives it: camera pose, floor, anchor and points go
 * into each record, while WritePlanes adds only what differs from planeSig and WriteDepth adds a
 * depth grid at intervals. The small writers at the end fix the number formats and units for all
 * of these. ArReplay reads the same short keys back, so a changed key, order or unit must be
 * changed there too.
 */
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ScanRecorder
{
    /// <summary>Appends one frame record; the AR world calls it on every tick.</summary>
    public void Frame(ArWorld world)
    {
        if (!Active || world == null) return;
        // Checked before anything is appended, so reaching the limit never leaves half a record in
        // fr.
        if (T > MaxSeconds)
        {
            Stop("limit");
            return;
        }
        var sb = fr;
        // Frames doubles as the separator test: it is 0 only for the first record and rises after
        // the closing brace, so no comma leads the list.
        if (Frames > 0) sb.Append(",\n");
        sb.Append("{\"t\":"); N(sb, T, "0.00");
        sb.Append(",\"c\":");
        // Without a camera the record still holds seven pose numbers, at the origin with no
        // rotation.
        if (world.Cam != null) PoseList(sb, world.Cam.Node.Position, world.Cam.Node.Rotation);
        else PoseList(sb, Vector3.Zero, Quaternion.Identity);
        sb.Append(",\"ts\":").Append(world.TrackState.ToString(Inv));
        sb.Append(",\"f\":"); N(sb, world.FloorWorldY, "0.0000");
        sb.Append(",\"fa\":"); N(sb, world.FloorAdjust, "0.000");
        sb.Append(",\"fk\":").Append(world.FloorKnown ? '1' : '0');
        // The replay takes the mere presence of "an" as "has an anchor", so the key is left out
        // otherwise.
        if (world.HasAnchor && world.AnchorPointNode is { } ap)
        {
            sb.Append(",\"an\":"); PoseList(sb, ap.Position, ap.Rotation);
            sb.Append(",\"ao\":"); N(sb, world.Anchor.Position.Y - ap.Position.Y, "0.000");
        }
        sb.Append(",\"p\":"); Points(sb, world.LastPoints);
        if (world.LastEst.Count > 0)
        {
            sb.Append(",\"e\":"); Points(sb, world.LastEst);
        }
        WritePlanes(sb, world);
        var depth = ArDepth.I;
        // The order matters: Downsample runs last, only when a grid is due, and fills dbuf for
        // WriteDepth. If it returns false, lastDepthT stays as it was and the next tick tries
        // again.
        if (depth != null && depth.Usable && T - lastDepthT >= DepthEvery && depth.Downsample(DepthW, DepthH, dbuf))
        {
            WriteDepth(sb, depth);
            lastDepthT = T;
        }
        sb.Append('}');
        Frames++;
    }

    /// <summary>
    /// Writes planes as changes: "pl" holds new or altered ones, "rm" the ids that have vanished.
    /// With three known planes of which one moved, "pl" has one entry; with no change neither key
    /// appears. The replay rebuilds its table from these steps, so planeSig must match what has
    /// been written.
    /// </summary>
    private void WritePlanes(StringBuilder sb, ArWorld world)
    {
        seenIds.Clear();
        bool any = false;
        foreach (var p in world.AllPlanes())
        {
            var id = p.Id ?? "";
            seenIds.Add(id);
            var sig = Signature(p);
            if (planeSig.TryGetValue(id, out var old) && old == sig) continue;
            planeSig[id] = sig;
            sb.Append(any ? "," : ",\"pl\":[");
            any = true;
            PlaneEntry(sb, p);
        }
        if (any) sb.Append(']');
        bool rm = false;
        // Collected first, so that planeSig is not altered while its keys are being enumerated.
        List<string>? gone = null;
        foreach (var id in planeSig.Keys)
            if (!seenIds.Contains(id)) (gone ??= new()).Add(id);
        if (gone == null) return;
        foreach (var id in gone)
        {
            sb.Append(rm ? "," : ",\"rm\":[");
            rm = true;
            Str(sb, id);
            // Forgetting the signature makes a plane that returns under the same id be written in
            // full again.
            planeSig.Remove(id);
        }
        sb.Append(']');
    }

    /// <summary>What a plane looked like when last written, in centimetres: a change of 1 cm writes it again.</summary>
    internal static string Signature(in ArWorld.Pl p)
    {
        var sb = new StringBuilder(64);
        sb.Append(p.Align.ToString(Inv)).Append('|').Append(p.Cls.ToString(Inv)).Append('|');
        Cm(sb, p.Pos.X); sb.Append(','); Cm(sb, p.Pos.Y); sb.Append(','); Cm(sb, p.Pos.Z); sb.Append('|');
        Cm(sb, p.Size.X); sb.Append(','); Cm(sb, p.Size.Y); sb.Append('|');
        // The outline counts only by its number of points; the direction below is compared in
        // hundredths.
        sb.Append((p.Boundary?.Length ?? 0).ToString(Inv)).Append('|');
        Cm(sb, p.Right.X); sb.Append(','); Cm(sb, p.Right.Z);
        return sb.ToString();
    }

    /// <summary>
    /// Units differ by member: "pos" and "b" are whole centimetres, which the replay divides by
    /// 100, while "sz" is in metres and "r" is a plain direction.
    /// </summary>
    private static void PlaneEntry(StringBuilder sb, in ArWorld.Pl p)
    {
        sb.Append("{\"id\":"); Str(sb, p.Id);
        sb.Append(",\"al\":").Append(p.Align.ToString(Inv));
        sb.Append(",\"cl\":").Append(p.Cls.ToString(Inv));
        sb.Append(",\"pos\":["); Cm(sb, p.Pos.X); sb.Append(','); Cm(sb, p.Pos.Y); sb.Append(','); Cm(sb, p.Pos.Z); sb.Append(']');
        sb.Append(",\"r\":["); N(sb, p.Right.X, "0.###"); sb.Append(','); N(sb, p.Right.Y, "0.###"); sb.Append(','); N(sb, p.Right.Z, "0.###"); sb.Append(']');
        sb.Append(",\"sz\":["); N(sb, p.Size.X, "0.00"); sb.Append(','); N(sb, p.Size.Y, "0.00"); sb.Append(']');
        sb.Append(",\"b\":[");
        var b = p.Boundary ?? Array.Empty<Vector3>();
        // 79 points are all kept; 80 give step 2 and 40 points, 119 give step 2 and 60.
        int step = BoundaryStep(b.Length);
        bool first = true;
        for (int i = 0; i < b.Length; i += step)
        {
            if (!first) sb.Append(',');
            first = false;
            Cm(sb, b[i].X); sb.Append(','); Cm(sb, b[i].Y); sb.Append(','); Cm(sb, b[i].Z);
        }
        sb.Append("]}");
    }

    /// <summary>Every point, or every (n / 40)-th of a boundary of 80 points or more.</summary>
    internal static int BoundaryStep(int n) => n >= 80 ? n / 40 : 1;

    /// <summary>
    /// Needs dbuf freshly filled by Downsample. The replay drops the grid unless "w" times "h"
    /// equals the count of numbers in "d".
    /// </summary>
    private void WriteDepth(StringBuilder sb, ArDepth d)
    {
        sb.Append(",\"dp\":{\"m\":"); Str(sb, d.Active.ToString());
        sb.Append(",\"q\":"); N(sb, d.Quality, "0.00");
        sb.Append(",\"ms\":"); N(sb, d.LastMs, "0");
        sb.Append(",\"in\":").Append(d.Inliers.ToString(Inv));
        sb.Append(",\"fr\":"); N(sb, d.FloorRatio, "0.00");
        sb.Append(",\"fw\":"); N(sb, d.FloorWithin, "0.00");
        sb.Append(",\"w\":").Append(DepthW.ToString(Inv)).Append(",\"h\":").Append(DepthH.ToString(Inv));
        sb.Append(",\"dw\":"); N(sb, d.DisplayW, "0");
        sb.Append(",\"age\":"); N(sb, d.SnapAge, "0.00");
        sb.Append(",\"v\":"); Matrix(sb, d.SnapView);
        sb.Append(",\"p\":"); Matrix(sb, d.SnapProj);
        sb.Append(",\"x\":"); Matrix(sb, d.SnapDisplay);
        sb.Append(",\"d\":[");
        for (int i = 0; i < dbuf.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(dbuf[i]);
        }
        sb.Append("]}");
    }

    /// <summary>16 numbers row by row (element m_rc at index 4r + c).</summary>
    private static void Matrix(StringBuilder sb, in Matrix4x4 m)
    {
        sb.Append('[');
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                if (r + c > 0) sb.Append(',');
                N(sb, m[r, c], "0.#####");
            }
        sb.Append(']');
    }

    /// <summary>
    /// Position in metres, then rotation as x, y, z, w: the replay reads them by index.
    /// </summary>
    private static void PoseList(StringBuilder sb, Vector3 p, Quaternion q)
    {
        sb.Append('[');
        N(sb, p.X, "0.###"); sb.Append(','); N(sb, p.Y, "0.###"); sb.Append(','); N(sb, p.Z, "0.###"); sb.Append(',');
        N(sb, q.X, "0.####"); sb.Append(','); N(sb, q.Y, "0.####"); sb.Append(','); N(sb, q.Z, "0.####"); sb.Append(',');
        N(sb, q.W, "0.####");
        sb.Append(']');
    }

    private static void Points(StringBuilder sb, IReadOnlyList<Vector3> pts)
    {
        sb.Append('[');
        for (int i = 0; i < pts.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var p = pts[i];
            Cm(sb, p.X); sb.Append(','); Cm(sb, p.Y); sb.Append(','); Cm(sb, p.Z);
        }
        sb.Append(']');
    }

    // ---------------------------------------------------------------- number and text encodings

    /// <summary>A single-precision value in a custom numeric pattern, invariant culture; not finite: null.</summary>
    internal static void N(StringBuilder sb, float v, string pattern)
    {
        // JSON has no NaN or infinity, so null keeps the document parseable.
        if (!float.IsFinite(v)) { sb.Append("null"); return; }
        // A float has at most 39 digits before the point; with sign, point and five decimals that
        // makes 46 characters. Longer results take the ToString path.
        Span<char> buf = stackalloc char[48];
        if (v.TryFormat(buf, out int n, pattern, Inv)) sb.Append(buf[..n]);
        else sb.Append(v.ToString(pattern, Inv));
    }

    /// <summary>Centimetres: × 100, rounded half to even, a plain integer (not finite: 0).</summary>
    internal static void Cm(StringBuilder sb, float v) => sb.Append(CmOf(v));

    /// <summary>
    /// Half to even: 0.125 m is 12.5 and gives 12, 0.375 m is 37.5 and gives 38. The finite test
    /// comes after the multiplication, so a product that overflows also gives 0; the clamp keeps
    /// the cast within int.
    /// </summary>
    internal static int CmOf(float v)
    {
        float c = v * 100f;
        if (!float.IsFinite(c)) return 0;
        double r = Math.Round((double)c, MidpointRounding.ToEven);
        return (int)Math.Clamp(r, int.MinValue, int.MaxValue);
    }

    /// <summary>A quoted text: characters below U+0020 dropped, quotes and backslashes escaped.</summary>
    internal static void Str(StringBuilder sb, string? s)
    {
        sb.Append('"');
        if (s != null)
            foreach (char ch in s)
            {
                if (ch < ' ') continue;
                if (ch is '"' or '\\') sb.Append('\\');
                sb.Append(ch);
            }
        sb.Append('"');
    }

    /// <summary>An event member by its type.</summary>
    internal static void Value(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case float f: N(sb, f, "0.####"); break;
            // Narrowed to float first, so a double beyond float's range becomes infinite and is
            // written as null.
            case double d: N(sb, (float)d, "0.####"); break;
            case int i: sb.Append(i.ToString(Inv)); break;
            case Vector3 p:
                // Metres, not centimetres: the replay reads event vectors without dividing.
                sb.Append('['); N(sb, p.X, "0.###"); sb.Append(','); N(sb, p.Y, "0.###"); sb.Append(','); N(sb, p.Z, "0.###"); sb.Append(']');
                break;
            // Other types become quoted text, a long included, so a new numeric type needs its own
            // case to stay a number.
            default: Str(sb, Convert.ToString(v, Inv)); break;
        }
    }
}
