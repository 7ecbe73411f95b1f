/*
 * Turns pointer callbacks into a press: down sets held and tints the image. Up and exit both lead
 * to Release, which restores the look and runs OnUp. The held flag makes whichever ending comes
 * second do nothing.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Press and hold: brightens and shrinks while held; <see cref="OnUp"/> runs once per press, also when the pointer slides off.</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? OnDown;
    public Action? OnUp;
    /// <summary>The circle it tints.</summary>
    public UiImage? Image;
    private bool held;
    private Vector4 baseColor;
    private bool started;

    public bool Held => held;

    public override void Start()
    {
        baseColor = Image?.Color ?? Vector4.One;
        started = true;
    }

    public void OnPointerDown(UiPointer e)
    {
        // A press may arrive before Start; without the saved colour, Release would set the image
        // to all zeros, fully transparent.
        if (!started) Start();
        held = true;
        // Alpha rises by 0.25 but stops at 0.5: 0.1 gives 0.35, 0.32 gives 0.5.
        if (Image != null) Image.Color = new Vector4(1, 1, 1, MathF.Min(baseColor.W + 0.25f, 0.5f));
        Node.LocalScale = new Vector3(0.94f, 0.94f, 0.94f);
        Run(OnDown);
    }

    public void OnPointerUp(UiPointer e) => Release();

    public void OnPointerExit(UiPointer e)
    {
        if (held) Release();
    }

    private void Release()
    {
        if (!held) return;
        held = false;
        if (Image != null) Image.Color = baseColor;
        Node.LocalScale = Vector3.One;
        Run(OnUp);
    }

    private void Run(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "hold " + Node.Name); }
    }
}
