using System.Reflection.PortableExecutable;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

/// <summary>What start-up rests on: the Release build's code compiled ahead, and the display check's kept connection.</summary>
[Collection("window")]
public class StartupBuildTests
{
    /// <summary>The repository's root (the folder with Vantor.slnx) above the test's output folder.</summary>
    private static string? Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return d.FullName;
        return null;
    }

    private static bool ReadyToRun(string file)
    {
        using var pe = new PEReader(File.OpenRead(file));
        // a ReadyToRun image carries its native code's header in the managed header's native directory
        return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
    }

#if !DEBUG
    [Theory]
    [InlineData("Vantor.dll")]
    [InlineData("Vantor.Platform.dll")]
    [InlineData("Raylib-cs.dll")]
    [InlineData("SharpGLTF.Core.dll")]
    public void ReleaseClientIsCompiledAhead(string name)
    {
        var root = Root();
        Assert.NotNull(root);
        var file = Path.Combine(root!, "client", "bin", "Release", "net10.0", name);
        Assert.True(File.Exists(file), file);
        Assert.True(ReadyToRun(file), name + " in the client's output is IL only");
        // the copy the tests run is the client's own image
        if (name == "Vantor.dll") Assert.True(ReadyToRun(Path.Combine(AppContext.BaseDirectory, name)));
    }
#endif

    [Fact]
    public void IlOnlyAssemblyIsToldApart() => Assert.False(ReadyToRun(typeof(StartupBuildTests).Assembly.Location));

    [Fact]
    public void KeptConnectionAnswersOnlyForItsOwnDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return;
        Assert.Null(DisplayCheck.Problem(display));
        Assert.Equal(display, DisplayCheck.KeptFor);
        // another display that no server holds is still found out, and the good display's answer stays
        var why = DisplayCheck.Problem(":9871");
        Assert.NotNull(why);
        Assert.Contains(":9871", why);
        Assert.Equal(display, DisplayCheck.KeptFor);
        Assert.Null(DisplayCheck.Problem(display));
        Assert.NotNull(DisplayCheck.Problem(""));
    }
}
