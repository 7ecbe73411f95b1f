using Vantor.Platform;

namespace Vantor;

/// <summary>Reads the command-line switches; every part asks it whether the automated mode is on.</summary>
public static class Qa
{
    private static string[]? args;
    private static bool? active;

    public static string[] Args => args ??= Platform.Args.Values;

    /// <summary>Nothing when no argument equals <paramref name="name"/>; else the argument after the first
    /// match, or the empty text when there is none or it is another switch.</summary>
    public static string? Arg(string name)
    {
        var a = Args;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != name) continue;
            if (i + 1 >= a.Length || a[i + 1].StartsWith('-')) return "";
            return a[i + 1];
        }
        return null;
    }

    /// <summary>As <see cref="Arg"/>, but the argument after the switch is its value even when it starts with a minus
    /// (a negative coordinate such as -6.17,106.8).</summary>
    public static string? SignedArg(string name)
    {
        var a = Args;
        int i = Array.IndexOf(a, name);
        if (i < 0) return null;
        return i + 1 < a.Length ? a[i + 1] : "";
    }

    public static bool Active => active ??= Arg("-qa") != null;

    /// <summary>The scenarios named after -qa; all of them when the list is empty.</summary>
    public static IReadOnlyList<string> Scenarios
    {
        get
        {
            var list = (Arg("-qa") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return list.Length > 0 ? list : new[] { "errors", "solo", "weapons", "coop", "mission" };
        }
    }

    public static bool HasFakeLocation;
    public static double Lat, Lng;
    public static float Acc = 5f;

    /// <summary>Tests replace the arguments; the caches follow.</summary>
    internal static void SetArgs(string[] a)
    {
        args = a;
        active = null;
        HasFakeLocation = false;
        Lat = Lng = 0;
        Acc = 5f;
    }
}
