using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Press feedback: the widget shrinks to 95 % while pressed and grows back, at 1.2 scale units per second.</summary>
public sealed class PressFx : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private float target = 1f;
    private float s = 1f;

    public float Scale => s;

    public void OnPointerDown(UiPointer e) => target = 0.95f;
    public void OnPointerUp(UiPointer e) => target = 1f;
    public void OnPointerExit(UiPointer e) => target = 1f;

    public override void Update()
    {
        if (MathF.Abs(s - target) < 0.001f) return;
        float step = 1.2f * Time.UnscaledDt;
        s = MathF.Abs(target - s) <= step ? target : s + MathF.Sign(target - s) * step;
        Node.LocalScale = new Vector3(s, s, s);
    }
}
