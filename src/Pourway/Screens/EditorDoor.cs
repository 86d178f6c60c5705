using Pourway.Game;
using Pourway.Platform;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The ways into the level editor from the game: a new level, a copy of a level (the level being
/// played, one chosen in the level list, a file dropped on the window), and a test play and back.
/// The copy is the editor's own; the file it came from is never written.
/// </summary>
public static class EditorDoor
{
    public const string SceneName = "Editor";

    /// <summary>The level scene's name (its controller lives in the level screen, above these screens).</summary>
    public const string LevelSceneName = "Level";

    /// <summary>The level rules the editor checks against: the shipped look's colours and pipe templates.</summary>
    public static LevelRules Rules => ShippedConfig.Create().LevelRules(PipeTemplates.CreatePrefabs().Length);

    /// <summary>An edit session on a copy of a level file's text (a file that fails its checks keeps what can be read, and its messages).</summary>
    public static EditSession Copy(string file, string? text, string name) =>
        EditSession.Open(LevelDraft.Read(file, text, Rules), Rules, name);

    /// <summary>
    /// An edit session on a copy of the level file at <paramref name="path"/>, read through the bounded
    /// reader; a file that cannot be read opens as a new level with the reason first among its messages,
    /// and the reason is given back in <paramref name="error"/>.
    /// </summary>
    public static EditSession CopyFile(string path, string name, out string? error)
    {
        var text = UserLevels.ReadLevel(path, out error);
        var session = Copy(Path.GetFileName(path), text, name);
        session.NameChosen = true; // the file's own name
        if (text is null) session.OpenedWith.Insert(0, Path.GetFileName(path) + ": cannot be read (" + error + ")");
        return session;
    }

    /// <summary>Opens the editor on <paramref name="session"/> (a new level when null), behind the scene cover.</summary>
    public static void Open(GameRun run, EditSession? session)
    {
        run.Editing = session ?? new EditSession(LevelDraft.New(), Rules);
        run.Playing = null;
        SceneTransition.Load(run.Engine, SceneName, 0);
    }

    /// <summary>
    /// Test-plays the editor's level in a level session of its own: the level screen plays its text as
    /// a player meets it. The level is written to the recovery file first, so nothing is lost if the
    /// game goes down during the play.
    /// </summary>
    public static void TestPlay(GameRun run)
    {
        if (run.Editing is not { IsValid: true } editing) return;
        var text = editing.ToText();
        if (run.Engine.Services.DataFolder is { } folder) UserLevels.WriteRecovery(folder, editing.Name, text, out _);
        run.Playing = new OwnLevel(OwnLevelKind.TestPlay, editing.Name, text);
        SceneTransition.Load(run.Engine, LevelSceneName, 0);
    }

    /// <summary>Ends a test play: back to the editor, where it was.</summary>
    public static void BackFromTestPlay(GameRun run)
    {
        run.Playing = null;
        SceneTransition.Load(run.Engine, SceneName, 0);
    }
}
