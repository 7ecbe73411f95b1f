using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Everything the client knows about the physical room: the AR framework's managers, the source of
/// AR data (live, simulated room, replayed scan log), the base anchor, the floor, the scan grid, the
/// geometry caches and the occluders. One instance, <see cref="I"/>.
/// </summary>
public sealed partial class ArWorld : Component
{
    public static ArWorld? I { get; private set; }

    public enum Src { Live = 0, Sim = 1, Replay = 2 }

    public const string MarkerName = "vantor_anchor";
    public const float SimHalf = 4.0f;
    public static readonly Vector3 SimMarker = new(0, 0, 1);
    public static readonly Vector4 DesktopClear = new(0.16f, 0.17f, 0.19f, 1f);
    public static readonly Vector3 DesktopCamPos = new(0, 1.5f, -1.2f);
    public const float DesktopCamPitch = 35f;

    /// <summary>The AR camera: the AR origin's camera, else the main camera.</summary>
    public Camera? Cam { get; private set; }

    public ArSession.IOrigin? Origin { get; internal set; }
    public ArSession.ISession? Session { get; internal set; }
    public ArSession.IPlanes? Planes { get; internal set; }
    public ArSession.IRaycaster? Raycaster { get; internal set; }
    public ArSession.IImages? Images { get; internal set; }
    public ArSession.IAnchors? Anchors { get; internal set; }
    public ArSession.IPointClouds? Points { get; internal set; }
    public ArSession.IMeshes? Meshes { get; internal set; }
    public ArSession.ICameraFrames? CamMgr { get; private set; }

    /// <summary>The live scan grid.</summary>
    public ScanMap Scan { get; } = new();

    public Src Source { get; private set; }
    /// <summary>Any source but the live camera (permission checks and plane handling treat both alike).</summary>
    public bool Sim => Source != Src.Live;
    public string SimVariantName { get; private set; } = "";
    /// <summary>Why AR cannot start; null while AR is fine.</summary>
    public string? ArProblem { get; private set; }

    private Node anchorRoot = null!;
    public Node Anchor { get; private set; } = null!;
    private bool planesVisible = true;
    public bool PlanesVisible => planesVisible;

    public const string AmbientName = "_ArAmbient";

    public override void Awake()
    {
        I = this;
        Origin = ArSession.Origin;
        Session = ArSession.Session;
        Planes = ArSession.Planes;
        Raycaster = ArSession.Raycaster;
        Images = ArSession.Images;
        Anchors = ArSession.Anchors;
        Points = ArSession.Points;
        Meshes = ArSession.Meshes;
        Cam = Origin?.Camera ?? Camera.Main;
        if (Cam == null)
        {
            // nobody made a camera yet: the AR camera is the player's head
            var n = new Node("ArCamera");
            Cam = n.Add<Camera>();
            Camera.Main ??= Cam;
        }
        CamMgr = Origin?.CameraFrames;
        if (CamMgr != null)
        {
            CamMgr.RequestLightEstimation();
            CamMgr.FrameReceived += OnFrame;
        }
        Material.Globals[AmbientName] = Vector4.One;
        anchorRoot = new Node("AnchorRoot");
        Anchor = new Node("Anchor", anchorRoot);
        ChooseSource();
    }

    public override void OnDestroy()
    {
        if (CamMgr != null) CamMgr.FrameReceived -= OnFrame;
        if (I == this) I = null;
    }

    private void ChooseSource()
    {
        if (ArSession.IsPhone && !Qa.Active)
        {
            Source = Src.Live;
            return;
        }
        var replay = Qa.Arg("-replay");
        if (!string.IsNullOrEmpty(replay))
        {
            UseReplay(ArReplay.Load(replay));
            return;
        }
        Source = Src.Sim;
        BuildSim(Qa.Arg("-simfloor") ?? "");
    }

    /// <summary>Runs on the phone's AR framework (tests hand in fake managers).</summary>
    internal void UseLive()
    {
        DestroySim();
        Source = Src.Live;
    }

    /// <summary>
    /// Switches to the replay source: the simulated room goes, the camera is prepared for code to move it.
    /// The replay reader fills <see cref="ReplayPlanes"/> and applies its frames.
    /// </summary>
    internal void UseReplay(bool logHasAnchorEvent)
    {
        DestroySim();
        Source = Src.Replay;
        ReplayHasAnchorEvent = logHasAnchorEvent;
        PrepareDesktopCamera();
    }

    /// <summary>The replay's current plane table (the replay source keeps it up to date).</summary>
    public readonly List<Pl> ReplayPlanes = new();
    /// <summary>The replayed log holds an anchor event, so the replay places the anchor itself.</summary>
    public bool ReplayHasAnchorEvent { get; private set; }

