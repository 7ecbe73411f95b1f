using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A directional light shining along its node's forward axis. Lit shaders take up to four active
/// lights whose <see cref="CullingMask"/> holds the drawn object's layer; the ambient term is the
/// largest of theirs (0.45 without any light).
/// </summary>
public sealed class Light : Component
{
    public const int MaxLights = 4;
    public Vector4 Color = Vector4.One;
    public float Intensity = 1f;
    public float Ambient = 0.45f;
    public int CullingMask = ~0;
    public static readonly List<Light> All = new();
    public override void Awake() => All.Add(this);
    public override void OnDestroy() => All.Remove(this);
    public Vector3 Direction => Node.Forward;

    /// <summary>The lights that reach an object on a layer, at most <see cref="MaxLights"/>.</summary>
    public static void For(int layer, List<Light> into)
    {
        into.Clear();
        foreach (var l in All)
            if (l.Alive && l.Enabled && l.Node.Active && (l.CullingMask & (1 << (layer & 31))) != 0)
            {
                into.Add(l);
                if (into.Count == MaxLights) break;
            }
    }
}
