using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Named textures reach their shaders' samplers; a float texture reaches the depth pass.</summary>
[Collection("window")]
public class TextureWindowTests
{
    private readonly WindowFixture window;
    public TextureWindowTests(WindowFixture window) => this.window = window;

    [Theory]
    [InlineData("Unlit/Color")]
    [InlineData("Vantor/Solid")]
    [InlineData("Vantor/Glow")]
    [InlineData("Vantor/Shadow")]
    [InlineData("Vantor/Character")]
    public void ATextureSetAsMainTexShowsItsColour(string shader)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var tex = new Tex(4, 4);
        tex.Fill(new Color32(30, 200, 90, 255));
        var m = new Material(shader) { DoubleSided = true };
        m.SetTexture("_MainTex", tex);
        var q = MeshRenderer.Primitive(PrimitiveType.Quad, "q", m);
        q.LocalPosition = new Vector3(0, 0, 2);
        var img = PngReader.Read(window.Shot("tex-" + shader.Replace('/', '_')));
        var px = Draw.Px(img, Draw.At(cam, img, new Vector3(0.1f, 0.1f, 2)));
        if (shader == "Vantor/Solid")
            Draw.Near(new Color32(255, 255, 255, 255), px, 3, "the solid shader ignores textures");
        else if (shader == "Vantor/Character")
            Assert.True(px.G > 150 && px.G > px.R * 2 && px.G > px.B, "lit green: " + px);
        else
            Draw.Near(new Color32(30, 200, 90, 255), px, 4, shader);
    }

    [Fact]
    public void ChangedPixelsReachTheScreenAfterApply()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var tex = new Tex(1, 1);
        tex.Fill(new Color32(255, 0, 0, 255));
        var m = new Material("Unlit/Color") { Texture = tex, DoubleSided = true };
        MeshRenderer.Primitive(PrimitiveType.Quad, "q", m).LocalPosition = new Vector3(0, 0, 2);
        var first = PngReader.Read(window.Shot("tex-before"));
        tex.Fill(new Color32(0, 0, 255, 255));
        tex.Apply();
        var second = PngReader.Read(window.Shot("tex-after"));
        var p = Draw.At(cam, first, new Vector3(0, 0, 2));
        Draw.Near(new Color32(255, 0, 0, 255), Draw.Px(first, p), 2, "before");
        Draw.Near(new Color32(0, 0, 255, 255), Draw.Px(second, p), 2, "after");
    }

    /// <summary>
    /// The depth pass as the depth occlusion uses it: a float texture of 1 m on the left half and 5 m on
    /// the right, the snapshot taken by this camera; a box 2 m away drawn after the pass is hidden on
    /// the left and seen on the right.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFloatDepthTextureHidesGeometryBehindItsDepth(bool screenPass)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var depth = new FloatTex(8, 6);
        for (int y = 0; y < 6; y++) for (int x = 0; x < 8; x++) depth.Set(x, y, x < 4 ? 1f : 5f);
        depth.Apply();
        // as a screen pass the renderer draws it over the tiles the box lands on, else in the box's rectangle
        var mat = new Material("Vantor/DepthOcclusion") { ScreenPass = screenPass };
        mat.SetTexture("_ArDepthTex", depth);
        var proj = cam.ProjectionMatrix;
        // same camera as the snapshot: no rotation between the two views
        mat.SetMatrix("_ArDepthRot", cam.CameraToWorldMatrix * cam.WorldToCameraMatrix);
        mat.SetMatrix("_ArDepthDisplay", new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        mat.SetVector("_ArDepthProj", new Vector4(proj.M11, proj.M22, proj.M31, proj.M32));
        mat.SetVector("_ArDepthParams", new Vector4(0.5f, 0.08f, 0.04f, 1));
        mat.SetFloat("_ArDepthOn", 1);
        var quad = new Mesh { Name = "ArDepthQuad" };
        quad.Set(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) }, new[] { 0, 1, 2, 0, 2, 3 });
        var cb = new CommandBuffer("ArDepthOcclusion");
        cb.DrawMesh(quad, Matrix4x4.Identity, mat);
        cam.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, cb);
        // the virtual box is transparent-queued, so it is drawn after the pass
        var boxMat = new Material("Vantor/Hologram") { Color = new Vector4(1, 0.3f, 0.3f, 1) };
        boxMat.SetFloat("_Fill", 1);
        var box = MeshRenderer.Primitive(PrimitiveType.Cube, "box", boxMat);
        box.LocalPosition = new Vector3(0, 0, 2);
        box.LocalScale = new Vector3(1.6f, 0.6f, 0.2f);

        var img = PngReader.Read(window.Shot("depth-pass" + (screenPass ? "-tiles" : "")));
        var left = Draw.Px(img, Draw.At(cam, img, new Vector3(-0.4f, 0, 1.9f)));
        var right = Draw.Px(img, Draw.At(cam, img, new Vector3(0.4f, 0, 1.9f)));
        Assert.False(Draw.Lit(left, 20), "behind the 1 m surface: hidden, got " + left);
        Assert.True(right.R > 60 && right.R > 2 * right.G, "in front of the 5 m surface: seen, got " + right);

        // switched off, the pass writes nothing
        mat.SetFloat("_ArDepthOn", 0);
        var off = PngReader.Read(window.Shot("depth-pass-off" + (screenPass ? "-tiles" : "")));
        Assert.True(Draw.Px(off, Draw.At(cam, off, new Vector3(-0.4f, 0, 1.9f))).R > 60, "pass off: seen");
    }
}
