/*
 * Writes a warm-up list by hand, restarts the warm-up from it, then asks for each listed item and
 * compares it with one made directly from the same file. The tests use real fonts, images and
 * models, and need an open window because atlases are read back from textures. The warm-up keeps
 * its state in statics, so each test restarts it through the list helper and resets it at the end.
 * The last test closes the loop: a list saved by one start is used by the next.
 */
using Raylib_cs;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>
/// The start-up warm-up: what a start lists is made on worker threads at the next start, and each result is
/// the same as the one made on the spot (atlas pixels and glyph boxes, image pixels, a model's triangles);
/// a list that names anything else warms nothing.
/// </summary>
[Collection("window")]
public class WarmupWindowTests
{
    private readonly WindowFixture window;
    public WarmupWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Throws when none of the candidates exists. Repeated calls return the same path while the
    /// files stay put, which matters because the path in the list and the path asked for must
    /// agree.
    /// </summary>
    private static string Font() => FontFiles.Candidates().First(File.Exists);
    /// <summary>
    /// Path.Combine keeps ".." segments as they are, so a caller can build a path that leads out of
    /// the assets folder and still hand over the same string later.
    /// </summary>
    private static string Asset(params string[] p) => Path.Combine(new[] { AppContext.BaseDirectory, "assets" }.Concat(p).ToArray());

    /// <summary>
    /// The order matters: the file has to be in place before Start reads it, and Reset comes
    /// between so that results of an earlier start cannot answer the next ask. Fields within a line
    /// are separated by tabs.
    /// </summary>
    private static void List(TestEnv env, params string[] lines)
    {
        File.WriteAllText(Path.Combine(env.DataDir, "startup.warm"), string.Join("\n", lines) + "\n");
        Warmup.Reset();
        Warmup.Start();
    }

