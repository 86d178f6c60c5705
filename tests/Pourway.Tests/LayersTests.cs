/*
 * Reads the source files as text and checks their names with regular expressions, without loading
 * any types. One test holds the order of the layers, the other keeps namespace parts and type
 * names apart.
 */
using System.Text.RegularExpressions;

namespace Pourway.Tests;

/// <summary>The game's folders stack in layers: each may use only the ones below it, so none depends on another in a loop.</summary>
public class LayersTests
{
    // bottom first
    private static readonly string[] Layers = ["Platform", "Rules", "Play", "Art", "Game", "Screens", "Tutorial", "LevelScreen", "Editor", ""];

    [Fact]
    public void EveryFolderUsesOnlyTheLayersBelowIt()
    {
        var root = Path.Combine(Repository.Root, "src", "Pourway");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            // Line comments are cut first, so a layer named only in a comment does not count as
            // used.
            var code = Regex.Replace(File.ReadAllText(file), @"//.*", "");
            // A plain "namespace Pourway" leaves the group empty, which matches the last entry of
            // Layers and so the top layer.
            var ns = Regex.Match(code, @"^namespace Pourway(?:\.(\w+))?", RegexOptions.Multiline).Groups[1].Value;
            var own = Array.IndexOf(Layers, ns);
            Assert.True(own >= 0, $"{file}: namespace Pourway.{ns} is in no layer");
            foreach (Match m in Regex.Matches(code, @"\bPourway\.(\w+)"))
            {
                var used = Array.IndexOf(Layers, m.Groups[1].Value);
                // Play (2) using Game (4) is reported; the same layer is allowed. A name that is
                // no layer gives -1 and passes.
                if (used > own) wrong.Add($"{Path.GetRelativePath(root, file)} (Pourway.{ns}) uses Pourway.{m.Groups[1].Value}");
            }
        }
        Assert.Empty(wrong.Distinct());
    }

    [Fact]
    public void NoNamespaceSharesAClassName()
    {
        var root = Path.Combine(Repository.Root, "src");
        var code = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText).ToArray();
        var types = code.SelectMany(c => Regex.Matches(c, @"\b(?:class|struct|record|enum|interface) (\w+)").Select(m => m.Groups[1].Value)).ToHashSet();
        // Names are split at the dots, so each part is compared with the type names by itself.
        var spaces = code.SelectMany(c => Regex.Matches(c, @"^namespace ([\w.]+)", RegexOptions.Multiline).SelectMany(m => m.Groups[1].Value.Split('.'))).ToHashSet();
        Assert.Empty(spaces.Intersect(types));
    }

}
