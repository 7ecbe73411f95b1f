/*
 * Draws one scene in the real window and reads the screenshot back to pin down the renderer's
 * directions and depth: +x lies to the right, +y is up and a nearer box covers a farther one. The
 * boxes are unlit and differ in colour, so pixels can be compared exactly. The places to look at
 * come from the camera's own WorldToScreen, so the projection and the drawn picture have to agree.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

[Collection("window")]
public class RendererWindowTests
{
    private readonly WindowFixture window;
    public RendererWindowTests(WindowFixture window) => this.window = window;

    private static Color32 Pixel(string png, int x, int y) => PngReader.Read(png).Get(x, y);

    [Fact]
    public void LeftStaysLeftUpStaysUpAndNearerHidesFarther()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var cam = new Node("cam") { LocalPosition = new Vector3(0, 1.5f, -1.2f), LocalRotation = Rot.Euler(35, 0, 0) };
        cam.Add<Camera>().Clear = new Vector4(0, 0, 0, 1);
        // red on the left (x < 0), green on the right, a blue box in front of a white one
        MeshRenderer.Primitive(PrimitiveType.Cube, "left", Material.Unlit(new Vector4(1, 0, 0, 1))).LocalPosition = new Vector3(-1.2f, 0.4f, 1.2f);
        MeshRenderer.Primitive(PrimitiveType.Cube, "right", Material.Unlit(new Vector4(0, 1, 0, 1))).LocalPosition = new Vector3(1.2f, 0.4f, 1.2f);
        var far = MeshRenderer.Primitive(PrimitiveType.Cube, "far", Material.Unlit(new Vector4(1, 1, 1, 1)));
        far.LocalPosition = new Vector3(0, 0.5f, 2.5f);
        far.LocalScale = new Vector3(1, 1, 0.2f);
        var near = MeshRenderer.Primitive(PrimitiveType.Cube, "near", Material.Unlit(new Vector4(0, 0, 1, 1)));
        near.LocalPosition = new Vector3(0, 0.5f, 1.6f);
        // Smaller than the white box behind it, so it covers only part of it and both colours can
        // be sampled.
        near.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        // looking 35° down, the floor just ahead is below the middle of the picture and the far box above it
        var low = MeshRenderer.Primitive(PrimitiveType.Cube, "low", Material.Unlit(new Vector4(1, 1, 0, 1)));
        low.LocalPosition = new Vector3(0, 0.1f, 0.2f);
        low.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);

        var path = window.Shot("renderer-handedness");
        var img = PngReader.Read(path);
        var c = cam.Get<Camera>()!;
        (int x, int y) P(Vector3 w) { var s = c.WorldToScreen(w); return ((int)s.X, img.Height - 1 - (int)s.Y); }
        var l = P(new Vector3(-1.2f, 0.4f, 1.2f));
        var r = P(new Vector3(1.2f, 0.4f, 1.2f));
        var n = P(new Vector3(0, 0.5f, 1.6f));
        var lo = P(new Vector3(0, 0.1f, 0.2f));
        // A point on the white box's front face (z = 2.5 - 0.1), up and to the right of the blue
        // box.
        var f = P(new Vector3(0.3f, 0.8f, 2.4f));
        Assert.True(l.x < 640 && r.x > 640);
        Assert.Equal(new Color32(255, 0, 0, 255), img.Get(l.x, l.y));
        Assert.Equal(new Color32(0, 255, 0, 255), img.Get(r.x, r.y));
        Assert.Equal(new Color32(0, 0, 255, 255), img.Get(n.x, n.y));
        Assert.Equal(new Color32(255, 255, 0, 255), img.Get(lo.x, lo.y));
        Assert.Equal(new Color32(255, 255, 255, 255), img.Get(f.x, f.y));
        // The camera looks 35° down. The yellow point is 1.4 below it and 1.4 ahead, so 45° down
        // and under the middle; the white point is 0.7 below and 3.6 ahead, about 11° down and
        // over the middle.
        Assert.True(lo.y < img.Height / 2, "the near floor is in the lower half");
        Assert.True(f.y > img.Height / 2, "the far box is in the upper half");
    }
}
