namespace Vantor.Platform;

/// <summary>The scene graph's roots and the per-frame component walk.</summary>
public static class Scene
{
    private static readonly List<Node> roots = new();
    private static readonly List<Component> pendingStart = new();
    private static readonly List<Component> walk = new();

    public static IReadOnlyList<Node> Roots => roots;

    internal static void AddRoot(Node n) => roots.Add(n);
    internal static void RemoveRoot(Node n) => roots.Remove(n);
    internal static void Added(Component c) => pendingStart.Add(c);

    public static Node? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.Destroyed) return r;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Start for new components, the animation players, Update for all, the tasks, then LateUpdate.
    /// Animation is sampled first, so that everything the components read in the frame (a muzzle on an
    /// animated arm) is the pose that frame shows; clips asked for in Update start on the next frame.
    /// </summary>
    internal static void Step()
    {
        RunStarts();
        Animation.StepAll(Time.Dt);
        Collect();
        foreach (var c in walk)
            if (c.Alive && c.Enabled && c.StartRan && c.Node.Active)
                Guard(c, static x => x.Update());
        RunStarts();
        Tasks.Step();
        Collect();
        foreach (var c in walk)
            if (c.Alive && c.Enabled && c.StartRan && c.Node.Active)
                Guard(c, static x => x.LateUpdate());
    }

    private static void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (!c.Alive || c.StartRan) continue;
                c.StartRan = true;
                Guard(c, static x => x.Start());
            }
        }
    }

    private static void Collect()
    {
        walk.Clear();
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i]);
    }

    private static void CollectFrom(Node n)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        walk.AddRange(n.Components);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) CollectFrom(ch[i]);
    }

    private static void Guard(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { Log.Exception(e, c.GetType().Name); }
    }

    /// <summary>Destroys every node (tests start each case from an empty scene).</summary>
    internal static void Clear()
    {
        foreach (var r in roots.ToArray()) r.Destroy();
        roots.Clear();
        pendingStart.Clear();
    }
}
