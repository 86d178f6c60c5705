using Pourway.Editor;
using Pourway.Platform;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Tests.Platform.Services;

namespace Pourway.Tests.Editor;

/// <summary>Saving from the editor: names that are free or asked for, the intro line, and what a cut save leaves.</summary>
public sealed class EditorSaveTests
{
    private static (HeadlessHost host, LevelEditor editor) Open(string dataFolder)
    {
        var host = new HeadlessHost();
        host.Engine.Services = new EngineServices { Text = TextResources.Default(), ErrorOutput = new StringWriter(), DataFolder = dataFolder };
        GameSetup.StartEditor(host.Engine, null, null);
        host.Step(2);
        return (host, LevelEditor.In(host.Engine)!);
    }

    private static void Type(HeadlessHost host, string keys)
    {
        foreach (var c in keys) host.Engine.QueueTyped(c);
        host.Step();
    }

    private static string Saved(string folder, string name) => File.ReadAllText(UserLevels.PathFor(folder, name));

    [Fact]
    public void NewLevelsGetFreeNamesAndATakenNameIsReplacedOnlyWhenAskedTwice()
    {
        using var temp = new TempFolder();
        var (host, editor) = Open(temp.Path);
        Type(host, "s");
        var first = Saved(temp.Path, "new level");

        // a second new level, other budget: saved beside the first, never over it
        editor.Run.Editing = new EditSession(LevelDraft.New(), LevelEditor.Rules);
        Type(host, "..s");
        Assert.Equal("new level 2", editor.Session.Name);
        Assert.Equal(first, Saved(temp.Path, "new level"));
        var second = Saved(temp.Path, "new level 2");
        Assert.NotEqual(first, second);
        // saved again under its own name: replaced without a question
        Type(host, ".s");
        Assert.NotEqual(second, Saved(temp.Path, "new level 2"));
        second = Saved(temp.Path, "new level 2");

        // renamed to the first one's name: the first S asks, an edit in between asks again, a second S replaces
        Type(host, "\u0012" + new string('\b', 20) + "new level\r");
        Type(host, "s");
        Assert.Contains("press S again to replace it", editor.Status.Text);
        Assert.Equal(first, Saved(temp.Path, "new level"));
        Type(host, ".s");
        Assert.Equal(first, Saved(temp.Path, "new level"));
        Type(host, "s");
        Assert.Equal(editor.Session.ToText(), Saved(temp.Path, "new level"));
        Assert.Equal(second, Saved(temp.Path, "new level 2"));
        Assert.Equal(["new level 2.json", "new level.json"], Directory.GetFiles(UserLevels.Folder(temp.Path)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheIntroIsSetChangedAndRemovedEachAsOneStep()
    {
        using var temp = new TempFolder();
        var (host, editor) = Open(temp.Path);
        Type(host, "iTurn pipes\r");
        Assert.Equal("Turn pipes", editor.Session.Draft.Intro);
        Assert.Contains("\"intro\": \"Turn pipes\"", editor.Session.ToText());
        Type(host, "i" + new string('\b', 5) + "jars!\r");
        Assert.Equal("Turn jars!", editor.Session.Draft.Intro);
        Type(host, "\u001A");
        Assert.Equal("Turn pipes", editor.Session.Draft.Intro);
        Type(host, "i" + new string('\b', 30) + "\r");
        Assert.Null(editor.Session.Draft.Intro);
        Assert.DoesNotContain("intro", editor.Session.ToText());
        // letters typed while the intro is typed are no shortcuts, and it stops at the longest intro
        Type(host, "i" + new string('s', 80) + "\r");
        Assert.Equal(new string('s', LevelLimits.MaxIntroLength), editor.Session.Draft.Intro);
        Assert.False(File.Exists(UserLevels.PathFor(temp.Path, "new level")));
    }

    /// <summary>A file whose intro fails its check (too long) opens with that problem, and a shorter intro makes it one that saves.</summary>
    [Fact]
    public void AFileWhoseIntroFailsItsCheckIsMendedInTheEditorAndSaved()
    {
        using var temp = new TempFolder();
        var (host, editor) = Open(temp.Path);
        var text = Pourway.Tests.Game.LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9).TrimEnd().TrimEnd('}')
            + ", \"intro\": \"" + new string('x', LevelLimits.MaxIntroLength + 5) + "\"}";
        editor.Run.Editing = EditSession.Open(LevelDraft.Read("long.json", text, LevelEditor.Rules), LevelEditor.Rules, "long");
        host.Step();
        Assert.False(editor.Session.IsValid);
        Type(host, "i" + new string('\b', 70) + "Short\rs");
        Assert.True(editor.Session.IsValid);
        Assert.Contains("\"intro\": \"Short\"", Saved(temp.Path, "long"));
    }

    [Fact]
    public void TemporaryFilesOfCutSavesAreRemovedAtStartAndLiveOnesKept()
    {
        using var temp = new TempFolder();
        var levels = Directory.CreateDirectory(UserLevels.Folder(temp.Path)).FullName;
        var dead = Path.Combine(levels, "mine.json.2147483000-0a1b2c.tmp");
        var deadRecovery = Path.Combine(temp.Path, UserLevels.RecoveryFileName + ".2147483000-0a1b2c.tmp");
        var live = Path.Combine(levels, $"mine.json.{Environment.ProcessId}-0a1b2c.tmp");
        var level = Path.Combine(levels, "mine.json");
        var notOurs = Path.Combine(levels, "notes.tmp");
        foreach (var f in new[] { dead, deadRecovery, live, level, notOurs }) File.WriteAllText(f, "{");

        Open(temp.Path);

        Assert.False(File.Exists(dead) || File.Exists(deadRecovery), "a cut save's temporary file was left");
        Assert.True(File.Exists(live) && File.Exists(level) && File.Exists(notOurs));
    }
}
