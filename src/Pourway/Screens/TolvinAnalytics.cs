/*
 * Wraps one IAnalytics in another: each call goes straight on with its arguments unchanged and
 * unchecked, so level numbering and failures are the wrapped service's own.
 */
using Pourway.Platform.Services;

namespace Pourway.Screens;

/// <summary>Forwards the game's level events to the analytics service.</summary>
public sealed class TolvinAnalytics(IAnalytics analytics) : IAnalytics
{
    public void LevelStarted(int _level) => analytics.LevelStarted(_level);

    public void LevelCompleted(int _level) => analytics.LevelCompleted(_level);

    public void LevelFailed(int _level) => analytics.LevelFailed(_level);

    public void Event(string _type, int _level) => analytics.Event(_type, _level);
}
