using System.Numerics;

namespace Vantor.Platform;

/// <summary>Points in a camera's frame where command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the opaque queues (below 2500), before transparent and additive geometry.</summary>
    BeforeForwardAlpha,
    /// <summary>After everything the camera draws.</summary>
    AfterEverything,
}

/// <summary>
/// A perspective or orthographic camera; it draws the layers in its culling mask, by depth order,
/// into the window or its <see cref="Target"/>. A disabled camera draws only when <see cref="Render"/>
/// is called. Matrices follow System.Numerics' row-vector convention (p' = p * M): the element that a
/// column-vector text calls m_rc is M[c+1][r+1] here (m02 = M31, m12 = M32).
/// </summary>
public sealed class Camera : Component
{
    public float Fov = 60f;          // vertical, degrees
    public float Near = 0.05f;
    public float Far = 100f;
    public bool Orthographic;
    public float OrthoSize = 5f;     // half height in metres
    public int CullingMask = ~0;
    public int Depth;
    public Vector4 Clear = new(0.05f, 0.06f, 0.08f, 1f);
    public bool ClearColor = true;
    /// <summary>Set for off-screen rendering; null draws to the window.</summary>
    public RenderTarget? Target;

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> buffers = new();

    public static Camera? Main { get; set; }

    public override void Awake() { Main ??= this; }
    public override void OnDestroy() { if (Main == this) Main = null; }

    public float Aspect => Target != null ? (float)Target.Width / Target.Height : (float)Screen.Width / Math.Max(1, Screen.Height);

    /// <summary>World to camera space: x right, y up, the camera looking along −z (as graphics APIs have it).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Node.World, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Camera space (−z forward) to world.</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateScale(1, 1, -1) * Node.World;

    /// <summary>OpenGL-style projection of camera space into clip space (depth −1..1), for this camera's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    public Matrix4x4 Projection(float aspect)
    {
        float n = Near, f = Far;
        if (Orthographic)
        {
            float t = OrthoSize, r = OrthoSize * aspect;
            return new Matrix4x4(
                1 / r, 0, 0, 0,
                0, 1 / t, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float ty = 1 / MathF.Tan(Fov * Rot.Deg / 2);
        return new Matrix4x4(
            ty / aspect, 0, 0, 0,
            0, ty, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>World point to screen pixels (origin top-left); z is the depth along the view, negative behind.</summary>
    public Vector3 WorldToScreen(Vector3 p)
    {
        var local = Node.InverseTransformPoint(p);
        float w = Target?.Width ?? Screen.Width, h = Target?.Height ?? Screen.Height;
        if (Orthographic)
        {
            float halfH = OrthoSize, halfW = OrthoSize * Aspect;
            return new Vector3((local.X / halfW * 0.5f + 0.5f) * w, (0.5f - local.Y / halfH * 0.5f) * h, local.Z);
        }
        float t = MathF.Tan(Fov * Rot.Deg / 2);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float sx = local.X / (local.Z * t * Aspect), sy = local.Y / (local.Z * t);
        return new Vector3((sx * 0.5f + 0.5f) * w, (0.5f - sy * 0.5f) * h, local.Z);
    }

    /// <summary>World point to the viewport: (0, 0) bottom-left, (1, 1) top-right; z the depth along the view.</summary>
    public Vector3 WorldToViewport(Vector3 p)
    {
        var s = WorldToScreen(p);
        float w = Target?.Width ?? Screen.Width, h = Target?.Height ?? Screen.Height;
        return new Vector3(s.X / w, 1 - s.Y / h, s.Z);
    }

    /// <summary>The ray through a screen pixel (origin top-left).</summary>
    public (Vector3 origin, Vector3 dir) ScreenRay(float x, float y)
    {
        float w = Target?.Width ?? Screen.Width, h = Target?.Height ?? Screen.Height;
        return ViewportRay(x / w, 1 - y / h);
    }

    /// <summary>The ray through a viewport point ((0, 0) bottom-left, (1, 1) top-right).</summary>
    public (Vector3 origin, Vector3 dir) ViewportRay(float u, float v)
    {
        float nx = u * 2 - 1, ny = v * 2 - 1;
        if (Orthographic)
            return (Node.TransformPoint(new Vector3(nx * OrthoSize * Aspect, ny * OrthoSize, 0)), Node.Forward);
        float t = MathF.Tan(Fov * Rot.Deg / 2);
        var d = new Vector3(nx * t * Aspect, ny * t, 1);
        return (Node.Position, Vector3.Normalize(Node.TransformDirection(d)));
    }

    /// <summary>Runs the buffer's draws at that point of this camera's frame, every frame, until removed.</summary>
    public void AddCommandBuffer(CameraEvent at, CommandBuffer cb)
    {
        if (!buffers.TryGetValue(at, out var l)) buffers[at] = l = new();
        if (!l.Contains(cb)) l.Add(cb);
    }

    public void RemoveCommandBuffer(CameraEvent at, CommandBuffer cb)
    {
        if (buffers.TryGetValue(at, out var l)) l.Remove(cb);
    }

    public IReadOnlyList<CommandBuffer> CommandBuffers(CameraEvent at) =>
        buffers.TryGetValue(at, out var l) ? l : Array.Empty<CommandBuffer>();

    /// <summary>
    /// Draws this camera now, into its target, and reads the pixels back into <see cref="RenderTarget.Pixels"/>
    /// before returning (enabled or not). Needs the window: without one nothing is drawn and it returns false.
    /// </summary>
    public bool Render() => Engine.Windowed && Renderer.RenderNow(this);
}
