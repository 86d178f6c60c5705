namespace Pourway.Platform.Services;

/// <summary>One request to play a sound, as seen by <see cref="NullAudioOutput"/>.</summary>
/// <param name="ClipName">Name of the clip.</param>
/// <param name="VolumeScale">The volume scale passed to <see cref="IAudioOutput.Play"/>.</param>
/// <param name="MasterVolume">The master volume at the time of the request.</param>
/// <param name="Pitch">The playback rate asked for (1 as made).</param>
public readonly record struct AudioRequest(string ClipName, float VolumeScale, float MasterVolume, float Pitch = 1f);

/// <summary>Audio output that plays nothing and writes down every request; for tests and machines without sound.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<AudioRequest> _requests = new();
    private float _masterVolume = 1f;

    /// <summary>Whether it stands for a machine with a sound device (true unless a test says otherwise).</summary>
    public bool HasDevice { get; set; } = true;

    /// <summary>Every play request so far, oldest first.</summary>
    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>Overall volume, kept within 0..1; NaN is ignored.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (!float.IsNaN(value))
            {
                _masterVolume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public void Play(SoundClip clip, float volumeScale) => Play(clip, volumeScale, 1f);

    public void Play(SoundClip clip, float volumeScale, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _requests.Add(new AudioRequest(clip.Name, volumeScale, _masterVolume, pitch));
    }

    /// <summary>Forgets the recorded requests.</summary>
    public void Clear() => _requests.Clear();
}
