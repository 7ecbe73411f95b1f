using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A clip player on the root of a model: clips are registered by name and bound to the nodes of the
/// same names below the player's node. Layers blend upwards: a higher layer's states replace the
/// pose of the nodes they affect by their weight; inside a layer, states blend by weight.
/// <see cref="CrossFade"/> fades the named state in and the other states of its layer out.
/// Sampling runs every frame before the components' Update, without a window; "once" clips
/// stop at their end and hand the nodes back, "clamp forever" clips hold their last frame.
/// </summary>
public sealed class Animation : Component
{
    public bool PlayAutomatically;
    /// <summary>Animates even when not on screen (always, in this engine).</summary>
    public bool AlwaysAnimate = true;

    private readonly Dictionary<string, AnimState> states = new();
    private readonly List<AnimState> order = new();
    private Dictionary<string, Node>? bindings;
    private readonly Dictionary<Node, (Vector3 p, Quaternion r, Vector3 s)> rest = new();

    internal static readonly List<Animation> All = new();

    public override void Awake() => All.Add(this);
    public override void OnDestroy() => All.Remove(this);

    public override void Start()
    {
        if (PlayAutomatically && order.Count > 0) Play(order[0].Name);
    }

    public int ClipCount => order.Count;
    public IReadOnlyList<AnimState> States => order;

    public AnimState? this[string name] => states.TryGetValue(name, out var s) ? s : null;

    public void AddClip(AnimClip clip, string name)
    {
        if (states.TryGetValue(name, out var old)) order.Remove(old);
        var s = new AnimState(name, clip);
        states[name] = s;
        order.Add(s);
        bindings = null;
    }

    /// <summary>Plays a state at once at full weight, stopping the others of its layer.</summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var s)) return false;
        foreach (var o in order)
            if (o != s && o.Layer == s.Layer) { o.Enabled = false; o.Weight = 0; o.FadeRate = 0; }
        if (!s.Enabled) s.Time = 0;
        s.Enabled = true; s.Weight = 1; s.FadeTarget = 1; s.FadeRate = 0;
        return true;
    }

    /// <summary>Fades a state in over fade seconds (from its start when it was not playing) and the others of its layer out.</summary>
    public void CrossFade(string name, float fade = 0.3f)
    {
        if (!states.TryGetValue(name, out var s)) return;
        if (fade <= 0) { Play(name); return; }
        foreach (var o in order)
            if (o != s && o.Layer == s.Layer && o.Enabled) { o.FadeTarget = 0; o.FadeRate = 1f / fade; }
        if (!s.Enabled || s.Weight <= 0) { s.Time = 0; s.Weight = 0; }
        s.Enabled = true; s.FadeTarget = 1; s.FadeRate = 1f / fade;
    }

    public void Stop()
    {
        foreach (var s in order) { s.Enabled = false; s.Weight = 0; s.Time = 0; }
        RestorePose();
    }

    public void Stop(string name)
    {
        if (states.TryGetValue(name, out var s)) { s.Enabled = false; s.Weight = 0; s.Time = 0; }
    }

    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.Enabled && (s.Weight > 0 || s.FadeTarget > 0);

    public bool IsPlayingAny => order.Any(s => s.Enabled);

    private void Bind()
    {
        bindings = new Dictionary<string, Node>();
        void Walk(Node n)
        {
            bindings.TryAdd(n.Name, n);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(Node);
        foreach (var s in order)
            foreach (var ch in s.Clip.Channels)
                if (bindings.TryGetValue(ch.NodeName, out var n) && !rest.ContainsKey(n))
                    rest[n] = (n.LocalPosition, n.LocalRotation, n.LocalScale);
    }

    private void RestorePose()
    {
        foreach (var (n, r) in rest)
            if (!n.Destroyed) { n.LocalPosition = r.p; n.LocalRotation = r.r; n.LocalScale = r.s; }
    }

    /// <summary>Advances every state by dt and poses the nodes.</summary>
    public void Sample(float dt)
    {
        if (bindings == null) Bind();
        foreach (var s in order)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.FadeRate > 0)
            {
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + s.FadeRate * dt) : MathF.Max(s.FadeTarget, s.Weight - s.FadeRate * dt);
                if (s.Weight == s.FadeTarget) s.FadeRate = 0;
            }
            if (s.Wrap == WrapMode.Once && s.Length > 0 && s.Time >= s.Length) { s.Enabled = false; s.Weight = 0; }
            if (s.FadeTarget <= 0 && s.Weight <= 0 && s.FadeRate == 0) s.Enabled = false;
        }
        Pose();
    }

    private readonly Dictionary<Node, (Vector3 p, Quaternion r, Vector3 s)> pose = new();

    private void Pose()
    {
        pose.Clear();
        foreach (var (n, r) in rest) pose[n] = r;
        int maxLayer = order.Count == 0 ? 0 : order.Max(s => s.Layer);
        int minLayer = order.Count == 0 ? 0 : order.Min(s => s.Layer);
        for (int layer = minLayer; layer <= maxLayer; layer++)
        {
            // per node: weighted sum of the layer's states that touch it
            var acc = new Dictionary<Node, (Vector3 p, Vector4 r, Vector3 s, float wp, float wr, float ws)>();
            foreach (var s in order)
            {
                if (!s.Enabled || s.Layer != layer || s.Weight <= 0) continue;
                float t = s.SampleTime();
                foreach (var ch in s.Clip.Channels)
                {
                    if (!bindings!.TryGetValue(ch.NodeName, out var n) || n.Destroyed || !s.Affects(n)) continue;
                    acc.TryGetValue(n, out var a);
                    var v = ch.Sample(t);
                    float w = s.Weight;
                    switch (ch.Target)
                    {
                        case AnimClip.Path.Translation: a.p += new Vector3(v.X, v.Y, v.Z) * w; a.wp += w; break;
                        case AnimClip.Path.Scale: a.s += new Vector3(v.X, v.Y, v.Z) * w; a.ws += w; break;
                        default:
                            // keep quaternions in one hemisphere before summing
                            if (a.wr > 0 && Vector4.Dot(a.r, v) < 0) v = -v;
                            a.r += v * w; a.wr += w; break;
                    }
                    acc[n] = a;
                }
            }
            foreach (var (n, a) in acc)
            {
                var cur = pose.TryGetValue(n, out var c) ? c : (n.LocalPosition, n.LocalRotation, n.LocalScale);
                if (a.wp > 0) cur.Item1 = Vector3.Lerp(cur.Item1, a.p / a.wp, MathF.Min(1, a.wp));
                if (a.ws > 0) cur.Item3 = Vector3.Lerp(cur.Item3, a.s / a.ws, MathF.Min(1, a.ws));
                if (a.wr > 0)
                {
                    var q = Quaternion.Normalize(AnimClip.Channel.Q(a.r / a.wr));
                    cur.Item2 = Quaternion.Slerp(cur.Item2, q, MathF.Min(1, a.wr));
                }
                pose[n] = cur;
            }
        }
        foreach (var (n, p) in pose)
        {
            if (n.Destroyed) continue;
            n.LocalPosition = p.p; n.LocalRotation = p.r; n.LocalScale = p.s;
        }
    }

    /// <summary>Samples every enabled player (the engine calls it once a frame).</summary>
    internal static void StepAll(float dt)
    {
        foreach (var a in All.ToArray())
            if (a.Alive && a.Enabled && a.Node.Active) a.Sample(dt);
    }
}
