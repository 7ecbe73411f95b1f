namespace Vantor.Platform;

/// <summary>
/// Group alpha over a subtree: alphas of nested groups multiply. A group that does not block
/// raycasts lets the pointer through its whole subtree; a non-interactable one disables its buttons and fields.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set { field = Math.Clamp(value, 0f, 1f); } } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public static float AlphaOf(Node n)
    {
        float a = 1;
        for (var p = n; p != null; p = p.Parent)
        {
            var g = p.Get<UiGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }

    public static bool InteractableAt(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            var g = p.Get<UiGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}
