namespace Pourway.Platform.Scene;

/// <summary>A loaded scene: its name and its top-level nodes, in creation order.</summary>
public sealed class GameScene
{
    private readonly List<Node> _roots = new();

    internal GameScene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>The first top-level node with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var r in _roots)
            if (r.Name == name) return r;
        return null;
    }

    internal void AddRoot(Node node) => _roots.Add(node);

    /// <summary>Makes room for this many more top-level nodes (pieces that leave their parent for a while).</summary>
    public void ReserveRoots(int more) => _roots.EnsureCapacity(_roots.Count + more);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal int IndexOfRoot(Node node) => _roots.IndexOf(node);

    internal void MoveRootToEnd(Node node)
    {
        if (_roots.Remove(node)) _roots.Add(node);
    }

    internal void Unload()
    {
        foreach (var r in _roots.ToArray()) r.DestroyFromScene();
        _roots.Clear();
    }
}
