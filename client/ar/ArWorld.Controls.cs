using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    public const float WalkSpeed = 1.4f;
    /// <summary>Degrees of turn per pixel of mouse movement while the right button is held.</summary>
    public const float LookPerPixel = 0.2f;

    /// <summary>
    /// Desktop: the AR camera is the player's head. W/A/S/D or the arrows walk on the floor plane,
    /// dragging with the right mouse button looks around. Off while code drives the camera or a text field has the keys.
    /// </summary>
    private void DesktopControls(float dt)
    {
        if (Source == Src.Live || Cam == null || !Input.GameKeys) return;
        var n = Cam.Node;
        var fwd = n.Forward;
        var h = new Vector3(fwd.X, 0, fwd.Z);
        h = h.LengthSquared() > 1e-6f ? Vector3.Normalize(h) : Rot.Fwd(Rot.Euler(0, Yaw(n.Rotation), 0));
        var right = new Vector3(h.Z, 0, -h.X);
        var move = Vector3.Zero;
        if (Input.Key(KeyCode.W) || Input.Key(KeyCode.Up)) move += h;
        if (Input.Key(KeyCode.S) || Input.Key(KeyCode.Down)) move -= h;
        if (Input.Key(KeyCode.D) || Input.Key(KeyCode.Right)) move += right;
        if (Input.Key(KeyCode.A) || Input.Key(KeyCode.Left)) move -= right;
        if (move.LengthSquared() > 1e-6f) n.Position += Vector3.Normalize(move) * (WalkSpeed * dt);

        if (Input.Mouse(1))
        {
            var d = Input.MouseDelta;
            if (d != Vector2.Zero)
            {
                float yaw = Yaw(n.Rotation) + d.X * LookPerPixel;
                float pitch = Math.Clamp(Pitch(n.Rotation) + d.Y * LookPerPixel, -85f, 85f);
                n.Rotation = Rot.Euler(pitch, yaw, 0);
            }
        }
    }

    /// <summary>Heading in degrees (0 = +z, positive toward +x).</summary>
    internal static float Yaw(Quaternion q)
    {
        var f = Rot.Fwd(q);
        if (f.X * f.X + f.Z * f.Z < 1e-8f)
        {
            var u = Rot.Up(q) * -MathF.Sign(f.Y);
            return MathF.Atan2(u.X, u.Z) / Rot.Deg;
        }
        return MathF.Atan2(f.X, f.Z) / Rot.Deg;
    }

    /// <summary>Pitch in degrees, positive looking down.</summary>
    internal static float Pitch(Quaternion q) => MathF.Asin(Math.Clamp(-Rot.Fwd(q).Y, -1f, 1f)) / Rot.Deg;
}
