using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// The UI's entry points: the canvases, layout of all of them, pointer ray casts, the selected
/// widget, programmatic presses by node name, and the screen mapping. UI world space is window
/// pixels with y up from the bottom-left corner; screen space has its origin at the top-left.
/// </summary>
public static class UiSystem
{
    private static readonly List<UiCanvas> canvases = new();
    private static bool drawerAdded;
    private static UiSelectable? selected;

    /// <summary>Canvases in drawing order (sorting order, then creation order).</summary>
    public static IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            canvases.RemoveAll(c => !c.Alive);
            return canvases.OrderBy(c => c.SortingOrder).ToList();
        }
    }

    internal static void Register(UiCanvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        EnsureEventSystem();
        if (!drawerAdded) { drawerAdded = true; Overlay.Add(1000, UiDraw.DrawAll); }
    }

    internal static void Unregister(UiCanvas c) => canvases.Remove(c);

    /// <summary>Creates the "EventSystem" node when no live event system exists.</summary>
    public static UiEventSystem EnsureEventSystem()
    {
        if (UiEventSystem.Current is { Alive: true } es) return es;
        UiEventSystem.Current = null;
        return new Node("EventSystem").Add<UiEventSystem>();
    }

    /// <summary>The widget that has the focus (last pressed button, the field being edited), or null.</summary>
    public static UiSelectable? Selected
    {
        get => selected is { Alive: true } ? selected : null;
        internal set => selected = value;
    }

    /// <summary>Moves the selection; the previous one is told (a field ends its edit).</summary>
    public static void Select(UiSelectable? s)
    {
        var old = Selected;
        if (old == s) return;
        selected = s;
        old?.OnDeselect();
    }

    /// <summary>Lays out every canvas (the event system does it each frame; queries lay out on demand anyway).</summary>
    public static void Layout()
    {
        foreach (var c in Canvases) if (c.Node.Active) c.Rect.LayoutTree();
    }

    public static Vector2 WorldToScreen(Vector3 w) => new(w.X, Screen.Height - w.Y);
    public static Vector3 ScreenToWorld(Vector2 s) => new(s.X, Screen.Height - s.Y, 0);

    /// <summary>The topmost pointer-target graphic under a screen point, or null.</summary>
    public static UiGraphic? Raycast(Vector2 screen)
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.Showing) continue;
            var hit = RaycastIn(c.Node, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    private static UiGraphic? RaycastIn(Node n, Vector2 screen)
    {
        if (!n.ActiveSelf || n.Destroyed) return null;
        var g = n.Get<UiGroup>();
        if (g != null && g.Enabled && !g.BlocksRaycasts) return null;
        var mask = n.Get<UiMask>();
        bool inMask = mask == null || !mask.Enabled || mask.ContainsScreen(screen);
        if (inMask)
        {
            var ch = n.Children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                var r = RaycastIn(ch[i], screen);
                if (r != null) return r;
            }
        }
        var gr = n.Get<UiGraphic>();
        if (gr != null && gr.Enabled && gr.RaycastTarget && inMask && gr.Rect.Contains(screen)) return gr;
        return null;
    }

    /// <summary>The first component of type T on the node or its ancestors (enabled components only).</summary>
    public static T? FindUp<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
            foreach (var c in n.GetAll<T>())
                if (c is Component { Enabled: true }) return c;
        return null;
    }

    /// <summary>The node of the first enabled component of type T on the node or its ancestors.</summary>
    public static Node? FindUpNode<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
            foreach (var c in n.GetAll<T>())
                if (c is Component { Enabled: true }) return n;
        return null;
    }

    /// <summary>Delivers an event to every enabled handler of type T on the node.</summary>
    public static void Send<T>(Node n, Action<T> act) where T : class
    {
        foreach (var h in n.GetAll<T>().ToList())
        {
            if (h is Component { Enabled: false }) continue;
            try { act(h); } catch (Exception e) { Log.Exception(e, typeof(T).Name + " " + n.Name); }
        }
    }

    /// <summary>
    /// Every node of that name on a showing canvas that is active in the hierarchy, in drawing order
    /// (the last one is drawn on top).
    /// </summary>
    public static List<Node> FindAll(string name)
    {
        var found = new List<Node>();
        foreach (var c in Canvases)
        {
            if (!c.Showing) continue;
            Walk(c.Node, n => { if (n.Name == name) found.Add(n); });
        }
        return found;
    }

    private static void Walk(Node n, Action<Node> visit)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        visit(n);
        foreach (var ch in n.Children.ToList()) Walk(ch, visit);
    }

    /// <summary>The topmost active node of that name on a showing canvas, or null.</summary>
    public static Node? Find(string name)
    {
        var all = FindAll(name);
        return all.Count > 0 ? all[^1] : null;
    }

    /// <summary>Whether a node carries a click or press handler that is usable now.</summary>
    public static bool IsPressable(Node n)
    {
        if (!n.Active || n.Destroyed) return false;
        if (!UiGroup.InteractableAt(n)) return false;
        var sel = n.Get<UiSelectable>();
        if (sel != null && (!sel.Enabled || !sel.Interactable)) return false;
        return n.GetAll<IPointerClickHandler>().Any(h => h is Component { Enabled: true })
            || n.GetAll<IPointerDownHandler>().Any(h => h is Component { Enabled: true });
    }

    /// <summary>
    /// Presses the topmost active, interactable button (or other pointer handler) named
    /// <paramref name="name"/> as the pointer would: down, up, then click. False when there is none.
    /// </summary>
    public static bool Press(string name)
    {
        var all = FindAll(name);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var n = all[i];
            if (!IsPressable(n)) continue;
            Press(n);
            return true;
        }
        return false;
    }

    /// <summary>Presses a given node: down, up and click events with the pointer at its centre.</summary>
    public static void Press(Node n)
    {
        var rt = n.Get<RectT>();
        var at = rt != null ? rt.LocalToScreen(rt.Rect.Center) : Vector2.Zero;
        var ev = new UiPointer { Position = at, Button = 0, Hit = n, Synthetic = true };
        Send<IPointerDownHandler>(n, h => h.OnPointerDown(ev));
        Send<IPointerUpHandler>(n, h => h.OnPointerUp(ev));
        if (!n.Destroyed) Send<IPointerClickHandler>(n, h => h.OnPointerClick(ev));
    }

    /// <summary>Types into the topmost active, interactable input field of that name and ends the edit. False when there is none.</summary>
    public static bool TypeInto(string name, string text)
    {
        var all = FindAll(name);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var f = all[i].Get<UiInputField>();
            if (f == null || !f.Enabled || !f.IsInteractable || !all[i].Active) continue;
            f.TypeAndEndEdit(text);
            return true;
        }
        return false;
    }

    /// <summary>Names of the nodes that <see cref="Press(string)"/> could press now (for reports).</summary>
    public static List<string> PressableNames()
    {
        var names = new List<string>();
        foreach (var c in Canvases)
            if (c.Showing) Walk(c.Node, n => { if (n.Get<UiSelectable>() != null && IsPressable(n)) names.Add(n.Name); });
        return names;
    }

    /// <summary>Forgets the selection (tests start from a clean state).</summary>
    internal static void Reset()
    {
        canvases.Clear();
        selected = null;
        UiEventSystem.Current = null;
    }
}
