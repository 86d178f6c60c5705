using System.Collections;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;

/// <summary>
/// The cover that changes or restarts a level: it fades in over the screen with game time frozen,
/// the scene is swapped underneath, time runs again and the cover fades out. It survives the load, so
/// the same object covers the old scene and uncovers the new one.
/// </summary>
public sealed class SceneTransition : Component
{
    public const string TemplatePath = "SceneTransition";

    public Image? image;
    public float tweenDuration = 0.5f;

    internal override bool WantsUpdates => false;

    protected internal override void Awake() => Node.KeepAcrossSceneLoads();

    /// <summary>Loads a scene behind the cover, after a delay of real seconds.</summary>
    public static void Load(Engine engine, string _scene, float _delay) => Begin(engine, _ => _scene, _delay);

    /// <summary>Reloads the active scene behind the cover.</summary>
    public static void Reload(Engine engine, float _delay) => Begin(engine, e => e.Scenes.ActiveName, _delay);

    // Stops every tween where it stands, freezes game time, then covers; the scene's name is read
    // once the cover exists.
    private static void Begin(Engine engine, Func<Engine, string> scene, float delay)
    {
        RequireTemplate(engine);
        engine.Tweens.KillAll(false);
        engine.Time.TimeScale = 0;
        var transition = create(engine);
        transition.StartRoutine(transition.LoadRoutine(scene(engine), delay));
    }

    /// <summary>Fades a fresh cover out and removes it.</summary>
    public static void hide(Engine engine) => create(engine).hideClass(null);

    // Checked before anything is frozen, so a missing cover cannot leave the game stopped.
    private static void RequireTemplate(Engine engine)
    {
        if (!engine.Templates.Has(TemplatePath))
            throw new InvalidOperationException($"Template '{TemplatePath}' is not registered.");
    }

    private static SceneTransition create(Engine engine) => engine.Templates.Create<SceneTransition>(TemplatePath);

    public void loadClass(string _sceneName, float _delay) => StartRoutine(LoadRoutine(_sceneName, _delay));

    public void showClass(Action? _action)
    {
        if (image is null) return;
        image.Color = new Color(1, 1, 1, 0);
        image.FadeAlpha(1f, tweenDuration).SetUpdate(true).OnComplete(() => _action?.Invoke());
    }

    public void hideClass(Action? _action)
    {
        if (image is null) { Node.Destroy(); return; }
        image.FadeAlpha(0f, tweenDuration).SetUpdate(true).OnComplete(() =>
        {
            _action?.Invoke();
            Node.Destroy();
        });
    }

    private IEnumerator LoadRoutine(string scene, float delay)
    {
        var engine = Node.Engine;
        if (image is not null) image.Color = new Color(1, 1, 1, 0);
        if (delay > 0) yield return Wait.RealSeconds(delay);
        if (image is not null) yield return image.FadeAlpha(1f, tweenDuration).SetUpdate(true);

        var load = engine.Scenes.LoadAsync(scene);
        while (true)
        {
            if (load.IsDone)
            {
                engine.Time.TimeScale = 1;
                yield return Wait.EndOfFrame;
                break;
            }
            yield return null;
        }

        if (image is not null) yield return image.FadeAlpha(0f, tweenDuration).SetUpdate(true);
        Node.Destroy();
    }
}
