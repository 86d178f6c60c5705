using Pourway.Platform;
using Pourway.Screens;

namespace Pourway;

/// <summary>Registers the game's scenes and templates with an engine and starts the first scene.</summary>
public static class GameSetup
{
    public const string StartScene = LevelScreen.Level.SceneName;

    public static Play.GameRun Install(Engine engine)
    {
        var run = new Play.GameRun(engine);
        engine.Scenes.Register(LevelScreen.Level.SceneName, scene => LevelScreen.LevelScene.Build(scene, run));
        engine.Scenes.Register(Editor.LevelEditor.SceneName, scene => Editor.EditorScene.Build(scene, run));
        engine.Templates.Register(SceneTransition.TemplatePath, SceneTransitionTemplate.Build);
        engine.Templates.Register(LevelSelector.TemplatePath, LevelSelectorTemplate.Build);
        engine.Templates.Register(SettingsPopup.TemplatePath, SettingsPopupTemplate.Build);
        engine.Templates.Register(ResultPopup.TemplatePath, ResultPopupTemplate.Build);
        engine.FileDropped += path => OpenDropped(run, path);
        return run;
    }

    /// <summary>
    /// A file dropped on the window opens in the level editor: checked as a level file, and opened with
    /// its messages and every value that can be read when it fails its checks. The file is never written.
    /// </summary>
    public static void OpenDropped(Play.GameRun run, string path)
    {
        string? text, error = null;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            (text, error) = (null, e.Message.ReplaceLineEndings(" "));
        }
        var session = EditorDoor.Copy(Path.GetFileName(path), text, Path.GetFileNameWithoutExtension(path));
        if (error is not null) session.OpenedWith.Insert(0, Path.GetFileName(path) + ": cannot be read (" + error + ")");
        // a drop in the middle of a test play ends it: the editor takes the dropped level
        EditorDoor.Open(run, session);
    }

    /// <summary>Installs the game and opens the level editor at once, on a level read from a file (or a new level).</summary>
    public static void StartEditor(Engine engine, string? file, string? text)
    {
        var run = Install(engine);
        var rules = Editor.LevelEditor.Rules;
        run.Editing = file is null
            ? new Play.EditSession(Play.LevelDraft.New(), rules)
            : Play.EditSession.Open(Play.LevelDraft.Read(file, text, rules), rules, Path.GetFileNameWithoutExtension(file));
        engine.Scenes.LoadNow(Editor.LevelEditor.SceneName);
    }

    /// <summary>Installs the game and loads its start scene at once.</summary>
    public static void Start(Engine engine)
    {
        Install(engine);
        engine.Scenes.LoadNow(StartScene);
    }
}
