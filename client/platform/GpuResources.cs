/*
 * Accepts an owner object and leaves it and its resources untouched.
 */
namespace Vantor.Platform;

internal static class GpuResources
{
    internal static void Release(object owner) { }
}
