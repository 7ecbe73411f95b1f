namespace Vantor.Platform;

/// <summary>
/// Behaviour attached to a node. Start runs before the first update after it was added; Update and
/// LateUpdate run every frame while the component is enabled and its node active in the hierarchy;
/// OnDestroy runs when the node or the component is destroyed.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    internal bool StartRan;
    internal bool Removed;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDestroy() { }

    public bool Alive => !Removed && Node != null && !Node.Destroyed;

    public TaskHandle StartTask(System.Collections.IEnumerator routine, string? name = null) => Tasks.Start(routine, Node, name);

    public void DestroySelf() => Node.RemoveComponent(this);
}
