namespace Vantor.Platform;

/// <summary>
/// Flat drawing on top of the 3D scene, in window pixels: the UI system registers itself here.
/// </summary>
public static class Overlay
{
    /// <summary>Drawers called in order of their sort key after the 3D pass.</summary>
    private static readonly List<(int order, Action draw)> drawers = new();

    public static void Add(int order, Action draw)
    {
        drawers.Add((order, draw));
        drawers.Sort((a, b) => a.order.CompareTo(b.order));
    }

    public static void Remove(Action draw) => drawers.RemoveAll(d => d.draw == draw);

    internal static IReadOnlyList<(int order, Action draw)> Drawers => drawers;
}
