using System.Numerics;
using Pourway.Platform.Drawing;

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

    // ---- position ----

    public static Tween MoveLocal(this Node node, Vector2 to, float duration) =>
        Manager(node).Add(new ValueTween<Vector2>(node, () => node.LocalPosition, v => node.LocalPosition = v, to, duration,
            Blend.Vec, Blend.AddVec, Blend.VecDistance));

    public static Tween MoveLocalX(this Node node, float to, float duration) =>
        Manager(node).Add(new ValueTween<float>(node, () => node.LocalPosition.X, x => node.LocalPosition = node.LocalPosition with { X = x }, to, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    public static Tween MoveLocalY(this Node node, float to, float duration) =>
        Manager(node).Add(new ValueTween<float>(node, () => node.LocalPosition.Y, y => node.LocalPosition = node.LocalPosition with { Y = y }, to, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(this Node node, Vector2 worldTo, float duration) =>
        Manager(node).Add(new ValueTween<Vector2>(node, () => node.Position, v => node.Position = v, worldTo, duration,
            Blend.Vec, Blend.AddVec, Blend.VecDistance));

    /// <summary>Moves in a straight line to a local position while making <paramref name="numJumps"/> upward hops of height <paramref name="jumpPower"/>; ends exactly on <paramref name="to"/>.</summary>
    public static Tween JumpLocal(this Node node, Vector2 to, float jumpPower, int numJumps, float duration) =>
        Manager(node).Add(new JumpTween(node, to, jumpPower, numJumps, duration));

    // ---- rotation ----

    /// <summary>Turns to an absolute local rotation.</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration) =>
        Manager(node).Add(new ValueTween<float>(node, () => node.LocalRotation, v => node.LocalRotation = v, degrees, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    /// <summary>Turns by an angle added to the current rotation: 90 is a quarter turn counter-clockwise.</summary>
    public static Tween RotateBy(this Node node, float degrees, float duration) =>
        RotateTo(node, degrees, duration).SetRelative();

    /// <summary>Turns about the node's own view axis; in 2D the same as <see cref="RotateBy"/>.</summary>
    public static Tween RotateLocalAxis(this Node node, float degrees, float duration) => RotateBy(node, degrees, duration);

    /// <summary>
    /// Shakes the rotation with <paramref name="vibrato"/> random swings of up to <paramref name="strength"/> degrees
    /// and settles exactly back on it. The swings come from the manager's seeded generator, so a replay shakes the same way.
    /// </summary>
    public static Tween ShakeRotation(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Manager(node).Add(new ShakeRotationTween(node, duration, strength, vibrato, randomness, fadeOut, Manager(node).Random));

    // ---- scale ----

    public static Tween ScaleTo(this Node node, Vector2 to, float duration) =>
        Manager(node).Add(new ValueTween<Vector2>(node, () => node.LocalScale, v => node.LocalScale = v, to, duration,
            Blend.Vec, Blend.AddVec, Blend.VecDistance));

    public static Tween ScaleTo(this Node node, float to, float duration) => ScaleTo(node, new Vector2(to, to), duration);

    /// <summary>
    /// A springy throb of the scale: it swings towards start + <paramref name="punch"/> and back, dying away, and ends
    /// exactly where it began. <paramref name="elasticity"/> (0 to 1) is how far it swings back past the start.
    /// </summary>
    public static Tween PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager(node).Add(new PunchTween(node, punch, duration, vibrato, elasticity));

    // ---- colour and alpha ----

    public static Tween FadeColor(this Image image, Color to, float duration) =>
        Manager(image.Node).Add(new ValueTween<Color>(image, () => image.Color, c => image.Color = c, to, duration, Blend.Colour));

    public static Tween FadeAlpha(this Image image, float to, float duration) =>
        Manager(image.Node).Add(new ValueTween<float>(image, () => image.Color.A, a => image.Color = image.Color with { A = a }, to, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    public static Tween FadeColor(this Label label, Color to, float duration) =>
        Manager(label.Node).Add(new ValueTween<Color>(label, () => label.Color, c => label.Color = c, to, duration, Blend.Colour));

    public static Tween FadeAlpha(this Label label, float to, float duration) =>
        Manager(label.Node).Add(new ValueTween<float>(label, () => label.Color.A, a => label.Color = label.Color with { A = a }, to, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    public static Tween FadeAlpha(this CanvasGroup group, float to, float duration) =>
        Manager(group.Node).Add(new ValueTween<float>(group, () => group.Alpha, a => group.Alpha = a, to, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    /// <summary>Fades one material slot of a renderer to a colour.</summary>
    public static Tween FadeMaterialColor(this ShapeRenderer renderer, int slot, Color to, float duration) =>
        Manager(renderer.Node).Add(new ValueTween<Color>(renderer, () => renderer.GetMaterialColor(slot), c => renderer.SetMaterialColor(slot, c), to, duration, Blend.Colour));

    public static Tween FadeMaterialAlpha(this ShapeRenderer renderer, int slot, float to, float duration) =>
        Manager(renderer.Node).Add(new ValueTween<float>(renderer, () => renderer.GetMaterialColor(slot).A,
            a => renderer.SetMaterialColor(slot, renderer.GetMaterialColor(slot) with { A = a }), to, duration,
            Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    // ---- anything ----

    public static Tween To(Engine engine, Func<float> getter, Action<float> setter, float to, float duration) =>
        engine.Tweens.Add(new ValueTween<float>(null, getter, setter, to, duration, Blend.Float, Blend.AddFloat, Blend.FloatDistance));

    public static Tween To(Engine engine, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        engine.Tweens.Add(new ValueTween<Vector2>(null, getter, setter, to, duration, Blend.Vec, Blend.AddVec, Blend.VecDistance));

    public static Tween To(Engine engine, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        engine.Tweens.Add(new ValueTween<Color>(null, getter, setter, to, duration, Blend.Colour));
}
