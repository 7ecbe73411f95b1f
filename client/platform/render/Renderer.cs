using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Platform;

/// <summary>
/// Draws the scene with Raylib. The game lives in a left-handed frame; this is the one place that
/// converts to OpenGL's right-handed one (z flipped, triangle winding reversed on upload).
/// Order per camera: opaque queues, the camera's "before transparent" command buffers (the depth
/// pass), then transparent and additive queues (far to near inside a queue), then its last
/// command buffers; after all cameras the overlay drawers (UI). Lines, particles and 3D text are
/// built as camera-facing meshes per camera and sorted with the meshes.
/// </summary>
internal static unsafe partial class Renderer
{
    private static readonly Matrix4x4 flipZ = Matrix4x4.CreateScale(1, 1, -1);
    private static RlMaterial baseMaterial;
    private static bool ready;
    private static readonly List<MeshRenderer> meshes = new();
    private static readonly List<LineRenderer> lines = new();
    private static readonly List<ParticleSystem> particles = new();
    private static readonly List<TextMesh> texts = new();
    private static readonly List<Camera> cameras = new();
    private static readonly List<string> captures = new();
    private static readonly List<Texture2D> deadTextures = new();

    /// <summary>One thing to draw for one camera: a mesh (world space when matrix is identity), its material, extra tint.</summary>
    private struct Item
    {
        public Mesh Mesh;
        public Material Mat;
        public Matrix4x4 World;
        public int Queue;
        public float Dist;
        public int Layer;
        public Vector4 Tint;
        public uint RawTex;   // a texture the engine owns (font atlases) instead of the material's main texture
        public int Order;     // collection order keeps sorting stable
        public bool Batchable; // a plain mesh that may be merged with its neighbours
        public bool Blended;   // drawn blended (sorted far to near) rather than solid
    }

    private static readonly List<Item> items = new();
    /// <summary>Left out of the drawing, to see what each part costs (the frame runner's -layers): meshes by
    /// "shader@queue", the command buffers, the overlays.</summary>
    internal static HashSet<string>? SkipKeys;
    internal static bool SkipPasses, SkipUi, SkipLines, SkipTexts;
    /// <summary>Merging of small meshes (on by default; benchmarks compare).</summary>
    internal static bool Batching = true;

    internal static void Init()
    {
        baseMaterial = Raylib.LoadMaterialDefault();
        ready = true;
        var gl = GlRenderer();
        copySwap = IsSoftware(gl);
        Log.Info("GL: " + (gl ?? "?") + (copySwap ? " (perangkat lunak)" : ""));
    }

    // ---- idle frames ----

    /// <summary>
    /// Software renderers present by copying the back buffer, which keeps its picture: a frame that would
    /// draw the same as the last one can simply present it again. (A GPU may flip buffers: it always draws.)
    /// </summary>
    private static bool copySwap;
    private static int lastFingerprint;
    private static float lastDrawnAt = float.NegativeInfinity;
    private static int lastW, lastH;
    /// <summary>Frames presented again without drawing, and frames drawn (tests, the frame runner).</summary>
    internal static int IdleFrames, DrawnFrames;
    /// <summary>Even an unchanged picture is drawn again this often (a window uncovered by another gets its picture back).</summary>
    private const float RedrawEvery = 0.5f;

    /// <summary>
    /// A software renderer bins a frame's draws on this thread and fills their pixels on its worker threads
    /// only once the drawing is flushed (at the swap, unless told earlier): in a scene of many draws (a fight)
    /// handing the binned draws over every few dozen draw calls lets the workers fill while this thread goes on
    /// binning. Each hand-off makes the workers go over the window's tiles once more, which pays only while
    /// many draws are still to come: a camera hands off after every 32 of its draws while more than 32 follow
    /// (a scene of fewer draws, a menu's or a scan's, has none). (On by default; benchmarks compare.)
    /// </summary>
    internal static bool HandOff = true;
    private const int HandOffEvery = 32;
    private static int sinceHandOff;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void glFlush();

