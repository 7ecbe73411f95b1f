using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Platform.Ui;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>
/// What the renderer keeps on the GPU for a long session: a mesh rebuilt with new triangles every frame keeps
/// its buffers while it fits them (and draws only the triangles it has now), and texts that grow in or fit
/// themselves to their boxes draw from a bounded set of glyph atlases instead of one per pixel size.
/// </summary>
[Collection("window")]
public class GpuReuseWindowTests
{
    private readonly WindowFixture window;
    public GpuReuseWindowTests(WindowFixture window) => this.window = window;

    /// <summary>Unit quads facing the camera at the given centres (z = 0), as one mesh.</summary>
    private static void Quads(Mesh m, params float[] xs)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var x in xs)
        {
            int b = v.Count;
            v.Add(new Vector3(x - 0.4f, -0.4f, 0)); v.Add(new Vector3(x - 0.4f, 0.4f, 0));
            v.Add(new Vector3(x + 0.4f, 0.4f, 0)); v.Add(new Vector3(x + 0.4f, -0.4f, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        m.Set(v.ToArray(), idx.ToArray());
    }

    [Fact]
    public void AMeshRebuiltWithOtherTrianglesIsRefilledInPlaceAndDrawsOnlyWhatItHasNow()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        bool batching = Renderer.Batching;
        Renderer.Batching = false;
        try
        {
            var cam = Draw.Cam(new Vector3(0, 0, -4));
            var mesh = new Mesh { Name = "reuse-test", Dynamic = true };
            var mat = Material.Unlit(new Vector4(1, 0, 0, 1));
            mat.DoubleSided = true;
            MeshRenderer.Make(new Node("quads"), mesh, mat);
            float[] all = { -1.5f, -0.5f, 0.5f, 1.5f };

            bool[] Lit(Tex img) => all.Select(x => Draw.Lit(Draw.Px(img, Draw.At(cam, img, new Vector3(x, 0, 0))))).ToArray();

            Quads(mesh, all);
            Assert.Equal(new[] { true, true, true, true }, Lit(PngReader.Read(window.Shot("reuse-4"))));
            // the first rebuild makes buffers with room to grow; the ones after it fit and are refilled
            Quads(mesh, -1.5f, 1.5f);
            Assert.Equal(new[] { true, false, false, true }, Lit(PngReader.Read(window.Shot("reuse-2"))));
            long uploads = GpuStats.MeshUploads;
            int live = GpuStats.Meshes;
            Quads(mesh, -0.5f);
            Assert.Equal(new[] { false, true, false, false }, Lit(PngReader.Read(window.Shot("reuse-1"))));
            Quads(mesh, all[..3]);
            Assert.Equal(new[] { true, true, true, false }, Lit(PngReader.Read(window.Shot("reuse-3"))));
            Assert.Equal(uploads, GpuStats.MeshUploads);
            Assert.Equal(live, GpuStats.Meshes);

            // past its room it gets new buffers, and the old ones go
            var many = Enumerable.Range(0, 40).Select(i => -1.9f + i * 0.1f).ToArray();
            Quads(mesh, many);
            var img = PngReader.Read(window.Shot("reuse-40"));
            Assert.True(Draw.Lit(Draw.Px(img, Draw.At(cam, img, new Vector3(0.05f, 0, 0)))));
            Assert.Equal(uploads + 1, GpuStats.MeshUploads);
            Assert.Equal(live, GpuStats.Meshes);
        }
        finally { Renderer.Batching = batching; }
    }

    [Fact]
    public void TextsGrowingInAndFittingTheirBoxesDrawFromABoundedSetOfAtlases()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var c = UiBuild.Canvas();
        var pop = UiBuild.Text(c.Node, "Pop", "+2886 XP  NAIK KE LEVEL 8!", 34, new Vector2(1600, 200), UiTextAnchor.MiddleCenter, "Fonts/Inter");
        var fit = UiBuild.Text(c.Node, "Fit", "Senjata baru: Kar98", 20, new Vector2(1600, 200), UiTextAnchor.MiddleCenter, "Fonts/Inter");
        fit.Node.Get<RectT>()!.AnchoredPosition = new Vector2(0, -300);
        window.Frames(2);
        int before = GpuStats.FontAtlases;
        // a pop from a tenth of the size to 1.6 times it, and font sizes 8 to 120 as a text fitting its box
        // would take them: well over a hundred pixel sizes in all
        for (int i = 0; i <= 150; i++)
        {
            float s = 0.1f + 1.5f * i / 150f;
            pop.Node.LocalScale = new Vector3(s, s, 1);
            fit.FontSize = 8 + 112 * i / 150f;
            window.Frames(1);
        }
        int made = GpuStats.FontAtlases - before;
        // at most every rung of the ladder once, for the one font
        Assert.InRange(made, 1, FontAtlases.Ladder.Count);
        // and a second pass makes none
        int after = GpuStats.FontAtlases;
        for (int i = 0; i <= 150; i += 3)
        {
            float s = 0.1f + 1.5f * i / 150f;
            pop.Node.LocalScale = new Vector3(s, s, 1);
            fit.FontSize = 8 + 112 * i / 150f;
            window.Frames(1);
        }
        Assert.Equal(after, GpuStats.FontAtlases);
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(12, 12)]
    [InlineData(14, 15)]
    [InlineData(100, 105)]
    [InlineData(219, 220)]
    [InlineData(400, 220)]
    public void TheLadderTakesTheNextRungUp(int px, int rung)
    {
        Assert.Equal(rung, FontAtlases.Snap(px));
        var l = FontAtlases.Ladder;
        for (int i = 1; i < l.Count; i++)
        {
            Assert.True(l[i] > l[i - 1]);
            // never more than an eighth larger than the size drawn, above the one-pixel steps
            Assert.True(l[i] <= 12 || l[i] <= MathF.Ceiling((l[i - 1] + 1) * 1.125f), $"{l[i - 1]} -> {l[i]}");
        }
    }
}
