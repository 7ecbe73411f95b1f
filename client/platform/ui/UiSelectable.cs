using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Base of buttons and input fields: interactable flag, the state tints that fade on the target
/// graphic, and hover, press and selection tracking from pointer events.
/// </summary>
public abstract class UiSelectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable { get; set; } = true;
    public UiColorBlock Colors { get; set; } = UiColorBlock.Default;
    /// <summary>The graphic the tints apply to (the node's own graphic when not set).</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public bool PointerInside { get; private set; }
    public bool PointerDown { get; private set; }

    public override void Awake() { TargetGraphic ??= Node.Get<UiGraphic>(); }

    public override void Start() { TargetGraphic ??= Node.Get<UiGraphic>(); ApplyState(true); }

    /// <summary>Interactable here and not switched off by a group above.</summary>
    public bool IsInteractable => Interactable && UiGroup.InteractableAt(Node);

    public bool IsSelected => UiSystem.Selected == this;

    public UiSelectionState State =>
        !IsInteractable ? UiSelectionState.Disabled
        : PointerDown ? UiSelectionState.Pressed
        : PointerInside ? UiSelectionState.Highlighted
        : IsSelected ? UiSelectionState.Selected
        : UiSelectionState.Normal;

    /// <summary>The tint for the current state, multiplier applied.</summary>
    public Vector4 StateTint
    {
        get
        {
            var c = State switch
            {
                UiSelectionState.Disabled => Colors.Disabled,
                UiSelectionState.Pressed => Colors.Pressed,
                UiSelectionState.Highlighted => Colors.Highlighted,
                UiSelectionState.Selected => Colors.Selected,
                _ => Colors.Normal,
            };
            return c * Colors.ColorMultiplier;
        }
    }

    private UiSelectionState? shown;

    private void ApplyState(bool instant)
    {
        var st = State;
        if (shown == st && !instant) return;
        shown = st;
        TargetGraphic?.CrossFadeTint(StateTint, instant ? 0 : Colors.FadeDuration);
    }

    public override void Update()
    {
        if (!IsInteractable) { PointerDown = false; }
        ApplyState(false);
    }

    public override void OnDestroy()
    {
        if (UiSystem.Selected == this) UiSystem.Selected = null;
    }

    public virtual void OnPointerDown(UiPointer e)
    {
        if (!IsInteractable || e.Button != 0) return;
        PointerDown = true;
        UiSystem.Select(this);
        ApplyState(false);
    }

    public virtual void OnPointerUp(UiPointer e)
    {
        if (e.Button != 0) return;
        PointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(UiPointer e) { PointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(UiPointer e) { PointerInside = false; ApplyState(false); }

    /// <summary>Called when another selectable (or nothing) becomes selected.</summary>
    public virtual void OnDeselect() { }
}
