using System.Numerics;

namespace Vantor.Platform;

/// <summary>Shape helpers shared by hit testing and drawing.</summary>
public static class UiGeometry
{
    /// <summary>Angle of the origin direction (0 bottom, 1 right, 2 top, 3 left), radians counter-clockwise from +x.</summary>
    public static float OriginAngle(int origin) => origin switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };

    /// <summary>Fraction of a full turn from the origin direction to <paramref name="d"/> in the fill direction (0..1).</summary>
    public static float RadialFraction(Vector2 d, int origin, bool clockwise)
    {
        if (d.LengthSquared() < 1e-12f) return 0;
        float th = MathF.Atan2(d.Y, d.X), t0 = OriginAngle(origin);
        float a = clockwise ? t0 - th : th - t0;
        a %= 2 * MathF.PI;
        if (a < 0) a += 2 * MathF.PI;
        return a / (2 * MathF.PI);
    }

    /// <summary>
    /// The polygon (fan around the centre) of a radial fill over the unit square [0,1]²: the centre
    /// first, then boundary points from the origin direction round by <paramref name="amount"/> of a turn.
    /// </summary>
    public static List<Vector2> RadialFan(float amount, int origin, bool clockwise, int segments = 48)
    {
        var pts = new List<Vector2> { new(0.5f, 0.5f) };
        amount = Math.Clamp(amount, 0, 1);
        int n = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        float t0 = OriginAngle(origin), sign = clockwise ? -1 : 1;
        for (int i = 0; i <= n; i++)
        {
            float th = t0 + sign * 2 * MathF.PI * amount * i / n;
            pts.Add(OnSquare(th));
        }
        return pts;
    }

    /// <summary>Where the ray from the square's centre at angle th meets its edge.</summary>
    private static Vector2 OnSquare(float th)
    {
        float c = MathF.Cos(th), s = MathF.Sin(th);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }
}
