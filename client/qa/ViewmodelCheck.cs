using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Checks that the held gun sits where a player sees it: 0.12 to 0.75 m long, under 0.3 m high, right
/// of and below the view's centre and wholly beyond the camera's near plane. The automated play-through
/// runs it for every weapon; the weapon tests for every weapon id.
/// </summary>
public static class ViewmodelCheck
{
    /// <summary>The name of the step for a weapon id.</summary>
    public static string StepName(string id) => "model senjata " + id;

    /// <summary>Whether a held model's box (camera coordinates) passes, and its measures as the report shows them.</summary>
    public static (bool ok, string detail) Check(Bounds box, float near)
    {
        var size = box.Size;
        var c = box.Center;
        bool ok = size.Z >= 0.12f && size.Z <= 0.75f && size.Y < 0.3f && c.X > 0.02f && c.Y < 0 && box.Min.Z > near;
        var detail = string.Format(CultureInfo.InvariantCulture,
            "panjang {0:0.00} m, tinggi {1:0.00} m, pusat ({2:0.00}, {3:0.00}, {4:0.00}), terdekat {5:0.00} m",
            size.Z, size.Y, c.X, c.Y, c.Z, box.Min.Z);
        return (ok, detail);
    }

    /// <summary>The check of the gun held now; fails without a held model or camera.</summary>
    public static (bool ok, string detail) Check(WeaponController wc)
    {
        var cam = ArWorld.I?.Cam ?? Camera.Main;
        if (!wc.Visible || cam == null) return (false, "tidak ada model senjata");
        return Check(wc.ViewBounds(), cam.Near);
    }
}
