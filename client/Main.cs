/*
 * Stores the arguments, runs the windowed engine on an App node, and returns 0, or 1 after logging
 * an exception.
 */
using Vantor.Platform;

namespace Vantor;

public static class Program
{
    public static int Main(string[] args)
    {
        Args.Set(args);
        try
        {
            Engine.RunWindowed(() => new Node("App").Add<App>());
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "fatal");
            return 1;
        }
    }
}
