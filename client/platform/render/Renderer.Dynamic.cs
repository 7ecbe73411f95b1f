/*
 * Turns lines, particle systems and 3D text into meshes on the CPU and wraps them as Items, the
 * form DrawItem draws. Each builder calls BeginGeo, appends vertices and indices to shared static
 * lists, then calls EndGeo to copy them into a mesh kept on its owner, so only one mesh can be
 * under construction at a time. Lines and particles are rebuilt in world space on each call,
 * because their corners depend on the camera. Text is laid out in its node's local space and
 * rebuilt only when its layout key changes.
 */
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Vantor.Platform;

/// <summary>Camera-facing geometry built each frame: line ribbons, particle quads, 3D text glyphs.</summary>
internal static unsafe partial class Renderer
{
    private static Material? lineDefault, particleDefault;
    /// <summary>
    /// Culling has to stay off for lines: on a straight line the two end caps wind in opposite
    /// directions, so one of them would vanish.
    /// </summary>
    private static Material LineDefault => lineDefault ??= new Material("Unlit/Color") { Name = "line", Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = 3000, DoubleSided = true };
    private static Material ParticleDefault => particleDefault ??= new Material("Unlit/Color") { Name = "particles", Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = 3000, DoubleSided = true };

    /// <summary>
    /// Scratch geometry: dv, duv and dcol run in parallel and must grow together, since EndGeo
    /// sizes the mesh arrays from dv.Count alone. didx holds positions in them, three per triangle.
    /// </summary>
    private static readonly List<Vector3> dv = new();
    private static readonly List<Vector2> duv = new();
    private static readonly List<Color32> dcol = new();
    private static readonly List<int> didx = new();

    private static void BeginGeo() { dv.Clear(); duv.Clear(); dcol.Clear(); didx.Clear(); }

