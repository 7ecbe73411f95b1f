/*
 * Keeps a node's place in the scene tree and turns its local position, rotation and scale into
 * world values on demand. Setters store local values and mark the subtree dirty; reading World
 * rebuilds the matrix from the parent's and clears the mark. A node without a parent sits in the
 * root list of Scene, which walks the tree each frame to run components. Destroy takes down the
 * children first, then this node's components, its link to the tree and its tasks.
 */
using System.Numerics;

namespace Vantor.Platform;

/// <summary>A named scene node: a transform in the left-handed frame, children, components.</summary>
public sealed class Node
{
    public string Name;
    public int Layer;
    private Node? parent;
    private readonly List<Node> children = new();
    internal readonly List<Component> Components = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool dirty = true;

    public bool Destroyed { get; private set; }

    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent);
        else Scene.AddRoot(this);
    }

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;

    /// <summary>
    /// The ancestor check comes before any change, so a rejected call leaves the tree as it was.
    /// keepWorld holds world position and rotation but not scale: LocalScale stays, so the world
    /// size follows the new parent.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorld = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        // Must be read while the old parent is still linked, since both are computed through it.
        Vector3 wp = Position; Quaternion wr = Rotation;
        if (parent != null) parent.children.Remove(this); else Scene.RemoveRoot(this);
        parent = newParent;
        // Only a node on layer 0 takes the parent's layer, and its own children keep theirs.
        if (parent != null) { parent.children.Add(this); Layer = Layer == 0 ? parent.Layer : Layer; }
        else Scene.AddRoot(this);
        if (keepWorld) { Position = wp; Rotation = wr; }
        MarkDirty();
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized because the matrix and the inverse rotations expect a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEuler { get => Rot.ToEuler(localRotation); set => LocalRotation = Rot.Euler(value); }

    public bool ActiveSelf => activeSelf;
    public bool Active => activeSelf && (parent == null || parent.Active);
    public void SetActive(bool on) => activeSelf = on;

    /// <summary>
    /// Descendants of a dirty node are already dirty, because World cleans a parent before its
    /// child; that lets the walk stop here.
    /// </summary>
    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 World
    {
        get
        {
            if (dirty)
            {
                // Row vectors apply the leftmost factor first: with scale 2 and position (5,0,0),
                // the point (1,0,0) goes to 2, then 7; translating first would give 12.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                world = parent != null ? local * parent.World : local;
                dirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => World.Translation;
        set
        {
            if (parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.World, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>
    /// Composed from quaternions rather than taken from World, so scale never enters it. The right
    /// factor applies first: local, then parent.
    /// </summary>
    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 Forward => Rot.Fwd(Rotation);
    public Vector3 Right => Rot.Right(Rotation);
    public Vector3 Up => Rot.Up(Rotation);

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations between nodes, so it is
    /// exact only while the axes line up.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, World);
    /// <summary>
    /// Rotation only, so unlike TransformPoint it keeps the vector's length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(World, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A target at the node's own position gives the identity world rotation.
    /// </summary>
    public void LookAt(Vector3 target) => Rotation = Rot.Look(target - Position, Vector3.UnitY);

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T c) where T : Component
    {
        // Node is set before Awake so that Awake can use it; Start only gets queued here and runs
        // in a later scene step.
        c.Node = this;
        Components.Add(c);
        c.Awake();
        Scene.Added(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in Components) if (!c.Removed && c is T t) return t;
        return null;
    }

    /// <summary>
    /// Lazy over the live list, so adding or removing components while enumerating throws; copy the
    /// results first.
    /// </summary>
    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in Components) if (!c.Removed && c is T t) yield return t;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var r = ch.GetInChildren<T>();
            if (r != null) return r;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in Components) if (!c.Removed && c is T t) into.Add(t);
        foreach (var ch in children) ch.GetAllInChildren(into);
    }

    public Node? Find(string name)
    {
        foreach (var ch in children) if (ch.Name == name && !ch.Destroyed) return ch;
        return null;
    }

    /// <summary>Depth-first search of the subtree for a node of that name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var ch in children)
        {
            if (ch.Destroyed) continue;
            if (ch.Name == name) return ch;
            var r = ch.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (c.Removed) return;
        // Set before OnDestroy so that lookups made there skip this component and a repeated call
        // returns at once. A throwing OnDestroy is logged and the teardown goes on.
        c.Removed = true;
        try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e, "OnDestroy " + c.GetType().Name); }
        Components.Remove(c);
    }

    /// <summary>Destroys the node and its whole subtree: components get OnDestroy, tasks bound to them stop.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        // Backwards, because each child removes itself from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        for (int i = Components.Count - 1; i >= 0; i--) RemoveComponent(Components[i]);
        if (parent != null) { parent.children.Remove(this); }
        else Scene.RemoveRoot(this);
        // Last, so tasks that an OnDestroy bound to this node stop too.
        Tasks.StopAll(this);
    }

    public override string ToString() => Name;
}
