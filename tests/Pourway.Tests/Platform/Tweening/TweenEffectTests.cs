/*
 * Checks the path each kind of tween takes as well as its end, on a headless host at 60 frames per
 * second. Each test sets a start value, launches one or more tweens, steps a known number of
 * frames and compares the value with one worked out from the elapsed time. Linear easing is set
 * where values on the way are compared exactly. End values are mostly compared without tolerance,
 * because a finished tween must land on its target and not merely near it.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform.Tweening;

/// <summary>The shapes of movement: relative and speed-based moves, world moves, punches, shakes and jumps, fades.</summary>
public class TweenEffectTests
{
    // A linear 1 s move of x to 2 (or by 2) after a 0.5 s delay, from x = 1; the start is read when the delay ends,
    // so a change of x during the delay (to 5) counts.
    [Theory]
    [InlineData(false, false, 1.5f, 2f)]
    [InlineData(true, false, 2f, 3f)]
    [InlineData(false, true, 3.5f, 2f)]
    [InlineData(true, true, 6f, 7f)]
    public void TheStartIsReadWhenTheDelayEndsAndRelativeEndsAreAddedToIt(bool relative, bool moveDuringDelay, float halfway, float end)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n") { LocalPosition = new Vector2(1, 0) };
        node.MoveLocalX(2, 1f).SetDelay(0.5f).SetEase(Ease.Linear).SetRelative(relative);
        // A quarter of a second is still inside the delay, so the change below comes before the
        // start is read.
        host.Step(15);
        if (moveDuringDelay) node.LocalPosition = new Vector2(5, 0);
        // Frame 60 is 0.5 s of delay and half of the move. With both flags set, the start is 5 and
        // the end 5 + 2 = 7, so the node stands at 6.
        host.Step(45);
        Assert.Equal(halfway, node.LocalPosition.X, 4);
        host.Step(30);
        Assert.Equal(end, node.LocalPosition.X);
    }

    /// <summary>
    /// Both calls add a signed angle to the current one: 30 + 90 = 120 and 30 − 45 = −15. The
    /// result is not wrapped, so −15 does not turn into 345.
    /// </summary>
    [Fact]
    public void RotateByTurnsCounterClockwiseFromTheCurrentAngle()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n") { LocalRotation = 30 };
        var other = new Node("other") { LocalRotation = 30 };
        node.RotateBy(90, 0.5f);
        other.RotateLocalAxis(-45, 0.5f);
        host.Step(30);
        Assert.Equal(120f, node.LocalRotation);
        Assert.Equal(-15f, other.LocalRotation);
    }

    // A move of 2 units; the duration given is a speed, so the move lasts 2 / speed seconds.
    [Theory]
    [InlineData(10f, 12)]
    [InlineData(4f, 30)]
    [InlineData(1f, 120)]
    public void SpeedBasedMovesLastDistanceOverSpeed(float speed, int frames)
    {
        // The node goes from (1, 1) to (1, −1), which is 2 units. At speed 10 that takes 0.2 s, or
        // 12 frames.
        var host = new HeadlessHost(60);
        var node = new Node("n") { LocalPosition = new Vector2(1, 1) };
        var tween = node.MoveLocal(new Vector2(1, -1), speed).SetSpeedBased().SetEase(Ease.Linear);
        host.Step(frames / 2);
        // Read once the move is under way: Duration now holds seconds (0.2 for speed 10) and not
        // the speed that was passed in.
        Assert.Equal(2f / speed, tween.Duration, 5);
        Assert.Equal(0f, node.LocalPosition.Y, 4);
        // Stops one frame short, at frame 11 of 12 for speed 10, so the checks catch a move that
        // ends too early as well as one that ends too late.
        host.Step(frames / 2 - 1);
        Assert.True(tween.IsPlaying);
        host.Step(1);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector2(1, -1), node.LocalPosition);
    }

    [Fact]
    public void MoveReachesAWorldPositionUnderAMovedAndScaledParent()
    {
        var host = new HeadlessHost(60);
        var parent = new Node("parent") { LocalPosition = new Vector2(10, 0), LocalScale = new Vector2(2, 2) };
        var node = new Node("n", parent);
        // The target is in world space. Under a parent at (10, 0) with scale 2, the local position
        // has to be ((14 − 10) / 2, 6 / 2) = (2, 3).
        node.Move(new Vector2(14, 6), 0.5f);
        host.Step(30);
        Assert.Equal(new Vector2(2, 3), node.LocalPosition);
        Assert.Equal(new Vector2(14, 6), node.Position);
    }

    // elasticity 0: the scale never swings back below its start; 1: it swings back past it.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void PunchScaleSwingsOutAndBackAndEndsExactlyOnTheStart(float elasticity, bool swingsPastStart)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n") { LocalScale = new Vector2(2, 2) };
        var tween = node.PunchScale(new Vector2(0.5f, 0.25f), 0.5f, 6, elasticity).SetEase(Ease.Linear);
        // Each bound starts at the opposite extreme, so the first sample replaces both.
        var (low, high) = (float.MaxValue, float.MinValue);
        while (tween.IsActive)
        {
            host.Step();
            low = MathF.Min(low, node.LocalScale.X);
            high = MathF.Max(high, node.LocalScale.X);
        }
        // From 2, a punch of 0.5 can reach 2.5. The first swing must get to at least 2.3 in a
        // sampled frame.
        Assert.InRange(high, 2.3f, 2.5f);
        // Comparing the two booleans checks both cases: with elasticity 1 the scale has to drop
        // below 1.9, with 0 it must not.
        Assert.Equal(swingsPastStart, low < 1.9f);
        Assert.True(low >= 1.5f);
        Assert.Equal(new Vector2(2, 2), node.LocalScale);
    }

    [Fact]
    public void ShakeRotationStaysWithinItsStrengthEndsOnTheStartAndRepeatsOnAReplay()
    {
        // Builds a new host and node on each call, so two runs share nothing through them and
        // equal lists mean that the shake repeats itself.
        static List<float> Shake()
        {
            var host = new HeadlessHost(60);
            var node = new Node("n") { LocalRotation = 30 };
            var tween = node.ShakeRotation(0.5f, 8f, vibrato: 10, randomness: 90);
            var seen = new List<float>();
            while (tween.IsActive)
            {
                host.Step();
                seen.Add(node.LocalRotation);
            }
            return seen;
        }

        var first = Shake();
        // One sample for each frame of 0.5 s. The start angle of 30 and a strength of 8 give the
        // limits 22 and 38.
        Assert.Equal(30, first.Count);
        Assert.All(first, r => Assert.InRange(r, 22f, 38f));
        // The shake must go more than 3 degrees to each side; without this, a node that stood
        // still would pass.
        Assert.Contains(first, r => r > 33f);
        Assert.Contains(first, r => r < 27f);
        Assert.Equal(30f, first[^1]);
        Assert.Equal(first, Shake());
    }

    // Two linear hops of height 0.5 on the way from (0, 0) to (3, 0) in 0.4 s (24 frames).
    [Theory]
    [InlineData(6, 0.75f, 0.5f)]
    [InlineData(12, 1.5f, 0f)]
    [InlineData(18, 2.25f, 0.5f)]
    [InlineData(24, 3f, 0f)]
    public void JumpHopsOnTheWayAndLandsExactlyOnTheTarget(int frames, float x, float y)
    {
        // Each hop takes 12 of the 24 frames. Frame 6 is the top of the first, with x = 3 · 6 / 24
        // = 0.75 and y = 0.5; at frame 12 the node touches down between hops.
        var host = new HeadlessHost(60);
        var node = new Node("n");
        node.JumpLocal(new Vector2(3, 0), 0.5f, 2, 0.4f).SetEase(Ease.Linear);
        host.Step(frames);
        Assert.Equal(x, node.LocalPosition.X, 4);
        Assert.Equal(y, node.LocalPosition.Y, 4);
    }

    [Fact]
    public void AnEasedJumpStillLandsExactlyOnTheTarget()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n") { LocalPosition = new Vector2(0.3f, 0.7f) };
        // OutBack overshoots its end before settling, and these decimals have no exact binary
        // form, so a landing computed from the curve could be slightly off. The 42 frames are the
        // full 0.7 s.
        node.JumpLocal(new Vector2(-1.9f, 2.3f), 1.5f, 3, 0.7f).SetEase(Ease.OutBack);
        host.Step(42);
        Assert.Equal(new Vector2(-1.9f, 2.3f), node.LocalPosition);
    }

    // Each fade runs linearly from white to (0.2, 0.4, 0.6, 0) — or its alpha from 1 to 0 — over 1 s.
    [Theory]
    [InlineData("image colour")]
    [InlineData("image alpha")]
    [InlineData("label colour")]
    [InlineData("label alpha")]
    [InlineData("group alpha")]
    [InlineData("material colour")]
    [InlineData("material alpha")]
    [InlineData("any colour")]
    public void FadesBlendFromTheCurrentColourToTheTarget(string fade)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var to = new Color(0.2f, 0.4f, 0.6f, 0f);
        var image = node.AddComponent<Image>();
        var label = node.AddComponent<Label>();
        var group = node.AddComponent<CanvasGroup>();
        var shapes = node.AddComponent<ShapeRenderer>();
        // Two materials, of which the fades address index 1; the last check makes sure that index
        // 0 stays black.
        shapes.Materials = [Color.Black, Color.White];
        // Belongs to the "any colour" case, where the tween reads and writes this local through
        // delegates. It has no node or component of its own, so SetTarget names the engine as the
        // target that IsTweening looks up.
        var colour = Color.White;
        var alphaOnly = fade.EndsWith("alpha");
        (object Target, Func<Color> Read, Tween Tween) made = fade switch
        {
            "image colour" => (image, () => image.Color, image.FadeColor(to, 1f)),
            "image alpha" => (image, () => image.Color, image.FadeAlpha(0f, 1f)),
            "label colour" => (label, () => label.Color, label.FadeColor(to, 1f)),
            "label alpha" => (label, () => label.Color, label.FadeAlpha(0f, 1f)),
            "group alpha" => (group, () => Color.White.WithAlpha(group.Alpha), group.FadeAlpha(0f, 1f)),
            "material colour" => (shapes, () => shapes.GetMaterialColor(1), shapes.FadeMaterialColor(1, to, 1f)),
            "material alpha" => (shapes, () => shapes.GetMaterialColor(1), shapes.FadeMaterialAlpha(1, 0f, 1f)),
            _ => (host.Engine, () => colour, TweenExtensions.To(host.Engine, () => colour, c => colour = c, to, 1f).SetTarget(host.Engine)),
        };
        // The switch runs just the chosen arm, so one fade is active per case and the others
        // cannot disturb the colour being read.
        made.Tween.SetEase(Ease.Linear);
        host.Step(30);
        var half = made.Read();
        Assert.True(host.Engine.Tweens.IsTweening(made.Target));
        // Halfway, red is (1 + 0.2) / 2 = 0.6 and blue (1 + 0.6) / 2 = 0.8. An alpha fade must
        // leave both at 1.
        Assert.Equal(alphaOnly ? 1f : 0.6f, half.R, 4);
        Assert.Equal(alphaOnly ? 1f : 0.8f, half.B, 4);
        Assert.Equal(0.5f, half.A, 4);
        host.Step(30);
        Assert.Equal(alphaOnly ? Color.White.WithAlpha(0f) : to, made.Read());
        Assert.Equal(Color.Black, shapes.GetMaterialColor(0));
    }

    [Fact]
    public void GenericTweensDriveAnyFloatOrVector()
    {
        var host = new HeadlessHost(60);
        new Node("n");
        var number = 1f;
        var point = Vector2.Zero;
        TweenExtensions.To(host.Engine, () => number, v => number = v, 3f, 0.5f).SetEase(Ease.Linear);
        TweenExtensions.To(host.Engine, () => point, v => point = v, new Vector2(-4, 8), 0.5f).SetEase(Ease.Linear);
        // Half of the 0.5 s: from 1 to 3 gives 2, and from (0, 0) to (−4, 8) gives (−2, 4).
        host.Step(15);
        Assert.Equal(2f, number, 4);
        Assert.Equal(-2f, point.X, 4);
        Assert.Equal(4f, point.Y, 4);
        host.Step(15);
        Assert.Equal(3f, number);
        Assert.Equal(new Vector2(-4, 8), point);
    }
}
