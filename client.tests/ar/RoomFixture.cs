using System.Numerics;

namespace Vantor.Tests;

/// <summary>
/// A furnished 8 m × 7 m room made by code: floor planes, furniture tops, wall planes, a point cloud
/// on the furniture, floor and walls, and a walked loop. The corner x &gt; 1.5, z &gt; 1.5 is a
/// neighbouring room behind two inner walls, with a floor plane of its own but no floor points.
/// <see cref="Scale"/> stretches the room horizontally (heights stay).
/// Everything is built in room coordinates and handed out in world coordinates of the anchor pose.
/// </summary>
public sealed class RoomFixture
{
    public sealed record Box(string Name, string Kind, Vector3 C, Vector3 S, uint Top);
    public sealed record Wall(string Name, Vector2 C, Vector2 S, Vector3 PlaneC, bool AlongX, Vector2 PlaneSize);

    public static readonly Box[] Furniture =
    {
        new("Meja", "meja", new(-1.5f, 0.375f, 1.6f), new(1.2f, 0.75f, 0.7f), ArWorld.PlaneCls.Table),
        new("Kursi1", "kursi", new(-1.5f, 0.225f, 0.95f), new(0.45f, 0.45f, 0.45f), ArWorld.PlaneCls.Seat),
        new("Kursi2", "kursi", new(-2.55f, 0.225f, 1.6f), new(0.45f, 0.45f, 0.45f), ArWorld.PlaneCls.Seat),
        new("Sofa", "sofa", new(2.5f, 0.21f, -2.75f), new(1.8f, 0.42f, 0.8f), ArWorld.PlaneCls.Couch),
        new("SofaBack", "sofa", new(2.5f, 0.45f, -3.2f), new(1.8f, 0.9f, 0.2f), ArWorld.PlaneCls.None),
        new("Meja2", "meja", new(2.6f, 0.375f, -0.4f), new(0.8f, 0.75f, 0.8f), ArWorld.PlaneCls.Table),
        new("Lemari", "lemari", new(-3.7f, 0.9f, -1.8f), new(0.5f, 1.8f, 1.2f), ArWorld.PlaneCls.None),
        new("Kotak", "benda", new(0.9f, 0.3f, -1.4f), new(0.45f, 0.6f, 0.45f), ArWorld.PlaneCls.None),
        new("Kasur", "kasur", new(1.05f, 0.25f, 2.6f), new(0.6f, 0.5f, 1.6f), ArWorld.PlaneCls.Floor),
    };

    public static readonly Wall[] Walls =
    {
        new("WallN", new(-1.25f, 3.5f), new(5.5f, 0.1f), new(-1.25f, 1.25f, 3.45f), true, new(5.5f, 2.5f)),
        new("WallS", new(0f, -3.5f), new(8f, 0.1f), new(0f, 1.25f, -3.45f), true, new(8f, 2.5f)),
        new("WallE", new(4f, -1f), new(0.1f, 5f), new(3.95f, 1.25f, -1f), false, new(5f, 2.5f)),
        new("WallW", new(-4f, 0f), new(0.1f, 7f), new(-3.95f, 1.25f, 0f), false, new(7f, 2.5f)),
        new("WallInnerA", new(2.75f, 1.5f), new(2.5f, 0.1f), new(2.75f, 1.25f, 1.45f), true, new(2.5f, 2.5f)),
        new("WallInnerB", new(1.5f, 2.5f), new(0.1f, 2f), new(1.45f, 1.25f, 2.5f), false, new(2f, 2.5f)),
    };

    /// <summary>Floor planes (room coordinates): centre (x, z) and size; the last is the closed-off room.</summary>
    public static readonly (Vector2 C, Vector2 S)[] FloorPlanes =
    {
        (new(-1.25f, 0f), new(5.4f, 6.8f)),
        (new(2.75f, -1f), new(2.4f, 4.8f)),
        (new(2.75f, 2.5f), new(2.3f, 1.8f)),
    };

    /// <summary>Corners of the walked loop (camera positions, room coordinates), clear of the furniture.</summary>
    public static readonly Vector2[] Loop =
    {
        new(0f, 0f), new(-3f, 0f), new(-3f, -2.8f), new(1.2f, -2.8f), new(1.2f, -1.9f), new(3.5f, -1.9f),
        new(3.5f, 1.25f), new(0.5f, 1.25f), new(0.5f, 3.0f), new(-0.5f, 3.0f), new(-0.5f, 0f), new(0f, 0f),
    };

    public const int PointsPerTick = 500;
    public const float CamHeight = 1.5f;

    public readonly float Scale;
    public readonly Vector3 AnchorPos;
    public readonly Quaternion AnchorRot;
    public readonly List<ArWorld.Pl> Planes = new();
    /// <summary>The point cloud, anchor-local, shuffled so that any window of it samples the whole room.</summary>
    public readonly List<Vector3> Points = new();
    /// <summary>Camera positions and forward directions along the loop, anchor-local, every 0.1 m.</summary>
    public readonly List<(Vector3 Cam, Vector3 Fwd)> Path = new();

    public RoomFixture(float scale = 1f, int seed = 7, Vector3 anchorPos = default, Quaternion? anchorRot = null)
    {
        Scale = scale;
        AnchorPos = anchorPos;
        AnchorRot = anchorRot ?? Quaternion.Identity;
        var rng = new Random(seed);
        MakePlanes();
        MakePoints(rng);
        MakePath();
    }

