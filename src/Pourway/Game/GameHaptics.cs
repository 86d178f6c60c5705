using Pourway.Platform.Services;

namespace Pourway.Game;

/// <summary>The haptic pulses the game asks for; the service drops them while vibration is switched off.</summary>
public sealed class GameHaptics(IHaptics haptics)
{
    public void Light() => haptics.Light();

    public void Medium() => haptics.Medium();

    public void Success() => haptics.Success();

    public void Failure() => haptics.Failure();
}
