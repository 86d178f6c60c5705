using Pourway.Platform;

namespace Pourway.Screens;

/// <summary>Forwards the game's level events to the analytics service.</summary>
public static class TolvinAnalytics
{
    public static void LevelStarted(int _level) => Engine.Require.Services.Analytics.LevelStarted(_level);

    public static void LevelCompleted(int _level) => Engine.Require.Services.Analytics.LevelCompleted(_level);

    public static void LevelFailed(int _level) => Engine.Require.Services.Analytics.LevelFailed(_level);

    public static void Event(string _type, int _level) => Engine.Require.Services.Analytics.Event(_type, _level);
}