    private static void HandOffNow()
    {
        if (!copySwap || !HandOff || sinceHandOff == 0) return;
        sinceHandOff = 0;
        Rlgl.DrawRenderBatchActive();
        try { glFlush(); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { HandOff = false; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void glFinish();

    /// <summary>While set, each frame waits for the GPU after the clear, the 3D pass and the UI, and keeps the
    /// three times (ms) in <see cref="PhaseMs"/>: where a frame's pixels cost (the frame runner's -layers).</summary>
    internal static bool TimePhases;
    internal static readonly double[] PhaseMs = new double[3];
    private static long phaseAt;

    private static void Phase(int i)
    {
        if (!TimePhases) return;
        Rlgl.DrawRenderBatchActive();
        try { glFinish(); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { TimePhases = false; }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (i >= 0) PhaseMs[i] = System.Diagnostics.Stopwatch.GetElapsedTime(phaseAt, now).TotalMilliseconds;
        phaseAt = now;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr glGetString(uint name);

    private static string? GlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F01)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    internal static bool CopySwap => copySwap;
    /// <summary>What the last frame collected for the 3D pass (the frame runner's -areas).</summary>
    internal static string SceneCounts => meshes.Count + " meshes, " + lines.Count + " lines, " + cameras.Count + " cameras: "
        + string.Join(", ", meshes.Where(m => m.Node.Active).GroupBy(m => m.Material!.Shader + "/" + m.Material.Blend + (m.Material.DepthOnly ? "/depth" : "") + "@" + m.Material.RenderQueue)
            .Select(g => g.Key + " x" + g.Count()));
    /// <summary>The "shader@queue" kinds of the meshes the last frame collected (the frame runner's -layers).</summary>
    internal static List<string> SceneKeys() => meshes.Where(m => m.Node.Active).Select(m => m.Material!.Shader + "@" + m.Material.RenderQueue).Distinct().ToList();
    /// <summary>Off draws every frame (the frame runner measures the drawing with it off).</summary>
    internal static bool AllowIdle = true;

    /// <summary>Saves what the back buffer holds now, outside any frame (tests: an idle frame's picture).</summary>
    internal static void SaveBackBuffer(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    internal static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>Nothing under the cover changed, nothing drawn live changed: present the last picture again.</summary>
    private static bool Idle(UiCover cover)
    {
        if (!copySwap || !AllowIdle || captures.Count > 0 || FrameStats.Visible) return false;
        if (Overlay.Drawers.Count != 1 || Overlay.Drawers[0].draw != (Action)UiDraw.DrawAll) return false;
        foreach (var cam in cameras) if (cam.Target != null) return false;
        if (Stale(cover, SceneKey())) return false;
        int fp = UiDraw.LiveFingerprint(cover);
        bool same = fp == lastFingerprint && lastW == Screen.Width && lastH == Screen.Height && Time.Real - lastDrawnAt < RedrawEvery;
        lastFingerprint = fp;
        return same;
    }

    private static void Drawn(UiCover? cover)
    {
        DrawnFrames++;
        lastDrawnAt = Time.Real;
        lastW = Screen.Width; lastH = Screen.Height;
        if (cover == null) lastFingerprint = 0;
    }

    internal static void RequestCapture(string path) => captures.Add(path);

    internal static void Frame()
    {
        Raylib.BeginDrawing();
        drawCount = 0;
        sinceHandOff = 0;
        PassPixels = PassWindowPixels = 0;
        CollectScene();
        // under an opaque full-screen layer the window's view is baked into it: only offscreen cameras run
        var cover = UiDraw.ActiveCover();
        if (cover != null && Idle(cover))
        {
            IdleFrames++;
            Raylib.EndDrawing();
            return;
        }
        Drawn(cover);
        Phase(-1);
        Raylib.ClearBackground(new RlColor(12, 14, 20, 255));
        Phase(0);
        foreach (var cam in cameras)
            if (cover == null || cam.Target != null) DrawCamera(cam);
        if (cover != null) BakeIfStale(cover);
        Phase(1);
        DrawCalls = drawCount;
        foreach (var (_, draw) in Overlay.Drawers)
        {
            try
            {
                if (SkipUi) continue;
                if (cover != null && draw == (Action)UiDraw.DrawAll) UiDraw.DrawLive(cover);
                else draw();
            }
            catch (Exception e) { Log.Exception(e, "overlay"); }
        }
        if (FrameStats.Visible) FrameStats.Draw();
        Rlgl.DrawRenderBatchActive();
        Phase(2);
        if (captures.Count > 0)
        {
            var img = Raylib.LoadImageFromScreen();
            foreach (var path in captures)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    Raylib.ExportImage(img, path);
                }
                catch (Exception e) { Log.Error("Tangkapan layar gagal: " + e.Message); }
            }
            Raylib.UnloadImage(img);
            captures.Clear();
        }
        Raylib.EndDrawing();
        foreach (var t in deadTextures) { GpuStats.TexDown(t.Id); Raylib.UnloadTexture(t); }
        deadTextures.Clear();
    }

    /// <summary>Draws the window's cameras and the UI up to the cover into the cover's texture, when it is out of date.</summary>
    private static void BakeIfStale(UiCover cover)
    {
        int w = Screen.Width, h = Screen.Height;
        long key = SceneKey();
        bool sized = cover.Gpu is RenderTexture2D && cover.Width == w && cover.Height == h;
        if (!cover.RoomPending && !Stale(cover, key)) return;
        // a change that must show at once is baked in one go
        bool now = cover.Dirty || !sized;
        if (now) cover.RoomPending = false;
        if (!sized)
        {
            if (cover.Gpu is RenderTexture2D old) Raylib.UnloadRenderTexture(old);
            cover.Gpu = Raylib.LoadRenderTexture(w, h);
            cover.Width = w; cover.Height = h;
        }
        var rt = (RenderTexture2D)cover.Gpu!;
        int div = Math.Clamp(cover.RoomDivisor, 1, 8);
        if (div > 1 && cameras.Any(c => c.Target == null))
        {
            if (!cover.RoomPending) cover.RoomKey = key;
            if (!BakeLayered(cover, rt, w, h, div, split: !now)) return;
            key = cover.RoomKey;
        }
        else
        {
            cover.RoomPending = false;
            ReleaseLayers(cover);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RlColor(12, 14, 20, 255));
            foreach (var cam in cameras)
                if (cam.Target == null) DrawCamera(cam);
            try { UiDraw.DrawBake(cover); } catch (Exception e) { Log.Exception(e, "overlay"); }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
        }
        cover.Dirty = false;
        cover.SceneKey = key;
        cover.BakedAt = Time.Real;
        cover.Bakes++;
    }

    /// <summary>
    /// The bake in layers: the room at 1/div of the size, stretched, and over it the UI under the cover, kept
    /// premultiplied in a texture of its own and drawn again only when it changes. A room that moves then costs
    /// a small 3D pass and two copies instead of the 3D pass and every backdrop layer at full size. With split
    /// the room is drawn on one frame and laid under the layer on the next (false: not done yet), so that
    /// neither frame runs long; the cover shows the previous picture meanwhile.
    /// </summary>
    private static bool BakeLayered(UiCover cover, RenderTexture2D rt, int w, int h, int div, bool split)
    {
        int rw = (w + div - 1) / div, rh = (h + div - 1) / div;
        var room = Sized(ref cover.RoomGpu, rw, rh);
        var layer = Sized(ref cover.LayerGpu, w, h, out bool fresh);
        if (cover.RoomPending)
        {
            cover.RoomPending = false;
            Compose(rt, room, layer, w, h);
            return true;
        }
        int fp = UiDraw.BakeFingerprint(cover);
        if (fresh || cover.Dirty || fp != cover.LayerPrint)
        {
            Raylib.BeginTextureMode(layer);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            UiDraw.Premultiplied = true;
            try { UiDraw.DrawBake(cover); } catch (Exception e) { Log.Exception(e, "overlay"); }
            finally { UiDraw.Premultiplied = false; }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            cover.LayerPrint = fp;
        }
        Raylib.BeginTextureMode(room);
        Raylib.ClearBackground(new RlColor(12, 14, 20, 255));
        foreach (var cam in cameras)
            if (cam.Target == null) DrawCamera(cam, rw, rh);
        Raylib.EndTextureMode();
        if (split)
        {
            cover.RoomPending = true;
            return false;
        }
        Compose(rt, room, layer, w, h);
        return true;
    }

    private const string ComposeFs = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D roomTex;
out vec4 finalColor;
void main()
{
    vec4 l = texture(texture0, fragTexCoord);
    finalColor = l + texture(roomTex, fragTexCoord) * (1.0 - l.a);
}";
    private static RlShader composeShader;
    private static int composeRoomLoc = -1;
    private static bool composeTried;

    private static void Compose(RenderTexture2D rt, RenderTexture2D room, RenderTexture2D layer, int w, int h)
    {
        if (!composeTried)
        {
            composeTried = true;
            composeShader = Raylib.LoadShaderFromMemory(null, ComposeFs);
            if (composeShader.Id != 0) composeRoomLoc = Raylib.GetShaderLocation(composeShader, "roomTex");
            else Log.Warn("compose shader failed; the backdrop is laid in two passes");
        }
        int rw = room.Texture.Width, rh = room.Texture.Height;
        Raylib.BeginTextureMode(rt);
        Rlgl.DisableDepthTest();
        // render textures hold their bottom row first: a negative source height turns them upright
        var dest = new Rectangle(0, 0, w, h);
        if (composeShader.Id != 0 && composeRoomLoc >= 0)
        {
            // one pass: the layer's premultiplied colours over the stretched room, written as they come
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(composeShader);
            Raylib.SetShaderValueTexture(composeShader, composeRoomLoc, room.Texture);
            Raylib.DrawTexturePro(layer.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
        else
        {
            // the room copied as it is, then the layer over it the way its premultiplied colours compose
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(room.Texture, new Rectangle(0, 0, rw, -rh), dest, Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(layer.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0, RlColor.White);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthTest();
        Raylib.EndTextureMode();
    }

    private static RenderTexture2D Sized(ref object? slot, int w, int h) => Sized(ref slot, w, h, out _);

    private static RenderTexture2D Sized(ref object? slot, int w, int h, out bool fresh)
    {
        fresh = false;
        if (slot is RenderTexture2D t && t.Texture.Width == w && t.Texture.Height == h) return t;
        if (slot is RenderTexture2D old) Raylib.UnloadRenderTexture(old);
        var made = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        slot = made;
        fresh = true;
        return made;
    }

    private static void ReleaseLayers(UiCover cover)
    {
        if (cover.RoomGpu is RenderTexture2D r) Raylib.UnloadRenderTexture(r);
        if (cover.LayerGpu is RenderTexture2D l) Raylib.UnloadRenderTexture(l);
        cover.RoomGpu = cover.LayerGpu = null;
    }

    private static bool Stale(UiCover cover, long key)
    {
        bool sized = cover.Gpu is RenderTexture2D && cover.Width == Screen.Width && cover.Height == Screen.Height;
        return cover.Dirty || !sized || key != cover.SceneKey && Time.Real - cover.BakedAt >= cover.RefreshEvery;
    }

    /// <summary>A fingerprint of what the window's cameras would draw: their poses and every visible mesh's place and version.</summary>
    private static long SceneKey()
    {
        var hc = new HashCode();
        foreach (var cam in cameras)
        {
            if (cam.Target != null) continue;
            hc.Add(cam.Node.World);
            hc.Add(cam.Fov);
            hc.Add(cam.CullingMask);
        }
        foreach (var mr in meshes)
        {
            if (!mr.Node.Active) continue;
            hc.Add(mr.Node.World);
            hc.Add(mr.Mesh!.Version);
            hc.Add(mr.Material!.Color);
        }
        hc.Add(meshes.Count);
        hc.Add(lines.Count);
        hc.Add(particles.Count);
        hc.Add(texts.Count);
        return hc.ToHashCode();
    }


    private static void CollectScene()
    {
        cameras.Clear();
        meshes.Clear();
        lines.Clear();
        particles.Clear();
        texts.Clear();
        foreach (var root in Scene.Roots) Collect(root);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
    }

    private static void Collect(Node n)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        foreach (var c in n.Components)
        {
            if (!c.Enabled || c.Removed) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.Visible && mr.Mesh != null && mr.Material is { Destroyed: false }: meshes.Add(mr); break;
                case LineRenderer lr when lr.Visible && lr.Points.Length > 1: lines.Add(lr); break;
                case ParticleSystem ps when ps.Visible && ps.ParticleCount > 0: particles.Add(ps); break;
                case TextMesh tm when tm.Visible && !string.IsNullOrEmpty(tm.Text): texts.Add(tm); break;
                case Camera cam: cameras.Add(cam); break;
            }
        }
        foreach (var ch in n.Children) Collect(ch);
    }

    /// <summary>Draws one camera into its target now and reads it back (the camera may be disabled).</summary>
    internal static bool RenderNow(Camera cam)
    {
        if (!ready || cam.Node == null || cam.Node.Destroyed) return false;
        CollectScene();
        bool wasReadBack = cam.Target?.ReadBack ?? false;
        if (cam.Target != null) cam.Target.ReadBack = true;
        try { DrawCamera(cam); }
        finally { if (cam.Target != null) cam.Target.ReadBack = wasReadBack; }
        return true;
    }

    private static bool Sees(Camera cam, int layer) => (cam.CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Draws one camera; a window camera may be drawn at another size (the current texture's) with size.</summary>
    private static void DrawCamera(Camera cam, int sizeW = 0, int sizeH = 0)
    {
        int w = sizeW > 0 ? sizeW : Screen.Width, h = sizeH > 0 ? sizeH : Screen.Height;
        RenderTexture2D rt = default;
        if (cam.Target != null)
        {
            rt = TargetOf(cam.Target);
            Raylib.BeginTextureMode(rt);
            w = rt.Texture.Width; h = rt.Texture.Height;
        }
        if (cam.ClearColor)
        {
            // a transparent clear must reach the target as such, not blended
            Rlgl.ClearColor(B(cam.Clear.X), B(cam.Clear.Y), B(cam.Clear.Z), B(cam.Clear.W));
            Rlgl.ClearScreenBuffers();
        }

        var c3 = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, cam.Fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        float aspect = (float)w / Math.Max(1, h);
        var projRow = cam.Projection(aspect);
        // raylib takes column-vector matrices in System.Numerics fields: the transpose
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projRow));
        var view = cam.WorldToCameraMatrix;
        // models arrive in GL's z-flipped world: undo the flip, then the game's view
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(flipZ * view));
        var camPos = cam.Node.Position;
        frameCam = new CamInfo(cam, projRow, view, camPos, w, h);

        items.Clear();
        int order = 0;
        var viewProj = view * projRow;
        foreach (var mr in meshes)
        {
            if (!Sees(cam, mr.Node.Layer) || !mr.Node.Active) continue;
            if (SkipKeys != null && SkipKeys.Contains(mr.Material!.Shader + "@" + mr.Material.RenderQueue)) continue;
            var mesh = mr.Mesh!;
            var world = mr.Node.World;
            if (mr.Skin == null && Outside(mr.LocalBounds, world * viewProj)) continue;
            if (mr.Skin != null) { mesh = mr.Skin.Deform(mesh); world = Matrix4x4.Identity; }
            items.Add(new Item
            {
                Mesh = mesh, Mat = mr.Material!, World = world, Queue = mr.Material!.RenderQueue, Layer = mr.Node.Layer,
                Dist = Vector3.DistanceSquared(SortPoint(mr.Node), camPos), Tint = Vector4.One, Order = order++,
                Batchable = mr.Skin == null && Batching,
            });
        }
        foreach (var lr in lines)
            if (!SkipLines && Sees(cam, lr.Node.Layer) && lr.Node.Active && LineItem(lr, camPos, out var it)) { it.Order = order++; items.Add(it); }
        foreach (var ps in particles)
            if (Sees(cam, ps.Node.Layer) && ps.Node.Active && ParticleItem(ps, cam, camPos, out var it)) { it.Order = order++; items.Add(it); }
        foreach (var tm in texts)
            if (!SkipTexts && Sees(cam, tm.Node.Layer) && tm.Node.Active) TextItems(tm, camPos, ref order);
        for (int i = 0; i < items.Count; i++) { var it = items[i]; it.Blended = EffectiveBlend(it.Mat) != BlendMode.Opaque; items[i] = it; }
        // by queue; inside a transparent queue, what draws solid first and near to far (hidden pixels
        // fail the depth test early), then what blends, far to near
        items.Sort((a, b) =>
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Queue >= 2500)
            {
                if (a.Blended != b.Blended) return a.Blended ? 1 : -1;
                int d = a.Blended ? b.Dist.CompareTo(a.Dist) : a.Dist.CompareTo(b.Dist);
                if (d != 0) return d;
            }
            return a.Order.CompareTo(b.Order);
        });

        CollectPassRects(cam, viewProj, w, h);
        bool passRan = false;
        var draws = Merge(Regroup(items, viewProj, w, h));
        for (int i = 0; i < draws.Count; i++)
        {
            var it = draws[i];
            if (!passRan && it.Queue >= 2500) { RunBuffers(cam, CameraEvent.BeforeForwardAlpha, w, h); passRan = true; }
            DrawItem(it);
            if (++sinceHandOff >= HandOffEvery && draws.Count - i > HandOffEvery) HandOffNow();
        }
        if (!passRan) RunBuffers(cam, CameraEvent.BeforeForwardAlpha, w, h);
        RunBuffers(cam, CameraEvent.AfterEverything, w, h);

        Rlgl.DrawRenderBatchActive();
        RestoreState();
        Raylib.EndMode3D();
        if (cam.Target != null)
        {
            Raylib.EndTextureMode();
            if (cam.Target.ReadBack) ReadBack(cam.Target, rt);
        }
    }

    /// <summary>Whether a local box lies wholly beyond one side of the view volume (local to clip: m).</summary>
    private static bool Outside(Bounds b, Matrix4x4 m)
    {
        int l = 0, r = 0, d = 0, u = 0, n = 0, f = 0;
        var lo = b.Min; var hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            var c = Vector4.Transform(new Vector4(p, 1), m);
            if (c.X < -c.W) l++;
            if (c.X > c.W) r++;
            if (c.Y < -c.W) d++;
            if (c.Y > c.W) u++;
            if (c.Z < -c.W) n++;
            if (c.Z > c.W) f++;
        }
        return l == 8 || r == 8 || d == 8 || u == 8 || n == 8 || f == 8;
    }