    /// <summary>
    /// Copies the scratch lists into the mesh. When the vertex count and every index match the last
    /// build, only the vertices are applied, which suits ribbons and particles that move but keep
    /// their count.
    /// </summary>
    private static void EndGeo(Mesh m)
    {
        bool sameTopology = m.Vertices.Length == dv.Count && m.Indices.Length == didx.Count && m.Indices.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(didx));
        if (m.Vertices.Length != dv.Count) { m.Vertices = new Vector3[dv.Count]; m.Uvs = new Vector2[dv.Count]; m.Colors = new Color32[dv.Count]; m.Normals = new Vector3[dv.Count]; }
        dv.CopyTo(m.Vertices); duv.CopyTo(m.Uvs); dcol.CopyTo(m.Colors!);
        // Every vertex gets the same normal, whichever way its quad faces, so lighting does not
        // vary across this geometry.
        Array.Fill(m.Normals, -Vector3.UnitZ);
        if (sameTopology) m.ApplyVertices();
        else { m.Indices = didx.ToArray(); m.Apply(); }
    }

    private static Color32 C32(Vector4 c) => new(B(c.X), B(c.Y), B(c.Z), B(c.W));

    /// <summary>
    /// Splits a quad along its a-c diagonal, so the corners must be passed in order round the edge.
    /// </summary>
    private static void Quad(int a, int b, int c, int d) { didx.Add(a); didx.Add(b); didx.Add(c); didx.Add(a); didx.Add(c); didx.Add(d); }

    // ---- lines

    /// <summary>The ribbon a line draws, seen from camPos (tests).</summary>
    internal static Mesh? LineMesh(LineRenderer lr, Vector3 camPos) => LineItem(lr, camPos, out var it) ? it.Mesh : null;

    /// <summary>
    /// Builds the ribbon in two passes: cumulative lengths first, then a pair of vertices per
    /// point, pushed apart sideways to face the camera. Returns false when there is no length to
    /// draw.
    /// </summary>
    private static bool LineItem(LineRenderer lr, Vector3 camPos, out Item it)
    {
        it = default;
        int n = lr.Points.Length;
        // A loop repeats its first point at the end, so 4 points give 5 entries and the closing
        // segment counts towards the length.
        var pts = new Vector3[lr.Loop ? n + 1 : n];
        for (int i = 0; i < n; i++) pts[i] = lr.WorldPoint(i);
        if (lr.Loop) pts[n] = pts[0];
        int m = pts.Length;
        var cum = new float[m];
        for (int i = 1; i < m; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i], pts[i - 1]);
        float total = cum[m - 1];
        // Stops here when all points coincide, since total divides the lengths below.
        if (total <= 1e-7f) return false;
        BeginGeo();
        // The width direction at a point: perpendicular to both the tangent, taken from its two
        // neighbours, and the ray from the camera.
        Vector3 Side(int i, out Vector3 tangent)
        {
            var a = pts[Math.Max(0, i - 1)]; var b = pts[Math.Min(m - 1, i + 1)];
            // Both ends of a loop use the same neighbours, so their sides agree and the seam
            // closes without a step.
            if (lr.Loop && (i == 0 || i == m - 1)) { a = pts[m - 2]; b = pts[1]; }
            var t = b - a;
            tangent = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitX;
            var s = Vector3.Cross(tangent, pts[i] - camPos);
            // Looking straight along the line makes the cross product vanish. Any perpendicular
            // then serves, and the axis is switched for steep tangents so that this second product
            // cannot vanish too.
            return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.Normalize(Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        }
        var startTan = Vector3.Zero; var endTan = Vector3.Zero; var startSide = Vector3.Zero; var endSide = Vector3.Zero;
        for (int i = 0; i < m; i++)
        {
            float u = cum[i] / total;
            float w = lr.StartWidth + (lr.EndWidth - lr.StartWidth) * u;
            var col = C32(Vector4.Lerp(lr.StartColor, lr.EndColor, u));
            var side = Side(i, out var tan);
            if (i == 0) { startTan = tan; startSide = side; }
            if (i == m - 1) { endTan = tan; endSide = side; }
            float tu = lr.TextureMode == LineTextureMode.Tile ? cum[i] / MathF.Max(1e-4f, w) : u;
            dv.Add(pts[i] + side * (w / 2)); duv.Add(new Vector2(tu, 1)); dcol.Add(col);
            dv.Add(pts[i] - side * (w / 2)); duv.Add(new Vector2(tu, 0)); dcol.Add(col);
            // Point i owns vertices 2i (+side) and 2i+1 (−side), so i = 1 joins 0, 2, 3, 1. This
            // relies on the ribbon being the first geometry after BeginGeo.
            if (i > 0) Quad((i - 1) * 2, i * 2, i * 2 + 1, (i - 1) * 2 + 1);
        }
        if (lr.CapVertices > 0 && !lr.Loop)
        {
            Cap(pts[0], startSide, -startTan, lr.StartWidth / 2, C32(lr.StartColor), lr.CapVertices);
            Cap(pts[m - 1], endSide, endTan, lr.EndWidth / 2, C32(lr.EndColor), lr.CapVertices);
        }
        var mesh = lr.DrawMesh ??= new Mesh { Name = "line", Dynamic = true };
        EndGeo(mesh);
        var mat = lr.Material is { Destroyed: false } lm ? lm : LineDefault;
        var mid = pts[m / 2];
        // The points are already in world space, hence the identity matrix. Without a material the
        // queue comes from the line itself, not from LineDefault.
        it = new Item { Mesh = mesh, Mat = mat, World = Matrix4x4.Identity, Queue = lr.Material?.RenderQueue ?? lr.RenderQueue, Layer = lr.Node.Layer, Dist = Vector3.DistanceSquared(mid, camPos), Tint = Vector4.One };
        return true;
    }

    /// <summary>A half disc at an end: from +side round through the outward tangent to −side.</summary>
    private static void Cap(Vector3 c, Vector3 side, Vector3 outward, float r, Color32 col, int verts)
    {
        int centre = dv.Count;
        dv.Add(c); duv.Add(new Vector2(0.5f, 0.5f)); dcol.Add(col);
        int segs = Math.Max(2, verts + 1);
        // A fan of segs + 1 rim vertices, rim k sitting at centre + 1 + k. With verts = 4 there
        // are 5 segments of 36 degrees and 6 rim vertices.
        for (int k = 0; k <= segs; k++)
        {
            float a = MathF.PI * k / segs;
            dv.Add(c + (side * MathF.Cos(a) + outward * MathF.Sin(a)) * r); duv.Add(new Vector2(0.5f, 0.5f)); dcol.Add(col);
            if (k > 0) { didx.Add(centre); didx.Add(centre + k); didx.Add(centre + k + 1); }
        }
    }

    // ---- particles

    private static bool ParticleItem(ParticleSystem ps, Camera cam, Vector3 camPos, out Item it)
    {
        it = default;
        var parts = ps.Particles;
        if (parts.Length == 0) return false;
        BeginGeo();
        var right = cam.Node.Right; var up = cam.Node.Up;
        bool stretch = ps.RenderMode == ParticleRenderMode.Stretch;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var pos = ps.WorldPosition(p);
            float size = ps.SizeOf(p);
            var col = C32(ps.ColorOf(p));
            int b = dv.Count;
            // The pattern only names the velocity. Particles that hardly move take the plain quad
            // below, which also keeps the division by speed away from zero.
            if (stretch && ps.WorldVelocity(p) is var v && v.LengthSquared() > 1e-8f)
            {
                float speed = v.Length();
                var axis = v / speed;
                // For example, size 0.2, LengthScale 2, speed 5 and VelocityScale 0.1 give 0.4 +
                // 0.5 = 0.9.
                float len = size * ps.LengthScale + speed * ps.VelocityScale;
                var side = Vector3.Cross(axis, pos - camPos);
                // A particle flying along the view ray has no sideways direction of its own, so
                // the camera's right is used.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (size / 2) : right * (size / 2);
                // the head at the particle, the tail behind it along the velocity
                var head = pos; var tail = pos - axis * len;
                dv.Add(tail - side); dv.Add(tail + side); dv.Add(head + side); dv.Add(head - side);
            }
            else
            {
                var rx = right * (size / 2); var uy = up * (size / 2);
                dv.Add(pos - rx - uy); dv.Add(pos - rx + uy); dv.Add(pos + rx + uy); dv.Add(pos + rx - uy);
            }
            // Both branches add their corners in this order; on a stretched particle u runs from
            // tail to head.
            duv.Add(new Vector2(0, 0)); duv.Add(new Vector2(0, 1)); duv.Add(new Vector2(1, 1)); duv.Add(new Vector2(1, 0));
            dcol.Add(col); dcol.Add(col); dcol.Add(col); dcol.Add(col);
            Quad(b, b + 1, b + 2, b + 3);
        }
        var mesh = ps.DrawMesh ??= new Mesh { Name = "particles", Dynamic = true };
        EndGeo(mesh);
        var mat = ps.Material is { Destroyed: false } pm ? pm : ParticleDefault;
        // The whole system sorts as one item by its node's distance; within it the quads keep the
        // order of ps.Particles.
        it = new Item { Mesh = mesh, Mat = mat, World = Matrix4x4.Identity, Queue = mat.RenderQueue, Layer = ps.Node.Layer, Dist = Vector3.DistanceSquared(ps.Node.Position, camPos), Tint = Vector4.One };
        return true;
    }

    // ---- 3D text

    private sealed class GlyphAtlas
    {
        public RlFont Font;
        public float Scale;      // atlas pixels per font unit
        public int AscentPx;
        /// <summary>
        /// From codepoint to position in Font.Glyphs and Font.Recs.
        /// </summary>
        public Dictionary<int, int> Index = new();
    }

    /// <summary>
    /// A null entry records a failed load, so that it is not tried again for each text.
    /// </summary>
    private static readonly Dictionary<(string, int), GlyphAtlas?> textAtlases = new();
    private static readonly int[] textExtra = { 0x25C6, 0x221E, 0x00B7, 0x2212, 0x2605, 0x2713, 0x25B2, 0x25BC };

    private static GlyphAtlas? TextAtlas(UiFont font, int fontSize)
    {
        if (font.File == null || font.Ttf == null) return null;
        var ttf = font.Ttf;
        int span = ttf.Ascent - ttf.Descent;
        // The clamped size is part of the key, so sizes 10 and 16 share one atlas.
        int px = Math.Clamp(fontSize, 16, 128);
        if (textAtlases.TryGetValue((font.File, px), out var at)) return at;
        var cps = FontFiles.Codepoints().Concat(textExtra).Where(cp => ttf.HasGlyph(cp) || cp < 128).Distinct().ToArray();
        var f = FontAtlases.Load(font.File, px, cps);
        at = null;
        if (f.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            // With Ascent 800, Descent −200 and px 32, the span is 1000, Scale 0.032 and AscentPx
            // 25, cut down from 25.6.
            at = new GlyphAtlas { Font = f, Scale = (float)px / span, AscentPx = (int)(ttf.Ascent * ((float)px / span)) };
            for (int i = 0; i < f.GlyphCount; i++) at.Index[f.Glyphs[i].Value] = i;
        }
        textAtlases[(font.File, px)] = at;
        return at;
    }

    private static readonly List<UiFont> textFonts = new();

    /// <summary>The text's glyph meshes, one per font it uses, as items.</summary>
    private static void TextItems(TextMesh tm, Vector3 camPos, ref int order)
    {
        var glyphs = tm.Layout();
        textFonts.Clear();
        foreach (var g in glyphs) if (!textFonts.Contains(g.Font)) textFonts.Add(g.Font);
        // Whatever moves or reshapes glyphs must be in this key, or the old mesh stays. Colour is
        // left out because it travels as the item's Tint over white vertices.
        var key = (tm.Text, tm.DrawFont, tm.Em, tm.Anchor, tm.Alignment, tm.LineSpacing, tm.FontSize);
        bool rebuild = !Equals(tm.DrawKey, key);
        tm.DrawKey = key;
        var mat = tm.Material is { Destroyed: false } m ? m : TextMesh.FontMaterial;
        foreach (var font in textFonts)
        {
            var at = TextAtlas(font, tm.FontSize);
            if (at == null) continue;
            // A font this text has not used before needs its mesh filled even if the key is
            // unchanged.
            if (!tm.DrawMeshes.TryGetValue(font, out var mesh)) { tm.DrawMeshes[font] = mesh = new Mesh { Name = "text", Dynamic = true }; rebuild = true; }
            if (rebuild) BuildGlyphs(mesh, glyphs, font, at);
            if (mesh.Indices.Length == 0) continue;
            // RawTex wins over the material's own texture in DrawItem, so one material can serve
            // the atlases of several fonts.
            items.Add(new Item
            {
                Mesh = mesh, Mat = mat, World = tm.Node.World, Queue = mat.RenderQueue, Layer = tm.Node.Layer,
                Dist = Vector3.DistanceSquared(tm.Node.Position, camPos), Tint = tm.Color, RawTex = at.Font.Texture.Id, Order = order++,
            });
        }
    }

    private static void BuildGlyphs(Mesh mesh, IReadOnlyList<TextMesh.Glyph> glyphs, UiFont font, GlyphAtlas at)
    {
        BeginGeo();
        float tw = at.Font.Texture.Width, th = at.Font.Texture.Height, pad = at.Font.GlyphPadding;
        var white = new Color32(255, 255, 255, 255);
        foreach (var g in glyphs)
        {
            if (g.Font != font || g.Codepoint is ' ' or '\t') continue;
            // A codepoint missing from the atlas is drawn as '?', or skipped if that is missing
            // too.
            int cp = at.Index.ContainsKey(g.Codepoint) ? g.Codepoint : '?';
            if (!at.Index.TryGetValue(cp, out int gi)) continue;
            var info = at.Font.Glyphs[gi];
            var rec = at.Font.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            // Em 0.5 with 1000 units per em and Scale 0.032 gives 0.015625.
            float k = g.Em / font.Ttf!.UnitsPerEm / at.Scale; // metres per atlas pixel
            float x0 = g.X + (info.OffsetX - pad) * k;
            // OffsetY counts down from the top of the line while y here goes up, so it is
            // subtracted from the ascent.
            float top = g.Baseline + (at.AscentPx - info.OffsetY + pad) * k;
            // The padding widens the quad and its texture rectangle alike, so the glyph keeps its
            // size: 10 pixels with padding 4 make 18.
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float vt = (rec.Y - pad) / th, vb = (rec.Y + rec.Height + pad) / th;
            int b = dv.Count;
            dv.Add(new Vector3(x0, top - h, 0)); dv.Add(new Vector3(x0, top, 0)); dv.Add(new Vector3(x0 + w, top, 0)); dv.Add(new Vector3(x0 + w, top - h, 0));
            // Atlas v grows downwards, so the bottom corners take vb and the top ones vt.
            duv.Add(new Vector2(u0, vb)); duv.Add(new Vector2(u0, vt)); duv.Add(new Vector2(u1, vt)); duv.Add(new Vector2(u1, vb));
            dcol.Add(white); dcol.Add(white); dcol.Add(white); dcol.Add(white);
            Quad(b, b + 1, b + 2, b + 3);
        }
        EndGeo(mesh);
    }
}
