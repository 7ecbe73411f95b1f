using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform;

/// <summary>Reads Raylib's keyboard and mouse into <see cref="Input"/> at the start of a frame.</summary>
internal static class WindowInput
{
    private static readonly (KeyCode code, KeyboardKey key)[] map =
    {
        (KeyCode.W, KeyboardKey.W), (KeyCode.A, KeyboardKey.A), (KeyCode.S, KeyboardKey.S), (KeyCode.D, KeyboardKey.D),
        (KeyCode.Q, KeyboardKey.Q), (KeyCode.E, KeyboardKey.E), (KeyCode.R, KeyboardKey.R), (KeyCode.F, KeyboardKey.F),
        (KeyCode.G, KeyboardKey.G), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Left, KeyboardKey.Left),
        (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Shift, KeyboardKey.LeftShift), (KeyCode.Ctrl, KeyboardKey.LeftControl),
        (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.Alpha1, KeyboardKey.One),
        (KeyCode.Alpha2, KeyboardKey.Two), (KeyCode.Alpha3, KeyboardKey.Three), (KeyCode.Alpha4, KeyboardKey.Four),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.F11, KeyboardKey.F11),
    };

    private static readonly HashSet<KeyboardKey> pressedInFrame = new();
    private static readonly bool[] wasDown = new bool[3];
    private static readonly int[] unseen = new int[3];
    private static bool captured;

    /// <summary>
    /// Whether a press of the button came and went between two frames, so that the window library never
    /// showed it down. The display's raw presses are matched against the presses the window library showed;
    /// one still held is left for the window library to show next frame.
    /// </summary>
    private static bool LostClick(int b, bool down, bool over, bool held)
    {
        var (presses, rawDown) = ClickWatch.Take(b);
        bool edge = down && !wasDown[b];
        wasDown[b] = down;
        // a click over another window is none of ours
        if (!over) { unseen[b] = 0; return false; }
        unseen[b] = Math.Min(unseen[b] + presses, 4);
        if (edge) { unseen[b] = Math.Max(0, unseen[b] - 1); return false; }
        // held: the last such click is still down for this frame; the next waits a frame
        if (down || rawDown || held || unseen[b] == 0) return false;
        unseen[b]--;
        return true;
    }

    /// <summary>
    /// Takes or lets go of the pointer as the game asks. Held, the window library hides it, keeps it in the
    /// window and reports a position that only moves with the mouse (raw motion where the display has it).
    /// </summary>
    private static void Capture()
    {
        bool want = Input.CaptureWanted;
        if (want == captured && want == Input.Captured) return;
        if (want != captured)
        {
            if (want) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            captured = want;
        }
        var p = Raylib.GetMousePosition();
        Input.SetCaptured(want, new Vector2(p.X, p.Y));
    }

    internal static void Poll()
    {
        // keys pressed since the last frame, released or not: a press and release between two frames
        // leaves the key up, but it was pressed and counts
        pressedInFrame.Clear();
        for (int k; (k = Raylib.GetKeyPressed()) != 0;) pressedInFrame.Add((KeyboardKey)k);
        foreach (var (code, key) in map)
        {
            bool down = Raylib.IsKeyDown(key) || (code == KeyCode.Shift && Raylib.IsKeyDown(KeyboardKey.RightShift))
                || (code == KeyCode.Ctrl && Raylib.IsKeyDown(KeyboardKey.RightControl));
            Input.Tap(code, down, pressedInFrame.Contains(key));
        }
        Capture();
        var pos = Raylib.GetMousePosition();
        Input.InjectMouse(new Vector2(pos.X, pos.Y));
        ClickWatch.Drain();
        bool over = Raylib.IsCursorOnScreen();
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            Input.TapMouse(new Vector2(pos.X, pos.Y), b, down, LostClick(b, down, over, Input.Mouse(b)));
        }
        Input.Scroll = Raylib.GetMouseWheelMove();
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch < 0x10000) Input.InjectChar((char)ch);
    }
}
