/*
 * Writes a small two-bone bar with a bending clip as a GLB file, loads it through Models and
 * checks that bounds and deformed vertices follow the bones. The constructor registers a temporary
 * folder in the static Models.ExtraDirs and Dispose takes it out again. WriteBar has to run before
 * Models.Load("bar"), which finds the file by its name. No window is involved; the results are
 * judged by numbers alone.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Vantor.Platform;


namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>A skinned glTF model (as real character files come): its mesh follows its bone nodes and their clips.</summary>
public class SkinTests : IDisposable
{
    /// <summary>
    /// Eight random hex digits keep the folders of separate runs apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-skin-" + Guid.NewGuid().ToString("N")[..8]);

    public SkinTests() { Directory.CreateDirectory(dir); Models.ExtraDirs.Add(dir); Models.Forget(); }

    public void Dispose()
    {
        // Unregisters the folder before deleting it. A file still in use raises IOException, which
        // leaves the folder behind instead of failing the test.
        Models.ExtraDirs.Remove(dir);
        Models.Forget();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the array's raw bytes into a buffer view of its own, so the memory layout of T must
    /// match dim and enc: a Vector3 is three packed floats, as VEC3 with FLOAT expects.
    /// </summary>
    private static Accessor Acc<T>(ModelRoot m, T[] data, DimensionType dim, EncodingType enc = EncodingType.FLOAT) where T : unmanaged
    {
        var a = m.CreateAccessor();
        a.SetVertexData(m.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, enc, false));
        return a;
    }

    /// <summary>A 1 m upright bar of two bones, "base" and "tip" (at 0.5 m); the upper half follows "tip"; a clip bends "tip" 90° about z.</summary>
    private void WriteBar()
    {
        var m = ModelRoot.CreateModel();
        var scene = m.UseScene("s");
        var arm = scene.CreateNode("arm");
        var bone0 = arm.CreateNode("base");
        var bone1 = bone0.CreateNode("tip");
        bone1.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.5f, 0));
        var pos = new List<Vector3>(); var joints = new List<Vector4>(); var weights = new List<Vector4>(); var idx = new List<uint>();
        // Three rings of four corners at y 0, 0.5 and 1 give vertices 0–3, 4–7 and 8–11.
        for (int level = 0; level <= 2; level++)
        {
            float y = level * 0.5f;
            foreach (var (x, z) in new[] { (-0.05f, -0.05f), (0.05f, -0.05f), (0.05f, 0.05f), (-0.05f, 0.05f) })
            {
                pos.Add(new Vector3(x, y, z));
                // The top ring alone follows joint 1; the middle ring stays with joint 0, so the
                // span between them takes up the bend.
                joints.Add(new Vector4(level == 2 ? 1 : 0, 0, 0, 0));
                weights.Add(new Vector4(1, 0, 0, 0));
            }
        }
        for (int level = 0; level < 2; level++)
            for (int k = 0; k < 4; k++)
            {
                // One side face between two rings, as two triangles. The modulo closes the ring:
                // at level 0, k = 3 gives a = 3, b = 0, c = 7, d = 4.
                uint a = (uint)(level * 4 + k), b = (uint)(level * 4 + (k + 1) % 4), c = a + 4, d = b + 4;
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        var mesh = m.CreateMesh("bar");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Acc(m, pos.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("JOINTS_0", Acc(m, joints.ToArray(), DimensionType.VEC4));
        prim.SetVertexAccessor("WEIGHTS_0", Acc(m, weights.ToArray(), DimensionType.VEC4));
        var ia = m.CreateAccessor();
        ia.SetIndexData(m.UseBufferView(MemoryMarshal.AsBytes(idx.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, idx.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        var mat = m.CreateMaterial("m");
        mat.InitializePBRMetallicRoughness();
        prim.Material = mat;
        var skinNode = scene.CreateNode("bar-mesh");
        skinNode.Mesh = mesh;
        var skin = m.CreateSkin("skin");
        // The argument order sets the joint numbers used in JOINTS_0: base is 0, tip is 1. The
        // bind pose comes from the bones' current transforms, so the tip's offset must already be
        // set.
        skin.BindJoints(Matrix4x4.Identity, bone0, bone1);
        skinNode.Skin = skin;
        var anim = m.CreateAnimation("bend");
        anim.CreateRotationChannel(bone1, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        m.SaveGLB(Path.Combine(dir, "bar.glb"));
    }

    [Fact]
    public void TheSkinnedMeshFollowsItsBonesAsTheClipBendsThem()
    {
        using var env = new TestEnv();
        WriteBar();
        var model = Models.Load("bar");
        Assert.NotNull(model);
        var inst = model!.Instantiate();
        var r = inst.FindDeep("bar-mesh")!.Get<MeshRenderer>()!;
        Assert.NotNull(r.Skin);
        Assert.Equal(new[] { "base", "tip" }, r.Skin!.Bones.Select(b => b.Name));
        // at rest: the bar stands 1 m tall
        var rest = r.WorldBounds;
        Assert.Equal(1f, rest.Size.Y, 3);
        // Written in full because SharpGLTF.Schema2 has an Animation type too.
        var anim = inst.Add<Vantor.Platform.Animation>();
        anim.AddClip(model.Clips.Single(), "bend");
        anim["bend"]!.Wrap = WrapMode.ClampForever;
        anim.Play("bend");
        // The steps must carry the clip past its last key at 1 s; ClampForever then holds the full
        // bend, so overshooting does no harm.
        TestEnv.Steps(70);
        // bent 90° at the middle: 0.5 m high, the upper half lying along x (mirrored into this frame: −x turns to +x)
        var bent = r.WorldBounds;
        // The top ring ends up 0.5 m sideways at heights 0.45 to 0.55, which makes the whole bar
        // 0.55 m high.
        Assert.InRange(bent.Size.Y, 0.5f, 0.6f);
        Assert.True(bent.Size.X > 0.45f, "the tip half lies sideways: " + bent.Size);
        // the lower half did not move
        var d = r.Skin.Deform(r.Mesh!, fresh: true);
        // Vertices 0–7 are the two lower rings, both bound to "base", which the clip does not
        // turn.
        for (int i = 0; i < 8; i++) Assert.True(Vector3.Distance(d.Vertices[i], r.Mesh!.Vertices[i]) < 1e-4f);
        inst.LocalPosition = new Vector3(10, 0, 0);
        // The bar reaches 0.05 m to the side of its base, so about 9.95 is expected after the move
        // by 10.
        Assert.True(r.WorldBounds.Min.X > 9, "a skin follows its bones when the model moves");
    }

}
