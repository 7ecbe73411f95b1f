using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

public class UiImageTests
{
    [Fact]
    public void GeneratedSpritesLoadWithTheirNineSliceBorders()
    {
        foreach (var name in new[] { "btn", "btn_line", "panel", "panel_line", "chip", "chip_line" })
        {
            var s = UiSprite.Load("UI/" + name);
            Assert.NotNull(s);
            Assert.True(s!.Border.X > 0 && s.Border.X * 2 < s.Texture.Width, name);
            // soft corners: the corner pixel is clear, the centre opaque (fills) or clear (outlines)
            Assert.Equal(0, s.Texture.Get(0, 0).A);
            var mid = s.Texture.Get(s.Texture.Width / 2, s.Texture.Height / 2);
            Assert.Equal(name.EndsWith("_line") ? 0 : 255, mid.A);
            Assert.Equal(255, mid.R);
        }
        foreach (var name in new[] { "circle", "ring", "ring_thick", "glow", "radial", "grid", "grad_v", "i_skull", "i_arrow_up", "i_trophy", "i_crate" })
            Assert.NotNull(UiSprite.Load("UI/" + name));
        // grad_v: row 0 is the bottom (transparent), the top row opaque
        var g = UiSprite.Load("UI/grad_v")!.Texture;
        Assert.True(g.Get(0, 0).A < 10 && g.Get(0, g.Height - 1).A > 245);
        // a missing sprite is null, and a later lookup tries the files again
        Assert.Null(UiSprite.Load("UI/does_not_exist"));
        Assert.Null(UiSprite.Load("../secret"));
    }

    [Theory]
    // rect 200 x 100 (units), sprite border 32 px at 200 px per unit = 16 units; multiplier divides
    [InlineData(200, 100, 1f, 16f)]
    [InlineData(200, 100, 2f, 8f)]
    // a rect smaller than both borders shrinks them to fit
    [InlineData(20, 100, 1f, 10f)]
    public void SlicedBordersScaleWithDensityAndShrinkToFit(float w, float h, float mult, float left)
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        var img = UiBuild.Image(c.Node, "I", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        img.Sprite = new UiSprite(new Tex(96, 96), "s", new Vector4(32, 32, 32, 32), 200);
        img.Type = UiImageType.Sliced;
        img.PixelsPerUnitMultiplier = mult;
        Assert.Equal(left, img.BorderUnits.X, 3);
    }

    [Theory]
    // fill method, origin, clockwise, amount, local point (u, v in 0..1), covered
    [InlineData(UiFillMethod.Horizontal, 0, true, 0.3f, 0.2f, 0.5f, true)]
    [InlineData(UiFillMethod.Horizontal, 0, true, 0.3f, 0.4f, 0.5f, false)]
    [InlineData(UiFillMethod.Horizontal, 1, true, 0.3f, 0.8f, 0.5f, true)]
    [InlineData(UiFillMethod.Vertical, 0, true, 0.5f, 0.5f, 0.4f, true)]
    [InlineData(UiFillMethod.Vertical, 0, true, 0.5f, 0.5f, 0.6f, false)]
    // radial from the top, clockwise, a quarter: the upper-right quadrant only
    [InlineData(UiFillMethod.Radial360, 2, true, 0.25f, 0.7f, 0.9f, true)]
    [InlineData(UiFillMethod.Radial360, 2, true, 0.25f, 0.3f, 0.9f, false)]
    [InlineData(UiFillMethod.Radial360, 2, true, 0.25f, 0.7f, 0.1f, false)]
    [InlineData(UiFillMethod.Radial360, 2, false, 0.25f, 0.3f, 0.9f, true)]
    public void FillsCoverTheRightPart(UiFillMethod method, int origin, bool cw, float amount, float u, float v, bool covered)
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        var img = UiBuild.Image(c.Node, "I", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        img.Type = UiImageType.Filled;
        img.FillMethod = method; img.FillOrigin = origin; img.FillClockwise = cw; img.FillAmount = amount;
        Assert.Equal(covered, img.CoversLocal(new Vector2(-50 + 100 * u, -50 + 100 * v)));
    }

    [Fact]
    public void PreservedAspectFitsTheSpriteInsideTheRect()
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        var img = UiBuild.Image(c.Node, "I", Vector4.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        img.Sprite = new UiSprite(new Tex(50, 50));
        Assert.Equal(new UiRect(-100, -50, 200, 100), img.DrawRect);
        img.PreserveAspect = true;
        Assert.Equal(new UiRect(-50, -50, 100, 100), img.DrawRect);
    }
}
