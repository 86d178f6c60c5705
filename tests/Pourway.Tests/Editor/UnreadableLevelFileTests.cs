using System.Diagnostics;
using Pourway.Editor;
using Pourway.Play;
using Pourway.Screens;
using Pourway.Tests.Game;
using Pourway.Tests.Platform.Services;

namespace Pourway.Tests.Editor;

/// <summary>
/// Files the editor and the level list open that are not level files at all: a named pipe (which would
/// wait for a writer for ever), a device that never ends, a file over the size limit, a folder. Each is
/// refused with its reason, at once, and the game goes on with nothing lost.
/// </summary>
public sealed class UnreadableLevelFileTests
{
    private static readonly string Winnable = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9);

    private const string PipeReason = "it is a pipe, device or socket, not a regular file";

    private static string MakeFifo(string path)
    {
        using (var mkfifo = Process.Start("mkfifo", [path])!) mkfifo.WaitForExit();
        Assert.True(File.Exists(path), "mkfifo made no pipe");
        return path;
    }

    /// <summary>Runs <paramref name="act"/>; a read that blocks on the pipe fails the test (and is let go, so the run goes on).</summary>
    private static void Bounded(string fifo, Action act)
    {
        var task = Task.Run(act);
        if (task.Wait(TimeSpan.FromSeconds(30))) { task.GetAwaiter().GetResult(); return; }
        using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        Assert.Fail("the game waited on a named pipe");
    }

    private static LevelFixture Started(string dataFolder, List<string> notices, StringWriter errors)
    {
        var level = new LevelFixture(60, Winnable, Winnable);
        level.Host.Engine.Services.DataFolder = dataFolder;
        level.Host.Engine.Services.Notice = notices.Add;
        level.Host.Engine.Services.ErrorOutput = errors;
        level.Start();
        level.Host.StepSeconds(2.5);
        return level;
    }

    [SkippableFact]
    public void ARecoveryFileThatIsAPipeIsNotOfferedAndTheEditorOpens()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with mkfifo here");
        using var temp = new TempFolder();
        var fifo = MakeFifo(UserLevels.RecoveryPath(temp.Path));
        Bounded(fifo, () =>
        {
            var level = Started(temp.Path, [], new StringWriter());
            level.Preferences.SetInt(CurrentGame.StarsKey(1), 1); // won before: E copies it
            level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Edit);
            level.Host.StepSeconds(1.5);
            var editor = LevelEditor.In(level.Host.Engine) ?? throw new InvalidOperationException("no editor");
            Assert.Null(editor.Recovery);
            level.Host.Engine.QueueTyped('o');
            level.Host.Step();
            Assert.Equal("level 1 copy", editor.Session.Name);
        });
        Assert.Null(UserLevels.ReadRecovery(temp.Path));
    }

    public static TheoryData<string, string> Drops() => new()
    {
        { "pipe", PipeReason },
        { "device", PipeReason },
        { "folder", "it is a folder, not a file" },
        { "huge", "it is 4194305 bytes long; at most 4194304 bytes (4 MiB) are allowed" },
        { "missing", "no such file" },
    };

    /// <summary>A drop that cannot be read opens nothing: the screen stays as it was and the bottom line says why.</summary>
    [SkippableTheory]
    [MemberData(nameof(Drops))]
    public void ADropThatCannotBeReadSaysWhyAndOpensNothing(string kind, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and devices are Linux's here");
        using var temp = new TempFolder();
        var path = temp.Combine("dropped.json");
        switch (kind)
        {
            case "pipe": MakeFifo(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge": using (var f = File.Create(path)) f.SetLength(Pourway.Play.LevelLimits.MaxFileBytes + 1); break;
        }
        var (notices, errors) = (new List<string>(), new StringWriter());
        Bounded(kind == "pipe" ? path : temp.Combine("unused"), () =>
        {
            var level = Started(temp.Path, notices, errors);
            level.Host.Engine.QueueFileDrop(path);
            level.Host.StepSeconds(1.5);
            Assert.Null(LevelEditor.In(level.Host.Engine));
            Assert.Equal("LEVEL 1", level.Level.levelNoText!.Text);
        });
        var said = $"dropped.json: cannot be opened as a level ({reason})";
        Assert.Equal([said], notices);
        Assert.Equal("pourway: " + said, errors.ToString().TrimEnd());
    }

    /// <summary>One of the player's saved levels that is a pipe: played, the level screen says why; edited, the editor lists why.</summary>
    [SkippableFact]
    public void ASavedLevelThatIsAPipeIsRefusedWhenPlayedAndWhenEdited()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with mkfifo here");
        using var temp = new TempFolder();
        Directory.CreateDirectory(UserLevels.Folder(temp.Path));
        var fifo = MakeFifo(Path.Combine(UserLevels.Folder(temp.Path), "stuck.json"));
        Bounded(fifo, () =>
        {
            var level = Started(temp.Path, [], new StringWriter());
            var list = LevelSelector.Show(level.Screens);
            level.Host.StepSeconds(0.4);
            list.ShowTab(true);
            Assert.Single(list.rows).OnClick();
            level.Host.StepSeconds(2);
            Assert.Contains($"stuck.json: cannot be read ({PipeReason})", level.Level.errorText!.Text);

            list = LevelSelector.Show(level.Screens);
            level.Host.StepSeconds(0.4);
            list.ShowTab(true);
            list.ToggleEdit();
            Assert.Single(list.rows).OnClick();
            level.Host.StepSeconds(1.5);
            var editor = LevelEditor.In(level.Host.Engine) ?? throw new InvalidOperationException("no editor");
            Assert.Contains($"stuck.json: cannot be read ({PipeReason})", editor.Checks.Text);
        });
    }
}
