/*
 * Covers where log lines end up: the current file, the previous run's file, the terminal,
 * subscribers and the overlay's status line. The tests write through the static Log and read the
 * files back from the TestEnv's data directory. Restart imitates a new process by resetting
 * Storage, after which the next written line opens the log anew. Terminal settings and Console.Out
 * are process-wide, so the test that changes them puts them back.
 */
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class LogTests
{
    /// <summary>
    /// A missing file reads as empty text, so a Contains check fails with a clear message instead
    /// of an exception.
    /// </summary>
    private static string Read(string dir, string name)
    {
        var f = Path.Combine(dir, name);
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }

    /// <summary>A new start of the process, as far as the log sees it: the file is opened anew at the next line.</summary>
    private static void Restart() => Storage.Reset();

    [Fact]
    public void EachStartKeepsThePreviousRunsLogAsLogPrev()
    {
        using var env = new TestEnv();
        Log.Info("first run");
        Assert.Contains("first run", Read(env.DataDir, Log.FileName));
        Assert.False(File.Exists(Path.Combine(env.DataDir, Log.PrevFileName)));

        // This alone moves nothing; the old log becomes the previous one when the next line is
        // written.
        Restart();
        Log.Error("second run");
        Assert.Contains("first run", Read(env.DataDir, Log.PrevFileName));
        Assert.DoesNotContain("second", Read(env.DataDir, Log.PrevFileName));
        Assert.Contains("E second run", Read(env.DataDir, Log.FileName));
        Assert.DoesNotContain("first", Read(env.DataDir, Log.FileName));

        // only one run back is kept: the third start pushes the first out
        Restart();
        Log.Debug("third run");
        Assert.Contains("second run", Read(env.DataDir, Log.PrevFileName));
        Assert.DoesNotContain("first", Read(env.DataDir, Log.PrevFileName));
        Assert.Contains("D third run", Read(env.DataDir, Log.FileName));
    }

    [Fact]
    public void AStartThatWritesNothingLeavesThePreviousLogInPlace()
    {
        using var env = new TestEnv();
        Log.Info("one");
        Restart();
        // Two starts in a row without a line: if rotation happened at the start itself, "one"
        // would have been moved away by now.
        Restart();
        Assert.Contains("one", Read(env.DataDir, Log.FileName));
        Assert.False(File.Exists(Path.Combine(env.DataDir, Log.PrevFileName)));
    }

    /// <summary>
    /// Status lines rank with debug for the terminal, below Info, although subscribers do receive
    /// them.
    /// </summary>
    [Theory]
    // terminal level, then which of the debug, status, info, warning and error lines reach the terminal
    [InlineData(TermLevel.Debug, "debug status info warn error")]
    [InlineData(TermLevel.Info, "info warn error")]
    [InlineData(TermLevel.Warn, "warn error")]
    public void TheTerminalShowsFromItsLevelUpAndTheFileEverything(TermLevel level, string shown)
    {
        using var env = new TestEnv();
        var seen = new List<string>();
        Log.Subscribe((_, m) => seen.Add(m));
        // Kept so that the finally block can give the real output back even when a log call
        // throws.
        var console = Console.Out;
        var term = new StringWriter();
        try
        {
            Log.ToStdout = true;
            Log.Terminal = level;
            Console.SetOut(term);
            Log.Debug("line-debug");
            Log.Status("[Vantor] line-status");
            Log.Info("line-info");
            Log.Warn("line-warn");
            Log.Error("line-error");
        }
        finally
        {
            Console.SetOut(console);
            Log.ToStdout = false;
            Log.Terminal = TermLevel.Info;
        }
        var all = new[] { "debug", "status", "info", "warn", "error" };
        var want = shown.Split(' ');
        foreach (var w in all)
        {
            Assert.Contains("line-" + w, Read(env.DataDir, Log.FileName));
            // Compares both ways: a listed line must appear on the terminal and an unlisted one
            // must not, while the file check above holds for all five.
            Assert.Equal(want.Contains(w), term.ToString().Contains("line-" + w));
        }
        // subscribers (the play-through's error count, the scan recorder) get every line but the debug detail
        Assert.Equal(new[] { "[Vantor] line-status", "line-info", "line-warn", "line-error" }, seen);
        Assert.Equal("[Vantor] line-status", Log.LastStatus);
    }

    [Fact]
    public void TheOverlayShowsTheLastStatusLineWithoutItsPrefix()
    {
        using var env = new TestEnv();
        // With no status logged yet the line is empty, not null.
        Assert.Equal("", FrameStats.StatusLine());
        Log.Status("[Vantor] kedalaman Sim simulasi q=1.00");
        // Carries the same prefix as a status line but must not replace it, since the kind of call
        // decides and not the text.
        Log.Info("[Vantor] something else");
        Log.Status("[Vantor] kedalaman Sim simulasi q=0.50");
        Assert.Equal("kedalaman Sim simulasi q=0.50", FrameStats.StatusLine());
    }
}
