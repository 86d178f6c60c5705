using System.Reflection;
using System.Text;

namespace Pourway.Platform.Services;

/// <summary>
/// Resources built into an assembly, named by their path ("Levels/Level 1"): the shipped level files inside
/// a single-file release, where no Content folder lies next to the game.
/// </summary>
public sealed class EmbeddedTextResources : ITextResources
{
    private readonly Assembly _assembly;
    private readonly HashSet<string> _names;

    public EmbeddedTextResources(Assembly assembly)
    {
        _assembly = assembly;
        _names = new HashSet<string>(assembly.GetManifestResourceNames(), StringComparer.Ordinal);
    }

    /// <summary>The resources of <paramref name="assembly"/>: the Content folder next to the game when there is one, else those built into it.</summary>
    public static ITextResources Default(Assembly assembly, long maxFileBytes = TextResources.DefaultMaxFileBytes)
    {
        var folder = TextResources.Default(maxFileBytes);
        return Directory.Exists(folder.RootFolder) ? folder : new EmbeddedTextResources(assembly);
    }

    private string? NameFor(string path)
    {
        string? clean = ResourcePath.Normalize(path);
        return clean is null ? null : clean + TextResources.Extension;
    }

    public string? LoadText(string path) => LoadText(path, out _);

    public string? LoadText(string path, out string? error)
    {
        error = null;
        if (NameFor(path) is not { } name)
        {
            error = $"\"{path}\" is not a valid resource path.";
            return null;
        }
        if (!_names.Contains(name)) return null;
        using var stream = _assembly.GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public int CountInFolder(string folder)
    {
        if (!ResourcePath.TryNormalizeFolder(folder, out string clean)) return 0;
        var prefix = clean.Length == 0 ? "" : clean + "/";
        var count = 0;
        foreach (var name in _names)
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(TextResources.Extension, StringComparison.Ordinal)
                && name.IndexOf('/', prefix.Length) < 0)
                count++;
        return count;
    }

    public bool Exists(string path) => NameFor(path) is { } name && _names.Contains(name);
}
