using System.Numerics;

namespace Vantor.Platform;

/// <summary>A directional light; lit materials take the first active one.</summary>
public sealed class Light : Component
{
    public Vector4 Color = Vector4.One;
    public float Intensity = 1f;
    public float Ambient = 0.45f;
    public static readonly List<Light> All = new();
    public override void Awake() => All.Add(this);
    public override void OnDestroy() => All.Remove(this);
    public Vector3 Direction => Node.Forward;
}
