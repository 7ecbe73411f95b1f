/*
 * Passes what Raylib gathered since the last frame on to Input, in one run of Poll. Poll first
 * empties Raylib's queue of pressed keys into a set, then walks a fixed key table and reports each
 * entry's held state together with its presence in that set. Mouse position, three buttons, wheel
 * and typed characters follow. The set is static and refilled on each call, so calls must not
 * overlap.
 */
using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform;

/// <summary>Reads Raylib's keyboard and mouse into <see cref="Input"/> at the start of a frame.</summary>
internal static class WindowInput
{
    /// <summary>
    /// A key without a row here is not reported by Poll as a KeyCode. Shift and Ctrl name only the
    /// left key; Poll adds the right one to the held state.
    /// </summary>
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
    };

    private static readonly HashSet<KeyboardKey> pressedInFrame = new();

    internal static void Poll()
    {
        // keys pressed since the last frame, released or not: a press and release between two frames
        // leaves the key up, but it was pressed and counts
        pressedInFrame.Clear();
        // Each call takes one key off the queue; 0 means it is empty.
        for (int k; (k = Raylib.GetKeyPressed()) != 0;) pressedInFrame.Add((KeyboardKey)k);
        foreach (var (code, key) in map)
        {
            bool down = Raylib.IsKeyDown(key) || (code == KeyCode.Shift && Raylib.IsKeyDown(KeyboardKey.RightShift))
                || (code == KeyCode.Ctrl && Raylib.IsKeyDown(KeyboardKey.RightControl));
            Input.Tap(code, down, pressedInFrame.Contains(key));
        }
        var pos = Raylib.GetMousePosition();
        Input.InjectMouse(new Vector2(pos.X, pos.Y));
        for (int b = 0; b < 3; b++) Input.InjectMouse(new Vector2(pos.X, pos.Y), b, Raylib.IsMouseButtonDown((MouseButton)b));
        Input.Scroll = Raylib.GetMouseWheelMove();
        int ch;
        // A code point above 0xFFFF does not fit one char, so U+1F600 is taken off the queue and
        // dropped, and the loop goes on.
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch < 0x10000) Input.InjectChar((char)ch);
    }
}
