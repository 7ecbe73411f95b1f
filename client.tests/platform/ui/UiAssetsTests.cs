/*
 * Writes small JSON sidecar files and checks the border and pixels per unit read from them,
 * together with the warnings logged on the way. A missing file or an unusable ppu gives the
 * defaults, a zero border and 100, without a warning, while a malformed border or document gives
 * them with one.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

public class UiAssetsTests
{
    [Theory]
    // sidecar text (null: no file), border l b r t, pixels per unit, whether a warning is logged
    [InlineData(null, 0, 0, 0, 0, 100, false)]
    [InlineData("{\"border\":[12,8,12,8],\"ppu\":200}", 12, 8, 12, 8, 200, false)]
    [InlineData("{\"border\":[1.5,2,3,4.25]}", 1.5, 2, 3, 4.25, 100, false)]
    [InlineData("{\"ppu\":50,\"other\":{\"x\":[1,2]}}", 0, 0, 0, 0, 50, false)]
    [InlineData("  {\"ppu\":0}", 0, 0, 0, 0, 100, false)]
    [InlineData("{\"ppu\":-3}", 0, 0, 0, 0, 100, false)]
    [InlineData("{\"ppu\":\"200\"}", 0, 0, 0, 0, 100, false)]
    [InlineData("{\"border\":[1,2,3]}", 0, 0, 0, 0, 100, true)]
    [InlineData("{\"border\":[1,2,\"3\",4]}", 0, 0, 0, 0, 100, true)]
    [InlineData("{\"border\":{\"l\":1}}", 0, 0, 0, 0, 100, true)]
    [InlineData("[1,2,3,4]", 0, 0, 0, 0, 100, true)]
    [InlineData("{\"border\":}", 0, 0, 0, 0, 100, true)]
    [InlineData("nope", 0, 0, 0, 0, 100, true)]
    [InlineData("", 0, 0, 0, 0, 100, true)]
    public void SidecarsAreReadWithTheClientsCodec(string? text, float l, float b, float r, float t, float ppu, bool warned)
    {
        using var env = new TestEnv();
        var warnings = new List<string>();
        // Subscribed before the read, since the warning is raised during it.
        Log.Subscribe((level, m) => { if (level == LogLevel.Warning) warnings.Add(m); });
        var file = Path.Combine(env.DataDir, "btn.json");
        if (text != null) File.WriteAllText(file, text);
        var (border, got) = UiAssets.SpriteMeta(file);
        // The border's X, Y, Z and W are left, bottom, right and top, in the order of the JSON
        // array.
        Assert.Equal(new Vector4(l, b, r, t), border);
        Assert.Equal(ppu, got);
        // Matching on the prefix with the file name keeps unrelated warnings from counting.
        Assert.Equal(warned, warnings.Any(w => w.StartsWith("sprite sidecar btn.json: ")));
    }

    [Fact]
    public void AnOversizedSidecarIsNotRead()
    {
        using var env = new TestEnv();
        var warnings = new List<string>();
        Log.Subscribe((level, m) => { if (level == LogLevel.Warning) warnings.Add(m); });
        var file = Path.Combine(env.DataDir, "big.json");
        // The padding alone fills the limit and the other ten characters push the file past it.
        // The 7 differs from the default 100, so a value that was read after all would show.
        File.WriteAllText(file, "{\"ppu\":7," + new string(' ', (int)UiAssets.MaxSidecarBytes) + "}");
        Assert.Equal((Vector4.Zero, 100f), UiAssets.SpriteMeta(file));
        Assert.Contains(warnings, w => w.StartsWith("sprite sidecar big.json: ") && w.Contains("terlalu besar"));
    }
}
