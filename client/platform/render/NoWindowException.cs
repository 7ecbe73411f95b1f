namespace Vantor.Platform;

/// <summary>
/// No window can be opened: no display to open it on, or no OpenGL for it. Raised before any drawing call, so the
/// program can say so and end instead of crashing in the graphics driver.
/// </summary>
public sealed class NoWindowException : Exception
{
    public NoWindowException(string message) : base(message) { }
}