    /// <summary>Clears to the room colour, stops pose tracking on the camera and puts it at the start point.</summary>
    private void PrepareDesktopCamera()
    {
        if (Cam == null) return;
        Cam.Clear = DesktopClear;
        Cam.ClearColor = true;
        foreach (var c in Cam.Node.GetAll<Component>())
            if (c.GetType().Name.Contains("TrackedPoseDriver", StringComparison.Ordinal)) c.Enabled = false;
        Cam.Node.Position = DesktopCamPos;
        Cam.Node.Rotation = Rot.Euler(DesktopCamPitch, 0, 0);
    }

    /// <summary>Runs until AR is usable or a problem is known (<see cref="ArProblem"/>).</summary>
    public IEnumerator CheckAr()
    {
        if (Sim) yield break;
        if (!ArSession.HasCameraPermission)
        {
            ArSession.RequestCameraPermission();
            float asked = Time.Real;
            while (!ArSession.HasCameraPermission)
            {
                if (Time.Real - asked < 4f) Loading("Ketuk IZINKAN untuk akses kamera…");
                else Loading("Akses kamera belum diizinkan.\nBuka Setelan → Aplikasi → Vantor AR → Izin → Kamera. Aplikasi lanjut otomatis setelah diizinkan.");
                yield return Wait.RealSeconds(0.5f);
            }
        }
        // Unsupported is already an answer: only the states before the availability check wait for it.
        while (StateNow is ArSession.State.None or ArSession.State.CheckingAvailability)
        {
            if (Session != null) yield return Session.CheckAvailability();
            yield return null;   // a check that ends at once must not spin within one frame
        }
        if (StateNow == ArSession.State.NeedsInstall) yield return Session?.Install();
        var s = StateNow;
        if (s is ArSession.State.NeedsInstall or ArSession.State.Installing)
        {
            ArProblem = "Pasang \"Google Play Services for AR\" dari Play Store, lalu buka ulang aplikasi.";
            yield break;
        }
        if (s == ArSession.State.Unsupported)
        {
            ArProblem = "HP ini tidak mendukung AR (ARCore/ARKit). Coba HP lain.";
            yield break;
        }
        float start = Time.Real;
        while (Time.Real - start < 8f)
        {
            if (StateNow > ArSession.State.Ready) yield break;
            yield return null;
        }
        ArProblem = "AR gagal dimulai (status " + StateNow + "). Tutup lalu buka ulang aplikasi.";
    }

    private ArSession.State StateNow => Session?.State ?? ArSession.State.None;

    private static void Loading(string message)
    {
        if (App.I != null) App.I.Loading(message);
        else Log.Info(message);
    }

    /// <summary>The session state code for the live camera; 2 for the simulated and replayed sources.</summary>
    public int TrackState => Source == Src.Live ? (int)StateNow : 2;

    /// <summary>The current planes, world coordinates.</summary>
    public IEnumerable<Pl> AllPlanes()
    {
        switch (Source)
        {
            case Src.Sim:
                foreach (var p in simPlanes) yield return p;
                break;
            case Src.Replay:
                foreach (var p in ReplayPlanes) yield return p;
                break;
            default:
                if (Planes == null) yield break;
                foreach (var p in Planes.All)
                {
                    if (p.TrackingState == ArSession.TrackingNone || p.Merged) continue;
                    yield return LivePlane(p);
                }
                break;
        }
    }

    internal static Pl LivePlane(ArSession.Plane p)
    {
        var b = new Vector3[p.Boundary.Length];
        for (int i = 0; i < b.Length; i++)
            b[i] = p.Pos + Vector3.Transform(new Vector3(p.Boundary[i].X, 0, p.Boundary[i].Y), p.Rot);
        return new Pl(p.TrackableId, p.Align, p.Cls, p.Pos, Vector3.Transform(Vector3.UnitX, p.Rot), p.Size, b);
    }

    /// <summary>Shows or hides the detected planes (and the simulated room's floor grid).</summary>
    public void ShowPlanes(bool on)
    {
        planesVisible = on;
        ShowFloorGrid(on);
        ApplyPlaneVisibility();
    }

    public void SetPlaneDetection(bool on)
    {
        if (Planes != null) Planes.Enabled = on;
    }

    /// <summary>Simulated or replayed runs: moves the anchor point by d in world space (drift for the QA mode).</summary>
    public void QaShift(Vector3 d)
    {
        if (!Sim || anchorPoint == null) return;
        anchorPoint.Position += d;
    }
}
