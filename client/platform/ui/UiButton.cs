namespace Vantor.Platform;

/// <summary>
/// A button: its click runs when the left button is pressed and released over it (or its
/// children), or when the automated play-through presses it by name.
/// </summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    /// <summary>Raised on every click while interactable.</summary>
    public event Action? OnClick;

    public void OnPointerClick(UiPointer e)
    {
        if (e.Button != 0 || !IsInteractable) return;
        Click();
    }

    /// <summary>Runs the click handlers now (as a pointer click would; nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        try { OnClick?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "click " + Node.Name); }
    }
}