    private static void RunBuffers(Camera cam, CameraEvent at, int w, int h)
    {
        if (SkipPasses) return;
        foreach (var cb in cam.CommandBuffers(at))
            foreach (var (mesh, matrix, mat) in cb.Draws)
            {
                if (mat.Destroyed) continue;
                var it = new Item { Mesh = mesh, Mat = mat, World = matrix, Queue = mat.RenderQueue, Tint = Vector4.One };
                if (at == CameraEvent.BeforeForwardAlpha && mat.DepthOnly) DrawPassLimited(it, w, h);
                else DrawItem(it);
            }
    }

    private static void RestoreState()
    {
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static byte B(float f) => (byte)Math.Clamp(f * 255f + 0.5f, 0, 255);

    private static RlColor ToRl(Vector4 c) => new(B(c.X), B(c.Y), B(c.Z), B(c.W));

    internal static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static (int, int, int, int, int) RegisteredCounts() => (meshes.Count, lines.Count, particles.Count, texts.Count, Animation.All.Count);

    internal static void Release(object owner)
    {
        if (!ready) return;
        switch (owner)
        {
            case Mesh m when m.Gpu is RlMesh g: GpuStats.MeshDown(g.VaoId); Raylib.UnloadMesh(g); m.Gpu = null; break;
            case Texture t when t.Gpu is Texture2D tx: deadTextures.Add(tx); t.Gpu = null; break;
            case RenderTarget r when r.Gpu is RenderTexture2D rt: Raylib.UnloadRenderTexture(rt); r.Gpu = null; break;
            case UiCover c:
                if (c.Gpu is RenderTexture2D ct) Raylib.UnloadRenderTexture(ct);
                c.Gpu = null;
                ReleaseLayers(c);
                break;
        }
    }
}
