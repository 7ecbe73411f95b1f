/*
 * Reads a font's metrics, character map and glyph outlines straight from its bytes. Load and Parse
 * are the ways in: Parse runs Read once, which indexes the tables, fills the metrics and advances
 * and hands the character map to ReadCmap. After that, lookups use the filled maps, while Outline
 * decodes a glyph from the retained bytes on each call. All sizes and points are in font units, so
 * callers scale them by UnitsPerEm.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// The parts of a TrueType file that layout needs, read without any GPU or native library: units
/// per em, ascent, descent, line gap, the character map and advance widths; and glyph outlines
/// (quadratic contours) for tools that render glyphs to images.
/// </summary>
public sealed class TrueType
{
    private readonly byte[] data;
    /// <summary>
    /// Table tag to absolute file offset and length; entries reaching past the end of the file are
    /// left out.
    /// </summary>
    private readonly Dictionary<string, (int off, int len)> tables = new();
    private readonly Dictionary<int, int> cmap = new();
    private ushort[] advances = Array.Empty<ushort>();
    /// <summary>
    /// 0 means loca holds 16-bit halves of offsets; otherwise it holds full 32-bit offsets.
    /// </summary>
    private int locaFormat;

    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }

    private TrueType(byte[] data) { this.data = data; }

    /// <summary>Parses a font file's bytes; null when they are not a usable TrueType/OpenType font.</summary>
    public static TrueType? Parse(byte[] bytes)
    {
        // The readers throw a range exception when a table is cut short, and this turns that into
        // null.
        try
        {
            var t = new TrueType(bytes);
            return t.Read() ? t : null;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException) { return null; }
    }

    public static TrueType? Load(string file)
    {
        try { return File.Exists(file) ? Parse(File.ReadAllBytes(file)) : null; }
        catch (IOException) { return null; }
    }

    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o, 4));

    private bool Read()
    {
        if (data.Length < 12) return false;
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            // The 12-byte header is followed by 16-byte records, so record 2 starts at byte 44.
            int r = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, r, 4);
            int off = (int)U32(r + 8), len = (int)U32(r + 12);
            if (off < 0 || len < 0 || off + len > data.Length) continue;
            tables[tag] = (off, len);
        }
        // Only these three tables are required; without cmap every codepoint falls back to glyph
        // 0, and without glyf or loca outlines are empty.
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx)) return false;
        UnitsPerEm = Math.Max(16, (int)U16(head.off + 18));
        locaFormat = S16(head.off + 50);
        Ascent = S16(hhea.off + 4);
        Descent = S16(hhea.off + 6);
        LineGap = S16(hhea.off + 8);
        int numH = U16(hhea.off + 34);
        GlyphCount = tables.TryGetValue("maxp", out var maxp) ? U16(maxp.off + 4) : numH;
        advances = new ushort[Math.Max(GlyphCount, numH)];
        ushort last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            // hmtx has full records for the first numH glyphs only, and later ones repeat the last
            // advance: with advances 500, 600 and numH 2, glyph 5 gets 600.
            if (g < numH && hmtx.off + 4 * g + 2 <= hmtx.off + hmtx.len) last = U16(hmtx.off + 4 * g);
            advances[g] = last;
        }
        if (tables.TryGetValue("cmap", out var cm)) ReadCmap(cm.off);
        return true;
    }

    private void ReadCmap(int off)
    {
        int n = U16(off + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int r = off + 4 + 8 * i;
            int pid = U16(r), eid = U16(r + 2);
            int sub = off + (int)U32(r + 4);
            int fmt = U16(sub);
            // Format 12 outranks format 4 because it also reaches codepoints above 0xFFFF. Other
            // subtables rank -1 and can't be picked; on a tie the first one stays.
            int rank = fmt == 12 && (pid == 3 && eid == 10 || pid == 0) ? 3 : fmt == 4 && (pid == 3 && (eid == 1 || eid == 0) || pid == 0) ? 2 : -1;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return;
        if (U16(best) == 4)
        {
            int segX2 = U16(best + 6);
            // Four parallel arrays of segX2 bytes each; the extra 2 skips a padding word after the
            // end codes.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                short delta = S16(deltas + 2 * s);
                int ro = U16(ranges + 2 * s);
                if (start == 0xFFFF) break;
                for (int c = start; c <= end; c++)
                {
                    int g;
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own slot, so that slot's address
                        // is part of the sum. For s = 1, ro = 4 and c = start + 2 this is ranges +
                        // 10.
                        int a = ranges + 2 * s + ro + 2 * (c - start);
                        if (a + 2 > data.Length) continue;
                        g = U16(a);
                        // Zero means no glyph, so delta must not be added to it.
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) cmap[c] = g;
                }
            }
        }
        else
        {
            uint groups = U32(best + 12);
            for (uint i = 0; i < groups; i++)
            {
                int r = best + 16 + (int)(12 * i);
                uint s = U32(r), e = U32(r + 4), g = U32(r + 8);
                // Bounds the loop below. The subtraction is unsigned, so a reversed group such as
                // 10 to 5 wraps to a huge span and is skipped too.
                if (e - s > 0x10000) continue;
                for (uint c = s; c <= e; c++) cmap[(int)c] = (int)(g + c - s);
            }
        }
    }

    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);
    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so AdvanceOf gives unmapped characters its width.
    /// </summary>
    public int GlyphOf(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;
    public IEnumerable<int> Codepoints => cmap.Keys;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceOf(int codepoint)
    {
        int g = GlyphOf(codepoint);
        return g < advances.Length ? advances[g] : 0;
    }

    /// <summary>
    /// Contours of a glyph in font units: each a list of (point, on-curve). Composite glyphs are flattened.
    /// </summary>
    public List<List<(Vector2 p, bool on)>> Outline(int glyph, int depth = 0)
    {
        var result = new List<List<(Vector2, bool)>>();
        // The depth limit ends composites that refer to themselves.
        if (depth > 8 || !tables.TryGetValue("glyf", out var glyf) || !tables.TryGetValue("loca", out var loca)) return result;
        if (glyph < 0 || glyph >= GlyphCount) return result;
        int start, end;
        // The next glyph's offset marks this one's end; equal offsets mean an empty glyph, such as
        // a space.
        if (locaFormat == 0) { start = 2 * U16(loca.off + 2 * glyph); end = 2 * U16(loca.off + 2 * glyph + 2); }
        else { start = (int)U32(loca.off + 4 * glyph); end = (int)U32(loca.off + 4 * glyph + 4); }
        if (end <= start) return result;
        int o = glyf.off + start;
        int nc = S16(o);
        if (nc >= 0)
        {
            var endPts = new int[nc];
            for (int i = 0; i < nc; i++) endPts[i] = U16(o + 10 + 2 * i);
            int np = nc > 0 ? endPts[nc - 1] + 1 : 0;
            int ins = U16(o + 10 + 2 * nc);
            // Skips the hinting instructions, whose length is the word just read.
            int p = o + 12 + 2 * nc + ins;
            var flags = new byte[np];
            for (int i = 0; i < np;)
            {
                byte f = data[p++];
                flags[i++] = f;
                // Bit 8 means the next byte says how many more points share this flag.
                if ((f & 8) != 0) { int rep = data[p++]; while (rep-- > 0 && i < np) flags[i++] = f; }
            }
            var xs = new int[np]; var ys = new int[np];
            int v = 0;
            for (int i = 0; i < np; i++)
            {
                byte f = flags[i];
                // Coordinates are deltas from the previous point. With bit 2 a single byte follows
                // and bit 16 is its sign; without it, bit 16 means unchanged and takes no bytes.
                if ((f & 2) != 0) { int d = data[p++]; v += (f & 16) != 0 ? d : -d; }
                else if ((f & 16) == 0) { v += S16(p); p += 2; }
                xs[i] = v;
            }
            v = 0;
            // The y deltas start where the x deltas ended, so p must carry over from the x loop.
            for (int i = 0; i < np; i++)
            {
                byte f = flags[i];
                if ((f & 4) != 0) { int d = data[p++]; v += (f & 32) != 0 ? d : -d; }
                else if ((f & 32) == 0) { v += S16(p); p += 2; }
                ys[i] = v;
            }
            int s0 = 0;
            for (int c = 0; c < nc; c++)
            {
                var contour = new List<(Vector2, bool)>();
                // Points are kept as stored: the on-curve midpoint implied between two off-curve
                // points isn't added.
                for (int i = s0; i <= endPts[c] && i < np; i++) contour.Add((new Vector2(xs[i], ys[i]), (flags[i] & 1) != 0));
                s0 = endPts[c] + 1;
                if (contour.Count > 0) result.Add(contour);
            }
            return result;
        }
        // composite
        int q = o + 10;
        while (true)
        {
            int fl = U16(q), gi = U16(q + 2);
            q += 4;
            float dx, dy;
            if ((fl & 1) != 0) { dx = S16(q); dy = S16(q + 2); q += 4; }
            else { dx = (sbyte)data[q]; dy = (sbyte)data[q + 1]; q += 2; }
            float a = 1, b = 0, c2 = 0, d2 = 1;
            // Scales are 2.14 fixed point, so 8192 reads as 0.5. At most one of the three forms is
            // read, and q must move past exactly its bytes to reach the next component.
            if ((fl & 8) != 0) { a = d2 = S16(q) / 16384f; q += 2; }
            else if ((fl & 0x40) != 0) { a = S16(q) / 16384f; d2 = S16(q + 2) / 16384f; q += 4; }
            else if ((fl & 0x80) != 0) { a = S16(q) / 16384f; b = S16(q + 2) / 16384f; c2 = S16(q + 4) / 16384f; d2 = S16(q + 6) / 16384f; q += 8; }
            foreach (var contour in Outline(gi, depth + 1))
            {
                var t = new List<(Vector2, bool)>(contour.Count);
                // The offset is added after scaling: with scale 0.5 and dx 100, x = 400 becomes
                // 300.
                foreach (var (pt, on) in contour) t.Add((new Vector2(a * pt.X + c2 * pt.Y + dx, b * pt.X + d2 * pt.Y + dy), on));
                result.Add(t);
            }
            // Bit 0x20 says another component follows.
            if ((fl & 0x20) == 0) break;
        }
        return result;
    }
}
