using static Vantor.LayoutCheck;

namespace Vantor.Tests.UiTests;

public class LayoutCheckTests
{
    private static TextItem T(string s, float x, float y, float w, float h, int canvas = 1) => new(s, new Box(x, y, w, h), canvas);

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
        var texts = Enumerable.Range(0, 9).Select(i => T("t" + i, -100, 30 * i, 10, 10)).Append(T("t0", -100, 2, 10, 10)).ToArray();
        var problems = Problems(texts, Array.Empty<ButtonItem>(), 1280, 720);
        Assert.Equal(9 + 1, problems.Count);  // nine off screen, the twin "t0" overlaps its first
        Assert.Equal("'t0' keluar layar ; 't0' menimpa 't0' ; 't1' keluar layar ; 't2' keluar layar ; 't3' keluar layar ; 't4' keluar layar",
            Summary(problems));
        Assert.Null(Summary(new List<string>()));
    }
}
