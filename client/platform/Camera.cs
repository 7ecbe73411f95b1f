using System.Numerics;

namespace Vantor.Platform;

/// <summary>A perspective or orthographic camera; it draws the layers in its culling mask, by depth order.</summary>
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

    public static Camera? Main { get; set; }

    public override void Awake() { Main ??= this; }
    public override void OnDestroy() { if (Main == this) Main = null; }

    public float Aspect => Target != null ? (float)Target.Width / Target.Height : (float)Screen.Width / Math.Max(1, Screen.Height);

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

    /// <summary>The ray through a screen pixel (origin top-left).</summary>
    public (Vector3 origin, Vector3 dir) ScreenRay(float x, float y)
    {
        float w = Target?.Width ?? Screen.Width, h = Target?.Height ?? Screen.Height;
        float nx = x / w * 2 - 1, ny = 1 - y / h * 2;
        if (Orthographic)
            return (Node.TransformPoint(new Vector3(nx * OrthoSize * Aspect, ny * OrthoSize, 0)), Node.Forward);
        float t = MathF.Tan(Fov * Rot.Deg / 2);
        var d = new Vector3(nx * t * Aspect, ny * t, 1);
        return (Node.Position, Vector3.Normalize(Node.TransformDirection(d)));
    }
}

/// <summary>An off-screen colour target with read-back.</summary>
public sealed class RenderTarget
{
    public int Width { get; }
    public int Height { get; }
    internal object? Gpu;
    /// <summary>Filled after each render when <see cref="ReadBack"/> is set.</summary>
    public Tex? Pixels;
    public bool ReadBack;
    public RenderTarget(int w, int h) { Width = Math.Max(1, w); Height = Math.Max(1, h); }
    public void Destroy() => GpuResources.Release(this);
}
