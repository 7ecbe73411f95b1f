namespace Vantor.Platform;

/// <summary>
/// Turns the mouse into pointer events once a frame: enter and exit as the hovered node chain
/// changes, down on press, up to the node that took the down, and click when the left button is
/// released over the same click handler it was pressed on. A press on nothing selectable clears the selection.
/// </summary>
public sealed class UiEventSystem : Component
{
    private readonly List<Node> hovered = new();
    private Node? pressNode, clickNode;
    private readonly List<Node> chain = new();

    public static UiEventSystem? Current { get; internal set; }

    public override void Awake() { if (Current == null || !Current.Alive) Current = this; }
    public override void OnDestroy() { if (Current == this) Current = null; }

    public override void Update()
    {
        if (Current != this) return;
        UiSystem.Layout();
        var pos = Input.MousePosition;
        // a pointer the window holds for looking around points at nothing on the UI
        var hit = Input.Captured ? null : UiSystem.Raycast(pos)?.Node;
        var ev = new UiPointer { Position = pos, Button = 0, Hit = hit };

        chain.Clear();
        for (var n = hit; n != null && n.Get<RectT>() != null; n = n.Parent) chain.Add(n);
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var n = hovered[i];
            if (chain.Contains(n)) continue;
            hovered.RemoveAt(i);
            if (!n.Destroyed) UiSystem.Send<IPointerExitHandler>(n, h => h.OnPointerExit(ev));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            if (hovered.Contains(n)) continue;
            hovered.Add(n);
            UiSystem.Send<IPointerEnterHandler>(n, h => h.OnPointerEnter(ev));
        }

        if (Input.MouseDown(0))
        {
            var sel = UiSystem.FindUp<UiSelectable>(hit);
            if (sel == null) UiSystem.Select(null);
            pressNode = UiSystem.FindUpNode<IPointerDownHandler>(hit) ?? hit;
            clickNode = UiSystem.FindUpNode<IPointerClickHandler>(hit);
            if (pressNode != null) UiSystem.Send<IPointerDownHandler>(pressNode, h => h.OnPointerDown(ev));
        }
        if (Input.MouseUp(0))
        {
            var p = pressNode; var c = clickNode;
            pressNode = clickNode = null;
            if (p != null && !p.Destroyed) UiSystem.Send<IPointerUpHandler>(p, h => h.OnPointerUp(ev));
            var releaseClick = UiSystem.FindUpNode<IPointerClickHandler>(hit);
            if (c != null && c == releaseClick && !c.Destroyed) UiSystem.Send<IPointerClickHandler>(c, h => h.OnPointerClick(ev));
        }
    }

    /// <summary>Nodes the pointer is over, from the hit graphic up.</summary>
    public IReadOnlyList<Node> Hovered => hovered;
}
