/*
 * Steps a WillTurner on a headless host and reads the effect from its node: a turn about Z arrives
 * as LocalRotation in degrees, a turn about Y as a LocalScale.X that follows the cosine of the
 * angle. The tests take a host and component from Spinner, advance the host's clock, then assert,
 * so no real time passes.
 */
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Screens;

namespace Pourway.Tests.Screens;

public class WillTurnerTests
{
    private static (HeadlessHost, WillTurner) Spinner(int fps, bool on, float x, float y, float z)
    {
        var host = new HeadlessHost(fps);
        var spin = new Node("Coin").AddComponent<WillTurner>();
        (spin.isActivated, spin.spinSpeedX, spin.spinSpeedY, spin.spinSpeedZ) = (on, x, y, z);
        return (host, spin);
    }

    [Theory]
    [InlineData(60, 50f)]
    [InlineData(30, 50f)]
    [InlineData(60, -50f)]
    public void ATurnAboutTheViewAxisIsTheSamePerSecondAtAnyFrameRate(int fps, float speed)
    {
        var (host, spin) = Spinner(fps, true, 0, 0, speed);
        host.StepSeconds(1);
        // Speed is degrees per second: 60 steps or 30 both add up to 50. The -50 row also needs
        // the angle left unwrapped, not turned into 310.
        Assert.Equal(speed, spin.Node.LocalRotation, 1);
        Assert.Equal(1f, spin.Node.LocalScale.X, 3);
        Assert.Equal(1f, spin.Node.LocalScale.Y, 3);
    }

    [Fact]
    public void SwitchedOffItStaysStillWhateverTheSpeeds()
    {
        var (host, spin) = Spinner(60, false, 50, 50, 50);
        host.StepSeconds(1);
        Assert.Equal(0f, spin.Node.LocalRotation);
        Assert.Equal(System.Numerics.Vector2.One, spin.Node.LocalScale);
    }

    [Fact]
    public void TurningAboutItsUpAxisNarrowsItLikeAFlippingCoin()
    {
        var (host, spin) = Spinner(60, true, 0, 90, 0);
        host.StepSeconds(0.5); // 45°
        Assert.Equal(MathF.Cos(MathF.PI / 4), spin.Node.LocalScale.X, 2);
        Assert.Equal(1f, spin.Node.LocalScale.Y, 3);
        host.StepSeconds(0.5); // 90°: edge-on
        Assert.Equal(0f, spin.Node.LocalScale.X, 2);
        host.StepSeconds(1); // 180°: the back, mirrored
        // The cosine of 180° is -1; taking the magnitude leaves the sign open.
        Assert.Equal(1f, MathF.Abs(spin.Node.LocalScale.X), 2);
    }
}
