using System.Collections;
using System.Numerics;
using Pourway.Platform.Timing;

namespace Pourway.Platform.Scene;

/// <summary>
/// An object of the scene graph: a name, a parent and ordered children, a local 2D transform
/// (position, rotation in degrees counter-clockwise about the view axis, scale), a shown/hidden flag and
/// components. A node created without a parent is a top-level object of the engine's active scene.
/// A hidden node and its children neither draw, update nor take presses.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    // the local matrix is made again only after the position, rotation or scale changed (drawing asks
    // for it every frame, and most of the scene holds still)
    private Matrix3x2 _localMatrix;
    private bool _localMatrixStale = true;

    /// <summary>Creates a node as a child of <paramref name="parent"/>, or at the top level of the active scene.</summary>
    public Node(string name, Node? parent = null)
    {
        Name = name;
        Engine = parent?.Engine ?? Engine.Current
            ?? throw new InvalidOperationException("No engine is running; create a host first.");
        if (parent is not null) parent.AddChild(this, parent._children.Count);
        else
        {
            Scene = Engine.Scenes.Active;
            Scene.AddRoot(this);
        }
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    /// <summary>The scene whose top-level object this node is, or its top-level ancestor belongs to.</summary>
    public GameScene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
                if (!n.ActiveSelf || n.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active) => ActiveSelf = active;

    public IReadOnlyList<Node> Children => _children;

    /// <summary>The children as they are kept, for walks over the whole scene every frame (read only).</summary>
    internal ReadOnlySpan<Node> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Node? FindPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node.Find(part);
            if (node is null) return null;
        }
        return node;
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;

    /// <summary>Makes room for this many more children without growing the list later.</summary>
    public void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + more);

    /// <summary>Moves the node to this place among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) { Scene?.MoveRootToEnd(this); return; }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    // ---- transform ----

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _localMatrixStale = true;
            UiRect?.OnLocalPositionSet();
        }
    }

    /// <summary>Degrees, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _localMatrixStale = true;
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _localMatrixStale = true;
        }
    }

    /// <summary>Position, rotation and scale relative to the parent as one matrix (row vectors).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            if (_localMatrixStale)
            {
                _localMatrix = Matrix3x2.CreateScale(_localScale)
                    * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_localPosition);
                _localMatrixStale = false;
            }
            return _localMatrix;
        }
    }

    /// <summary>Local to world (or, under a canvas, to screen) coordinates.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 Position
    {
        get => Parent is null ? _localPosition : Vector2.Transform(_localPosition, Parent.WorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector2.Transform(value, Invert(Parent.WorldMatrix));
    }

    /// <summary>World rotation in degrees (the sum of the local rotations up the chain).</summary>
    public float Rotation
    {
        get
        {
            var r = 0f;
            for (var n = this; n is not null; n = n.Parent) r += n._localRotation;
            return r;
        }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale (the product of the local scales up the chain).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = Vector2.One;
            for (var n = this; n is not null; n = n.Parent) s *= n._localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, Invert(WorldMatrix));

    internal static Matrix3x2 Invert(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;

    // ---- hierarchy ----

    /// <summary>
    /// Moves the node under a new parent (or to the top level of its scene when null). With
    /// <paramref name="keepWorld"/> the node stays where it is on screen: position, rotation and scale are
    /// converted into the new parent's space.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A node cannot become its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var scene = TopScene;
        Detach();
        if (parent is null)
        {
            Scene = scene ?? Engine.Scenes.Active;
            Scene.AddRoot(this);
        }
        else parent.AddChild(this, parent._children.Count);

        if (!keepWorld) return;
        var parentScale = parent?.LossyScale ?? Vector2.One;
        LocalScale = new Vector2(
            parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
            parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        Rotation = worldRot;
        Position = worldPos;
    }

    private GameScene? TopScene
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n.Scene;
        }
    }

    private void AddChild(Node child, int index)
    {
        child.Parent = this;
        child.Scene = null;
        _children.Insert(index, child);
    }

    private void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
            Scene = null;
        }
    }

    /// <summary>Keeps this top-level node (and its children) alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Parent is not null) throw new InvalidOperationException("Only top-level nodes can be kept across scene loads.");
        Detach();
        Scene = Engine.Scenes.Persistent;
        Scene.AddRoot(this);
    }

    /// <summary>
    /// Destroys the node with all its children: it leaves its parent at once, its components get
    /// <see cref="Component.OnDestroy"/>, and routines started on it stop.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Detach();
        MarkDestroyed();
    }

    // The components and children are taken as they are when the destruction begins (an OnDestroy may
    // change them). The copies go on the engine's scratch lists, each call using the part past what its
    // callers hold, so destroying nothing allocates once the lists have grown.
    private void MarkDestroyed()
    {
        IsDestroyed = true;
        Engine.Routines.StopAllOf(this);
        var components = Engine.DestroyingComponents;
        var first = components.Count;
        components.AddRange(_components);
        try
        {
            for (var i = first; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                c.Destroyed = true;
                Engine.Unregister(c);
                Engine.Call(c, ComponentCall.OnDestroy);
            }
        }
        finally
        {
            components.RemoveRange(first, components.Count - first);
        }

        var children = Engine.DestroyingNodes;
        first = children.Count;
        children.AddRange(_children);
        try
        {
            for (var i = first; i < children.Count; i++) children[i].MarkDestroyed();
        }
        finally
        {
            children.RemoveRange(first, children.Count - first);
        }
    }

    /// <summary>Called by a scene when it is unloaded.</summary>
    internal void DestroyFromScene()
    {
        Scene = null;
        MarkDestroyed();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        if (component is Drawing.UiRect rect) UiRect = rect;
        Engine.Register(component);
        component.Awake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as they are kept, for walks over the whole scene every frame (read only).</summary>
    internal ReadOnlySpan<Component> ComponentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components);

    /// <summary>The node's UI rectangle, when it is a UI element.</summary>
    public Drawing.UiRect? UiRect { get; private set; }

    // ---- routines ----

    /// <summary>Starts a routine on this node and returns its handle; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine on this node without a handle, so the routine object is reused once it has ended.
    /// It stops by itself, with <see cref="StopAllRoutines"/> or when the node is destroyed.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => Engine.Routines.Run(this, routine);

    /// <summary>Stops every routine started or run on this node (not those of its children).</summary>
    public void StopAllRoutines() => Engine.Routines.StopAllOf(this);

    public override string ToString() => Name;
}
