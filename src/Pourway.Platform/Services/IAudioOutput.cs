namespace Pourway.Platform.Services;

/// <summary>Plays sound effects.</summary>
public interface IAudioOutput
{
    /// <summary>
    /// Starts <paramref name="clip"/> once, on top of whatever is already playing,
    /// at <paramref name="volumeScale"/> (0..1) times <see cref="MasterVolume"/>.
    /// </summary>
    void Play(SoundClip clip, float volumeScale);

    /// <summary>
    /// Starts <paramref name="clip"/> as <see cref="Play(SoundClip, float)"/> does, at the playback rate
    /// <paramref name="pitch"/> (1 as made; 1.05 a little higher and shorter).
    /// </summary>
    void Play(SoundClip clip, float volumeScale, float pitch) => Play(clip, volumeScale);

    /// <summary>Gets <paramref name="clip"/> ready to play, so that its first play does not have to.</summary>
    void Preload(SoundClip clip) { }

    /// <summary>Overall volume, 0 (silent) to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>False when there is no sound device: nothing can be heard whatever the settings say.</summary>
    bool HasDevice => true;
}
