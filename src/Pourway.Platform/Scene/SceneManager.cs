namespace Pourway.Platform.Scene;

/// <summary>
/// Named scenes built by code. <see cref="LoadAsync"/> replaces the active scene at the start of the
/// next frame: the old scene's nodes are destroyed (except those kept across loads), the new scene's
/// builder runs, and the returned operation reports done from then on.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<GameScene>> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _pending;
    private readonly Engine _engine;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Active = new GameScene("");
        Persistent = new GameScene("KeptAcrossLoads");
    }

    public GameScene Active { get; private set; }

    /// <summary>Holds the nodes kept alive across scene loads.</summary>
    public GameScene Persistent { get; }

    /// <summary>Name of the active scene.</summary>
    public string ActiveName => Active.Name;

    public void Register(string name, Action<GameScene> build) => _builders[name] = build;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Starts loading a scene; it replaces the active one at the beginning of the next frame.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        var load = new SceneLoad(name);
        _pending = load;
        return load;
    }

    /// <summary>Loads a scene at once (used when the host starts).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        Active.Unload();
        Active = new GameScene(name);
        // the scene's top-level nodes join this engine, whichever engine ran last on this thread
        var previous = Engine.Current;
        Engine.Current = _engine;
        try { build(Active); }
        finally { Engine.Current = previous ?? _engine; }
    }

    /// <summary>True while a scene load waits for the next frame.</summary>
    internal bool HasPending => _pending is not null;

    internal void ProcessPending()
    {
        if (_pending is not { } load) return;
        _pending = null;
        LoadNow(load.SceneName);
        load.IsDone = true;
    }
}

/// <summary>A scene load in progress; <see cref="IsDone"/> turns true once the new scene exists.</summary>
public sealed class SceneLoad(string sceneName)
{
    public string SceneName { get; } = sceneName;

    public bool IsDone { get; internal set; }
}
