namespace Pourway.Platform.Services;

/// <summary>
/// Small integer settings kept between runs: unlocked level, sound on/off, and the like.
/// Implementations never throw on storage trouble; a value that was set is always readable
/// for the rest of the session.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The stored value for <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Forgets the value under <paramref name="key"/>; does nothing when there is none.</summary>
    void DeleteKey(string key);
}
