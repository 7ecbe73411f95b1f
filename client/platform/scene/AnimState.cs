namespace Vantor.Platform;

/// <summary>
/// One clip inside an <see cref="Animation"/>: its time, speed, wrap, layer, weight and the nodes it
/// may move (all of the model by default; <see cref="AddMixingTransform"/> limits it to a node and
/// optionally its children).
/// </summary>
public sealed class AnimState
{
    public string Name { get; }
    public AnimClip Clip { get; }
    public int Layer;
    public float Speed = 1f;
    public WrapMode Wrap;
    public float Time;
    public float Weight;
    public bool Enabled;
    internal float FadeTarget;
    internal float FadeRate;
    internal List<(Node node, bool recursive)>? Mixing;
    internal HashSet<Node>? MaskCache;

    internal AnimState(string name, AnimClip clip)
    {
        Name = name; Clip = clip; Wrap = clip.Wrap;
    }

    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length (loops count up past 1).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public void AddMixingTransform(Node node, bool recursive = true)
    {
        (Mixing ??= new()).Add((node, recursive));
        MaskCache = null;
    }

    public void RemoveMixingTransform(Node node)
    {
        Mixing?.RemoveAll(m => m.node == node);
        if (Mixing is { Count: 0 }) Mixing = null;
        MaskCache = null;
    }

    /// <summary>Whether this state may move the node.</summary>
    internal bool Affects(Node n)
    {
        if (Mixing == null) return true;
        if (MaskCache == null)
        {
            MaskCache = new HashSet<Node>();
            foreach (var (node, rec) in Mixing) AddMask(node, rec);
        }
        return MaskCache.Contains(n);
    }

    private void AddMask(Node n, bool rec)
    {
        MaskCache!.Add(n);
        if (rec) foreach (var c in n.Children) AddMask(c, true);
    }

    /// <summary>Local clip time after wrapping.</summary>
    internal float SampleTime()
    {
        float len = Length;
        if (len <= 0) return 0;
        return Wrap == WrapMode.Loop ? ((Time % len) + len) % len : Math.Clamp(Time, 0, len);
    }
}
