using System.Text.RegularExpressions;

namespace Pourway.Tests;

/// <summary>
/// The game's folders stack in layers: each may use only the ones below it, so none depends on another in
/// a loop. Between projects the compiler holds this (a project cannot name one that references it); inside a
/// project (the rules below play, the look below the board, the board below the screens) this test does.
/// </summary>
public class LayersTests
{
    // bottom first
    private static readonly string[] Layers = ["Platform", "Rules", "Play", "Art", "Game", "Screens", "Tutorial", "LevelScreen", "Editor", ""];

    // the project each layer is built in, bottom first, and the projects each may reference
    private static readonly (string Project, string[] Layers, string[] References)[] Projects =
    [
        ("Pourway.Platform", ["Platform"], []),
        ("Pourway.Core", ["Rules", "Play"], ["Pourway.Platform"]),
        ("Pourway", ["Art", "Game", "Screens", "Tutorial", "LevelScreen", "Editor", ""], ["Pourway.Platform", "Pourway.Core"]),
    ];

    private static IEnumerable<string> SourceFiles(string project) =>
        Directory.EnumerateFiles(Path.Combine(Repository.Root, "src", project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    [Fact]
    public void EachProjectHoldsItsLayersAndReferencesOnlyTheProjectsBelowIt()
    {
        var wrong = new List<string>();
        foreach (var (project, layers, references) in Projects)
        {
            foreach (var file in SourceFiles(project))
            {
                var ns = Regex.Match(File.ReadAllText(file), @"^namespace Pourway(?:\.(\w+))?", RegexOptions.Multiline).Groups[1].Value;
                if (!layers.Contains(ns)) wrong.Add($"{Path.GetRelativePath(Repository.Root, file)}: namespace Pourway.{ns} belongs in another project than {project}");
            }
            var csproj = File.ReadAllText(Path.Combine(Repository.Root, "src", project, project + ".csproj"));
            var referenced = Regex.Matches(csproj, @"ProjectReference Include=""[^""]*?([\w.]+)\.csproj""").Select(m => m.Groups[1].Value).ToArray();
            Assert.Equal(references, referenced);
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void EveryFolderUsesOnlyTheLayersBelowIt()
    {
        var wrong = new List<string>();
        foreach (var file in Projects.SelectMany(p => SourceFiles(p.Project)))
        {
            var root = Path.Combine(Repository.Root, "src");
            var code = Regex.Replace(File.ReadAllText(file), @"//.*", "");
            var ns = Regex.Match(code, @"^namespace Pourway(?:\.(\w+))?", RegexOptions.Multiline).Groups[1].Value;
            var own = Array.IndexOf(Layers, ns);
            Assert.True(own >= 0, $"{file}: namespace Pourway.{ns} is in no layer");
            foreach (Match m in Regex.Matches(code, @"\bPourway\.(\w+)"))
            {
                var used = Array.IndexOf(Layers, m.Groups[1].Value);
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
