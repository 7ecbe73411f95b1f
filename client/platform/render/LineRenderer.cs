using System.Numerics;

namespace Vantor.Platform;

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A polyline drawn as a camera-facing ribbon of real width: any number of points in world space
/// (or in the node's space when <see cref="WorldSpace"/> is off), width and colour interpolated from
/// start to end, flat ends or round caps (<see cref="CapVertices"/> &gt; 0), drawn with a material
/// (its blending, queue and texture; without one an alpha-blended unlit colour). The material's
/// colour tints the vertex colours.
/// </summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = Vector4.One;
    public float StartWidth = 0.01f;
    public float EndWidth = 0.01f;
    public bool Loop;
    public bool WorldSpace = true;
    /// <summary>Vertices of each round end cap; 0 leaves the ends flat.</summary>
    public int CapVertices;
    /// <summary>Vertices rounding each corner (kept for the engine's API: corners join along each point's averaged direction).</summary>
    public int CornerVertices;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    public Material? Material;
    /// <summary>Queue used when there is no material.</summary>
    public int RenderQueue = 3000;
    public bool Visible = true;
    public bool CastShadows;

    /// <summary>Sets start and end colour together; reads the start colour.</summary>
    public Vector4 Color { get => StartColor; set { StartColor = value; EndColor = value; } }
    /// <summary>Sets start and end width together; reads the start width.</summary>
    public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }

    public int PositionCount
    {
        get => Points.Length;
        set { if (value != Points.Length) { var p = Points; Array.Resize(ref p, Math.Max(0, value)); Points = p; } }
    }

    public void SetPoints(params Vector3[] pts) => Points = pts;

    internal Mesh? DrawMesh;
    public override void OnDestroy() { if (DrawMesh != null) GpuResources.Release(DrawMesh); }

    public int Queue => Material?.RenderQueue ?? RenderQueue;

    /// <summary>The point i in world space.</summary>
    public Vector3 WorldPoint(int i) => WorldSpace ? Points[i] : Node.TransformPoint(Points[i]);
}
