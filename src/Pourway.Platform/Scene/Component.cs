namespace Pourway.Platform.Scene;

/// <summary>
/// A piece of behaviour or presentation attached to a <see cref="Node"/>.
/// Lifecycle: <see cref="Awake"/> runs when the component is added, <see cref="Start"/> before its first
/// update, then <see cref="Update"/> and <see cref="LateUpdate"/> once per frame while the node is shown,
/// and <see cref="OnDestroy"/> when its node is destroyed.
/// </summary>
public abstract class Component
{
    private Node? _node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException("The component is not attached to a node.");

    public bool Enabled { get; set; } = true;

    internal bool Started { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>True while the component is enabled and its node exists and is shown.</summary>
    public bool IsActive => Enabled && !Destroyed && _node is { IsDestroyed: false, ActiveInHierarchy: true };

    internal void Attach(Node node) => _node = node;

    /// <summary>The node, or null before the component is attached.</summary>
    internal Node? TryNode => _node;

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Real seconds until this component's own updates would next change anything, if nothing else in the
    /// game changed meanwhile: 0 while it animates, counts down or polls something outside the scene; the
    /// time left on a timer it keeps; +infinity (the default) when its updates only follow changes made
    /// elsewhere (a layout that follows its children, a picture that follows an animator). The window skips
    /// frames while every part of the game is at rest (see <see cref="Engine.SecondsUntilDue"/>).
    /// </summary>
    protected internal virtual double SecondsUntilDue => double.PositiveInfinity;

    /// <summary>Whether the engine must call <see cref="Update"/> or <see cref="LateUpdate"/> on this component.</summary>
    internal virtual bool WantsUpdates => true;

    public Timing.Routine StartRoutine(System.Collections.IEnumerator routine) => Node.StartRoutine(routine);

    /// <summary>Starts a routine on the node without a handle (see <see cref="Scene.Node.RunRoutine"/>).</summary>
    public void RunRoutine(System.Collections.IEnumerator routine) => Node.RunRoutine(routine);

    public void StopRoutine(Timing.Routine? routine) => routine?.Stop();
}
