/*
 * Frame gathers the active scene into shared lists, draws each camera from them, then runs the
 * overlays, saves requested screenshots and frees discarded textures. Init must run first, because
 * it loads the base material that every draw copies. Meshes, textures and render targets keep
 * their GPU handle on their own object, and a version number tells MeshOf and TextureOf when to
 * upload again. While a cover is active, window cameras draw into its texture only when
 * BakeIfStale finds it out of date.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Platform;

/// <summary>
/// Draws the scene with Raylib. The game lives in a left-handed frame; this is the one place that
/// converts to OpenGL's right-handed one (z flipped, triangle winding reversed on upload).
/// Order per camera: opaque by queue, depth-only occluders, then transparent and additive by queue
/// (far to near inside a queue); after all cameras the overlay drawers (UI).
/// </summary>
internal static unsafe class Renderer
{
    private static readonly Matrix4x4 flipZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Dictionary<string, RlShader> shaders = new();
    /// <summary>
    /// Copies of this struct share one Maps array, so each draw must set both colour and texture or
    /// it inherits those of the previous draw.
    /// </summary>
    private static RlMaterial baseMaterial;
    private static bool ready;
    private static readonly List<MeshRenderer> meshes = new();
    private static readonly List<LineRenderer> lines = new();
    private static readonly List<Camera> cameras = new();
    private static readonly List<(MeshRenderer r, float dist)> sorted = new();
    private static readonly List<string> captures = new();
    /// <summary>
    /// Textures replaced or released while queued draws may still use them; Frame unloads them once
    /// drawing has ended.
    /// </summary>
    private static readonly List<Texture2D> deadTextures = new();

    internal static void Init()
    {
        // Needs an open Raylib window, since the default material lives on the GPU. Until ready is
        // set, Release returns without touching anything.
        baseMaterial = Raylib.LoadMaterialDefault();
        ready = true;
    }

    internal static void RequestCapture(string path) => captures.Add(path);

    internal static void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(12, 14, 20, 255));
        cameras.Clear();
        meshes.Clear();
        lines.Clear();
        foreach (var root in Scene.Roots) Collect(root);
        // Lower Depth draws first, so a camera with a higher Depth lands on top.
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        // under an opaque full-screen layer the window's view is baked into it: only offscreen cameras run
        var cover = UiDraw.ActiveCover();
        foreach (var cam in cameras)
            if (cover == null || cam.Target != null) DrawCamera(cam);
        if (cover != null) BakeIfStale(cover);
        foreach (var (_, draw) in Overlay.Drawers)
        {
            // Each drawer has its own try, so one that throws is logged and the rest of the frame
            // still completes.
            try
            {
                // Delegates compare by method and target, so this picks out the UI drawer alone;
                // with a cover it draws only the live part, and other drawers run unchanged.
                if (cover != null && draw == (Action)UiDraw.DrawAll) UiDraw.DrawLive(cover);
                else draw();
            }
            catch (Exception e) { Log.Exception(e, "overlay"); }
        }
        if (FrameStats.Visible) FrameStats.Draw();
        // Raylib queues 2D shapes and text; without this flush the screenshot below could miss the
        // last of them.
        Rlgl.DrawRenderBatchActive();
        if (captures.Count > 0)
        {
            var img = Raylib.LoadImageFromScreen();
            // One screen image serves all requested paths. A path that fails is logged, and the
            // list is cleared either way, so it is not retried next frame.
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
        foreach (var t in deadTextures) Raylib.UnloadTexture(t);
        deadTextures.Clear();
    }

    /// <summary>Draws the window's cameras and the UI up to the cover into the cover's texture, when it is out of date.</summary>
    private static void BakeIfStale(UiCover cover)
    {
        int w = Screen.Width, h = Screen.Height;
        long key = SceneKey();
        bool sized = cover.Gpu is RenderTexture2D && cover.Width == w && cover.Height == h;
        // A dirty or wrongly sized cover is redrawn at once, while a changed scene waits for the
        // interval. With RefreshEvery 0.5 and a bake at 10.0, a mesh that moves at 10.2 shows up
        // from 10.5 on.
        bool stale = cover.Dirty || !sized || key != cover.SceneKey && Time.Real - cover.BakedAt >= cover.RefreshEvery;
        if (!stale) return;
        if (!sized)
        {
            if (cover.Gpu is RenderTexture2D old) Raylib.UnloadRenderTexture(old);
            cover.Gpu = Raylib.LoadRenderTexture(w, h);
            cover.Width = w; cover.Height = h;
        }
        var rt = (RenderTexture2D)cover.Gpu!;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(12, 14, 20, 255));
        // Cameras with a Target are left out because texture modes do not nest: DrawCamera would
        // end this one, and the rest of the bake would miss the cover's texture.
        foreach (var cam in cameras)
            if (cam.Target == null) DrawCamera(cam);
        // Catching here lets EndTextureMode run, and the state below is still updated, so a
        // failing bake is not repeated every frame.
        try { UiDraw.DrawBake(cover); } catch (Exception e) { Log.Exception(e, "overlay"); }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        cover.Dirty = false;
        cover.SceneKey = key;
        cover.BakedAt = Time.Real;
        cover.Bakes++;
    }

    /// <summary>A fingerprint of what the window's cameras would draw: their poses and every visible mesh's place and version.</summary>
    private static long SceneKey()
    {
        // HashCode is seeded per process, so keys compare only within one run. Line points,
        // textures and shader values are not part of the key; a change in those alone needs Dirty
        // to force a bake.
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
        return hc.ToHashCode();
    }

    private static void Collect(Node n)
    {
        // Returning here skips the whole subtree, so children of an inactive or destroyed node are
        // not drawn.
        if (!n.ActiveSelf || n.Destroyed) return;
        foreach (var c in n.Components)
        {
            if (!c.Enabled || c.Removed) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.Visible && mr.Mesh != null && mr.Material != null: meshes.Add(mr); break;
                // A line needs at least two points to form a segment.
                case LineRenderer lr when lr.Visible && lr.Points.Length > 1: lines.Add(lr); break;
                case Camera cam: cameras.Add(cam); break;
            }
        }
        foreach (var ch in n.Children) Collect(ch);
    }

    private static void DrawCamera(Camera cam)
    {
        int w = Screen.Width, h = Screen.Height;
        RenderTexture2D rt = default;
        if (cam.Target != null)
        {
            rt = TargetOf(cam.Target);
            Raylib.BeginTextureMode(rt);
            w = cam.Target.Width; h = cam.Target.Height;
        }
        // With ClearColor off, the camera draws over the existing colour and depth.
        if (cam.ClearColor)
            Raylib.ClearBackground(ToRl(cam.Clear));

        // BeginMode3D needs some camera, but its matrices are replaced below; setting ours before
        // that call would lose them.
        var c3 = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, cam.Fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        float aspect = (float)w / Math.Max(1, h);
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthoSize * aspect, cam.OrthoSize * aspect, -cam.OrthoSize, cam.OrthoSize, cam.Near, cam.Far)
            : Raymath.MatrixPerspective(cam.Fov * Rot.Deg, aspect, cam.Near, cam.Far);
        Rlgl.SetMatrixProjection(proj);
        Matrix4x4.Invert(cam.Node.World, out var invCam);
        // Read from left to right, as System.Numerics multiplies row vectors: OpenGL world to game
        // world, then into camera space, then flipped so the camera looks along negative z. Raylib
        // expects the transposed layout.
        var view = flipZ * invCam * flipZ;
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var camPos = cam.Node.Position;

        sorted.Clear();
        // The mask holds one bit per layer: layer 3 is drawn when bit value 8 is set. Squared
        // distance is enough for sorting and saves the square root.
        foreach (var mr in meshes)
            if ((cam.CullingMask & (1 << mr.Node.Layer)) != 0 && mr.Node.Active)
                sorted.Add((mr, Vector3.DistanceSquared(mr.Node.Position, camPos)));
        // stable: queue first; transparent ones far to near
        sorted.Sort((a, b) =>
        {
            // The queue decides first, so an occluder at 1900 fills depth before default materials
            // at 2000 and hides what lies behind it. From 2500 on, farther meshes come first,
            // because blending needs what is behind to be drawn already.
            int qa = a.r.Material!.RenderQueue, qb = b.r.Material!.RenderQueue;
            if (qa != qb) return qa.CompareTo(qb);
            if (qa >= 2500) return b.dist.CompareTo(a.dist);
            return 0;
        });

        int li = 0;
        // Lines are woven between the meshes by queue. A line goes before the first mesh with a
        // higher queue and after meshes of its own: a line at 3000 follows a mesh at 3000.
        lines.Sort((a, b) => a.RenderQueue.CompareTo(b.RenderQueue));
        foreach (var (mr, _) in sorted)
        {
            while (li < lines.Count && lines[li].RenderQueue < mr.Material!.RenderQueue) DrawLine(lines[li++], cam);
            DrawMesh(mr);
        }
        while (li < lines.Count) DrawLine(lines[li++], cam);

        Rlgl.DrawRenderBatchActive();
        RestoreState();
        Raylib.EndMode3D();
        if (cam.Target != null)
        {
            Raylib.EndTextureMode();
            // Reading back must wait until texture mode has ended, when all queued drawing has
            // reached the target.
            if (cam.Target.ReadBack) ReadBack(cam.Target, rt);
        }
    }

    private static void DrawLine(LineRenderer lr, Camera cam)
    {
        if ((cam.CullingMask & (1 << lr.Node.Layer)) == 0) return;
        var col = ToRl(lr.Color);
        int n = lr.Points.Length;
        // A loop has one more segment, and the modulo below joins the last point to the first:
        // four points give four segments, or three when open.
        int segs = lr.Loop ? n : n - 1;
        Rlgl.DisableDepthMask();
        if (lr.Color.W < 1) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < segs; i++)
        {
            var a = lr.Points[i]; var b = lr.Points[(i + 1) % n];
            if (!lr.WorldSpace) { a = lr.Node.TransformPoint(a); b = lr.Node.TransformPoint(b); }
            Raylib.DrawLine3D(Gl(a), Gl(b), col);
        }
        // DrawLine3D only queues vertices while DrawMesh draws at once. Flushing here keeps the
        // line in queue order and makes it draw while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        if (lr.Color.W < 1) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static void DrawMesh(MeshRenderer mr)
    {
        var mat = mr.Material!;
        var gpu = MeshOf(mr.Mesh!);
        if (gpu.VertexCount == 0) return;
        var shader = ShaderOf(mat.Shader);
        var rm = baseMaterial;
        rm.Shader = shader;
        rm.Maps[0].Color = ToRl(mat.Color);
        // Untextured materials get Raylib's one-pixel white texture, so a shader that multiplies
        // by the texture keeps the plain colour.
        rm.Maps[0].Texture = mat.Texture != null ? TextureOf(mat.Texture) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplyUniforms(shader, mat);

        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        if (!mat.ZTest) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        // Blended materials write no depth even with ZWrite on, or they would hide what is drawn
        // behind them later. DepthOnly is exempt, since depth is its whole output.
        if (!mat.ZWrite || mat.Blend != BlendMode.Opaque && !mat.DepthOnly) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        if (mat.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        if (mat.Blend == BlendMode.Alpha) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        else if (mat.Blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);

        // Takes the vertex to game world and then mirrors z; the first flip in the view matrix
        // undoes this mirror.
        var model = mr.Node.World * flipZ;
        Raylib.DrawMesh(gpu, rm, Matrix4x4.Transpose(model));

        if (mat.Blend != BlendMode.Opaque) Raylib.EndBlendMode();
        if (mat.DepthOnly) Rlgl.ColorMask(true, true, true, true);
        // Later draws, lines and overlays rely on these defaults, so no material may leave its own
        // state behind.
        RestoreState();
    }

    private static void RestoreState()
    {
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Sets light values, then globals, then the material's own, so for a shared name the later one
    /// wins. Uniforms stay in the shader until set again, and materials with the same shader name
    /// share one shader.
    /// </summary>
    private static void ApplyUniforms(RlShader shader, Material mat)
    {
        if (mat.Shader == "Vantor/Lit")
        {
            var light = Light.All.Count > 0 ? Light.All[0] : null;
            // The fallback direction is already in OpenGL's frame, so it does not pass through Gl.
            var dir = light != null ? Gl(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            var lc = light != null ? light.Color * light.Intensity : Vector4.One;
            float amb = light?.Ambient ?? 0.5f;
            SetVec3(shader, "lightDir", dir);
            SetVec4(shader, "lightColor", lc);
            SetFloat(shader, "ambient", amb);
        }
        foreach (var kv in Material.Globals) SetVec4(shader, kv.Key, kv.Value);
        foreach (var kv in mat.Floats) SetFloat(shader, kv.Key, kv.Value);
        foreach (var kv in mat.Vectors) SetVec4(shader, kv.Key, kv.Value);
        foreach (var kv in mat.Matrices)
        {
            int loc = Raylib.GetShaderLocation(shader, kv.Key);
            if (loc >= 0) Raylib.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(kv.Value));
        }
    }

    private static void SetFloat(RlShader s, string name, float v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        // The location is -1 for a name the shader does not declare or use, and such values are
        // skipped.
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    private static void SetVec3(RlShader s, string name, Vector3 v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private static void SetVec4(RlShader s, string name, Vector4 v)
    {
        int loc = Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Maps a name to files, so "Vantor/Lit" looks for Vantor_Lit.vs and Vantor_Lit.fs. If just one
    /// exists, Raylib supplies its default for the other stage. The outcome is cached even when it
    /// is the default shader, so files are probed once per name.
    /// </summary>
    private static RlShader ShaderOf(string name)
    {
        if (shaders.TryGetValue(name, out var s)) return s;
        var file = name.Replace('/', '_');
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");
        var vs = Path.Combine(dir, file + ".vs");
        var fs = Path.Combine(dir, file + ".fs");
        if (File.Exists(vs) || File.Exists(fs))
        {
            s = Raylib.LoadShader(File.Exists(vs) ? vs : null, File.Exists(fs) ? fs : null);
            if (s.Id == 0) { Log.Warn("shader " + name + " failed, using the default"); s = baseMaterial.Shader; }
        }
        else s = baseMaterial.Shader;
        shaders[name] = s;
        return s;
    }

    /// <summary>
    /// Code that edits a mesh must change its Version, or the old upload keeps being drawn.
    /// </summary>
    private static RlMesh MeshOf(Mesh m)
    {
        if (m.Gpu is RlMesh g && m.GpuVersion == m.Version) return g;
        if (m.Gpu is RlMesh old) Raylib.UnloadMesh(old);
        var up = Upload(m);
        m.Gpu = up;
        m.GpuVersion = m.Version;
        return up;
    }

    private static RlMesh Upload(Mesh m)
    {
        var src = m.Vertices;
        var idx = m.Indices;
        // Indices are 16-bit, so up to 65535 vertices can be shared. Beyond that each triangle
        // corner gets its own vertex: 70000 vertices with 300000 indices become 300000 vertices
        // and no index buffer.
        bool indexed = src.Length <= ushort.MaxValue;
        int vc = indexed ? src.Length : idx.Length;
        var rm = new RlMesh { VertexCount = vc, TriangleCount = idx.Length / 3 };
        if (vc == 0 || idx.Length < 3) return rm;
        // UnloadMesh later frees these arrays, so they must be native allocations and not pinned
        // managed memory.
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(vc * 2 * sizeof(float)));
        if (m.Colors != null) rm.Colors = (byte*)NativeMemory.Alloc((nuint)(vc * 4));
        // Copies source vertex s to slot dst. Normals, UVs or colours shorter than the vertex
        // array are filled with up, zero and white.
        void Put(int dst, int s)
        {
            var p = src[s];
            rm.Vertices[dst * 3] = p.X; rm.Vertices[dst * 3 + 1] = p.Y; rm.Vertices[dst * 3 + 2] = p.Z;
            var nn = s < m.Normals.Length ? m.Normals[s] : Vector3.UnitY;
            rm.Normals[dst * 3] = nn.X; rm.Normals[dst * 3 + 1] = nn.Y; rm.Normals[dst * 3 + 2] = nn.Z;
            var uv = s < m.Uvs.Length ? m.Uvs[s] : Vector2.Zero;
            rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
            if (m.Colors != null)
            {
                var c = s < m.Colors.Length ? m.Colors[s] : new Color32(255, 255, 255, 255);
                rm.Colors[dst * 4] = c.R; rm.Colors[dst * 4 + 1] = c.G; rm.Colors[dst * 4 + 2] = c.B; rm.Colors[dst * 4 + 3] = c.A;
            }
        }
        int tris = idx.Length / 3;
        if (indexed)
        {
            for (int i = 0; i < vc; i++) Put(i, i);
            rm.Indices = (ushort*)NativeMemory.Alloc((nuint)(tris * 3 * sizeof(ushort)));
            for (int t = 0; t < tris; t++)
            {
                // the z flip mirrors the mesh: reverse each triangle to keep its front face
                rm.Indices[t * 3] = (ushort)idx[t * 3];
                rm.Indices[t * 3 + 1] = (ushort)idx[t * 3 + 2];
                rm.Indices[t * 3 + 2] = (ushort)idx[t * 3 + 1];
            }
        }
        else
        {
            for (int t = 0; t < tris; t++)
            {
                // Corners 0, 1, 2 are written as 0, 2, 1, the same reversal as in the indexed
                // branch.
                Put(t * 3, idx[t * 3]); Put(t * 3 + 1, idx[t * 3 + 2]); Put(t * 3 + 2, idx[t * 3 + 1]);
            }
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    internal static Texture2D TextureOf(Tex t)
    {
        if (t.Gpu is Texture2D g && t.GpuVersion == t.Version) return g;
        // At equal size the pixels are replaced in place and the handle stays valid. Another size
        // needs a new texture, and the old one waits in deadTextures.
        if (t.Gpu is Texture2D old && old.Width == t.Width && old.Height == t.Height)
        {
            fixed (Color32* p = t.Pixels) Raylib.UpdateTexture(old, p);
            t.GpuVersion = t.Version;
            return old;
        }
        if (t.Gpu is Texture2D stale) deadTextures.Add(stale);
        Texture2D tex;
        fixed (Color32* p = t.Pixels)
        {
            // The image borrows the pinned pixels only for the upload, so it must not go to
            // UnloadImage, which would free managed memory.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        t.Gpu = tex;
        t.GpuVersion = t.Version;
        return tex;
    }

    private static RenderTexture2D TargetOf(RenderTarget t)
    {
        if (t.Gpu is RenderTexture2D r) return r;
        r = Raylib.LoadRenderTexture(t.Width, t.Height);
        t.Gpu = r;
        return r;
    }

    private static void ReadBack(RenderTarget t, RenderTexture2D rt)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        t.Pixels ??= new Tex(t.Width, t.Height);
        // The colour texture holds four bytes per pixel, the same layout TextureOf uploads from
        // Color32.
        var px = (Color32*)img.Data;
        // render textures come out bottom row first, which is the Tex convention
        for (int i = 0; i < t.Width * t.Height; i++) t.Pixels.Pixels[i] = px[i];
        t.Pixels.Apply();
        Raylib.UnloadImage(img);
    }

    internal static void Release(object owner)
    {
        if (!ready) return;
        // Clearing Gpu makes a second release harmless and lets a later draw create the resource
        // again. Textures are deferred to the end of the frame, the others are unloaded at once.
        switch (owner)
        {
            case Mesh m when m.Gpu is RlMesh g: Raylib.UnloadMesh(g); m.Gpu = null; break;
            case Tex t when t.Gpu is Texture2D tx: deadTextures.Add(tx); t.Gpu = null; break;
            case RenderTarget r when r.Gpu is RenderTexture2D rt: Raylib.UnloadRenderTexture(rt); r.Gpu = null; break;
            case UiCover c when c.Gpu is RenderTexture2D ct: Raylib.UnloadRenderTexture(ct); c.Gpu = null; break;
        }
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte: 0.5 becomes 128, and 1.2 is limited to 255.
    /// </summary>
    private static RlColor ToRl(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    /// <summary>
    /// Converts a point or direction between the two frames; applying it twice gives the input
    /// back.
    /// </summary>
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
