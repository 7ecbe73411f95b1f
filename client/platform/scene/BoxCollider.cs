using System.Numerics;

namespace Vantor.Platform;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its node.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override bool Cast(Vector3 origin, Vector3 dir, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        // in the node's local frame the box is axis-aligned; the ray parameter is unchanged by the affine map
        var w = Node.World;
        if (!Matrix4x4.Invert(w, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        var mn = Center - Size / 2; var mx = Center + Size / 2;
        float t0 = 0, t1 = maxDist; int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z, hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(da) < 1e-12f) { if (oa < lo || oa > hi) return false; continue; }
            float ta = (lo - oa) / da, tb = (hi - oa) / da; float s = -1;
            if (ta > tb) { (ta, tb) = (tb, ta); s = 1; }
            if (ta > t0) { t0 = ta; axis = a; sign = s; }
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        if (axis < 0) return false; // starts inside: no entry face, as ray casts report
        dist = t0;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // normals go through the inverse transpose
        var wn = Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv));
        normal = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : ln;
        return true;
    }

    public override Bounds WorldBounds => new Bounds(Center, Size / 2).Transform(Node.World);
}
