/*
 * Checks per-layer lighting, camera matrices, rendering into a target and shader lookup. The tests
 * that read pixels first assert that the shared window fixture is available, then build their
 * scene inside a TestEnv, take a shot and sample it at chosen points or count matching pixels. The
 * matrix and shader tests compare values directly and never touch the window. A scene has to be
 * complete before its shot, since the sampled picture is whatever was in place at that moment.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Several directional lights by culling layer; camera matrices; a synchronous render into an anti-aliased target.</summary>
[Collection("window")]
public class LightCameraWindowTests
{
    private readonly WindowFixture window;
    public LightCameraWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// With no ambient part and an intensity of 1, a face turned to the light shows the light's own
    /// colour times the material's, so the expected pixels can be written down exactly.
    /// </summary>
    private static Light Sun(string name, Vector4 colour, int mask)
    {
        // shining straight along +z, onto the faces that look at the camera
        var l = new Node(name).Add<Light>();
        l.Color = colour; l.Intensity = 1; l.Ambient = 0; l.CullingMask = mask;
        return l;
    }

    [Fact]
    public void EachLayerIsLitOnlyByTheLightsThatCullToIt()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam(new Vector3(0, 0, -3));
        Sun("red", new Vector4(1, 0, 0, 1), 1 << 3);
        Sun("green", new Vector4(0, 1, 0, 1), 1 << 4);
        Sun("blue", new Vector4(0, 0, 1, 1), (1 << 4) | (1 << 5));
        // Layer 4 is in two masks: green (0, 1, 0) plus blue (0, 0, 1) gives the cyan (0, 255,
        // 255) expected below. Layers 3 and 5 are in one mask each.
        var spots = new[] { (3, -0.8f), (4, 0f), (5, 0.8f) };
        foreach (var (layer, x) in spots)
        {
            var n = MeshRenderer.Primitive(PrimitiveType.Cube, "cube" + layer, Material.Lit(Vector4.One));
            n.Layer = layer;
            n.LocalPosition = new Vector3(x, 0, 0);
            n.LocalScale = new Vector3(0.5f);
        }
        // The sample points lie at z = -0.25 because a cube scaled to 0.5 has its near face there,
        // towards the camera at z = -3.
        var img = PngReader.Read(window.Shot("lights-by-layer"));
        Draw.Near(new Color32(255, 0, 0, 255), Draw.Px(img, Draw.At(cam, img, new Vector3(-0.8f, 0, -0.25f))), 3, "layer 3: red only");
        Draw.Near(new Color32(0, 255, 255, 255), Draw.Px(img, Draw.At(cam, img, new Vector3(0, 0, -0.25f))), 3, "layer 4: green and blue add up");
        Draw.Near(new Color32(0, 0, 255, 255), Draw.Px(img, Draw.At(cam, img, new Vector3(0.8f, 0, -0.25f))), 3, "layer 5: blue only");
    }

    [Theory]
    [InlineData(false, 60f)]
    [InlineData(false, 35f)]
    [InlineData(true, 2f)]
    public void TheMatricesAgreeWithWorldToScreen(bool ortho, float size)
    {
        using var env = new TestEnv();
        var cam = Draw.Cam(new Vector3(0.3f, 1.5f, -1.2f), new Vector3(35, 20, 0));
        cam.Orthographic = ortho;
        if (ortho) cam.OrthoSize = size; else cam.Fov = size;
        foreach (var p in new[] { new Vector3(0, 0, 1), new Vector3(-1.5f, 0.7f, 1.25f), new Vector3(1.05f, 0.35f, 1.8f) })
        {
            var v = Vector3.Transform(p, cam.WorldToCameraMatrix);
            Assert.True(v.Z < 0, "in front: negative camera-space z");
            // Camera space looks down -z while the node's own forward is +z, hence the changed
            // sign.
            Assert.Equal(cam.Node.InverseTransformPoint(p).Z, -v.Z, 3);
            var clip = Vector4.Transform(new Vector4(v, 1), cam.ProjectionMatrix);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var s = cam.WorldToScreen(p);
            // NDC runs from -1 to 1 and the screen from 0 to its size, so x = 0 lands at half the
            // width. The y line is flipped: NDC 1 is the top, screen row 0.
            Assert.Equal((ndc.X + 1) / 2 * Screen.Width, s.X, 1);
            Assert.Equal((1 - ndc.Y) / 2 * Screen.Height, s.Y, 1);
            Assert.True(Vector3.Distance(p, Vector3.Transform(v, cam.CameraToWorldMatrix)) < 1e-4f);
            var vp = cam.WorldToViewport(p);
            var (o, d) = cam.ViewportRay(vp.X, vp.Y);
            // The ray must point from its origin to p. For an orthographic camera it is also
            // enough that p, dropped onto the ray, lands on itself.
            Assert.True(Vector3.Distance(Vector3.Normalize(p - o), d) < 1e-3f || ortho && Vector3.Distance(o + d * Vector3.Dot(p - o, d), p) < 1e-3f);
        }
    }

    [Fact]
    public void ADisabledCameraRendersIntoItsTargetOnRequestWithAlphaAndSoftEdges()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var main = Draw.Cam(new Vector3(0, 0, -3));
        // Main camera and stage camera have complementary masks, so layer 31 belongs to the stage
        // alone.
        main.CullingMask = ~(1 << 31);
        var stage = new Node("stage") { LocalPosition = new Vector3(0, -500, 0), Layer = 31 };
        var box = MeshRenderer.Primitive(PrimitiveType.Cube, "box", Material.Unlit(new Vector4(1, 0, 0, 1)), stage);
        box.LocalScale = new Vector3(1, 0.5f, 0.5f);
        // The tilt makes the box's edges cut across pixels; level edges could fall on pixel
        // borders and leave no partly covered ones to count.
        box.LocalEuler = new Vector3(0, 0, 10);
        var cn = new Node("pcam", stage) { LocalPosition = new Vector3(0, 0, -5), Layer = 31 };
        var pc = cn.Add<Camera>();
        pc.Orthographic = true; pc.OrthoSize = 0.5f; pc.Clear = Vector4.Zero; pc.CullingMask = 1 << 31;
        pc.Target = new RenderTarget(320, 150, 16, 4);
        pc.Enabled = false;
        Assert.Equal(16, pc.Target.DepthBits);
        Assert.Equal(4, pc.Target.AntiAliasing);
        Assert.True(pc.Render());
        var px = pc.Target.CopyPixels()!;
        Assert.Equal((320, 150), (px.Width, px.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), px.Get(160, 75));
        Assert.Equal(0, px.Get(2, 2).A);
        int soft = px.Pixels.Count(c => c.A is > 20 and < 235);
        Assert.True(soft > 20, "anti-aliased edges: " + soft);
        // Colour must not be mixed with the transparent black clear: a half covered pixel keeps a
        // red above 200 and carries its coverage in alpha only, instead of dropping to about 128.
        Assert.True(px.Pixels.Where(c => c.A > 0).All(c => c.R > 200 && c.G < 40), "edge colours stay red, not darkened");

        // the main camera shows none of the stage, and the disabled camera draws nothing by itself
        var shot = PngReader.Read(window.Shot("render-target-main"));
        Assert.Equal(0, Draw.Count(shot, c => c.R > 100));
        Assert.False(pc.Enabled);
    }

    [Fact]
    public void ShadersExistByTheirAssetsWithoutAWindow()
    {
        foreach (var s in new[] { "Unlit/Color", "Vantor/Lit", "Vantor/Glow", "Vantor/Shadow", "Vantor/Hologram", "Vantor/Character", "Vantor/DepthOcclusion", "Vantor/Solid", "Vantor/Occluder" })
            Assert.True(Shaders.Exists(s), s);
        Assert.False(Shaders.Exists("Vantor/Nothing"));
        Assert.False(Shaders.Exists(""));
    }
}
