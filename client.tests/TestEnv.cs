using Vantor.Platform;

namespace Vantor.Tests;

/// <summary>A fresh engine, data folder and argument list for one test.</summary>
public sealed class TestEnv : IDisposable
{
    public string DataDir { get; }

    public TestEnv(params string[] args)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        Environment.SetEnvironmentVariable("VANTOR_DATA", DataDir);
        Log.ToStdout = false;
        Storage.Reset();
        Engine.ResetForTests();
        Qa.SetArgs(args);
        Vibrate.Reset();
    }

    /// <summary>Runs frames of 1/60 s until the condition holds or the frame budget is spent.</summary>
    public static bool StepUntil(Func<bool> cond, int maxFrames = 600, int sleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            Engine.Step(1f / 60f);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        // Checks once more, so a condition met by the last frame still counts.
        return cond();
    }

    public static void Steps(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    public void Dispose()
    {
        Engine.ResetForTests();
        Storage.Reset();
        // A folder that is still in use or protected is left behind rather than failing the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
