using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// One recent per-pixel depth snapshot of the room (metres of view depth) with the camera matrices
/// that were valid when it was taken, from the device's depth, a ray-cast image of the simulated room,
/// or a recorded snapshot injected by a replay. Answers whether a world point is hidden behind a real
/// surface and feeds the render pass that hides virtual objects per pixel. One instance, <see cref="I"/>.
/// Matrices follow the column-vector convention: element [r, c] is row r, column c, and a matrix
/// applies to a column vector (view space looks down −z, clip space as OpenGL's).
/// </summary>
public sealed partial class ArDepth : Component
{
    public static ArDepth? I { get; private set; }

    public enum Mode { None = 0, Native = 1, Neural = 2, Sim = 3 }

    /// <summary>One camera frame: timestamp (ns), world-to-camera, projection and display matrices.</summary>
    public readonly record struct Fr(long Ns, Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 Display);

    public const int RingSize = 30;
    public const int SimW = 96, SimH = 72;
    public const float SimEvery = 0.2f, NativeEvery = 0.15f, DecideEvery = 2f, LogEvery = 5f;
    public const float MaxAge = 0.8f, MinQuality = 0.3f;
    public const long NearNs = 120_000_000;

    public Mode Active { get; private set; }
    public float Quality { get; private set; }
    public float LastMs { get; private set; }
    public int Inliers { get; private set; }
    public string Status { get; private set; } = "";
    public int Updates { get; private set; }

    private float[]? depth;
    public int Width { get; private set; }
    public int Height { get; private set; }
    private Matrix4x4 snapView = Matrix4x4.Identity, snapProj = Matrix4x4.Identity, snapDisplay = Matrix4x4.Identity;
    private float displayW = 1f;
    private float snapAt = -99f;
    private readonly Fr[] ring = new Fr[RingSize];
    private long ringN;
    private readonly List<(Vector3 Min, Vector3 Max)> simBoxes = new();
    public float FloorRatio { get; private set; } = float.NaN;
    public float FloorWithin { get; private set; }
    private float nextNative, nextSim, nextDecide, nextLog;

    /// <summary>The device's depth (tests hand in a fake).</summary>
    internal ArSession.IOcclusion? Occlusion = ArSession.Occlusion;
    /// <summary>The device runs Android (its native depth is named "ARCore Depth").</summary>
    internal bool Android = ArSession.IsAndroid;

    public bool Usable => depth != null && SnapAge < MaxAge && Quality >= MinQuality;
    public float SnapAge => Time.T - snapAt;
    public Matrix4x4 SnapView => snapView;
    public Matrix4x4 SnapProj => snapProj;
    public Matrix4x4 SnapDisplay => snapDisplay;
    public float DisplayW => displayW;
    internal IReadOnlyList<float>? Depth => depth;
    internal long RingN => ringN;
    internal IReadOnlyList<(Vector3 Min, Vector3 Max)> SimBoxes => simBoxes;

    public override void Awake() { I = this; }

    public override void OnDestroy()
    {
        DetachPass();
        if (I == this) I = null;
    }

    // ---------------------------------------------------------------- camera frames

    /// <summary>Keeps the frame (with its matrices as the camera had them) when it carries a display matrix.</summary>
    public void OnCameraFrame(ArSession.Frame args, Camera? cam)
    {
        if (args?.DisplayMatrix is not Matrix4x4 disp) return;
        var view = cam != null ? ViewOf(cam) : Matrix4x4.Identity;
        var proj = args.Projection ?? (cam != null ? ProjOf(cam) : Matrix4x4.Identity);
        ring[(int)(ringN % RingSize)] = new Fr(args.TimestampNs, view, proj, disp);
        ringN++;
    }

