namespace Pourway.Platform.Services;

/// <summary>Play statistics. Nothing is ever sent off the machine.</summary>
public interface IAnalytics
{
    /// <summary>The player started <paramref name="level"/> (1-based).</summary>
    void LevelStarted(int level);

    /// <summary>The player solved <paramref name="level"/>.</summary>
    void LevelCompleted(int level);

    /// <summary>The player lost <paramref name="level"/>.</summary>
    void LevelFailed(int level);

    /// <summary>Any other event, named <paramref name="type"/>, that happened on <paramref name="level"/>.</summary>
    void Event(string type, int level);
}
