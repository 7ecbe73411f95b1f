/*
 * Checks the layout checker on its own, mostly with hand-made boxes that need no running UI.
 * Problems gets texts, buttons and a screen size and returns messages, which Summary joins into
 * one line. The last test builds a real text on a canvas and compares DrawnBox with a box worked
 * out from preferred size and alignment. Boxes are x, y, width and height from the top-left
 * corner, with y growing downward.
 */
using System.Numerics;
using Vantor.Platform;
using static Vantor.LayoutCheck;

namespace Vantor.Tests.UiTests;

public class LayoutCheckTests
{
    /// <summary>
    /// Texts share canvas 1 unless told otherwise, so they are tested against each other by
    /// default.
    /// </summary>
    private static TextItem T(string s, float x, float y, float w, float h, int canvas = 1) => new(s, new Box(x, y, w, h), canvas);

    /// <summary>
    /// Each row holds texts, buttons and the expected messages for a 1280 by 720 screen. The text
    /// "low" ends at 705 + 18 = 723, which is 3 too far. The button starting at y 96 overlaps a
    /// text 100 high by only 4, so the 5 pixels across do not count.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // a text just inside the 2-pixel margin is fine; 3 pixels out is not
        new object[] { new[] { T("a", -2, 0, 50, 20) }, Array.Empty<ButtonItem>(), Array.Empty<string>() },
        new object[] { new[] { T("a", 0, 0, 1283, 20) }, Array.Empty<ButtonItem>(), new[] { "'a' keluar layar" } },
        new object[] { new[] { T("low", 10, 705, 50, 18) }, Array.Empty<ButtonItem>(), new[] { "'low' keluar layar" } },
        // overlaps of 4 pixels are allowed, 5 on both axes are not
        new object[] { new[] { T("a", 0, 0, 104, 100) }, new[] { new ButtonItem("Start", new Box(100, 0, 50, 50)) }, Array.Empty<string>() },
        new object[] { new[] { T("a", 0, 0, 105, 100) }, new[] { new ButtonItem("Start", new Box(100, 0, 50, 50)) }, new[] { "'a' menimpa tombol Start" } },
        new object[] { new[] { T("a", 0, 0, 105, 100) }, new[] { new ButtonItem("Start", new Box(100, 96, 50, 50)) }, Array.Empty<string>() },
        // texts on the same canvas, line breaks shown as blanks; another canvas does not count
        new object[] { new[] { T("x\ny", 0, 0, 50, 50), T("z", 20, 20, 50, 50) }, Array.Empty<ButtonItem>(), new[] { "'x y' menimpa 'z'" } },
        new object[] { new[] { T("x", 0, 0, 50, 50), T("z", 20, 20, 50, 50, 2) }, Array.Empty<ButtonItem>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsTextsOffScreenOnButtonsAndOnEachOther(TextItem[] texts, ButtonItem[] buttons, string[] expected) =>
        Assert.Equal(expected, Problems(texts, buttons, 1280, 720));

    [Fact]
    public void SummaryKeepsSixDistinctProblems()
    {
        // The nine texts stand 30 apart and do not touch. The added twin overlaps the first by 10
        // by 8 pixels, and its own off-screen message repeats an existing one, so it is not listed
        // again.
        var texts = Enumerable.Range(0, 9).Select(i => T("t" + i, -100, 30 * i, 10, 10)).Append(T("t0", -100, 2, 10, 10)).ToArray();
        var problems = Problems(texts, Array.Empty<ButtonItem>(), 1280, 720);
        Assert.Equal(9 + 1, problems.Count);  // nine off screen, the twin "t0" overlaps its first
        // The overlap comes second because the messages follow the order of the texts, and the
        // list is cut after six.
        Assert.Equal("'t0' keluar layar ; 't0' menimpa 't0' ; 't1' keluar layar ; 't2' keluar layar ; 't3' keluar layar ; 't4' keluar layar",
            Summary(problems));
        Assert.Null(Summary(new List<string>()));
    }

    /// <summary>
    /// The last two numbers are the shares of the spare width and height that lie left of and above
    /// the drawn text.
    /// </summary>
    [Theory]
    [InlineData(UiTextAnchor.UpperLeft, "ok", 0f, 0f)]
    [InlineData(UiTextAnchor.MiddleCenter, "ok", 0.5f, 0.5f)]
    [InlineData(UiTextAnchor.LowerRight, "ok", 1f, 1f)]
    [InlineData(UiTextAnchor.UpperRight, "ok", 1f, 0f)]
    [InlineData(UiTextAnchor.LowerLeft, "a line long enough to wrap twice in its narrow box and then run far past the bottom of it", 0f, 1f)]
    public void ATextIsDrawnAtItsPreferredSizeWithinItsRectanglePlacedByItsAlignment(UiTextAnchor align, string text, float fx, float fy)
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = Ui.Canvas("T", 5).Node;
        var t = Ui.Text(c, "T", text, 24, Ui.TextC, align, Ui.C, new Vector2(100, -50), new Vector2(300, 60));
        float w = MathF.Min(t.PreferredWidth, 300), h = MathF.Min(t.PreferredHeight, 60);
        var b = DrawnBox(t);
        // the rectangle's top-left corner is at (960 + 100 - 150, 540 + 50 - 30) on a 1:1 canvas
        Assert.Equal(910 + (300 - w) * fx, b.X, 2);
        Assert.Equal(560 + (60 - h) * fy, b.Y, 2);
        Assert.Equal(w, b.W, 2);
        Assert.Equal(h, b.H, 2);
        // The long text reaches both limits, so no spare room is left and the alignment no longer
        // moves the box.
        if (text.Length > 10) Assert.Equal((300f, 60f), (b.W, b.H));
    }
}