    /// <summary>Room → anchor-local: the horizontal stretch.</summary>
    private Vector3 S(Vector3 v) => new(v.X * Scale, v.Y, v.Z * Scale);
    private Vector3 World(Vector3 local) => AnchorPos + Vector3.Transform(local, AnchorRot);
    private Vector3 WorldDir(Vector3 local) => Vector3.Transform(local, AnchorRot);

    private void Flat(Vector3 c, float w, float d, uint cls)
    {
        var b = new[]
        {
            World(c + new Vector3(-w / 2, 0, -d / 2)), World(c + new Vector3(w / 2, 0, -d / 2)),
            World(c + new Vector3(w / 2, 0, d / 2)), World(c + new Vector3(-w / 2, 0, d / 2)),
        };
        Planes.Add(new ArWorld.Pl("s" + Planes.Count, ArWorld.PlaneAlign.HorizontalUp, cls, World(c), WorldDir(Vector3.UnitX), new Vector2(w, d), b));
    }

    private void MakePlanes()
    {
        foreach (var (c, s) in FloorPlanes)
            Flat(S(new Vector3(c.X, 0, c.Y)), s.X * Scale, s.Y * Scale, ArWorld.PlaneCls.Floor);
        foreach (var f in Furniture)
            if (f.Top != ArWorld.PlaneCls.None)
                Flat(S(f.C + new Vector3(0, f.S.Y / 2, 0)), f.S.X * Scale, f.S.Z * Scale, f.Top);
        foreach (var w in Walls)
            Planes.Add(new ArWorld.Pl("s" + Planes.Count, ArWorld.PlaneAlign.Vertical, ArWorld.PlaneCls.WallFace,
                World(S(w.PlaneC)), WorldDir(w.AlongX ? Vector3.UnitX : Vector3.UnitZ),
                new Vector2(w.PlaneSize.X * Scale, w.PlaneSize.Y), Array.Empty<Vector3>()));
    }

    private static float U(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    private void MakePoints(Random rng)
    {
        foreach (var f in Furniture)
        {
            var size = new Vector3(f.S.X * Scale, f.S.Y, f.S.Z * Scale);
            var c = S(f.C);
            int n = (int)(2 * (size.X * size.Z + size.X * size.Y + size.Y * size.Z) * 220);
            n = Math.Min(n, 900);
            if (n < 9) n = 8;
            for (int i = 0; i < n; i++)
            {
                int axis = rng.Next(3);
                float side = rng.Next(2) == 0 ? -0.5f : 0.5f;
                if (axis == 1) side = 0.5f; // no points under furniture: the bottom face is the top
                var p = new Vector3(U(rng, -0.5f, 0.5f), U(rng, -0.5f, 0.5f), U(rng, -0.5f, 0.5f));
                if (axis == 0) p.X = side; else if (axis == 1) p.Y = side; else p.Z = side;
                Points.Add(c + p * size);
            }
        }
        int floorPoints = (int)(900 * Scale * Scale);
        for (int i = 0; i < floorPoints; i++)
        {
            float x = U(rng, -4, 4), z = U(rng, -3.5f, 3.5f);
            if (x > 1.5f && z > 1.5f) continue;
            Points.Add(S(new Vector3(x, 0, z)));
        }
        foreach (var w in Walls)
        {
            float tx = w.S.X > w.S.Y ? w.S.X : 0.02f, tz = w.S.X > w.S.Y ? 0.02f : w.S.Y;
            for (int i = 0; i < (int)(160 * Scale); i++)
                Points.Add(S(new Vector3(w.C.X + U(rng, -tx / 2, tx / 2), U(rng, 0, 2.5f), w.C.Y + U(rng, -tz / 2, tz / 2))));
        }
        // Shuffle so that consecutive windows of PointsPerTick are spread over the room.
        for (int i = Points.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (Points[i], Points[j]) = (Points[j], Points[i]);
        }
    }

    private void MakePath()
    {
        for (int k = 0; k + 1 < Loop.Length; k++)
        {
            var a = Loop[k] * Scale;
            var b = Loop[k + 1] * Scale;
            float len = Vector2.Distance(a, b);
            if (len < 1e-4f) continue;
            var dir = (b - a) / len;
            int steps = (int)MathF.Ceiling(len / 0.1f);
            for (int i = 0; i < steps; i++)
            {
                var p = a + dir * (len * i / steps);
                // The phone looks ahead and a little down, as a player scanning the floor does.
                Path.Add((new Vector3(p.X, CamHeight, p.Y), Vector3.Normalize(new Vector3(dir.X, -0.6f, dir.Y))));
            }
        }
    }

    /// <summary>The anchor-local points of one tick's point cloud.</summary>
    public IEnumerable<Vector3> TickPoints(int tick)
    {
        int start = (int)((long)tick * PointsPerTick % Points.Count);
        for (int i = 0; i < PointsPerTick; i++) yield return Points[(start + i) % Points.Count];
    }

    /// <summary>One whole feed, as the frame loop does it every scan tick.</summary>
    public void Feed(ScanMap map, int tick)
    {
        map.FloorY = 0;
        map.BeginPlanes();
        foreach (var p in Planes) map.AddPlane(p, AnchorPos, AnchorRot);
        int start = (int)((long)tick * PointsPerTick % Points.Count);
        for (int i = 0; i < PointsPerTick; i++) map.AddPoint(Points[(start + i) % Points.Count], 1f);
        var (cam, fwd) = Path[tick % Path.Count];
        map.Walk(cam, fwd);
        map.Decay();
        map.Finish();
    }

    /// <summary>A map fed until the loop has been walked once (and the cloud seen many times over).</summary>
    public ScanMap Scanned()
    {
        var map = new ScanMap();
        for (int t = 0; t < Path.Count; t++) Feed(map, t);
        return map;
    }
}
