/*
 * Draws scenes in the real window and checks two savings of the renderer, by picture and by number
 * of draws: merging small meshes and skipping those outside the view. The first test shoots the
 * same 30 meshes with Renderer.Batching off and then on, and compares the two pictures. The second
 * counts draws with merging off, so that one draw means one mesh. Batching is static and outlives
 * a test, so both tests set it back to true before they assert. DrawCalls has to be read right
 * after its shot, as the next one replaces it.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Small meshes with equal materials are merged into one draw and look exactly as drawn one by one; what lies outside the view is not drawn.</summary>
[Collection("window")]
public class BatchWindowTests
{
    private readonly WindowFixture window;
    public BatchWindowTests(WindowFixture window) => this.window = window;

    [Theory]
    [InlineData("Vantor/Lit", true)]
    [InlineData("Vantor/Character", true)]
    [InlineData("Vantor/Lit", false)]
    public void MergedDrawsMatchSeparateDraws(string shader, bool sameColour)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam(new Vector3(0, 0, -3));
        new Node("sun") { LocalEuler = new Vector3(40, 30, 0) }.Add<Light>();
        for (int i = 0; i < 30; i++)
        {
            // In the mixed case red runs from 0.5 to about 0.98, so no two materials are equal and
            // nothing may merge.
            var m = new Material(shader) { Color = sameColour ? new Vector4(0.8f, 0.6f, 0.3f, 1) : new Vector4(0.5f + i / 60f, 0.5f, 0.5f, 1) };
            if (shader == "Vantor/Character") m.SetColor("_Rim", new Vector4(0.2f, 0.6f, 1, 1));
            // turned, non-uniformly scaled and one mirrored: normals and faces must survive the merge
            var n = MeshRenderer.Primitive(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, "p" + i, m);
            // Six columns by five rows: mesh 29 is in column 5, row 4, at (1.7, 1.0). A cube's
            // half diagonal is about 0.22, less than half the row spacing of 0.5, so turned cubes
            // do not touch.
            n.LocalPosition = new Vector3(-1.8f + (i % 6) * 0.7f, -1 + (i / 6) * 0.5f, 0);
            n.LocalEuler = new Vector3(i * 13, i * 29, 0);
            n.LocalScale = new Vector3(0.3f, 0.2f, i == 7 ? -0.25f : 0.25f);
        }
        Renderer.Batching = false;
        var apart = PngReader.Read(window.Shot("batch-off-" + shader.Replace('/', '_') + sameColour));
        int callsApart = Renderer.DrawCalls;
        Renderer.Batching = true;
        var merged = PngReader.Read(window.Shot("batch-on-" + shader.Replace('/', '_') + sameColour));
        int callsMerged = Renderer.DrawCalls;
        Assert.Equal(30, callsApart);
        if (sameColour) Assert.InRange(callsMerged, 1, 3); // the mirrored one may stand apart
        else Assert.Equal(30, callsMerged);
        int differ = 0;
        for (int k = 0; k < apart.Pixels.Length; k++)
        {
            var a = apart.Pixels[k]; var b = merged.Pixels[k];
            // Small rounding differences are allowed: 2 in each channel passes, 7 in a single one
            // counts. The limit of 200 is about 0.02 % of the 921,600 pixels.
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6) differ++;
        }
        Assert.True(differ < 200, differ + " pixels differ between merged and separate draws");
    }

    [Fact]
    public void MeshesOutsideTheViewAreSkippedAndOnesReachingIntoItAreDrawn()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        Renderer.Batching = false;
        // behind, far left, beyond the far plane: skipped
        MeshRenderer.Primitive(PrimitiveType.Cube, "behind", Material.Unlit(new Vector4(1, 0, 0, 1))).LocalPosition = new Vector3(0, 0, -3);
        MeshRenderer.Primitive(PrimitiveType.Cube, "left", Material.Unlit(new Vector4(1, 0, 0, 1))).LocalPosition = new Vector3(-40, 0, 5);
        MeshRenderer.Primitive(PrimitiveType.Cube, "far", Material.Unlit(new Vector4(1, 0, 0, 1))).LocalPosition = new Vector3(0, 0, 500);
        // a floor whose corners are all out of view but whose middle crosses it: drawn
        var floor = MeshRenderer.Primitive(PrimitiveType.Cube, "floor", Material.Unlit(new Vector4(0, 1, 0, 1)));
        floor.LocalPosition = new Vector3(0, -1, 0);
        // Reaches 30 units to each side, so a visibility check that looked only at whether corners
        // are in view would drop it. Its top is at y = -0.95, the height sampled below.
        floor.LocalScale = new Vector3(60, 0.1f, 60);
        var img = PngReader.Read(window.Shot("culling"));
        Renderer.Batching = true;
        // Four meshes are in the scene and only the floor may cost a draw.
        Assert.Equal(1, Renderer.DrawCalls);
        Draw.Near(new Color32(0, 255, 0, 255), Draw.Px(img, Draw.At(cam, img, new Vector3(0, -0.95f, 3))), 2, "the floor");
    }
}