    /// <summary>The stored frame nearest the time; the latest when even the nearest is 120 ms away.</summary>
    public bool FrameAt(double stampSec, out Fr frame)
    {
        frame = default;
        int n = (int)Math.Min(ringN, RingSize);
        if (n == 0) return false;
        long want = (long)(stampSec * 1e9);
        long best = long.MaxValue;
        int bi = 0;
        for (int i = 0; i < n; i++)
        {
            long d = Math.Abs(ring[i].Ns - want);
            if (d < best) { best = d; bi = i; }
        }
        frame = best > NearNs ? ring[(int)((ringN - 1) % RingSize)] : ring[bi];
        return true;
    }

    // ---------------------------------------------------------------- every frame

    public override void Update()
    {
        var world = ArWorld.I;
        if (world?.Cam == null) return;
        var cam = world.Cam;
        float now = Time.T;
        if (Active == Mode.None && now >= nextDecide)
        {
            nextDecide = now + DecideEvery;
            Decide(world);
        }
        if (world.HasAnchor || world.FloorGuide)
        {
            if (Active == Mode.Sim && now >= nextSim)
            {
                nextSim = now + SimEvery;
                SimTick(world, cam);
            }
            else if (Active == Mode.Native && now >= nextNative)
            {
                nextNative = now + NativeEvery;
                NativeTick();
            }
        }
        UpdatePass(world, cam);
        if (Active != Mode.None && now >= nextLog)
        {
            nextLog = now + LogEvery;
            Log.Status(LogLine(world, cam));
        }
    }

    /// <summary>The periodic status line.</summary>
    internal string LogLine(ArWorld world, Camera cam) => string.Format(CultureInfo.InvariantCulture,
        "[Vantor] kedalaman {0} {1} q={2:0.00} inlier={3} {4:0}ms pembaruan={5} umur={6:0.0}s · {7}",
        Active, Status, Quality, Inliers, LastMs, Updates, SnapAge, FloorCheck(world, cam));

    private void Decide(ArWorld world)
    {
        switch (world.Source)
        {
            case ArWorld.Src.Sim:
                Active = Mode.Sim;
                Status = "simulasi";
                break;
            case ArWorld.Src.Live:
                if (world.Session == null || world.Session.State < ArSession.State.SessionInitializing) return;
                var occ = Occlusion;
                if (occ == null) return;
                if (occ.EnvironmentDepthSupported)
                {
                    Active = Mode.Native;
                    Status = Android ? "ARCore Depth" : "LiDAR";
                }
                else occ.Enabled = false;
                break;
            default:
                // a replay waits for a recorded snapshot
                break;
        }
    }