    /// <summary>A texture's pixels as the bytes of a PNG file (lossless, the same encoder for both).</summary>
    private static byte[] Pixels(Texture2D t, string dir, string name)
    {
        // Reads the texture back from the GPU into an image this method owns, so it is unloaded
        // even when the export fails.
        var img = Raylib.LoadImageFromTexture(t);
        var path = Path.Combine(dir, name + ".png");
        try { Assert.True(Raylib.ExportImage(img, path)); }
        finally { Raylib.UnloadImage(img); }
        return File.ReadAllBytes(path);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-1)]
    public void AWarmedAtlasIsTheAtlasMadeOnTheSpot(int rung)
    {
        var l = FontAtlases.Ladder;
        // A negative rung counts from the end: -1 gives index Count - 1, the last size. Rung 14
        // needs a ladder of at least 15 sizes.
        int px = l[rung < 0 ? l.Count + rung : rung];
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.OpenWindow();   // this thread draws
        var cps = FontFiles.Codepoints();
        List(env, "a\t" + Font() + "\t" + px + "\t" + string.Join(',', cps));
        Assert.True(Warmup.TakeAtlas(Font(), px, cps, out var warm));
        var spot = Raylib.LoadFontEx(Font(), px, cps, cps.Length);
        try
        {
            Assert.Equal(spot.GlyphCount, warm.GlyphCount);
            Assert.Equal(spot.BaseSize, warm.BaseSize);
            Assert.Equal(spot.GlyphPadding, warm.GlyphPadding);
            Assert.Equal((spot.Texture.Width, spot.Texture.Height, spot.Texture.Format), (warm.Texture.Width, warm.Texture.Height, warm.Texture.Format));
            foreach (var cp in cps)
            {
                // Boxes and metrics are looked up by codepoint, so a glyph that moved within the
                // atlas fails here with its own values, before the whole picture is compared.
                Assert.Equal(Raylib.GetGlyphAtlasRec(spot, cp), Raylib.GetGlyphAtlasRec(warm, cp));
                var (a, b) = (Raylib.GetGlyphInfo(spot, cp), Raylib.GetGlyphInfo(warm, cp));
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
            }
            Assert.Equal(Pixels(spot.Texture, env.DataDir, "spot"), Pixels(warm.Texture, env.DataDir, "warm"));
            // given out once: the next ask is made on the spot
            Assert.False(Warmup.TakeAtlas(Font(), px, cps, out _));
        }
        finally
        {
            // A taken atlas belongs to the caller, so both fonts are unloaded here, also after a
            // failed assertion.
            Raylib.UnloadFont(spot);
            Raylib.UnloadFont(warm);
            Warmup.Reset();
        }
    }

    [Fact]
    public void AnAtlasAskedForWithOtherCodepointsIsNotTakenFromTheWarmUp()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.OpenWindow();
        var cps = FontFiles.Codepoints();
        List(env, "a\t" + Font() + "\t17\t" + string.Join(',', cps));
        // One extra codepoint, and then a size one pixel off, must each miss. The third ask, with
        // the exact key, still succeeds, which shows that a miss does not use up the warmed atlas.
        Assert.False(Warmup.TakeAtlas(Font(), 17, cps.Append(0x221E).ToArray(), out _));
        Assert.False(Warmup.TakeAtlas(Font(), 18, cps, out _));
        Assert.True(Warmup.TakeAtlas(Font(), 17, cps, out var f));
        Raylib.UnloadFont(f);
        Warmup.Reset();
    }

    [Fact]
    public void AWarmedImageAndModelAreTheOnesReadOnTheSpot()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.OpenWindow();
        var png = Asset("UI", "btn.png");
        var glb = Asset("Models", "Weapons", "m4a.glb");
        List(env, "i\t" + png, "m\tWeapons/m4a\t" + glb);
        var warm = UiPng.Load(png);
        // Checked before the direct read below, so the count shows that Load was served by the
        // warm-up and did not just decode the file again.
        Assert.Equal(1, Warmup.ImagesTaken);
        var spot = UiPng.Read(png);
        Assert.NotNull(warm);
        Assert.Equal((spot!.Width, spot.Height), (warm!.Width, warm.Height));
        Assert.Equal(spot.Pixels, warm.Pixels);
        Assert.Null(Warmup.TakeImage(png));

        Assert.True(Warmup.TakeModel("Weapons/m4a", glb, out var wm));
        var sm = ModelImportRead("Weapons/m4a", glb);
        // Lists a part's own meshes before those of its children, depth first, so two equal
        // hierarchies give the same order and can be compared by index.
        static IEnumerable<Vantor.Platform.Mesh> Meshes(Vantor.Platform.Model.Part p) => p.Meshes.Select(m => m.mesh).Concat(p.Children.SelectMany(Meshes));
        var (a, b) = (Meshes(sm.Root).ToList(), Meshes(wm!.Root).ToList());
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Vertices, b[i].Vertices);
            Assert.Equal(a[i].Indices, b[i].Indices);
        }
        Warmup.Reset();
    }

    private static Vantor.Platform.Model ModelImportRead(string path, string file) => ModelImport.Read(path, file);

    [Fact]
    public void AStartListsWhatItMadeAndAListNamingAnythingElseWarmsNothing()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.OpenWindow();
        var cps = FontFiles.Codepoints();
        var png = Asset("UI", "btn.png");
        // Picks the smallest size from MinPx up that is not on the ladder, and throws if the next
        // 100 sizes are all rungs.
        int off = Enumerable.Range(FontAtlases.MinPx, 100).First(p => !FontAtlases.Ladder.Contains(p));
        List(env,
            "a\t" + Font() + "\t" + off + "\t" + string.Join(',', cps),   // off the ladder
            "a\t" + Font() + "\t9999\t32,33",                   // too large
            "a\t/etc/passwd\t12\t32,33",                         // not a font of the game
            "a\t" + Font() + "\t12\t32,-5",                       // a bad codepoint
            "i\t" + Asset("..", "..", "secret.png"),             // outside the assets
            "i\trelative/btn.png",
            "m\tWeapons/m4a\t" + png,                           // not a model file
            new string('x', 10000));
        // These asks repeat the listed values exactly, so a miss means the entry was refused and
        // not that the keys differ.
        Assert.False(Warmup.TakeAtlas(Font(), off, cps, out _));
        Assert.False(Warmup.TakeAtlas("/etc/passwd", 12, new[] { 32, 33 }, out _));
        Assert.Null(Warmup.TakeImage(Asset("..", "..", "secret.png")));
        Assert.False(Warmup.TakeModel("Weapons/m4a", png, out _));

        // what this start asked for is the next start's list, once each
        Warmup.Reset();
        // The refused list is still on disk at this point, so this start has nothing warmed and
        // the loads below make their results on the spot.
        Warmup.Start();
        var f = FontAtlases.Load(Font(), 12, cps);
        Raylib.UnloadFont(f);
        Assert.NotNull(UiPng.Load(png));
        Assert.NotNull(UiPng.Load(png));
        Warmup.Save();
        var lines = File.ReadAllLines(Path.Combine(env.DataDir, "startup.warm"));
        // Comparing the whole file also shows that two loads of one image give one line and that
        // no refused entry is carried over.
        Assert.Equal(new[] { "a\t" + Font() + "\t12\t" + string.Join(',', cps), "i\t" + png }, lines);
        // and that list warms them at the next start
        Warmup.Reset();
        Warmup.Start();
        Assert.True(Warmup.TakeAtlas(Font(), 12, cps, out var again));
        Raylib.UnloadFont(again);
        Assert.NotNull(Warmup.TakeImage(png));
        Warmup.Reset();
    }
}
