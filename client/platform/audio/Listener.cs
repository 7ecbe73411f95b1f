using System.Numerics;

namespace Vantor.Platform;

/// <summary>Where positional sounds are heard from. The AR camera sets it every frame.</summary>
public static class Listener
{
    public static Vector3 Position { get; set; }
    public static Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The listener's right ear direction (x right in the left-handed world frame).</summary>
    public static Vector3 Right
    {
        get
        {
            var r = Vector3.Transform(Vector3.UnitX, Rotation);
            var len = r.Length();
            return len > 1e-6f && float.IsFinite(len) ? r / len : Vector3.UnitX;
        }
    }
}
