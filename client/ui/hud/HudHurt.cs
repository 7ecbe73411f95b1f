using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's hurt: the red vignette each hit strengthens and that fades by itself, and the arc
/// around the crosshair that points for 1.2 s at where a hit came from.</summary>
public sealed class HudHurt
{
    private static readonly Vector4 ArcCol = new(1, 0.2f, 0.25f, 1);
    public const float ArcLife = 1.2f;

    private UiImage vignette = null!, arc = null!;
    private float alpha;
    private float arcUntil, arcAngle;

    /// <summary>The vignette, over the whole screen under everything else.</summary>
    public void BuildVignette(Node root) =>
        vignette = Ui.Box(root, "Hurt", Ui.A(Ui.Red, 0), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>The direction arc, around the crosshair.</summary>
    public void BuildArc(Node safe)
    {
        arc = Ui.Image(safe, "DamageDir", Ui.A(ArcCol, 0), Ui.C, Vector2.Zero, new Vector2(460, 460));
        Hud.Radial(arc, "ring_thick", 0.14f);
    }

    /// <summary>A hit of <paramref name="dmg"/>; with a source position (anchor-local) the arc points at it.</summary>
    public void Show(float dmg, Vector3? from, float now)
    {
        alpha = Math.Min(alpha + 0.35f + dmg / 60f, 1f);
        if (from is { } f && ArWorld.I is { HasAnchor: true } ar)
        {
            arcAngle = DirAngle(f, ar.CamPos, ar.CamFwd);
            arcUntil = now + ArcLife;
        }
    }

    public void Step(float now, float dt)
    {
        alpha = Math.Max(0, alpha - 1.6f * dt);
        vignette.Color = Ui.A(Ui.Red, 0.4f * alpha);
        vignette.Enabled = vignette.Color.W > 0.001f;
        if (now < arcUntil)
        {
            arc.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (25 - arcAngle) * MathF.PI / 180f);
            arc.Color = Ui.A(ArcCol, 0.85f * Math.Clamp(arcUntil - now, 0f, 1f));
        }
        else arc.Color = Ui.A(ArcCol, 0);
        arc.Enabled = arc.Color.W > 0.001f;
    }

    /// <summary>Bearing of a source from the camera, degrees, positive to the right.</summary>
    public static float DirAngle(Vector3 from, Vector3 cam, Vector3 fwd) =>
        (MathF.Atan2(from.X - cam.X, from.Z - cam.Z) - MathF.Atan2(fwd.X, fwd.Z)) * 180f / MathF.PI;
}
