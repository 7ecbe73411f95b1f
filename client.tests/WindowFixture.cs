using Vantor.Platform;

namespace Vantor.Tests;

/// <summary>
/// The one window of the test process (Raylib allows one): opened on first use under the X server
/// that ./test.sh starts, closed when the run ends. Tests that draw join the "window" collection.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public bool Available { get; }
    public string Why { get; } = "";

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Why = "no X display (./test.sh starts Xvfb)";
            return;
        }
        try
        {
            Engine.OpenWindow(1280, 720);
            Available = Engine.Windowed;
        }
        catch (Exception e) { Why = e.Message; }
    }

    /// <summary>Draws frames so that the scene, the UI and a requested capture reach the screen.</summary>
    public void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60f);
    }

    /// <summary>Draws and saves a screenshot; returns its path.</summary>
    public string Shot(string name)
    {
        var dir = Path.Combine(LayerPaths.ArtifactsDir(), "screens");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        Frames(1);
        Engine.Capture(path);
        Frames(1);
        return path;
    }

    public void Dispose() => Engine.CloseWindow();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

internal static class LayerPaths
{
    /// <summary>Where tests leave screenshots for a person to look at (test-artifacts/ at the repository root).</summary>
    public static string ArtifactsDir()
    {
        var root = Vantor.Tests.Platform.LayerRuleTests.RepoRoot();
        var dir = Path.Combine(root, "test-artifacts");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
