namespace Pourway.Platform.Services;

/// <summary>One recorded play event.</summary>
/// <param name="Name">"level_started", "level_completed", "level_failed", or the type given to <see cref="IAnalytics.Event"/>.</param>
/// <param name="Level">The level it happened on.</param>
public sealed record AnalyticsEvent(string Name, int Level)
{
    public const string LevelStartedName = "level_started";
    public const string LevelCompletedName = "level_completed";
    public const string LevelFailedName = "level_failed";

    /// <summary>Name used when an event type is empty, so a slip in the caller never stops the game.</summary>
    public const string UnnamedName = "unnamed";

    internal static string CleanName(string? type) =>
        string.IsNullOrWhiteSpace(type) ? UnnamedName : type.Trim();
}
