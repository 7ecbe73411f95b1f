/*
 * Walks the node trees of the showing canvases and turns images, raw images, texts, selections and
 * carets into quads for raylib's batch. The passes all go through Draw, which sets the render
 * state, and DrawNode, which recurses parent before children, so later quads cover earlier ones.
 * Group alpha, clip and the enclosing input field travel down as arguments, while the pass, its
 * cover and the applied clip are static state, so passes cannot be nested. A fingerprint takes the
 * same walk with hashOnly set, and the quad helpers then hash their input instead of drawing. A
 * live pass needs the canvases laid out beforehand, which ActiveCover does.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Platform;

/// <summary>
/// Draws the canvases with Raylib after the 3D pass: every graphic as textured quads in window
/// pixels through a small shader that clips to the masks (rectangle and ellipse, in framebuffer
/// coordinates). Texts are drawn glyph by glyph at the positions the headless layout computed,
/// from per-pixel-size atlases so they stay crisp at any window size.
/// </summary>
internal static unsafe class UiDraw
{
    /// <summary>
    /// An Id of 0, before loading or after a failure, makes SetClip return without setting any
    /// clip.
    /// </summary>
    private static RlShader shader;
    private static bool shaderTried;
    /// <summary>
    /// A location of -1 means the uniform was not found; SetClip then leaves it unset.
    /// </summary>
    private static int locRect = -1, locEllipse = -1;
    /// <summary>
    /// The clip last sent to the shader. A rectangle is min x, min y, max x, max y, and a max x
    /// below min x, as in (0, 0, -1, -1), means no rectangle. An ellipse is centre then radii, and
    /// an x radius of 0 means none.
    /// </summary>
    private static Vector4 curRect = new(0, 0, -1, -1), curEllipse;
    /// <summary>
    /// Added to the codepoints of FontFiles when an atlas is made; those the font has no glyph for
    /// are filtered out in AtlasFor.
    /// </summary>
    private static readonly int[] extraCodepoints = { 0x221E, 0x00B7, 0x2212, 0x2605, 0x2713, 0x25B2, 0x25BC };

    /// <summary>
    /// The attribute and uniform names are the ones raylib's own batch looks up, so renaming one
    /// would cut it off from the vertices or the matrix.
    /// </summary>
    private const string Vs = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
out vec2 fragTexCoord; out vec4 fragColor;
uniform mat4 mvp;
void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    /// <summary>
    /// The ellipse's edge fades over about one pixel: with an x radius of 50, r = 0.99 gives
    /// coverage 1, r = 1 gives 0.5 and r = 1.01 gives 0. The rectangle cuts hard. Both compare with
    /// gl_FragCoord, whose origin is the bottom-left, so clips must be given with y upwards.
    /// </summary>
    private const string Fs = @"#version 330
in vec2 fragTexCoord; in vec4 fragColor; out vec4 finalColor;
uniform sampler2D texture0; uniform vec4 colDiffuse;
uniform vec4 clipRect; uniform vec4 clipEllipse;
void main() {
  vec2 p = gl_FragCoord.xy;
  if (clipRect.z >= clipRect.x && (p.x < clipRect.x || p.x > clipRect.z || p.y < clipRect.y || p.y > clipRect.w)) discard;
  float a = 1.0;
  if (clipEllipse.z > 0.0) {
    vec2 d = (p - clipEllipse.xy) / clipEllipse.zw;
    float r = length(d);
    a = clamp((1.0 - r) * clipEllipse.z + 0.5, 0.0, 1.0);
    if (a <= 0.0) discard;
  }
  vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
  finalColor = vec4(c.rgb, c.a * a);
}";

    /// <summary>
    /// Passed by value down the tree, so a mask narrows the clip for its own descendants and its
    /// siblings keep theirs.
    /// </summary>
    private readonly record struct Clip(Vector4 Rect, Vector4 Ellipse);

    /// <summary>While set, a live pass draws nothing and only folds what it would draw into <see cref="hash"/>.</summary>
    private static bool hashOnly;
    /// <summary>
    /// HashCode is a mutable struct seeded anew in each process: it has to be changed in this
    /// field, not in a copy, and its results can only be compared within one run.
    /// </summary>
    private static HashCode hash;

    /// <summary>
    /// A fingerprint of what <see cref="DrawLive"/> would draw this frame: every quad's corners, texture
    /// (with its content version), colour, and every clip. Equal fingerprints draw equal pictures.
    /// </summary>
    internal static int LiveFingerprint(UiCover cover) => Fingerprint(Pass.Live, cover);

    /// <summary>The CPU side of a whole UI pass without any drawing (the frame runner's -layers): walking, layout, glyphs, vertices.</summary>
    internal static int WalkOnly() => Fingerprint(Pass.All, null);

    /// <summary>Runs a pass that draws nothing and only folds what it would draw into the hash.</summary>
    private static int Fingerprint(Pass p, UiCover? cover, bool withSize = false)
    {
        // The flag must drop again even when the walk throws, or the next real pass would draw
        // nothing; hence the finally.
        hashOnly = true;
        hash = new HashCode();
        try { Draw(p, cover); }
        finally { hashOnly = false; }
        // The size goes in as well because a bake fills a texture of the window's size, so a
        // resize has to change the result even if no quad moved.
        if (withSize) { hash.Add(Screen.Width); hash.Add(Screen.Height); }
        return hash.ToHashCode();
    }

    private static void Mix(uint tex, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 uc, RlColor col)
    {
        // Two opposite UV corners are enough for an upright quad, whose other two follow from
        // them. QuadPts takes free UVs and adds the remaining pair itself.
        hash.Add(tex); hash.Add(a); hash.Add(b); hash.Add(c); hash.Add(d); hash.Add(ua); hash.Add(uc);
        hash.Add(col.R | col.G << 8 | col.B << 16 | col.A << 24);
    }

    /// <summary>How a pass treats a cover: draw everything, stop after it (baking), or start at its texture (live).</summary>
    private enum Pass { All, Bake, Live }
    /// <summary>
    /// Read by DrawNode at each level and set back to All when Draw ends.
    /// </summary>
    private static Pass pass;
    private static UiCover? passCover;
    /// <summary>
    /// In a bake it turns true once the cover's subtree is done, and everything after is skipped.
    /// In a live pass it turns true once the cover's texture is laid down, and everything after is
    /// drawn.
    /// </summary>
    private static bool coverReached;

    internal static void DrawAll() => Draw(Pass.All, null);

    /// <summary>Draws everything up to and including the cover's subtree (into the bound render target).</summary>
    internal static void DrawBake(UiCover cover) => Draw(Pass.Bake, cover);

    /// <summary>A fingerprint of what <see cref="DrawBake"/> would draw.</summary>
    internal static int BakeFingerprint(UiCover cover) => Fingerprint(Pass.Bake, cover, withSize: true);

    /// <summary>
    /// On, the pass draws into a transparent target keeping colours premultiplied by their coverage, so that
    /// the target laid over another picture gives what drawing there would have.
    /// </summary>
    internal static bool Premultiplied;

    /// <summary>Draws the cover's baked texture and whatever lies above it.</summary>
    internal static void DrawLive(UiCover cover) => Draw(Pass.Live, cover);

    private static void Draw(Pass p, UiCover? cover)
    {
        var list = UiSystem.Canvases;
        if (list.Count == 0) return;
        pass = p; passCover = cover; coverReached = false;
        // A fingerprint touches neither the render state nor the counters, and does not call
        // UiSystem.Layout. After the cover is reached in a bake fingerprint, the remaining
        // canvases are still visited, but DrawNode returns at once.
        if (hashOnly)
        {
            foreach (var c in list)
                if (c.Showing) DrawNode(c.Node, 1f, new Clip(new Vector4(0, 0, -1, -1), Vector4.Zero), null);
            pass = Pass.All; passCover = null;
            return;
        }
        Quads = 0; Area = 0; Flushes = 0; Switches = 0; lastTex = 0;
        // The live pass relies on the layout ActiveCover made when it chose the cover.
        if (p != Pass.Live) UiSystem.Layout();
        // Quads queued earlier are drawn with whatever state holds when the batch is flushed, so
        // they must go out before the state changes below.
        Rlgl.DrawRenderBatchActive();
        // A node with a negative scale turns its quads' winding round, and culling would drop
        // them. Depth is off because the order of drawing alone decides what is on top.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        EnsureShader();
        // Example: white at alpha 0.5 over an empty target must leave coverage 0.5. Plain alpha
        // blending would also multiply the alpha by itself and leave 0.25, too thin when the
        // target is laid over the picture.
        if (Premultiplied)
        {
            // colour: source over as usual; coverage: added up the same way, not squared
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            // The factors set above are only stored; entering the custom mode applies them, so the
            // order matters.
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        }
        else Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        curRect = new Vector4(0, 0, -1, -1); curEllipse = Vector4.Zero;
        // Forced, because the last pass may have ended with clipShaderOn in either state while
        // raylib's shader mode was closed. This brings the flag and the mode back in step.
        SetClip(new Clip(new Vector4(0, 0, -1, -1), Vector4.Zero), force: true);
        foreach (var c in list)
        {
            if (!c.Showing) continue;
            DrawNode(c.Node, 1f, new Clip(new Vector4(0, 0, -1, -1), Vector4.Zero), null);
            if (p == Pass.Bake && coverReached) break;
        }
        // The last quads must leave the batch while the blend mode and shader they were queued for
        // still hold.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (shader.Id != 0) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // A bake does not overwrite these, so the overlay keeps the figures of the pass that drew
        // the window.
        if (p != Pass.Bake) { LastQuads = Quads; LastArea = Area; }
        pass = Pass.All; passCover = null;
    }

    /// <summary>
    /// The topmost cover that can stand for everything under it this frame: on a showing canvas, active,
    /// fully opaque as a whole and covering the window. Lays the canvases out first.
    /// </summary>
    internal static UiCover? ActiveCover()
    {
        UiSystem.Layout();
        // A later match replaces an earlier one. Canvases are visited in drawing order, so the
        // last canvas with a match wins; within one canvas it is the cover that comes later in
        // UiCover.All.
        UiCover? found = null;
        foreach (var c in UiSystem.Canvases)
        {
            if (!c.Showing) continue;
            foreach (var cv in UiCover.All)
            {
                if (!cv.Alive || !cv.Enabled || !cv.Node.Active || cv.Node.Get<RectT>() is not { } rt) continue;
                // A cover counts only for its nearest canvas, so it is not matched again through
                // another canvas in the list.
                if (UiSystem.FindUp<UiCanvas>(cv.Node) != c) continue;
                // Below full opacity, what lies beneath has to show through live, which a texture
                // drawn without blending cannot give. The margin allows for rounding in multiplied
                // group alphas.
                if (UiGroup.AlphaOf(cv.Node) < 0.999f) continue;
                var r = rt.ScreenRect;
                // Half a pixel of slack absorbs rounding in the canvas scale: at a width of 1920,
                // a right edge at 1919.6 still covers the window and one at 1919.4 does not.
                if (r.X > 0.5f || r.Y > 0.5f || r.XMax < Screen.Width - 0.5f || r.YMax < Screen.Height - 0.5f) continue;
                found = cv;
            }
        }
        return found;
    }

    private static void EnsureShader()
    {
        // Tried once per process; a failure is logged once and not retried each frame.
        if (shaderTried) return;
        shaderTried = true;
        shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        if (shader.Id == 0) { Log.Warn("UI shader failed; masks will not clip"); return; }
        locRect = Raylib.GetShaderLocation(shader, "clipRect");
        locEllipse = Raylib.GetShaderLocation(shader, "clipEllipse");
    }

    /// <summary>
    /// Makes a clip current for the quads that follow. A fingerprint folds in each call, repeated
    /// clips included, since nothing is tracked there.
    /// </summary>
    private static void SetClip(Clip c, bool force = false)
    {
        if (hashOnly) { hash.Add(c.Rect); hash.Add(c.Ellipse); return; }
        if (shader.Id == 0) return;
        // Returning on an unchanged clip keeps neighbouring graphics in one batch; a change costs
        // a flush.
        if (!force && c.Rect == curRect && c.Ellipse == curEllipse) return;
        Flushes++;
        // The queued quads belong to the old clip, and uniforms act when the batch is drawn, so
        // they go out before the new values are set.
        Rlgl.DrawRenderBatchActive();
        curRect = c.Rect; curEllipse = c.Ellipse;
        // unclipped quads draw with the default shader: the same colour for fewer instructions a pixel
        bool clips = curRect.Z >= curRect.X || curEllipse.Z > 0;
        bool want = clips || !PlainWhereUnclipped;
        if (want != clipShaderOn || force)
        {
            if (want) Raylib.BeginShaderMode(shader); else Raylib.EndShaderMode();
            clipShaderOn = want;
        }
        if (!want) return;
        if (locRect >= 0) Raylib.SetShaderValue(shader, locRect, curRect, ShaderUniformDataType.Vec4);
        if (locEllipse >= 0) Raylib.SetShaderValue(shader, locEllipse, curEllipse, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Draws a node, then its children over it. The alpha is the product of the groups above, and
    /// field is the nearest enabled input field at or above the node, which lets a text know
    /// whether it shows a caret.
    /// </summary>
    private static void DrawNode(Node n, float alpha, Clip clip, UiInputField? field)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        if (pass == Pass.Bake && coverReached) return;
        if (pass == Pass.Live && !coverReached)
        {
            // everything before the cover is in its texture
            if (passCover!.Node == n) { DrawCoverTexture(passCover); coverReached = true; return; }
            // Until the cover is found this only searches: the nodes passed draw nothing
            // themselves. As coverReached is static, siblings after the branch holding the cover
            // are drawn in full within this same loop.
            foreach (var ch in n.Children) DrawNode(ch, alpha, clip, field);
            return;
        }
        var grp = n.Get<UiGroup>();
        if (grp != null && grp.Enabled) alpha *= grp.Alpha;
        // A faded-out group ends the walk for its whole subtree, which also saves the text layout
        // and glyph work below it.
        if (alpha <= 0.001f) return;
        var mask = n.Get<UiMask>();
        bool masking = mask != null && mask.Enabled;
        var f = n.Get<UiInputField>();
        if (f != null && f.Enabled) field = f;
        var g = n.Get<UiGraphic>();
        // A mask with ShowGraphic off hides its own graphic but still clips its children.
        if (g != null && g.Enabled && (!masking || mask!.ShowGraphic))
        {
            // The node's own graphic is drawn with the clip from above; its mask joins the clip
            // only afterwards, for the children.
            SetClip(clip);
            double a0 = Area;
            // One graphic that throws is logged and skipped, and the walk goes on with its
            // children and the rest of the tree.
            try { DrawGraphic(g, alpha, field); }
            catch (Exception e) { Log.Exception(e, "draw " + n.Name); }
            // The key is node name and graphic type, so nodes sharing both are added up in one
            // entry.
            if (AreaByNode != null) { AreaByNode.TryGetValue(n.Name + ":" + g.GetType().Name, out var v); AreaByNode[n.Name + ":" + g.GetType().Name] = v + Area - a0; }
        }
        if (masking) clip = Intersect(clip, mask!, n);
        foreach (var ch in n.Children) DrawNode(ch, alpha, clip, field);
        // Set after the children, so that the cover's whole subtree is part of the bake.
        if (pass == Pass.Bake && passCover!.Node == n) coverReached = true;
    }

    /// <summary>The baked cover over the whole window: opaque, so no blending, and the window's alpha kept.</summary>
    private static void DrawCoverTexture(UiCover cover)
    {
        // The picture itself is not hashed; Bakes rises with each bake and stands for its content.
        if (hashOnly) { hash.Add(cover.Bakes); hash.Add(cover.Width); hash.Add(cover.Height); return; }
        if (cover.Gpu is not RenderTexture2D rt) return;
        SetClip(new Clip(new Vector4(0, 0, -1, -1), Vector4.Zero));
        // Blending and the colour mask are outside the batch's knowledge, so the batch is flushed
        // before they change, and again below before they are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.ColorMask(true, true, true, false);
        float w = Screen.Width, h = Screen.Height;
        Count(new Vector2(0, 0), new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0));
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // render targets hold their bottom row first
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableColorBlend();
    }

    private static Clip Intersect(Clip clip, UiMask mask, Node n)
    {
        var rt = n.Get<RectT>();
        // Without a rectangle there is nothing to narrow by, so the children keep the outer clip.
        if (rt == null) return clip;
        var r = rt.Rect;
        // framebuffer coordinates: UI world (y up from the bottom-left)
        var a = n.TransformPoint(new Vector3(r.X, r.Y, 0));
        var b = n.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        // Min and max put the two transformed corners in order, which a negative scale may have
        // swapped.
        var box = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // A circle mask keeps the outer rectangle but replaces an outer ellipse, as the shader
        // holds only one. A box from (100, 100) to (300, 200) gives centre (200, 150) and radii
        // (100, 50).
        if (mask.Circle)
        {
            var e = new Vector4((box.X + box.Z) / 2, (box.Y + box.W) / 2, (box.Z - box.X) / 2, (box.W - box.Y) / 2);
            return clip with { Ellipse = e };
        }
        var cr = clip.Rect;
        // Disjoint masks give an inverted box: outer x 0 to 100 with inner 150 to 200 yields 150
        // to 100. Left so, it would read as no clip and show everything; the next two lines
        // collapse it to 150 to 150, which shows nothing.
        if (cr.Z >= cr.X) box = new Vector4(MathF.Max(box.X, cr.X), MathF.Max(box.Y, cr.Y), MathF.Min(box.Z, cr.Z), MathF.Min(box.W, cr.W));
        if (box.Z < box.X) box.Z = box.X; // empty, still clipping
        if (box.W < box.Y) box.W = box.Y;
        return clip with { Rect = box };
    }

    /// <summary>
    /// Adding a half rounds to nearest instead of down: 0.5 becomes 128. The clamp keeps tints
    /// above 1 from wrapping round in the byte.
    /// </summary>
    private static RlColor ToRl(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    private static void DrawGraphic(UiGraphic g, float alpha, UiInputField? field)
    {
        var col = g.Color * g.Tint;
        // Group alpha scales only the W part, because blending multiplies the colour by it later.
        col.W *= alpha;
        var sh = g.Node.Get<UiShadow>();
        bool shadow = sh != null && sh.Enabled && sh.EffectColor.W > 0;
        // The order inside a case is the stacking: shadow under the graphic, and for a focused
        // field the selection under the text and the caret over it.
        switch (g)
        {
            case UiImage img:
                if (shadow) DrawImage(img, ShadowColor(sh!, col), sh!.EffectDistance);
                DrawImage(img, col, Vector2.Zero);
                break;
            case UiRawImage raw:
                if (shadow) DrawRaw(raw, ShadowColor(sh!, col), sh!.EffectDistance);
                DrawRaw(raw, col, Vector2.Zero);
                break;
            case UiText text:
                bool isField = field != null && field.TextComponent == text && field.Focused;
                if (isField) DrawSelection(field!, text, alpha);
                if (shadow) DrawText(text, col, sh!.EffectDistance, ShadowColor(sh, col));
                DrawText(text, col, Vector2.Zero, null);
                if (isField) DrawCaret(field!, text, alpha);
                break;
        }
    }

    /// <summary>
    /// The shadow fades with its graphic: an effect alpha of 0.5 on a graphic at 0.5 gives 0.25.
    /// </summary>
    private static Vector4 ShadowColor(UiShadow sh, Vector4 col) => sh.EffectColor with { W = sh.EffectColor.W * col.W };

    // ---- geometry -------------------------------------------------------------------------------

    private static Vector2 ToScreen(Node n, Vector2 local)
    {
        // Canvas world units are window pixels with y upwards; raylib's 2D drawing has y
        // downwards. In a window 1080 high, y 1000 becomes 80.
        var w = n.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, Screen.Height - w.Y);
    }

    /// <summary>A textured quad given by its local lower-left and upper-right corners and UVs (v up).</summary>
    private static void Quad(uint tex, Node n, Vector2 off, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor c)
    {
        // The offset is added before the transform, so a shadow's distance is in canvas units and
        // turns and scales with the node.
        var p0 = ToScreen(n, new Vector2(x0, y1) + off); // top-left
        var p1 = ToScreen(n, new Vector2(x0, y0) + off); // bottom-left
        var p2 = ToScreen(n, new Vector2(x1, y0) + off); // bottom-right
        var p3 = ToScreen(n, new Vector2(x1, y1) + off); // top-right
        if (hashOnly) { Mix(tex, p0, p1, p2, p3, new Vector2(u0, v0), new Vector2(u1, v1), c); return; }
        Count(p0, p1, p2, p3);
        if (tex != lastTex) { Switches++; lastTex = tex; }
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes corners already in window pixels, in the order top-left, bottom-left, bottom-right,
    /// top-right, with a UV for each. Slanted glyphs and fan triangles need this freedom; Quad
    /// covers the upright case.
    /// </summary>
    private static void QuadPts(uint tex, Vector2 a, Vector2 b, Vector2 cpt, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, RlColor c)
    {
        if (hashOnly) { Mix(tex, a, b, cpt, d, ua, uc, c); hash.Add(ub); hash.Add(ud); return; }
        Count(a, b, cpt, d);
        if (tex != lastTex) { Switches++; lastTex = tex; }
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(cpt.X, cpt.Y);
        Rlgl.TexCoord2f(ud.X, ud.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Quads and their pixel area drawn by the last UI pass (the frame overlay shows them).</summary>
    internal static int Quads, LastQuads;
    /// <summary>Clip changes and texture changes of the last pass (the frame runner's -areas).</summary>
    internal static int Flushes, Switches;
    /// <summary>Off draws every quad with the clipping shader, also where nothing clips (benchmarks compare).</summary>
    internal static bool PlainWhereUnclipped = true;
    /// <summary>
    /// Whether SetClip last left raylib in shader mode; it saves switching when neighbouring clips
    /// need the same shader.
    /// </summary>
    private static bool clipShaderOn;
    /// <summary>
    /// Serves only the Switches count; raylib's batch tracks its own texture.
    /// </summary>
    private static uint lastTex;
    /// <summary>When set, the pixel area each node's graphic drew is added up here (the frame runner's -areas).</summary>
    internal static Dictionary<string, double>? AreaByNode;
    /// <summary>Off draws every slice whole (tests compare the two).</summary>
    internal static bool TrimSlices = true;
    internal static double Area, LastArea;

    /// <summary>
    /// Takes the corners in order round the quad. The area is that of the whole quad, including
    /// what a mask later discards.
    /// </summary>
    private static void Count(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Quads++;
        // shoelace: the quad's area in pixels
        Area += MathF.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;
    }

    /// <summary>
    /// A plain white texture, so the vertex colour comes out unchanged; it gives solid rectangles
    /// without leaving the textured path.
    /// </summary>
    private static uint White => Rlgl.GetTextureIdDefault();

    private static void DrawImage(UiImage img, Vector4 col, Vector2 off)
    {
        if (col.W <= 0) return;
        var c = ToRl(col);
        var n = img.Node;
        // A sprite no longer alive is treated as none, and the image becomes a plain coloured
        // rectangle.
        var sprite = img.Sprite is { Alive: true } s ? s : null;
        uint tex = sprite != null ? Renderer.TextureOf(sprite.Texture).Id : White;
        // New pixels can arrive under the same texture id, so the version is hashed too.
        if (hashOnly && sprite != null) hash.Add(sprite.Texture.Version);
        var r = img.Rect.Rect;
        if (r.W == 0 || r.H == 0) return;
        var type = img.Type;
        // Without a border there is nothing to slice, and one quad gives the picture. It also
        // ensures that the sliced case has a sprite.
        if (type == UiImageType.Sliced && (sprite == null || sprite.Border == Vector4.Zero)) type = UiImageType.Simple;
        switch (type)
        {
            case UiImageType.Simple:
            {
                var d = img.DrawRect;
                Quad(tex, n, off, d.X, d.Y, d.XMax, d.YMax, 0, 0, 1, 1, c);
                break;
            }
            case UiImageType.Sliced:
                DrawSliced(img, sprite!, tex, r, off, c, r);
                break;
            case UiImageType.Tiled:
            {
                // UVs beyond 1 repeat the texture: a rectangle 250 wide with tiles of 100 runs u
                // from 0 to 2.5. That needs repeat wrapping on the texture, and the floor of 0.001
                // avoids dividing by a zero tile.
                var t = img.TileSize;
                if (sprite != null) Raylib.SetTextureWrap(Renderer.TextureOf(sprite.Texture), TextureWrap.Repeat);
                Quad(tex, n, off, r.X, r.Y, r.XMax, r.YMax, 0, 0, r.W / Math.Max(1e-3f, t.X), r.H / Math.Max(1e-3f, t.Y), c);
                break;
            }
            case UiImageType.Filled:
                DrawFilled(img, tex, r, off, c);
                break;
        }
    }

    /// <summary>Nine-slice quads over <paramref name="r"/>, cut to <paramref name="clip"/> (a bar's filled part).</summary>
    private static void DrawSliced(UiImage img, UiSprite sprite, uint tex, UiRect r, Vector2 off, RlColor c, UiRect clip)
    {
        var n = img.Node;
        // The border appears twice: in local units for where the cuts fall on screen, and in ub as
        // fractions of the sprite for where they fall in the texture. Components run left, bottom,
        // right, top.
        var b = img.BorderUnits;
        var sz = sprite.Size;
        var ub = new Vector4(sprite.Border.X / sz.X, sprite.Border.Y / sz.Y, sprite.Border.Z / sz.X, sprite.Border.W / sz.Y);
        // Four cut lines per axis bound three slices. With r from 0 to 200 and borders of 20 the x
        // cuts are 0, 20, 180, 200; a border of 10 in a sprite 50 wide puts the u cuts at 0, 0.2,
        // 0.8, 1.
        float[] xs = { r.X, r.X + b.X, r.XMax - b.Z, r.XMax };
        float[] ys = { r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax };
        float[] us = { 0, ub.X, 1 - ub.Z, 1 };
        float[] vs = { 0, ub.Y, 1 - ub.W, 1 };
        var boxes = sprite.SliceBoxes();
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !img.FillCenter) continue;
                float x0 = xs[ix], x1 = xs[ix + 1], y0 = ys[iy], y1 = ys[iy + 1];
                // Where the borders take up the whole width or height the middle slice has no
                // extent, and it is dropped here, before U and V divide by that extent.
                if (x1 <= x0 || y1 <= y0) continue;
                float du = us[ix + 1] - us[ix], dv = vs[iy + 1] - vs[iy];
                float cx0 = Math.Max(x0, clip.X), cx1 = Math.Min(x1, clip.XMax);
                float cy0 = Math.Max(y0, clip.Y), cy1 = Math.Min(y1, clip.YMax);
                // only the slice's visible part: an outline's blank inside costs no fill
                var bb = TrimSlices ? boxes[iy * 3 + ix] : new Vector4(0, 0, 1, 1);
                // An inverted box marks a slice with nothing visible in it.
                if (bb.Z < bb.X) continue;
                if (du > 0)
                {
                    // Carries the visible part from texture to local space: with u from 0.2 to 0.8
                    // over x from 20 to 180, content starting at u 0.5 starts at x 20 + 0.3 / 0.6
                    // * 160 = 100. The check on du avoids dividing by a zero border.
                    cx0 = Math.Max(cx0, x0 + (bb.X - us[ix]) / du * (x1 - x0));
                    cx1 = Math.Min(cx1, x0 + (bb.Z - us[ix]) / du * (x1 - x0));
                }
                if (dv > 0)
                {
                    cy0 = Math.Max(cy0, y0 + (bb.Y - vs[iy]) / dv * (y1 - y0));
                    cy1 = Math.Min(cy1, y0 + (bb.W - vs[iy]) / dv * (y1 - y0));
                }
                if (cx1 <= cx0 || cy1 <= cy0) continue;
                // UVs are worked out from the uncut slice, so cutting it removes pixels without
                // shifting or stretching those that stay.
                float U(float x) => us[ix] + du * (x - x0) / (x1 - x0);
                float V(float y) => vs[iy] + dv * (y - y0) / (y1 - y0);
                Quad(tex, n, off, cx0, cy0, cx1, cy1, U(cx0), V(cy0), U(cx1), V(cy1), c);
            }
    }

    private static void DrawFilled(UiImage img, uint tex, UiRect r, Vector2 off, RlColor c)
    {
        float a = img.FillAmount;
        if (a <= 0) return;
        var n = img.Node;
        // a bordered sprite keeps its soft ends: the sliced image is cut at the fill amount
        if (img.FillMethod is UiFillMethod.Horizontal or UiFillMethod.Vertical && img.Sprite is { Alive: true } sp && sp.Border != Vector4.Zero)
        {
            // FillOrigin 1 fills from the right or top edge, other values from the left or bottom.
            // The slices are still laid out over the full r, so the bar's far end appears only as
            // the fill reaches it.
            var clip = img.FillMethod == UiFillMethod.Horizontal
                ? (img.FillOrigin == 1 ? new UiRect(r.XMax - r.W * a, r.Y, r.W * a, r.H) : new UiRect(r.X, r.Y, r.W * a, r.H))
                : (img.FillOrigin == 1 ? new UiRect(r.X, r.YMax - r.H * a, r.W, r.H * a) : new UiRect(r.X, r.Y, r.W, r.H * a));
            DrawSliced(img, sp, tex, r, off, c, clip);
            return;
        }
        switch (img.FillMethod)
        {
            // Position and UV are cut by the same fraction, so the image is uncovered, not
            // squeezed: at 0.25 the left quarter shows u from 0 to 0.25.
            case UiFillMethod.Horizontal:
                if (img.FillOrigin == 1) Quad(tex, n, off, r.XMax - r.W * a, r.Y, r.XMax, r.YMax, 1 - a, 0, 1, 1, c);
                else Quad(tex, n, off, r.X, r.Y, r.X + r.W * a, r.YMax, 0, 0, a, 1, c);
                break;
            case UiFillMethod.Vertical:
                if (img.FillOrigin == 1) Quad(tex, n, off, r.X, r.YMax - r.H * a, r.XMax, r.YMax, 0, 1 - a, 1, 1, c);
                else Quad(tex, n, off, r.X, r.Y, r.XMax, r.Y + r.H * a, 0, 0, 1, a, c);
                break;
            default:
            {
                // The fan's first point is shared by all its triangles, and each triangle goes out
                // as a quad with its last corner doubled. Four points give two triangles, (0, 1,
                // 2) and (0, 2, 3); fewer than three give none.
                var fan = UiGeometry.RadialFan(a, img.FillOrigin, img.FillClockwise);
                Vector2 P(Vector2 uv) => ToScreen(n, new Vector2(r.X + uv.X * r.W, r.Y + uv.Y * r.H) + off);
                var c0 = fan[0];
                var pc = P(c0);
                for (int i = 1; i + 1 < fan.Count; i++)
                    QuadPts(tex, pc, P(fan[i]), P(fan[i + 1]), P(fan[i + 1]), c0, fan[i], fan[i + 1], fan[i + 1], c);
                break;
            }
        }
    }

    private static void DrawRaw(UiRawImage raw, Vector4 col, Vector2 off)
    {
        if (col.W <= 0) return;
        var r = raw.Rect.Rect;
        // A missing or destroyed texture falls back to white, leaving a rectangle in the tint
        // colour.
        uint tex = raw.Texture is { Destroyed: false } t ? Renderer.TextureOf(t).Id : White;
        if (hashOnly && raw.Texture is { Destroyed: false } tv) hash.Add(tv.Version);
        var uv = raw.UvRect;
        Quad(tex, raw.Node, off, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, ToRl(col));
    }

    // ---- text -----------------------------------------------------------------------------------

    private sealed class Atlas
    {
        public RlFont Font;
        public float Scale;            // atlas pixels per font unit
        public int AscentPx;           // Raylib's truncated ascent in atlas pixels
        /// <summary>
        /// From codepoint to its place in the font's Glyphs and Recs arrays.
        /// </summary>
        public Dictionary<int, int> Index = new();
    }

    /// <summary>Pixels per local unit along the node's x axis (canvas scale and node scales together).</summary>
    private static float PixelScale(Node n)
    {
        // The first row of the matrix is where the local x axis lands, so its length is the scale
        // whatever the rotation. The floor keeps a node scaled to nothing from asking for a zero
        // size.
        var m = n.World;
        return MathF.Max(1e-4f, new Vector2(m.M11, m.M12).Length());
    }

    /// <summary>
    /// Finds or makes the atlas for an em size in window pixels; null when the font has no file or
    /// failed to load. Fingerprint passes come through here too, so an atlas may be made during
    /// one.
    /// </summary>
    private static Atlas? AtlasFor(UiFont font, float emPx)
    {
        if (font.File == null || font.Ttf == null) return null;
        var ttf = font.Ttf;
        int span = ttf.Ascent - ttf.Descent;
        // Raylib sizes a font by its ascent-to-descent height, not its em. With 1000 units per em,
        // ascent 950 and descent -250, the span is 1200, so an em of 20 pixels asks for 24, and
        // the atlas scale is 24 / 1200 = 0.02.
        int p = FontAtlases.Snap((int)MathF.Round(emPx * span / ttf.UnitsPerEm));
        if (font.Atlases.TryGetValue(p, out var o)) return o as Atlas;
        // Codes below 128 stay in even when the font lacks them; the others need a glyph.
        var cps = FontFiles.Codepoints().Concat(extraCodepoints).Where(cp => ttf.HasGlyph(cp) || cp < 128).Distinct().ToArray();
        var f = FontAtlases.Load(font.File, p, cps);
        Atlas? at = null;
        if (f.Texture.Id != 0)
        {
            // Glyphs are often drawn a little smaller than their rung of the ladder, so texels are
            // blended rather than picked.
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            at = new Atlas { Font = f, Scale = (float)p / span, AscentPx = (int)(ttf.Ascent * ((float)p / span)) };
            for (int i = 0; i < f.GlyphCount; i++) at.Index[f.Glyphs[i].Value] = i;
        }
        // A failed load is stored as null, and the lookup above then returns that null instead of
        // loading again on each glyph.
        font.Atlases[p] = at!;
        return at;
    }

    /// <summary>
    /// A given shadowCol replaces the glyphs' own colours for the whole text; otherwise each
    /// glyph's colour is multiplied by col.
    /// </summary>
    private static void DrawText(UiText text, Vector4 col, Vector2 off, Vector4? shadowCol)
    {
        if (col.W <= 0) return;
        var n = text.Node;
        var layout = text.Layout;
        var r = text.Rect.Rect;
        var font = text.DrawFont;
        float pxScale = PixelScale(n);
        bool slant = text.SyntheticItalic;
        foreach (var line in layout.Lines)
            foreach (var gl in line.Glyphs)
            {
                if (gl.Codepoint is ' ' or '\t') continue;
                // Looked up per glyph, since sizes may differ within one text.
                var at = AtlasFor(font, gl.Size * pxScale);
                if (at == null) continue;
                // A character missing from the atlas shows as a question mark; if that is missing
                // too, the glyph is skipped.
                int cp = at.Index.ContainsKey(gl.Codepoint) ? gl.Codepoint : '?';
                if (!at.Index.TryGetValue(cp, out int gi)) continue;
                var gi0 = at.Font.Glyphs[gi];
                var rec = at.Font.Recs[gi];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                float pad = at.Font.GlyphPadding;
                // With size 20, 1000 units per em and a pixel scale of 2, the atlas is 48 pixels
                // at scale 0.04, so k is 20 / 1000 / 0.04 = 0.5 local units, which is one window
                // pixel per atlas pixel.
                float k = gl.Size / font.Ttf!.UnitsPerEm / at.Scale; // local units per atlas pixel
                float penX = r.X + gl.X, baseY = r.YMax - gl.Baseline;
                float x0 = penX + (gi0.OffsetX - pad) * k;
                // OffsetY counts down from the top of the line and local y goes up, so the ascent
                // turns it into a height above the baseline: ascent 19, offset 5, padding 4 and k
                // 1 put the top 18 above it. The padding widens the quad and its UVs alike, so
                // soft edges are kept and the glyph stays in place.
                float top = baseY + (at.AscentPx - gi0.OffsetY + pad) * k;
                float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
                float tw = at.Font.Texture.Width, th = at.Font.Texture.Height;
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float vTop = (rec.Y - pad) / th, vBot = (rec.Y + rec.Height + pad) / th;
                var gc = shadowCol ?? (gl.Color * col);
                if (shadowCol == null) gc.W = gl.Color.W * col.W;
                var c = ToRl(gc);
                // Each edge moves sideways by a fifth of its height above the baseline: an edge 18
                // above moves 3.6 right, one below it moves left, and the baseline itself stays
                // put.
                float s0 = slant ? (top - baseY) * 0.2f : 0, s1 = slant ? (top - h - baseY) * 0.2f : 0;
                QuadPts(at.Font.Texture.Id,
                    ToScreen(n, new Vector2(x0 + s0, top) + off), ToScreen(n, new Vector2(x0 + s1, top - h) + off),
                    ToScreen(n, new Vector2(x0 + w + s1, top - h) + off), ToScreen(n, new Vector2(x0 + w + s0, top) + off),
                    new Vector2(u0, vTop), new Vector2(u0, vBot), new Vector2(u1, vBot), new Vector2(u1, vTop), c);
            }
    }

    /// <summary>
    /// The vertical extent, in local units, that the selection and caret fill, taken from the first
    /// line.
    /// </summary>
    private static (float y0, float y1) LineBand(UiText text)
    {
        var r = text.Rect.Rect;
        var lay = text.Layout;
        float pitch = text.DrawFont.LineHeight(text.FontSize);
        if (lay.Lines.Count > 0) { var l = lay.Lines[0]; return (r.YMax - l.Top - l.Height, r.YMax - l.Top); }
        // An empty text has no line to measure, so the alignment's row decides: 0 top, 1 middle,
        // otherwise bottom. In a box from 0 to 40 with a pitch of 20, the middle row gives a band
        // from 10 to 30.
        int a = (int)text.Alignment / 3;
        float top = a == 0 ? r.YMax : a == 1 ? r.Y + r.H / 2 + pitch / 2 : r.Y + pitch;
        return (top - pitch, top);
    }

    private static void DrawSelection(UiInputField f, UiText text, float alpha)
    {
        // With nothing selected there would only be a quad of no width.
        if (!f.HasSelection) return;
        var (s, e) = f.Selection;
        var (y0, y1) = LineBand(text);
        var col = f.SelectionColor; col.W *= alpha;
        Quad(White, text.Node, Vector2.Zero, f.CaretX(s), y0, f.CaretX(e), y1, 0, 0, 1, 1, ToRl(col));
    }

    private static void DrawCaret(UiInputField f, UiText text, float alpha)
    {
        // The caret shows for the first half of each real second, so it blinks on while game time
        // is paused, and it gives way to a selection. Each blink also changes a fingerprint that
        // includes the field.
        if (f.HasSelection || (Time.Real % 1.0f) >= 0.5f) return;
        float x = f.CaretX(f.CaretPosition);
        var (y0, y1) = LineBand(text);
        var col = f.CaretColor; col.W *= alpha;
        Quad(White, text.Node, Vector2.Zero, x, y0, x + f.CaretWidth, y1, 0, 0, 1, 1, ToRl(col));
    }
}
