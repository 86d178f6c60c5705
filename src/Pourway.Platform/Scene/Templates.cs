namespace Pourway.Platform.Scene;

/// <summary>
/// A template: code that builds a fresh node tree. <see cref="Instantiate"/> builds a copy as a child of
/// the given parent, or as a top-level node of the active scene when the parent is null.
/// </summary>
public sealed class Template(string name, Func<Node?, Node> build)
{
    public string Name { get; } = name;

    public Node Instantiate(Node? parent = null) => build(parent);

    /// <summary>Builds a copy and returns the component of type T on its root node.</summary>
    public T Instantiate<T>(Node? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root.");
}

/// <summary>Templates by resource path ("ResultPopup", "SceneTransition", ...).</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Engine _engine;

    internal TemplateLibrary(Engine engine) => _engine = engine;

    public void Register(string path, Func<Node?, Node> build) => _templates[path] = new Template(path, build);

    public Template? Load(string path) => _templates.GetValueOrDefault(path);

    public bool Has(string path) => _templates.ContainsKey(path);

    /// <summary>
    /// Builds a top-level copy of the template at <paramref name="path"/>, named after it, and returns the
    /// component of type T on its root (screens and popups are made this way).
    /// </summary>
    public T Create<T>(string path) where T : Component
    {
        var template = Load(path) ?? throw new InvalidOperationException($"Template '{path}' is not registered.");
        // the copy joins this engine's scene, whichever engine ran last on this thread
        var previous = Engine.Current;
        Engine.Current = _engine;
        try
        {
            var component = template.Instantiate<T>();
            component.Node.Name = path;
            return component;
        }
        finally { Engine.Current = previous ?? _engine; }
    }
}
