using System.Numerics;

namespace Vantor.Platform;

public enum KeyCode
{
    None, W, A, S, D, Q, E, R, F, G, Space, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Tab, Shift, Ctrl,
    Home, End, Alpha1, Alpha2, Alpha3, Alpha4, F1, F2, F12, C, V, X, F3, F11,
}

/// <summary>Keyboard and mouse state of the current frame. The automated mode and tests can inject state.</summary>
public static class Input
{
    internal static readonly HashSet<KeyCode> Held = new();
    internal static readonly HashSet<KeyCode> PressedNow = new();
    internal static readonly HashSet<KeyCode> ReleasedNow = new();
    internal static readonly bool[] MouseHeld = new bool[3];
    internal static readonly bool[] MousePressedNow = new bool[3];
    internal static readonly bool[] MouseReleasedNow = new bool[3];
    internal static readonly Queue<char> Typed = new();

    /// <summary>Mouse position in window pixels, origin top-left.</summary>
    public static Vector2 MousePosition { get; internal set; }
    public static Vector2 MouseDelta { get; internal set; }
    public static float Scroll { get; internal set; }

    /// <summary>Off while scripted camera moves run: the player's keys and mouse look do nothing then.</summary>
    public static bool PlayerControl { get; set; } = true;

    /// <summary>A text field has the keyboard: keys are letters then, not walking, looking or firing.</summary>
    public static bool Typing { get; set; }

    /// <summary>Whether the keyboard and mouse drive the game now (the player has control and nobody is typing).</summary>
    public static bool GameKeys => PlayerControl && !Typing;

    /// <summary>
    /// The game asks for the pointer: hidden, held in the window, its motion only moves <see cref="MouseDelta"/>
    /// (the window applies it at the start of the next frame; without a window nothing changes).
    /// </summary>
    public static bool CaptureWanted { get; set; }

    /// <summary>The window holds the pointer now: the position means nothing, only the motion counts, and the UI sees no pointer.</summary>
    public static bool Captured { get; private set; }

    internal static readonly bool[] MouseSwallowed = new bool[3];

    public static bool Key(KeyCode k) => Held.Contains(k);
    public static bool KeyDown(KeyCode k) => PressedNow.Contains(k);
    public static bool KeyUp(KeyCode k) => ReleasedNow.Contains(k);
    /// <summary>The keys held now.</summary>
    public static IReadOnlyCollection<KeyCode> HeldKeys => Held;
    public static bool Mouse(int button) => button is >= 0 and < 3 && MouseHeld[button] && !MouseSwallowed[button];
    public static bool MouseDown(int button) => button is >= 0 and < 3 && MousePressedNow[button];
    public static bool MouseUp(int button) => button is >= 0 and < 3 && MouseReleasedNow[button];

    /// <summary>
    /// The press of this frame was taken (a click that took the pointer back): nobody after sees it pressed, nor
    /// held until it is let go.
    /// </summary>
    public static void ConsumeMouse(int button)
    {
        if (button is < 0 or >= 3 || !MouseHeld[button]) return;
        MousePressedNow[button] = false;
        MouseSwallowed[button] = true;
    }

    /// <summary>The window took or let go of the pointer: the jump that makes is no motion.</summary>
    internal static void SetCaptured(bool on, Vector2 pos)
    {
        Captured = on;
        MousePosition = pos;
    }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static bool NextChar(out char c) => Typed.TryDequeue(out c);

    internal static void EndFrame()
    {
        // a character no field took this frame is gone: it must not land in the next field focused
        Typed.Clear();
        PressedNow.Clear();
        ReleasedNow.Clear();
        Array.Clear(MousePressedNow);
        Array.Clear(MouseReleasedNow);
        MouseDelta = Vector2.Zero;
        Scroll = 0;
    }

    /// <summary>Injects a key change as if the player had pressed or released it (tests, automation).</summary>
    public static void Inject(KeyCode k, bool down)
    {
        if (down) { if (Held.Add(k)) PressedNow.Add(k); }
        else if (Held.Remove(k)) ReleasedNow.Add(k);
    }

    /// <summary>
    /// A key's state at the start of a frame and whether it was pressed since the last one. A press released
    /// again before the frame still counts: the key is down (and pressed) for this frame, up in the next.
    /// </summary>
    public static void Tap(KeyCode k, bool down, bool pressedSinceLastFrame)
    {
        if (!down && pressedSinceLastFrame && !Held.Contains(k)) { Inject(k, true); return; }
        Inject(k, down);
    }

    /// <summary>
    /// A mouse button's state at the start of a frame and whether a press came and went since the last one:
    /// such a click is down (and pressed) for this frame, up in the next, like <see cref="Tap"/>.
    /// </summary>
    public static void TapMouse(Vector2 pos, int button, bool down, bool clickedSinceLastFrame)
    {
        if (!down && clickedSinceLastFrame && button is >= 0 and < 3 && !MouseHeld[button]) down = true;
        InjectMouse(pos, button, down);
    }

    public static void InjectMouse(Vector2 pos, int button = -1, bool down = false)
    {
        MouseDelta += pos - MousePosition;
        MousePosition = pos;
        if (button is >= 0 and < 3)
        {
            if (down && !MouseHeld[button]) MousePressedNow[button] = true;
            if (!down && MouseHeld[button])
            {
                // a swallowed press ends unseen, as it began
                if (!MouseSwallowed[button]) MouseReleasedNow[button] = true;
                MouseSwallowed[button] = false;
            }
            MouseHeld[button] = down;
        }
    }

    public static void InjectChar(char c) => Typed.Enqueue(c);

    internal static void Reset()
    {
        Held.Clear(); EndFrame(); Array.Clear(MouseHeld); Array.Clear(MouseSwallowed); Typed.Clear(); PlayerControl = true; Typing = false;
        // the window lets the pointer go at its next frame
        CaptureWanted = false;
        Captured = false;
    }
}
