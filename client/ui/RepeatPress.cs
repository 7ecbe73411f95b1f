using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Auto-repeat of the floor nudge buttons: from 0.45 s after the press a nudge every 0.07 s while held.
/// The press itself does not nudge: the button's own click does, once. Unscaled time.
/// </summary>
public sealed class RepeatPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Floor nudge per repeat in metres, signed.</summary>
    public float Step;
    /// <summary>What a repeat does with <see cref="Step"/>; unset, it nudges the AR world's floor.</summary>
    public Action<float>? Nudge;
    private float downAt = -1f;
    private float next;

    public void OnPointerDown(UiPointer e)
    {
        downAt = Time.Unscaled;
        next = downAt + 0.45f;
    }

    public void OnPointerUp(UiPointer e) => downAt = -1f;
    public void OnPointerExit(UiPointer e) => downAt = -1f;

    public override void Update()
    {
        if (downAt < 0 || Time.Unscaled < next) return;
        next = Time.Unscaled + 0.07f;
        if (Nudge != null) Nudge(Step);
        else ArWorld.I?.NudgeFloor(Step);
    }
}
