namespace Pourway.Platform.Services;

/// <summary>Resources held in memory, path to text; for tests. Read failures can be staged with <see cref="SetError"/>.</summary>
public sealed class MemoryTextResources : ITextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public MemoryTextResources()
    {
    }

    /// <summary>Starts with the given path/text pairs.</summary>
    public MemoryTextResources(IEnumerable<KeyValuePair<string, string>> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (KeyValuePair<string, string> pair in texts)
        {
            Set(pair.Key, pair.Value);
        }
    }

    /// <summary>Adds or replaces the text at <paramref name="path"/>.</summary>
    public void Set(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string key = Key(path);
        _errors.Remove(key);
        _texts[key] = text;
    }

    /// <summary>Adds or replaces the text at <paramref name="path"/>, which messages call <paramref name="shownAs"/> (such as the file it was read from).</summary>
    public void Set(string path, string text, string shownAs)
    {
        Set(path, text);
        _names[Key(path)] = shownAs;
    }

    public string NameOf(string path) => _names.TryGetValue(Key(path), out var name) ? name : path;

    /// <summary>Makes <paramref name="path"/> exist but fail to load with <paramref name="message"/>.</summary>
    public void SetError(string path, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string key = Key(path);
        _texts.Remove(key);
        _errors[key] = message;
    }

    /// <summary>Removes whatever is at <paramref name="path"/>.</summary>
    public void Remove(string path)
    {
        string key = Key(path);
        _texts.Remove(key);
        _errors.Remove(key);
    }

    public string? LoadText(string path) => LoadText(path, out _);

    public string? LoadText(string path, out string? error)
    {
        string? key = ResourcePath.Normalize(path);
        if (key is null)
        {
            error = $"\"{path}\" is not a valid resource path.";
            return null;
        }
        if (_errors.TryGetValue(key, out string? message))
        {
            error = message;
            return null;
        }
        error = null;
        return _texts.GetValueOrDefault(key);
    }

    public int CountInFolder(string folder)
    {
        if (!ResourcePath.TryNormalizeFolder(folder, out string clean))
        {
            return 0;
        }
        string prefix = clean.Length == 0 ? "" : clean + "/";
        return _texts.Keys.Concat(_errors.Keys)
            .Count(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0);
    }

    public bool Exists(string path)
    {
        string? key = ResourcePath.Normalize(path);
        return key is not null && (_texts.ContainsKey(key) || _errors.ContainsKey(key));
    }

    private static string Key(string path) =>
        ResourcePath.Normalize(path) ?? throw new ArgumentException($"\"{path}\" is not a valid resource path.", nameof(path));
}
