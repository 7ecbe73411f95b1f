/*
 * Tracks which thread counts as main: the one that initialised this class, until ClaimMainThread
 * names its caller.
 */
namespace Vantor.Platform;

public static partial class Engine
{
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;
    internal static void ClaimMainThread() => mainThreadId = Environment.CurrentManagedThreadId;
}