    private void NativeTick()
    {
        var occ = Occlusion;
        if (occ is not { Enabled: true }) return;
        if (!occ.TryAcquireEnvironmentDepth(out var img) || img == null) return;
        if (!FrameAt(img.TimestampSec, out var f)) return;
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0) return;
        if (depth == null || depth.Length != w * h) depth = new float[w * h];
        Width = w; Height = h;
        var src = img.Plane0;
        bool f32 = img.Format == ArSession.DepthFormat.Float32;
        int bpp = f32 ? 4 : 2;
        int rowStride = Math.Max(0, img.RowStride / bpp);
        int step = Math.Max(1, img.PixelStride / bpp);
        for (int y = 0; y < h; y++)
        {
            int row = y * rowStride;
            for (int x = 0; x < w; x++)
            {
                long e = (long)row + (long)x * step;
                float v = 0;
                if (f32)
                {
                    if ((e + 1) * 4 <= src.Length) v = BitConverter.ToSingle(src, (int)(e * 4));
                }
                else if ((e + 1) * 2 <= src.Length) v = BitConverter.ToUInt16(src, (int)(e * 2)) / 1000f;
                depth[y * w + x] = v;
            }
        }
        snapView = f.View;
        snapProj = f.Proj;
        snapDisplay = f.Display;
        displayW = Android ? 0f : 1f;
        snapAt = Time.T;
        Quality = 1f;
        Updates++;
        Status = Android ? "ARCore Depth" : "LiDAR";
    }

    /// <summary>Installs a recorded snapshot (replays).</summary>
    public void InjectSnapshot(int dw, int dh, float[] meters, Matrix4x4 view, Matrix4x4 proj, Matrix4x4 display, float dispW, float quality)
    {
        if (dw < 1 || dh < 1 || meters == null || meters.Length < dw * dh) return;
        Active = Mode.Neural;
        if (depth == null || depth.Length != dw * dh) depth = new float[dw * dh];
        Array.Copy(meters, depth, dw * dh);
        Width = dw; Height = dh;
        snapView = view; snapProj = proj; snapDisplay = display;
        displayW = dispW;
        Quality = quality;
        Status = "rekaman";
        snapAt = Time.T;
        Updates++;
    }

    /// <summary>Replaces the simulated room's boxes (after a variant change).</summary>
    public void SetSimBoxes(IEnumerable<(Vector3 Min, Vector3 Max)> boxes)
    {
        simBoxes.Clear();
        if (boxes != null) simBoxes.AddRange(boxes);
    }

    // ---------------------------------------------------------------- point queries

    /// <summary>The display mapping of the snapshot for viewport (u, v).</summary>
    public Vector2 Display(float u, float v)
    {
        var d = snapDisplay;
        float w = displayW;
        return new Vector2(d[0, 0] * u + d[1, 0] * v + d[2, 0] + w * d[3, 0],
                           d[0, 1] * u + d[1, 1] * v + d[2, 1] + w * d[3, 1]);
    }

    /// <summary>The measured depth around the point's pixel and the point's own depth, both along the
    /// snapshot camera's axis; false without a usable snapshot or outside it.</summary>
    public bool Sample(Vector3 world, out float real, out float point)
    {
        real = point = 0;
        if (!Usable) return false;
        var vp = Apply(snapView, new Vector4(world, 1));
        point = -vp.Z;
        if (vp.Z > -0.2f) return false;
        var clip = Apply(snapProj, new Vector4(vp.X, vp.Y, vp.Z, 1));
        if (clip.W <= 1e-4f) return false;
        float u = (clip.X / clip.W + 1) * 0.5f, v = (clip.Y / clip.W + 1) * 0.5f;
        if (u < 0.01f || u > 0.99f || v < 0.01f || v > 0.99f) return false;
        var xy = Display(u, v);
        if (!(xy.X >= 0 && xy.X <= 1 && xy.Y >= 0 && xy.Y <= 1)) return false;
        var d = depth!;
        int px = (int)MathF.Floor(xy.X * Width), py = (int)MathF.Floor(xy.Y * Height);
        float m = float.PositiveInfinity;
        for (int dy = -1; dy <= 1; dy++)
        {
            int yy = Math.Clamp(py + dy, 0, Height - 1);
            for (int dx = -1; dx <= 1; dx++)
            {
                int xx = Math.Clamp(px + dx, 0, Width - 1);
                float z = d[yy * Width + xx];
                if (z < m) m = z;
            }
        }
        real = m;
        return true;
    }

    /// <summary>The margin a point must lie behind the measured surface to count as hidden.</summary>
    public float Bias(float z) => Active == Mode.Neural ? 0.08f * z + 0.15f : 0.04f * z + 0.08f;

    /// <summary>1 hidden, 0 visible, −1 unknown.</summary>
    public int Occluded(Vector3 world)
    {
        if (!Sample(world, out var real, out var point)) return -1;
        float r = MathF.Max(real, 0.5f);
        return r + Bias(r) < point ? 1 : 0;
    }

    /// <summary>A bot standing at the node's position: its legs, body and head tested; 1 hidden when two
    /// of them are, −1 when fewer than two could be answered.</summary>
    public int BotHidden(BotView? bot) => bot == null || !bot.Alive ? -1 : BotHiddenAt(bot.Node.Position);

    /// <summary><see cref="BotHidden(BotView?)"/> for a bot standing at a world position.</summary>
    public int BotHiddenAt(Vector3 feet)
    {
        int known = 0, hidden = 0;
        foreach (var h in BotHeights)
        {
            int r = Occluded(feet + new Vector3(0, h, 0));
            if (r < 0) continue;
            known++;
            if (r == 1) hidden++;
        }
        if (known < 2) return -1;
        return hidden >= 2 ? 1 : 0;
    }

    private static readonly float[] BotHeights = { 0.35f, 1.0f, 1.5f };

    /// <summary>The snapshot resampled to dw × dh whole centimetres, row-major.</summary>
    public bool Downsample(int dw, int dh, int[] outCm)
    {
        if (!Usable || dw < 1 || dh < 1 || outCm == null || outCm.Length < dw * dh) return false;
        var d = depth!;
        for (int i = 0; i < dh; i++)
        {
            int sy = Math.Min(Height - 1, (int)MathF.Floor((i + 0.5f) / dh * Height));
            for (int j = 0; j < dw; j++)
            {
                int sx = Math.Min(Width - 1, (int)MathF.Floor((j + 0.5f) / dw * Width));
                double cm = Math.Round(d[sy * Width + sx] * 100.0, MidpointRounding.ToEven);
                outCm[i * dw + j] = double.IsFinite(cm) ? (int)Math.Clamp(cm, int.MinValue, int.MaxValue) : 0;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- matrices

    internal static Vector4 Apply(in Matrix4x4 m, Vector4 v) => new(
        m[0, 0] * v.X + m[0, 1] * v.Y + m[0, 2] * v.Z + m[0, 3] * v.W,
        m[1, 0] * v.X + m[1, 1] * v.Y + m[1, 2] * v.Z + m[1, 3] * v.W,
        m[2, 0] * v.X + m[2, 1] * v.Y + m[2, 2] * v.Z + m[2, 3] * v.W,
        m[3, 0] * v.X + m[3, 1] * v.Y + m[3, 2] * v.Z + m[3, 3] * v.W);

    /// <summary>The product a × b in the column-vector convention (b applies first).</summary>
    internal static Matrix4x4 Mul(in Matrix4x4 a, in Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                float s = 0;
                for (int k = 0; k < 4; k++) s += a[i, k] * b[k, j];
                r[i, j] = s;
            }
        return r;
    }

    /// <summary>The camera's world-to-camera matrix: its inverse pose with z flipped, so it looks down −z.</summary>
    public static Matrix4x4 ViewOf(Camera cam)
    {
        var camToWorld = CamToWorldOf(cam);
        Matrix4x4.Invert(camToWorld, out var inv);
        return inv;
    }

    /// <summary>The camera's camera-to-world matrix (the inverse of <see cref="ViewOf"/>).</summary>
    public static Matrix4x4 CamToWorldOf(Camera cam)
    {
        var n = cam.Node;
        var r = n.Right; var u = n.Up; var f = n.Forward; var p = n.Position;
        // columns: right, up, −forward (view z points backwards), position
        return new Matrix4x4(
            r.X, u.X, -f.X, p.X,
            r.Y, u.Y, -f.Y, p.Y,
            r.Z, u.Z, -f.Z, p.Z,
            0, 0, 0, 1);
    }

    /// <summary>The camera's perspective projection to OpenGL clip space.</summary>
    public static Matrix4x4 ProjOf(Camera cam)
    {
        float t = MathF.Tan(cam.Fov * Rot.Deg / 2);
        float n = cam.Near, f = cam.Far;
        var m = new Matrix4x4();
        m[0, 0] = 1f / (t * cam.Aspect);
        m[1, 1] = 1f / t;
        m[2, 2] = -(f + n) / (f - n);
        m[2, 3] = -2f * f * n / (f - n);
        m[3, 2] = -1f;
        return m;
    }
}
