namespace Vantor.Platform;

/// <summary>Draws the canvases with Raylib after the 3D pass.</summary>
internal static class UiDraw
{
    internal static void DrawAll() { }
}
