using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    public const float WalkSpeed = 1.4f;
    /// <summary>Degrees of turn per pixel of mouse movement at the normal sensitivity (captured pointer or right-button drag).</summary>
    public const float LookPerPixel = 0.2f;

    /// <summary>During play the player let the pointer go (Tab, Esc) to use the HUD's buttons.</summary>
    private bool pointerFree;
    private bool playLook;

    /// <summary>
    /// Desktop: the AR camera is the player's head on a body. W/A/S/D or the arrows walk on the floor (the body
    /// stops at walls and furniture and slides along them); during play the captured pointer looks around,
    /// elsewhere dragging with the right mouse button does. Off while code drives the camera or a text field has the keys.
    /// </summary>
    private void DesktopControls(float dt)
    {
        PointerCapture();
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
        if (move.LengthSquared() > 1e-6f) n.Position = Walk(n.Position, Vector3.Normalize(move) * (WalkSpeed * dt));

        if (Input.Captured || Input.Mouse(1))
        {
            var d = Input.MouseDelta;
            if (d != Vector2.Zero)
            {
                float k = LookPerPixel * Options.LookSens;
                float yaw = Yaw(n.Rotation) + d.X * k;
                float pitch = Math.Clamp(Pitch(n.Rotation) + (Options.InvertY ? -d.Y : d.Y) * k, -85f, 85f);
                n.Rotation = Rot.Euler(pitch, yaw, 0);
            }
        }
    }

    /// <summary>
    /// Whether the game holds the pointer: during play (the HUD up, no page over it, the player in control),
    /// unless the player let it go with Tab or Esc; Tab or a click on the view (not on a button) takes it
    /// back, and that click fires nothing. A game starting takes it; the automated play-through never does.
    /// </summary>
    private void PointerCapture()
    {
        bool play = Source != Src.Live && Cam != null && !Qa.Active && Input.GameKeys && Hud.I is { Shown: true }
            && Screens.I?.Page == null;
        if (play && !playLook) pointerFree = false;
        playLook = play;
        if (!play)
        {
            Input.CaptureWanted = false;
            return;
        }
        if (Input.KeyDown(KeyCode.Escape)) pointerFree = true;
        else if (Input.KeyDown(KeyCode.Tab)) pointerFree = !pointerFree;
        else if (pointerFree && Input.MouseDown(0) && UiSystem.Raycast(Input.MousePosition) == null)
        {
            pointerFree = false;
            Input.ConsumeMouse(0);
        }
        Input.CaptureWanted = !pointerFree;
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
