using Pourway.Platform.Services;

namespace Pourway.Platform;

/// <summary>
/// The platform services the game calls. A new engine starts with in-memory ones that only record
/// (no sound device, no vibration, nothing written); the desktop host swaps in the real ones.
/// </summary>
public sealed class EngineServices
{
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

    public IAudioOutput Audio { get; set; } = new NullAudioOutput();

    public IHaptics Haptics { get; set; } = new RecordingHaptics();

    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();

    public ITextResources Text { get; set; } = new MemoryTextResources();

    /// <summary>Seeds the game's random choices (replays and tests fix it); null draws a new seed each level.</summary>
    /// <summary>Whether level 1 runs its tutorial (the headless play tool switches it off).</summary>
    public bool Tutorial { get; set; } = true;

    /// <summary>
    /// Whether the level screen searches each position at rest before anyone asks (so a hint answers at
    /// once and a lost position is said at once). The headless play tool switches it off, and so do tests
    /// of other things: when a worker's search ends is up to the machine, and a notice opened at such a
    /// moment would take presses meant for the board. With it off a search starts when a hint is asked.
    /// </summary>
    public bool ThinkAhead { get; set; } = true;

    public int? RandomSeed { get; set; }

    /// <summary>Where problems the player should know of (a level file that cannot be played) are reported besides the screen.</summary>
    public TextWriter ErrorOutput { get; set; } = Console.Error;

    /// <summary>Shows a short message along the bottom of the window for a few seconds (none without a window).</summary>
    public Action<string>? Notice { get; set; }

    /// <summary>The player's data folder (the level editor saves its levels under it), or null when the game keeps nothing on disk.</summary>
    public string? DataFolder { get; set; }
}
