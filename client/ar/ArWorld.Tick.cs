using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    public const float TickInterval = 0.25f;

    private readonly List<Vector3> pts = new();
    public int TickNo { get; private set; }
    private float nextTick;
    /// <summary>The scan grid is fed every tick (the scan flow sets it).</summary>
    public bool Scanning { get; set; }
    /// <summary>Occluder meshes are built every tick (set when play starts).</summary>
    public bool LiveOccluders { get; set; }
    /// <summary>Floor area of the scan grid after the last feed (m²); 0 after a plane-only map.</summary>
    public float ScanArea { get; private set; }
    /// <summary>Walls and windows among the grid's objects after the last feed (or vertical covers of the plane-only map).</summary>
    public int WallCount { get; private set; }
    public IReadOnlyList<Vector3> LastPoints => pts;

    public override void Update()
    {
        DesktopControls(Time.Dt);
        if (Source == Src.Replay) StepReplay();
        // a hair of slack so that rounding in the frame clock keeps 15 frames to a tick at 60 fps
        else if (Time.T + 1e-4f >= nextTick)
        {
            nextTick = Time.T + TickInterval;
            pts.Clear();
            CollectPoints(pts);
            EstimatedFloorHits(est);
            Tick();
        }
        AlignServerFloor(Time.Dt);
        UpdateFloorGuide();
    }

    /// <summary>Positional sounds are heard from the AR camera, wherever this frame's moves left it.</summary>
    public override void LateUpdate()
    {
        if (Cam == null) return;
        Listener.Position = Cam.Node.Position;
        Listener.Rotation = Cam.Node.Rotation;
    }

    /// <summary>Replaces this tick's points and estimated floor hits (world) with recorded ones.</summary>
    internal void SetFramePoints(IEnumerable<Vector3> points, IEnumerable<Vector3> estimated)
    {
        pts.Clear();
        pts.AddRange(points);
        est.Clear();
        est.AddRange(estimated);
    }

    /// <summary>One scan tick: floor, geometry cache, scan feed, occluders, plane visuals, recorder.</summary>
    public void Tick()
    {
        TickNo++;
        FindFloor();
        CacheGeometry();
        if (Scanning && HasAnchor) IntegrateScan();
        if (LiveOccluders) RebuildOccluders();
        else if (occRoot != null && occRoot.ActiveSelf) occRoot.SetActive(false);
        if (Source == Src.Live) ApplyPlaneVisibility();
        else SyncPlaneVisuals();
        if (Source != Src.Replay) ScanRecorder.I?.Frame(this);
    }

    /// <summary>Appends the tick's points (world).</summary>
    public void CollectPoints(List<Vector3> into)
    {
        if (Source == Src.Replay) return;
        if (Source == Src.Sim)
        {
            SimPoints(into);
            return;
        }
        if (Points != null)
        {
            foreach (var cloud in Points.Clouds)
            {
                var conf = cloud.Confidence;
                bool useConf = conf != null && conf.Length == cloud.Points.Length;
                for (int i = 0; i < cloud.Points.Length; i++)
                {
                    if (useConf && conf![i] < 0.3f) continue;
                    into.Add(Vector3.Transform(cloud.Points[i], cloud.ToWorld));
                }
            }
        }
        if (Meshes is { Running: true })
        {
            foreach (var m in Meshes.All)
            {
                int k = Math.Max(1, m.Vertices.Length / 600);
                for (int i = 0; i < m.Vertices.Length; i += k) into.Add(Vector3.Transform(m.Vertices[i], m.ToWorld));
            }
        }
    }

    /// <summary>One feed of the scan grid with this tick's planes, points and camera pose.</summary>
    public void IntegrateScan()
    {
        Scan.FloorY = AutoFloorLocalY;
        Scan.BeginPlanes();
        var ap = Anchor.Position;
        var ar = Anchor.Rotation;
        foreach (var p in AllPlanes()) Scan.AddPlane(p, ap, ar);
        Matrix4x4.Invert(Anchor.World, out var inv);
        foreach (var p in pts) Scan.AddPoint(Vector3.Transform(p, inv), 1f);
        Scan.Walk(CamPos, CamFwd);
        Scan.Decay();
        Scan.Finish();
        ScanArea = Scan.FloorArea;
        int walls = 0;
        foreach (var o in Scan.Objects)
            if (o.Kind is "dinding" or "jendela") walls++;
        WallCount = walls;
    }

    /// <summary>When anchored: one feed unless the tick is feeding already; then <see cref="ScanArea"/>.</summary>
    public void UpdateScan()
    {
        if (!HasAnchor) return;
        if (!Scanning) IntegrateScan();
        ScanArea = Scan.FloorArea;
    }

    /// <summary>A camera frame: on to the depth component, and the room's light estimate into "_ArAmbient".</summary>
    public void OnFrame(ArSession.Frame f)
    {
        ArDepth.I?.OnCameraFrame(f, Cam);
        float i = 1f;
        if (f.AverageBrightness is float br) i = Math.Clamp(br * 2.2f, 0.45f, 1.25f);
        else if (f.AverageIntensityLumens is float lm) i = Math.Clamp(lm / 1000f, 0.45f, 1.25f);
        var tint = Vector3.One;
        if (f.ColorCorrection is Vector4 cc)
        {
            float m = MathF.Max(0.01f, MathF.Max(cc.X, MathF.Max(cc.Y, cc.Z)));
            tint = new Vector3(cc.X, cc.Y, cc.Z) / m;
        }
        else if (f.ColorTemperature is float k) tint = Kelvin(k);
        var target = new Vector4(((tint - Vector3.One) * 0.5f + Vector3.One) * i, 1f);
        var cur = Material.Globals.TryGetValue(AmbientName, out var v) ? v : Vector4.One;
        Material.Globals[AmbientName] = cur + (target - cur) * 0.2f;
    }

    /// <summary>The colour of a black body at k kelvin (Tanner Helland's fit), 0..1 per channel.</summary>
    internal static Vector3 Kelvin(float k)
    {
        float t = Math.Clamp(k, 1000f, 40000f) / 100f;
        float r = t <= 66 ? 255 : 329.698727446f * MathF.Pow(t - 60, -0.1332047592f);
        float g = t <= 66 ? 99.4708025861f * MathF.Log(t) - 161.1195681661f : 288.1221695283f * MathF.Pow(t - 60, -0.0755148492f);
        float b = t >= 66 ? 255 : t <= 19 ? 0 : 138.5177312231f * MathF.Log(t - 10) - 305.0447927307f;
        return new Vector3(Math.Clamp(r, 0, 255), Math.Clamp(g, 0, 255), Math.Clamp(b, 0, 255)) / 255f;
    }

    private Node? floorGuide;

    /// <summary>A grid quad 1.6 m ahead on the floor while the scan flow wants it.</summary>
    private void UpdateFloorGuide()
    {
        bool show = FloorGuide && (FloorKnown || HasAnchor) && Source != Src.Replay && Cam != null;
        if (!show)
        {
            if (floorGuide != null && floorGuide.ActiveSelf) floorGuide.SetActive(false);
            return;
        }
        if (floorGuide == null)
        {
            floorGuide = new Node("FloorGuide");
            var m = new Material("Vantor/PlaneGrid")
            {
                Color = new Vector4(0.25f, 1f, 0.55f, 0.9f), Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = 3000, DoubleSided = true,
            };
            m.Vectors["_Color"] = new Vector4(0.25f, 1f, 0.55f, 0.9f);
            m.Vectors["_Tiles"] = new Vector4(2, 2, 0, 0);
            MeshRenderer.Make(floorGuide, Primitives.Get(PrimitiveType.Quad), m);
            floorGuide.LocalScale = new Vector3(2, 2, 1);
        }
        var fwd = Cam!.Node.Forward;
        var h = new Vector3(fwd.X, 0, fwd.Z);
        h = h.LengthSquared() > 1e-6f ? Vector3.Normalize(h) : Vector3.UnitZ;
        var c = Cam.Node.Position + h * 1.6f;
        floorGuide.LocalPosition = new Vector3(c.X, FloorWorldY + 0.005f, c.Z);
        floorGuide.LocalRotation = Rot.Look(h, Vector3.UnitY) * Rot.Euler(90, 0, 0);
        if (!floorGuide.ActiveSelf) floorGuide.SetActive(true);
    }

    internal Node? FloorGuideNode => floorGuide;
}
