using Pourway.Platform;
using Pourway.Screens;

namespace Pourway;

/// <summary>Registers the game's scenes and templates with an engine and starts the first scene.</summary>
public static class GameSetup
{
    public const string StartScene = LevelScreen.Level.SceneName;

    public static void Install(Engine engine)
    {
        var run = new Play.GameRun(engine);
        engine.Scenes.Register(LevelScreen.Level.SceneName, scene => LevelScreen.LevelScene.Build(scene, run));
        engine.Templates.Register(SceneTransition.TemplatePath, SceneTransitionTemplate.Build);
        engine.Templates.Register(LevelSelector.TemplatePath, LevelSelectorTemplate.Build);
        engine.Templates.Register(SettingsPopup.TemplatePath, SettingsPopupTemplate.Build);
        engine.Templates.Register(ResultPopup.TemplatePath, ResultPopupTemplate.Build);
    }

    /// <summary>Installs the game and loads its start scene at once.</summary>
    public static void Start(Engine engine)
    {
        Install(engine);
        engine.Scenes.LoadNow(StartScene);
    }
}
