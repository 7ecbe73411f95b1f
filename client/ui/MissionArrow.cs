using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>A mission row's direction arrow that follows the compass between two passes of the list: it points at
/// the mission relative to where the player faces now.</summary>
public sealed class MissionArrow : Component
{
    /// <summary>The mission's bearing from the player, degrees clockwise from north.</summary>
    public float Bearing;
    private float shown = float.NaN;

    public override void Update()
    {
        if (!Compass.Enabled || !Compass.Available) return;
        float rel = Screens.Rel(Bearing, Compass.TrueHeading);
        if (MathF.Abs(rel - shown) < 0.5f) return;
        shown = rel;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rel * MathF.PI / 180f);
    }
}
