using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform.Tweening;

public class EasingTests
{
    // Middle values worked out by hand from the curves (back overshoot s = 1.70158).
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]          // 1 + (−0.5)³
    [InlineData(Ease.InOutSine, 0.5f)]           // (1 − cos(π/2)) / 2
    [InlineData(Ease.InBack, -0.0876975f)]       // 0.25 · (0.5(s + 1) − s)
    [InlineData(Ease.OutBack, 1.0876975f)]       // 1 + 0.25 · (s − 0.5(s + 1))
    [InlineData(Ease.InBounce, 0.234375f)]       // 1 − OutBounce(0.5)
    [InlineData(Ease.OutBounce, 0.765625f)]      // 7.5625 · (0.5 − 1.5/2.75)² + 0.75
    [InlineData(Ease.OutElastic, 1.015625f)]     // 2⁻⁵ · sin(4.25 · 2π/3) + 1 = 1 + 0.5/32
    public void EveryCurveRunsFromZeroToOneThroughItsMiddleValue(Ease ease, float middle)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(middle, Easing.Evaluate(ease, 0.5f), 5);
    }
}
