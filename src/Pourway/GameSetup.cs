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
        // what level saves cut short left behind
        if (engine.Services.DataFolder is { } folder) Play.UserLevels.RemoveStaleTemporaryFiles(folder);
        return run;
    }

    /// <summary>
    /// A file dropped on the window opens in the level editor: checked as a level file, and opened with
    /// its messages and every value that can be read when it fails its checks. The file is never written.
    /// A drop that cannot be read at all (a folder, a pipe, a device, a file over the size limit) opens
    /// nothing: it is said on the window's bottom line and on standard error, and the screen stays as it was.
    /// </summary>
    public static void OpenDropped(Play.GameRun run, string path)
    {
        var session = EditorDoor.CopyFile(path, Path.GetFileNameWithoutExtension(path), out var error);
        if (error is not null)
        {
            var message = Path.GetFileName(Path.TrimEndingDirectorySeparator(path)) + ": cannot be opened as a level (" + error + ")";
            run.Engine.Services.ErrorOutput.WriteLine("pourway: " + message);
            run.Engine.Services.Notice?.Invoke(message);
            return;
        }
        // a drop in the middle of a test play ends it: the editor takes the dropped level
        EditorDoor.Open(run, session);
    }

    /// <summary>Installs the game and opens the level editor at once, on a level read from a file (or a new level).</summary>
    public static void StartEditor(Engine engine, string? file, string? text, string? readError = null)
    {
        var run = Install(engine);
        var rules = Editor.LevelEditor.Rules;
        run.Editing = file is null
            ? new Play.EditSession(Play.LevelDraft.New(), rules)
            : Play.EditSession.Open(Play.LevelDraft.Read(file, text, rules), rules, Path.GetFileNameWithoutExtension(file));
        run.Editing.NameChosen = file is not null;
        if (file is not null && text is null && readError is not null) run.Editing.OpenedWith.Insert(0, Path.GetFileName(file) + ": cannot be read (" + readError + ")");
        engine.Scenes.LoadNow(Editor.LevelEditor.SceneName);
    }

    /// <summary>Installs the game and loads its start scene at once.</summary>
    public static void Start(Engine engine)
    {
        Install(engine);
        engine.Scenes.LoadNow(StartScene);
    }
}
