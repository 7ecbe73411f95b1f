using Vantor.Platform;

namespace Vantor;

public static class Program
{
    /// <summary>The exit code when no window can be opened (no display, no OpenGL); 1 is any other fatal error.</summary>
    public const int NoWindowExit = 3;

    public static int Main(string[] args)
    {
        Args.Set(args);
        if (Switches.WantsHelp(args))
        {
            Console.Out.Write(Switches.Help());
            return 0;
        }
        Log.Terminal = Switches.TerminalLevel();
        // said on stderr in the player's words and kept in the log; the game goes on without what was not understood
        foreach (var p in Switches.Problems(args))
        {
            Console.Error.WriteLine("Vantor: " + p);
            Log.Write(LogLevel.Warning, "Opsi: " + p, false);
        }
        try
        {
            Engine.RunWindowed(() => new Node("App").Add<App>());
            return 0;
        }
        catch (NoWindowException e)
        {
            Console.Error.WriteLine("Vantor: " + e.Message);
            Log.Write(LogLevel.Error, e.Message, false);
            return NoWindowExit;
        }
        catch (Exception e)
        {
            Log.Exception(e, "fatal");
            return 1;
        }
    }
}
