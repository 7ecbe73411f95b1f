using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Platform;

/// <summary>Drawing one item: shader, render state, uniforms, named textures.</summary>
internal static unsafe partial class Renderer
{
    private readonly record struct CamInfo(Camera Cam, Matrix4x4 Proj, Matrix4x4 View, Vector3 Pos, int W, int H);
    private static CamInfo frameCam;

    private static readonly Dictionary<string, RlShader> shaders = new();
    private static readonly Dictionary<(uint, string), int> locs = new();
    private static readonly List<Light> itemLights = new();
    private static readonly Dictionary<uint, HashSet<string>> lastSet = new();
    private const int MaxMaps = 12;

    /// <summary>Draw calls of the last frame (benchmarks and tests read it).</summary>
    internal static int DrawCalls { get; private set; }
    private static int drawCount;

    private static void DrawItem(in Item it)
    {
        drawCount++;
        var mat = it.Mat;
        var gpu = MeshOf(it.Mesh);
        if (gpu.VertexCount == 0) return;
        var shader = ShaderOf(mat.Shader, VariantOf(mat));
        var rm = baseMaterial;
        rm.Shader = shader;
        rm.Maps[0].Color = ToRl(Vector4.Clamp(mat.Color * it.Tint, Vector4.Zero, Vector4.One));

        // main texture in map 0 (texture0 / _MainTex), named ones in maps 1..: the shader's sampler of each name
        int mainLoc = Loc(shader, Material.MainTex);
        if (mainLoc < 0) mainLoc = Loc(shader, "texture0");
        int* sl = shader.Locs;
        int baseLoc = (int)ShaderLocationIndex.MapAlbedo;
        sl[baseLoc] = mainLoc;
        uint mainId = it.RawTex != 0 ? it.RawTex : mat.Texture is { Destroyed: false } mt ? TextureOf(mt).Id : Rlgl.GetTextureIdDefault();
        rm.Maps[0].Texture = new Texture2D { Id = mainId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int slot = 1;
        foreach (var (name, tex) in mat.Textures)
        {
            if (name == Material.MainTex || slot >= MaxMaps || tex.Destroyed) continue;
            int loc = Loc(shader, name);
            if (loc < 0) continue;
            rm.Maps[slot].Texture = TextureOf(tex);
            sl[baseLoc + slot] = loc;
            slot++;
        }
        ApplyUniforms(shader, mat, it);

        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        // a mirroring transform turns the triangles inside out: cull the other side for it
        bool mirrored = it.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        if (!mat.ZTest) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        bool writeDepth = mat.DepthOnly || mat.ZWrite && (mat.Blend == BlendMode.Opaque || mat.RenderQueue >= 2500);
        if (writeDepth) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (mat.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        // characters blend only while cloaked: opaque drawing saves the read-back of every pixel
        var blend = EffectiveBlend(mat);
        if (blend == BlendMode.Alpha)
        {
            // colour blended, alpha accumulated, so that off-screen targets keep a usable alpha
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        }
        else if (blend == BlendMode.Additive)
        {
            Rlgl.SetBlendFactorsSeparate(0x0302, 1, 0, 1, 0x8006, 0x8006);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        }

        var model = it.World * flipZ;
        Raylib.DrawMesh(gpu, rm, Matrix4x4.Transpose(model));

        if (blend != BlendMode.Opaque) Raylib.EndBlendMode();
        if (mirrored) Rlgl.SetCullFace(1);
        for (int i = 1; i < slot; i++) { rm.Maps[i].Texture = default; sl[baseLoc + i] = -1; }
        RestoreState();
    }

    private static int Loc(RlShader s, string name)
    {
        if (locs.TryGetValue((s.Id, name), out var l)) return l;
        return locs[(s.Id, name)] = Raylib.GetShaderLocation(s, name);
    }

    private static void ApplyUniforms(RlShader shader, Material mat, in Item it)
    {
        var cam = frameCam;
        SetVec4(shader, Material.MainColor, mat.Color * it.Tint);
        SetVec3(shader, "_CamPos", Gl(cam.Pos));
        // characters keep a floor under the ambient, so that side-lit bodies stay readable in dim corners
        SetFloat(shader, "_MinAmbient", mat.Shader == "Vantor/Character" ? 0.55f : 0f);
        SetVec4(shader, "_Time", new Vector4(Time.T, Time.Real, 0, 0));
        // column-vector elements of the GL projection: m00, m11, m02, m12, m22, m23
        var p = cam.Proj;
        SetVec4(shader, "_CamProj", new Vector4(p.M11, p.M22, p.M31, p.M32));
        SetVec4(shader, "_CamClip", new Vector4(p.M33, p.M43, cam.Cam.Near, cam.Cam.Far));
        SetVec4(shader, "_ScreenSize", new Vector4(cam.W, cam.H, 1f / Math.Max(1, cam.W), 1f / Math.Max(1, cam.H)));
        if (Loc(shader, "_LightCount") >= 0)
        {
            Light.For(it.Layer, itemLights);
            var dirs = stackalloc Vector3[Light.MaxLights];
            var cols = stackalloc Vector4[Light.MaxLights];
            float amb = itemLights.Count == 0 ? 0.45f : 0;
            for (int i = 0; i < itemLights.Count; i++)
            {
                var l = itemLights[i];
                dirs[i] = Gl(l.Direction);
                cols[i] = l.Color * l.Intensity;
                amb = MathF.Max(amb, l.Ambient);
            }
            if (itemLights.Count == 0) { dirs[0] = Gl(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f))); cols[0] = Vector4.One; }
            int n = Math.Max(1, itemLights.Count);
            Raylib.SetShaderValueV(shader, Loc(shader, "_LightDir"), dirs, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, Loc(shader, "_LightColor"), cols, ShaderUniformDataType.Vec4, n);
            SetInt(shader, "_LightCount", n);
            SetFloat(shader, "_Ambient", amb);
        }
        foreach (var kv in Material.Globals) SetVec4(shader, kv.Key, kv.Value);
        // a shader program keeps its uniforms between draws: what the last material set and this one
        // does not goes back to zero, so that no material inherits another's flash or dissolve
        if (!lastSet.TryGetValue(shader.Id, out var last)) lastSet[shader.Id] = last = new HashSet<string>();
        foreach (var name in last)
        {
            if (mat.Floats.ContainsKey(name) || mat.Vectors.ContainsKey(name)) continue;
            SetFloat(shader, name, 0);
            SetVec4(shader, name, Vector4.Zero);
        }
        last.Clear();
        foreach (var kv in mat.Floats) { SetFloat(shader, kv.Key, kv.Value); last.Add(kv.Key); }
        foreach (var kv in mat.Vectors) { SetVec4(shader, kv.Key, kv.Value); last.Add(kv.Key); }
        foreach (var kv in mat.Matrices)
        {
            int loc = Loc(shader, kv.Key);
            if (loc >= 0) Raylib.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(kv.Value));
        }
    }

    private static void SetFloat(RlShader s, string name, float v)
    {
        int loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    private static void SetInt(RlShader s, string name, int v)
    {
        int loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);
    }

    private static void SetVec3(RlShader s, string name, Vector3 v)
    {
        int loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private static void SetVec4(RlShader s, string name, Vector4 v)
    {
        int loc = Loc(s, name);
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Time spent compiling shaders (the start-up runner's account).</summary>
    internal static double ShaderMs;

    /// <summary>
    /// A shader by name; with a variant, its fragment source gets "#define" + variant after the version
    /// line (the character shader's "SOLID" variant leaves out the dissolve's discard, which would stop the
    /// software renderer from rejecting hidden pixels before shading them).
    /// </summary>
    private static RlShader ShaderOf(string name, string? variant = null)
    {
        var key = variant == null ? name : name + "#" + variant;
        if (shaders.TryGetValue(key, out var s)) return s;
        var b = Shaders.FileBase(name);
        string vs = b + ".vs", fs = b + ".fs";
        if (File.Exists(vs) || File.Exists(fs))
        {
            string? vsText = File.Exists(vs) ? File.ReadAllText(vs) : null;
            string? fsText = File.Exists(fs) ? File.ReadAllText(fs) : null;
            if (variant != null && fsText != null)
            {
                int nl = fsText.StartsWith("#version", StringComparison.Ordinal) ? fsText.IndexOf('\n') + 1 : 0;
                fsText = fsText[..nl] + "#define " + variant + "\n" + fsText[nl..];
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            s = Raylib.LoadShaderFromMemory(vsText, fsText);
            ShaderMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) { Log.Warn("shader " + key + " failed, using the default"); s = baseMaterial.Shader; }
        }
        else s = baseMaterial.Shader;
        shaders[key] = s;
        return s;
    }

    /// <summary>How a material blends: as set, except characters, which blend only while cloaked.</summary>
    private static BlendMode EffectiveBlend(Material m) =>
        m.Blend == BlendMode.Alpha && m.Shader == "Vantor/Character" && m.GetFloat("_Cloak") <= 0 ? BlendMode.Opaque : m.Blend;

    /// <summary>Shader variants in use (on by default; tests compare the picture with the general shaders).</summary>
    internal static bool Variants = true;

    /// <summary>The variant a material draws with: characters neither cloaked nor dissolving draw solid.</summary>
    private static string? VariantOf(Material m) =>
        Variants && m.Shader == "Vantor/Character" && m.GetFloat("_Cloak") <= 0 && m.GetFloat("_Dissolve") <= 0 ? "SOLID" : null;

    private static RlMesh MeshOf(Mesh m)
    {
        if (m.Gpu is RlMesh g && m.GpuVersion == m.Version) return g;
        if (m.Gpu is RlMesh same && m.GpuTopology == m.TopologyVersion && m.GpuVertices == m.Vertices.Length && same.Indices != null)
        {
            // same triangles: send the vertex data only
            int n = m.Vertices.Length;
            for (int i = 0; i < n; i++) PutVertex(same, m, i, i);
            SendVertices(same, n);
            m.GpuVersion = m.Version;
            return same;
        }
        if (m.Gpu is RlMesh room && Fits(room, m))
        {
            // new triangles within the buffers it has: refilled in place, so that a mesh rebuilt every frame
            // (tiles of the depth pass, occluders, particles) does not free and make its buffers each time
            int n = m.Vertices.Length, tris = m.Indices.Length / 3;
            for (int i = 0; i < n; i++) PutVertex(room, m, i, i);
            PutIndices(room, m.Indices, tris);
            SendVertices(room, n);
            Raylib.UpdateMeshBuffer(room, RlMesh.VboIdIndexIndices, room.Indices, tris * 3 * sizeof(ushort), 0);
            room.TriangleCount = tris;
            m.Gpu = room;
            m.GpuVertices = n;
            m.GpuIndices = tris * 3;
            m.GpuVersion = m.Version;
            m.GpuTopology = m.TopologyVersion;
            return room;
        }
        // a mesh built again gets buffers with room for the larger of its old and new sizes and then some,
        // a first upload exactly its size
        bool again = m.Gpu is RlMesh;
        if (m.Gpu is RlMesh old) { GpuStats.MeshDown(old.VaoId); Raylib.UnloadMesh(old); }
        var up = Upload(m, again);
        m.Gpu = up;
        m.GpuVersion = m.Version;
        m.GpuTopology = m.TopologyVersion;
        return up;
    }

    /// <summary>Whether the mesh's vertices and triangles fit the GPU copy's buffers, with the same attributes.</summary>
    private static bool Fits(RlMesh room, Mesh m) =>
        room.Indices != null && room.VaoId != 0 && m.Indices.Length >= 3
        && m.Vertices.Length <= m.GpuVertexRoom && m.Indices.Length <= m.GpuIndexRoom
        && (room.Colors != null) == (m.Colors != null);

    private static void SendVertices(RlMesh rm, int n)
    {
        Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * 3 * sizeof(float), 0);
        if (rm.Colors != null) Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
    }

    private static void PutIndices(RlMesh rm, int[] idx, int tris)
    {
        for (int t = 0; t < tris; t++)
        {
            // the z flip mirrors the mesh: reverse each triangle to keep its front face
            rm.Indices[t * 3] = (ushort)idx[t * 3];
            rm.Indices[t * 3 + 1] = (ushort)idx[t * 3 + 2];
            rm.Indices[t * 3 + 2] = (ushort)idx[t * 3 + 1];
        }
    }

    /// <summary>Room for n: the next power of two, at most what 16-bit indices reach.</summary>
    private static int Room(int n, int max) => (int)Math.Min(max, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 16)));

    private static void PutVertex(RlMesh rm, Mesh m, int dst, int s)
    {
        var p = m.Vertices[s];
        rm.Vertices[dst * 3] = p.X; rm.Vertices[dst * 3 + 1] = p.Y; rm.Vertices[dst * 3 + 2] = p.Z;
        var nn = s < m.Normals.Length ? m.Normals[s] : Vector3.UnitY;
        rm.Normals[dst * 3] = nn.X; rm.Normals[dst * 3 + 1] = nn.Y; rm.Normals[dst * 3 + 2] = nn.Z;
        var uv = s < m.Uvs.Length ? m.Uvs[s] : Vector2.Zero;
        rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
        if (rm.Colors != null)
        {
            var c = m.Colors != null && s < m.Colors.Length ? m.Colors[s] : new Color32(255, 255, 255, 255);
            rm.Colors[dst * 4] = c.R; rm.Colors[dst * 4 + 1] = c.G; rm.Colors[dst * 4 + 2] = c.B; rm.Colors[dst * 4 + 3] = c.A;
        }
    }

    private static RlMesh Upload(Mesh m, bool withRoom)
    {
        var src = m.Vertices;
        var idx = m.Indices;
        bool indexed = src.Length <= ushort.MaxValue;
        int vc = indexed ? src.Length : idx.Length;
        int tris = idx.Length / 3;
        int oldV = m.GpuVertices, oldI = m.GpuIndices;
        m.GpuVertices = vc;
        m.GpuIndices = tris * 3;
        m.GpuVertexRoom = m.GpuIndexRoom = 0;
        var rm = new RlMesh { VertexCount = vc, TriangleCount = tris };
        if (vc == 0 || idx.Length < 3) return rm;
        int vRoom = vc, iRoom = tris * 3;
        if (indexed && withRoom)
        {
            vRoom = Room(Math.Max(vc, oldV), ushort.MaxValue + 1);
            iRoom = Room(Math.Max(tris * 3, oldI), int.MaxValue / 8) / 3 * 3;
            if (iRoom < tris * 3) iRoom = tris * 3;
        }
        rm.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(vRoom * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.AllocZeroed((nuint)(vRoom * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vRoom * 2 * sizeof(float)));
        if (m.Colors != null) rm.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(vRoom * 4));
        if (indexed)
        {
            for (int i = 0; i < vc; i++) PutVertex(rm, m, i, i);
            rm.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(iRoom * sizeof(ushort)));
            PutIndices(rm, idx, tris);
        }
        else
        {
            for (int t = 0; t < tris; t++)
            {
                PutVertex(rm, m, t * 3, idx[t * 3]); PutVertex(rm, m, t * 3 + 1, idx[t * 3 + 2]); PutVertex(rm, m, t * 3 + 2, idx[t * 3 + 1]);
            }
        }
        // the buffers are made as large as the room; the draw takes only the triangles in use
        rm.VertexCount = vRoom;
        rm.TriangleCount = iRoom / 3;
        Raylib.UploadMesh(ref rm, m.Dynamic || withRoom);
        rm.TriangleCount = tris;
        if (indexed && withRoom) { m.GpuVertexRoom = vRoom; m.GpuIndexRoom = iRoom; }
        GpuStats.MeshUp(rm.VaoId, m.Name, vc);
        return rm;
    }
}
