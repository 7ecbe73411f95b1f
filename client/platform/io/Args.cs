namespace Vantor.Platform;

/// <summary>The process's command-line arguments (without the program name).</summary>
public static class Args
{
    private static string[]? values;
    public static string[] Values => values ??= Environment.GetCommandLineArgs().Skip(1).ToArray();
    /// <summary>Main hands its arguments over; tests set their own.</summary>
    public static void Set(string[] args) => values = args;
}
