using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Tweening;

/// <summary>
/// Starting tweens. Each registers with the engine's <see cref="TweenManager"/> and first moves in the
/// next tween phase. Transform tweens have the node as their target, colour and alpha tweens the
/// component they change, the generic <c>To</c> tweens none (see <see cref="Tween.SetTarget"/>).
/// Angles are degrees, counter-clockwise positive.
/// </summary>
public static class TweenExtensions
{
    private static TweenManager Manager(Node node) => node.Engine.Tweens;

    private static Tween Float(Node node, object target, FloatProperty property, float to, float duration, int slot = 0)
    {
        var tweens = Manager(node);
        return tweens.Add(tweens.Take<FloatTween>().Init(target, property, to, duration, slot));
    }

    private static Tween Vector(Node node, VectorProperty property, Vector2 to, float duration)
    {
        var tweens = Manager(node);
        return tweens.Add(tweens.Take<VectorTween>().Init(node, property, to, duration));
    }

    private static Tween Colour(Component component, ColorProperty property, Color to, float duration, int slot = 0)
    {
        var tweens = Manager(component.Node);
        return tweens.Add(tweens.Take<ColorTween>().Init(component, property, to, duration, slot));
    }

    // ---- position ----

    public static Tween MoveLocal(this Node node, Vector2 to, float duration) =>
        Vector(node, VectorProperty.LocalPosition, to, duration);

    public static Tween MoveLocalX(this Node node, float to, float duration) =>
        Float(node, node, FloatProperty.LocalX, to, duration);

    public static Tween MoveLocalY(this Node node, float to, float duration) =>
        Float(node, node, FloatProperty.LocalY, to, duration);

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(this Node node, Vector2 worldTo, float duration) =>
        Vector(node, VectorProperty.WorldPosition, worldTo, duration);

    /// <summary>Moves in a straight line to a local position while making <paramref name="numJumps"/> upward hops of height <paramref name="jumpPower"/>; ends exactly on <paramref name="to"/>.</summary>
    public static Tween JumpLocal(this Node node, Vector2 to, float jumpPower, int numJumps, float duration)
    {
        var tweens = Manager(node);
        return tweens.Add(tweens.Take<JumpTween>().Init(node, to, jumpPower, numJumps, duration));
    }

    // ---- rotation ----

    /// <summary>Turns to an absolute local rotation.</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration) =>
        Float(node, node, FloatProperty.LocalRotation, degrees, duration);

    /// <summary>Turns by an angle added to the current rotation: 90 is a quarter turn counter-clockwise.</summary>
    public static Tween RotateBy(this Node node, float degrees, float duration) =>
        RotateTo(node, degrees, duration).SetRelative();

    /// <summary>Turns about the node's own view axis; in 2D the same as <see cref="RotateBy"/>.</summary>
    public static Tween RotateLocalAxis(this Node node, float degrees, float duration) => RotateBy(node, degrees, duration);

    /// <summary>
    /// Shakes the rotation with <paramref name="vibrato"/> random swings of up to <paramref name="strength"/> degrees
    /// and settles exactly back on it. The swings come from the manager's seeded generator, so a replay shakes the same way.
    /// </summary>
    public static Tween ShakeRotation(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var tweens = Manager(node);
        return tweens.Add(tweens.Take<ShakeRotationTween>().Init(node, duration, strength, vibrato, randomness, fadeOut, tweens.Random));
    }

    // ---- scale ----

    public static Tween ScaleTo(this Node node, Vector2 to, float duration) =>
        Vector(node, VectorProperty.LocalScale, to, duration);

    public static Tween ScaleTo(this Node node, float to, float duration) => ScaleTo(node, new Vector2(to, to), duration);

    /// <summary>
    /// A springy throb of the scale: it swings towards start + <paramref name="punch"/> and back, dying away, and ends
    /// exactly where it began. <paramref name="elasticity"/> (0 to 1) is how far it swings back past the start.
    /// </summary>
    public static Tween PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tweens = Manager(node);
        return tweens.Add(tweens.Take<PunchTween>().Init(node, punch, duration, vibrato, elasticity));
    }

    // ---- colour and alpha ----

    public static Tween FadeColor(this Image image, Color to, float duration) =>
        Colour(image, ColorProperty.Image, to, duration);

    public static Tween FadeAlpha(this Image image, float to, float duration) =>
        Float(image.Node, image, FloatProperty.ImageAlpha, to, duration);

    public static Tween FadeColor(this Label label, Color to, float duration) =>
        Colour(label, ColorProperty.Label, to, duration);

    public static Tween FadeAlpha(this Label label, float to, float duration) =>
        Float(label.Node, label, FloatProperty.LabelAlpha, to, duration);

    public static Tween FadeAlpha(this CanvasGroup group, float to, float duration) =>
        Float(group.Node, group, FloatProperty.GroupAlpha, to, duration);

    /// <summary>Fades one material slot of a renderer to a colour.</summary>
    public static Tween FadeMaterialColor(this ShapeRenderer renderer, int slot, Color to, float duration) =>
        Colour(renderer, ColorProperty.Material, to, duration, slot);

    public static Tween FadeMaterialAlpha(this ShapeRenderer renderer, int slot, float to, float duration) =>
        Float(renderer.Node, renderer, FloatProperty.MaterialAlpha, to, duration, slot);

    // ---- anything ----

    public static Tween To(Engine engine, Func<float> getter, Action<float> setter, float to, float duration) =>
        engine.Tweens.Add(engine.Tweens.Take<FloatTween>().Init(getter, setter, to, duration));

    public static Tween To(Engine engine, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        engine.Tweens.Add(engine.Tweens.Take<VectorTween>().Init(getter, setter, to, duration));

    public static Tween To(Engine engine, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        engine.Tweens.Add(engine.Tweens.Take<ColorTween>().Init(getter, setter, to, duration));
}
