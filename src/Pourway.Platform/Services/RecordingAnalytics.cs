namespace Pourway.Platform.Services;

/// <summary>Analytics kept in memory only; for tests and headless play.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();

    /// <summary>Events so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void LevelStarted(int level) => Event(AnalyticsEvent.LevelStartedName, level);

    public void LevelCompleted(int level) => Event(AnalyticsEvent.LevelCompletedName, level);

    public void LevelFailed(int level) => Event(AnalyticsEvent.LevelFailedName, level);

    public void Event(string type, int level) => _events.Add(new AnalyticsEvent(AnalyticsEvent.CleanName(type), level));

    /// <summary>Forgets the recorded events.</summary>
    public void Clear() => _events.Clear();
}
