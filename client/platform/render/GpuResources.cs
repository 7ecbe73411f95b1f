namespace Vantor.Platform;

/// <summary>Lets CPU-side resources drop their GPU copies without naming the renderer.</summary>
internal static class GpuResources
{
    internal static void Release(object owner)
    {
        if (Engine.Windowed) Renderer.Release(owner);
    }
}
