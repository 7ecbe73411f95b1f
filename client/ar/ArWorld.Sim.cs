/*
 * Supplies a furnished room in place of a real AR source: planes, a point cloud and boxes for
 * depth, besides the visible scene. The static tables hold the layout, and BuildSim turns them
 * into nodes, SimBounds, simSurface and simPlanes. SimPoints then hands out points of simSurface
 * that the camera faces. SimVariant swaps rooms by DestroySim followed by BuildSim. Random draws
 * come from one generator that BuildSim reseeds with a fixed number per variant, so a variant is
 * built with the same points each time.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>A piece of simulated furniture: centre, full size, classification of its top plane.</summary>
    public readonly record struct SimBox(string Name, string Kind, Vector3 C, Vector3 S, uint Top);

    /// <summary>A simulated wall box (2.5 m high, centred at y = 1.25) and its inner-face plane.</summary>
    public readonly record struct SimWall(string Name, Vector2 C, Vector2 S, Vector3 PlaneC, Vector3 PlaneRight, Vector2 PlaneSize, Vector4 Color);

    /// <summary>
    /// C.Y is half of S.Y in each row, so the boxes stand on y = 0. A Top of None gives no plane,
    /// only a box and surface points. Kasur's top is classed Floor although it lies at 0.25 + 0.25
    /// = 0.5 m; with the floor at 0, CacheFlat goes by that height and caches it as a solid block.
    /// </summary>
    public static readonly SimBox[] SimFurniture =
    {
        new("Meja", "meja", new(-1.5f, 0.375f, 1.6f), new(1.2f, 0.75f, 0.7f), PlaneCls.Table),
        new("Kursi1", "kursi", new(-1.5f, 0.225f, 0.95f), new(0.45f, 0.45f, 0.45f), PlaneCls.Seat),
        new("Kursi2", "kursi", new(-2.55f, 0.225f, 1.6f), new(0.45f, 0.45f, 0.45f), PlaneCls.Seat),
        new("Sofa", "sofa", new(2.5f, 0.21f, -2.75f), new(1.8f, 0.42f, 0.8f), PlaneCls.Couch),
        new("SofaBack", "sofa", new(2.5f, 0.45f, -3.2f), new(1.8f, 0.9f, 0.2f), PlaneCls.None),
        new("Meja2", "meja", new(2.6f, 0.375f, -0.4f), new(0.8f, 0.75f, 0.8f), PlaneCls.Table),
        new("Lemari", "lemari", new(-3.7f, 0.9f, -1.8f), new(0.5f, 1.8f, 1.2f), PlaneCls.None),
        new("Kotak", "benda", new(0.9f, 0.3f, -1.4f), new(0.45f, 0.6f, 0.45f), PlaneCls.None),
        new("Kasur", "kasur", new(1.05f, 0.25f, 2.6f), new(0.6f, 0.5f, 1.6f), PlaneCls.Floor),
    };

    /// <summary>
    /// Has to stay above SimWalls: static fields are initialised in the order they are written, and
    /// the inner walls would otherwise get an all-zero colour.
    /// </summary>
    private static readonly Vector4 InnerWall = new(0.44f, 0.448f, 0.48f, 0.8f);

    /// <summary>
    /// Each plane lies half the 0.1 m thickness off the wall's centre line, such as 3.5 - 0.05 =
    /// 3.45 for WallN. A colour with alpha below 1 makes RoomMat draw the wall see-through.
    /// </summary>
    public static readonly SimWall[] SimWalls =
    {
        new("WallN", new(-1.25f, 3.5f), new(5.5f, 0.1f), new(-1.25f, 1.25f, 3.45f), Vector3.UnitX, new(5.5f, 2.5f), new(0.55f, 0.56f, 0.6f, 1f)),
        new("WallS", new(0f, -3.5f), new(8f, 0.1f), new(0f, 1.25f, -3.45f), Vector3.UnitX, new(8f, 2.5f), new(0.495f, 0.504f, 0.54f, 0.9f)),
        new("WallE", new(4f, -1f), new(0.1f, 5f), new(3.95f, 1.25f, -1f), Vector3.UnitZ, new(5f, 2.5f), new(0.522f, 0.532f, 0.57f, 0.95f)),
        new("WallW", new(-4f, 0f), new(0.1f, 7f), new(-3.95f, 1.25f, 0f), Vector3.UnitZ, new(7f, 2.5f), new(0.468f, 0.476f, 0.51f, 0.85f)),
        new("WallInnerA", new(2.75f, 1.5f), new(2.5f, 0.1f), new(2.75f, 1.25f, 1.45f), Vector3.UnitX, new(2.5f, 2.5f), InnerWall),
        new("WallInnerB", new(1.5f, 2.5f), new(0.1f, 2f), new(1.45f, 1.25f, 2.5f), Vector3.UnitZ, new(2f, 2.5f), InnerWall),
    };

    /// <summary>Floor planes of the default room: centre (x, z) and size; the last is the closed-off room.</summary>
    public static readonly (Vector2 C, Vector2 S)[] SimFloorPlanes =
    {
        (new(-1.25f, 0f), new(5.4f, 6.8f)),
        (new(2.75f, -1f), new(2.4f, 4.8f)),
        (new(2.75f, 2.5f), new(2.3f, 1.8f)),
    };

    public static Vector4 KindColor(string kind) => kind switch
    {
        "meja" => new(0.45f, 0.3f, 0.18f, 1f),
        "kursi" => new(0.25f, 0.35f, 0.5f, 1f),
        "sofa" => new(0.4f, 0.22f, 0.25f, 1f),
        "lemari" => new(0.3f, 0.32f, 0.36f, 1f),
        "kasur" => new(0.85f, 0.8f, 0.7f, 1f),
        _ => new(0.55f, 0.45f, 0.25f, 1f),
    };

    public const string GlossyVariant = "glossy";
    /// <summary>
    /// Compared with the cosine of the angle to the view direction, so points up to 38° off it on
    /// any side pass, a cone 76° wide.
    /// </summary>
    public const float SimConeCos = 0.7880108f;   // 38°
    public const int SimPointsPerTick = 500;

    private readonly List<Pl> simPlanes = new();
    private readonly List<Vector3> simSurface = new();
    private Node? simRoot;
    private Node? floorGrid;
    private MeshRenderer? floorFill;
    /// <summary>Boxes of the simulated room (min, max), for simulated depth.</summary>
    public readonly List<(Vector3 Min, Vector3 Max)> SimBounds = new();
    private Random simRng = new(1);

    /// <summary>The simulated room's scene root (absent for the other sources).</summary>
    public Node? SimRoot => simRoot;
    public int SimSurfaceCount => simSurface.Count;

    // The room stands in for the camera image: it draws before the occluders and virtual objects.
    private const int QueueRoomGrid = 999, QueueRoom = 1000, QueueRoomAlpha = 1010, QueuePlanes = 1030;
    private static readonly Vector4 FloorColor = new(0.3f, 0.27f, 0.24f, 1);

    private static Material RoomMat(Vector4 color)
    {
        var m = new Material("Vantor/Solid") { Color = color, RenderQueue = QueueRoom };
        // A see-through box draws after the opaque ones and writes no depth, so it does not hide
        // what is drawn later behind it.
        if (color.W < 1f)
        {
            m.Blend = BlendMode.Alpha;
            m.ZWrite = false;
            m.RenderQueue = QueueRoomAlpha;
        }
        return m;
    }

    private void Box(string name, Vector3 c, Vector3 s, Vector4 color, bool bounds = true)
    {
        var n = MeshRenderer.Primitive(PrimitiveType.Cube, name, RoomMat(color), simRoot);
        n.LocalPosition = c;
        n.LocalScale = s;
        // The depth box uses the same numbers as the visible one: Kotak spans (0.675, 0, -1.625)
        // to (1.125, 0.6, -1.175).
        if (bounds) SimBounds.Add((c - s / 2, c + s / 2));
    }

    private void BuildSim(string variant)
    {
        SimVariantName = variant;
        simRng = new Random(variant == GlossyVariant ? 2 : 1);
        simRoot = new Node("SimRoom");
        PrepareDesktopCamera();
        SimBounds.Clear();
        simPlanes.Clear();
        simSurface.Clear();
        bool glossy = variant == GlossyVariant;

        Box("Floor", new Vector3(0, -0.01f, 0), new Vector3(8, 0.02f, 7), FloorColor);
        floorGrid = new Node("FloorGrid", simRoot)
        {
            LocalPosition = new Vector3(0, 0.005f, 0),
            LocalRotation = Rot.Euler(90, 0, 0),
            LocalScale = new Vector3(8, 7, 1),
        };
        // while it shows, the grid stands in for the floor's top: laid over the floor's colour, drawn
        // opaque first of all, and the floor box left out, so that each floor pixel is shaded once. It
        // writes no depth: from above, the floor hides nothing of the room, which draws over it, and a
        // guide or tint a few millimetres above it stays whole
        var grid = new Material("Vantor/PlaneGrid")
        {
            Color = new Vector4(1, 1, 1, 0.35f), ZWrite = false, RenderQueue = QueueRoomGrid, DoubleSided = true,
        };
        grid.Vectors["_Color"] = new Vector4(1, 1, 1, 0.35f);
        grid.Vectors["_Tiles"] = new Vector4(8, 7, 0, 0);
        grid.Vectors["_Under"] = FloorColor;
        MeshRenderer.Make(floorGrid, Primitives.Get(PrimitiveType.Quad), grid);
        // Found by the name given to Box above, and needed before ShowFloorGrid, which hides this
        // renderer while the grid shows.
        floorFill = simRoot.Find("Floor")?.Get<MeshRenderer>();
        ShowFloorGrid(planesVisible);

        foreach (var w in SimWalls)
            Box(w.Name, new Vector3(w.C.X, 1.25f, w.C.Y), new Vector3(w.S.X, 2.5f, w.S.Y), w.Color);
        foreach (var f in SimFurniture)
            Box(f.Name, f.C, f.S, KindColor(f.Kind));
        var marker = MeshRenderer.Primitive(PrimitiveType.Cube, "Marker", new Material("Unlit/Texture") { Texture = MarkerTexture(), RenderQueue = QueueRoom }, simRoot);
        marker.LocalPosition = SimMarker + new Vector3(0, 0.01f, 0);
        marker.LocalScale = new Vector3(0.15f, 0.005f, 0.15f);

        foreach (var f in SimFurniture) SurfacePoints(f);

        var light = new Node("SimLight", simRoot) { LocalRotation = Rot.Euler(55, 30, 0) };
        light.Add<Light>().Intensity = 0.9f;

        if (!glossy)
        {
            for (int i = 0; i < 900; i++)
            {
                float x = U(-4, 4), z = U(-3.5f, 3.5f);
                // The closed-off room gets no floor points; it covers 5 of the 56 m², so about 820
                // of the 900 remain.
                if (x > 1.5f && z > 1.5f) continue;
                simSurface.Add(new Vector3(x, 0, z));
            }
        }
        foreach (var w in SimWalls)
        {
            // The thin side, 0.1 m, is narrowed to 0.02 so that wall points stay within 1 cm of
            // the centre line; the long side is used whole.
            float sx = w.S.X > 0.09f && w.S.X < 0.11f ? 0.02f : w.S.X;
            float sz = w.S.Y > 0.09f && w.S.Y < 0.11f ? 0.02f : w.S.Y;
            for (int i = 0; i < 160; i++)
                simSurface.Add(new Vector3(w.C.X + U(-sx / 2, sx / 2), U(0, 2.5f), w.C.Y + U(-sz / 2, sz / 2)));
        }

        // Plane ids follow the order of adding, so they differ between variants: without floor
        // planes the glossy room's walls start at s6, in the default room at s9.
        if (!glossy)
            foreach (var (c, s) in SimFloorPlanes)
                Flat(new Vector3(c.X, 0, c.Y), s.X, s.Y, PlaneCls.Floor);
        foreach (var f in SimFurniture)
            if (f.Top != PlaneCls.None)
                Flat(new Vector3(f.C.X, f.C.Y + f.S.Y / 2, f.C.Z), f.S.X, f.S.Z, f.Top);
        foreach (var w in SimWalls)
            simPlanes.Add(new Pl("s" + simPlanes.Count, PlaneAlign.Vertical, PlaneCls.WallFace, w.PlaneC, w.PlaneRight, w.PlaneSize, Array.Empty<Vector3>()));
    }

    private void Flat(Vector3 c, float w, float d, uint cls)
    {
        var b = new[]
        {
            new Vector3(c.X - w / 2, c.Y, c.Z - d / 2), new Vector3(c.X + w / 2, c.Y, c.Z - d / 2),
            new Vector3(c.X + w / 2, c.Y, c.Z + d / 2), new Vector3(c.X - w / 2, c.Y, c.Z + d / 2),
        };
        simPlanes.Add(new Pl("s" + simPlanes.Count, PlaneAlign.HorizontalUp, cls, c, Vector3.UnitX, new Vector2(w, d), b));
    }

    /// <summary>
    /// Each call advances the shared generator, so an extra draw anywhere shifts the points that
    /// come after it.
    /// </summary>
    private float U(float a, float b) => a + (float)simRng.NextDouble() * (b - a);

    private void SurfacePoints(in SimBox f)
    {
        var s = f.S;
        // About 220 points per square metre of box surface, held between 8 and 900: Kotak has
        // 1.485 m² and gets 326, while Lemari would get 1610 and is capped.
        int n = (int)MathF.Floor(2 * (s.X * s.Z + s.X * s.Y + s.Y * s.Z) * 220);
        n = Math.Min(n, 900);
        if (n < 9) n = 8;
        var half = s / 2;
        for (int i = 0; i < n; i++)
        {
            int axis = simRng.Next(3);
            float side = simRng.Next(2) == 0 ? -1f : 1f;
            if (axis == 1 && side < 0) side = 1f;   // nobody sees the bottom: use the top instead
            // A random point inside the box is pushed out onto one face; the three axes are
            // equally likely, whatever the size of their faces.
            var p = new Vector3(U(-half.X, half.X), U(-half.Y, half.Y), U(-half.Z, half.Z));
            if (axis == 0) p.X = side * half.X;
            else if (axis == 1) p.Y = side * half.Y;
            else p.Z = side * half.Z;
            simSurface.Add(f.C + p);
        }
    }

    /// <summary>The floor grid in place of the floor box's top, or the box alone.</summary>
    private void ShowFloorGrid(bool on)
    {
        floorGrid?.SetActive(on);
        if (floorFill != null) floorFill.Visible = !on;
    }

    private void DestroySim()
    {
        // The fields are reset along with the nodes, so that ShowFloorGrid finds null instead of
        // destroyed objects. SimBounds keeps its boxes until BuildSim clears it.
        simRoot?.Destroy();
        simRoot = null;
        floorGrid = null;
        floorFill = null;
        simPlanes.Clear();
        simSurface.Clear();
        ClearPlaneVisuals();
    }

    /// <summary>Rebuilds the simulated room as another variant ("" default, "glossy" without a detectable floor).</summary>
    public void SimVariant(string variant)
    {
        variant ??= "";
        if (Source != Src.Sim || variant == SimVariantName) return;
        DestroySim();
        BuildSim(variant);
        // Has to follow BuildSim, which has just refilled SimBounds for the new room.
        ArDepth.I?.SetSimBoxes(SimBounds);
    }

    /// <summary>Appends this tick's simulated point cloud (world): surface points in the camera's 38° cone.</summary>
    public void SimPoints(List<Vector3> into)
    {
        int count = simSurface.Count;
        if (count == 0 || Cam == null) return;
        var cam = Cam.Node.Position;
        var fwd = Cam.Node.Forward;
        long frame = Time.Frame;
        int kept = 0;
        for (long j = 0; j < count && kept < SimPointsPerTick; j++)
        {
            // 7919 is prime, so unless count is a multiple of it each j lands on a different
            // point, and the frame number shifts the start. With 3000 points in frame 1 the order
            // begins 131, 2050, 969. Working in long keeps the products from overflowing.
            int idx = (int)(((7919L * j + 131L * frame) % count + count) % count);
            var p = simSurface[idx];
            var d = p - cam;
            float dist = d.Length();
            // The lower limit also keeps the division by dist in the next check away from zero.
            if (dist < 0.2f || dist > 6f) continue;
            if (Vector3.Dot(d / dist, fwd) < SimConeCos) continue;
            into.Add(p + Jitter(0.02f));
            kept++;
        }
    }

    private Vector3 Jitter(float r)
    {
        while (true)
        {
            // Redraws until the point falls inside the unit ball, about 1.9 tries on average, so
            // the offset favours no direction and is at most r long.
            var v = new Vector3(U(-1, 1), U(-1, 1), U(-1, 1));
            if (v.LengthSquared() <= 1f) return v * r;
        }
    }
}
