using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Turns its node about the view axis: the loading mark. Unscaled time, so it turns while the game is paused.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second; positive turns clockwise.</summary>
    public float Speed = 300f;

    public override void Update()
    {
        float a = -Speed * Time.UnscaledDt * MathF.PI / 180f;
        Node.LocalRotation = Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
    }
}
