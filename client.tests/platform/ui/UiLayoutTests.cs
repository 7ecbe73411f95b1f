using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(1280, 720, 0.666667)]
    [InlineData(3840, 2160, 2.0)]
    // width ratio 1000/1920, height ratio 1000/1080: exp(0.25 ln(0.5208) + 0.75 ln(0.9259))
    [InlineData(1000, 1000, 0.801875)]
    [InlineData(2560, 1080, 1.074570)]
    [InlineData(777, 1333, 0.933974)]
    public void CanvasScaleBlendsWidthAndHeightInLogSpace(int w, int h, double expected)
    {
        Assert.Equal(expected, UiCanvas.ScaleFor(w, h, new Vector2(1920, 1080), 0.75f), 4);
        using var env = new TestEnv();
        Screen.SetHeadlessSize(w, h);
        var c = UiBuild.Canvas();
        Assert.Equal(expected, c.Scale, 4);
        // the root spans the whole window in pixels
        var r = c.Rect.ScreenRect;
        Assert.Equal(0, r.X, 2); Assert.Equal(0, r.Y, 2);
        Assert.Equal(w, r.W, 1); Assert.Equal(h, r.H, 1);
    }

    public static TheoryData<int, int, float[], float[]> Rects => new()
    {
        // anchor, pivot, position, size -> expected screen rect (x, y from the top-left, w, h)
        // centre anchor, centre pivot at 1920x1080 (scale 1)
        { 1920, 1080, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 860, 490, 200, 100 } },
        // top-left anchor, top-left pivot, offset right and down
        { 1920, 1080, new float[] { 0, 1, 0, 1, 0, 1, 90, -350, 740, 220 }, new float[] { 90, 350, 740, 220 } },
        // the same at 1280x720 scales everything by 2/3
        { 1280, 720, new float[] { 0, 1, 0, 1, 0, 1, 90, -350, 740, 220 }, new float[] { 60, 233.333f, 493.333f, 146.667f } },
        // top-right anchor with a right pivot
        { 1920, 1080, new float[] { 1, 1, 1, 1, 1, 0.5f, -90, -44, 300, 40 }, new float[] { 1530, 24, 300, 40 } },
        // stretched over the bottom edge: 320 high, full width
        { 1920, 1080, new float[] { 0, 0, 1, 0, .5f, 0, 0, 0, 0, 320 }, new float[] { 0, 760, 1920, 320 } },
        // stretch with insets (sizeDelta negative): 2 units on every side
        { 1920, 1080, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -4, -4 }, new float[] { 2, 2, 1916, 1076 } },
        // a wide window: canvas 2560x1080 has scale 1.0746 and is 2382.3 units wide
        { 2560, 1080, new float[] { 1, 0, 1, 0, 1, 0, -90, 44, 100, 20 }, new float[] { 2560 - 190 * 1.07457f, 1080 - 64 * 1.07457f, 100 * 1.07457f, 20 * 1.07457f } },
        // anchors at 66 % of the height (banner)
        { 1280, 720, new float[] { .5f, .66f, .5f, .66f, .5f, .5f, 0, 0, 1400, 190 }, new float[] { 640 - 466.667f, 720 * 0.34f - 63.333f, 933.333f, 126.667f } },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void AnchorsPivotsAndSizesGiveTheScreenRect(int w, int h, float[] p, float[] expected)
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(w, h);
        var c = UiBuild.Canvas();
        var rt = UiBuild.Rect(c.Node, "R", new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[6], p[7]), new Vector2(p[8], p[9]), new Vector2(p[4], p[5]));
        var r = rt.ScreenRect;
        Assert.Equal(expected[0], r.X, 1);
        Assert.Equal(expected[1], r.Y, 1);
        Assert.Equal(expected[2], r.W, 1);
        Assert.Equal(expected[3], r.H, 1);
    }

    [Fact]
    public void NestedRectsFollowTheirParentAndTheWindowSize()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        var card = UiBuild.Rect(c.Node, "Card", new Vector2(0, 1), new Vector2(0, 1), new Vector2(90, -350), new Vector2(740, 220), new Vector2(0, 1));
        // a child anchored at the card's top-right corner, 20 in and 20 down
        var icon = UiBuild.Rect(card.Node, "Icon", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(24, 24));
        Assert.Equal(new UiRect(90 + 740 - 20 - 12, 350 + 20 - 12, 24, 24), Round(icon.ScreenRect));
        // a resize moves everything with the new scale, with no call needed
        Screen.SetHeadlessSize(1280, 720);
        var r = icon.ScreenRect;
        Assert.Equal((90 + 740 - 32) * 2f / 3f, r.X, 2);
        Assert.Equal(16, r.W, 2);
        // scale and rotation of a parent apply to children (rotated 90°: the child's offset turns)
        card.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(8, icon.ScreenRect.W, 2);
        Screen.SetHeadlessSize(1920, 1080);
        card.Node.LocalScale = Vector3.One;
        var child = UiBuild.Rect(c.Node, "Spin", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        child.Node.LocalRotation = Rot.Euler(0, 0, 90);
        var rr = child.ScreenRect;
        Assert.Equal(20, rr.W, 2);
        Assert.Equal(100, rr.H, 2);
        // a 90° counter-clockwise turn puts the local +x end at the top of the screen
        var tip = child.LocalToScreen(new Vector2(50, 0));
        Assert.Equal(960, tip.X, 2);
        Assert.Equal(540 - 50, tip.Y, 2);
    }

    [Fact]
    public void OffsetsMoveEdgesLikeTheUsualRectTransform()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        var rt = UiBuild.Rect(c.Node, "R", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new UiRect(10, 40, 1920 - 40, 1080 - 60), Round(rt.ScreenRect));
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.W, 2), MathF.Round(r.H, 2));
}
