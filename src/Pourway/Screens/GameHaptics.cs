using Pourway.Platform;

namespace Pourway.Screens;

/// <summary>The haptic pulses the game asks for; the service drops them while vibration is switched off.</summary>
public static class GameHaptics
{
    public static void Light() => Engine.Require.Services.Haptics.Light();

    public static void Medium() => Engine.Require.Services.Haptics.Medium();

    public static void Success() => Engine.Require.Services.Haptics.Success();

    public static void Failure() => Engine.Require.Services.Haptics.Failure();
}
