namespace Pourway.Platform.Services;

/// <summary>
/// Audio output that plays nothing but keeps every sound it is asked for, with the time on a clock it
/// is given, and mixes them into one recording the way a sound device would hear them through the
/// game's <see cref="SoundLimiter"/>: for checking that a burst of sounds stays clear of clipping,
/// on the headless clock.
/// </summary>
public sealed class MixingAudioOutput : IAudioOutput
{
    private readonly Func<double> _clock;
    private readonly SoundLimiter _limiter = new();
    private readonly List<Played> _played = new();
    private float _masterVolume = 1f;

    /// <summary>One sound played: its clip, when, its own volume and pitch, and the gain the limiter gave from then on.</summary>
    public readonly record struct Played(SoundClip Clip, double At, float Volume, float Pitch, float Gain);

    /// <param name="clock">Seconds on the clock sounds are timed by (for a game, its real time).</param>
    public MixingAudioOutput(Func<double> clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (!float.IsNaN(value)) _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Every sound played so far, oldest first.</summary>
    public IReadOnlyList<Played> Sounds => _played;

    public void Play(SoundClip clip, float volumeScale) => Play(clip, volumeScale, 1f);

    public void Play(SoundClip clip, float volumeScale, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(pitch > 0) || !float.IsFinite(pitch)) pitch = 1f;
        var volume = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        var at = _clock();
        _limiter.Start(clip, volume, pitch, at);
        _played.Add(new Played(clip, at, volume, pitch, _limiter.Gain));
    }

    public void Preload(SoundClip clip) => _limiter.Prepare(clip);

    /// <summary>
    /// The sounds mixed into one channel at <paramref name="sampleRate"/>, from the first sound to the end
    /// of the last, at the master volume; with <paramref name="limited"/> false, as they would add up
    /// without the limiter.
    /// </summary>
    public float[] Render(int sampleRate = SoundSynth.DefaultSampleRate, bool limited = true)
    {
        if (_played.Count == 0) return [];
        var start = _played[0].At;
        var end = start;
        foreach (var p in _played) end = Math.Max(end, p.At + p.Clip.Duration / p.Pitch);
        var mix = new float[(int)Math.Ceiling((end - start) * sampleRate) + 1];
        for (var i = 0; i < _played.Count; i++)
        {
            var p = _played[i];
            var samples = p.Clip.Samples;
            var first = (int)Math.Round((p.At - start) * sampleRate);
            var next = i + 1; // the next start changes the gain
            for (var n = first; n < mix.Length; n++)
            {
                var t = start + (double)n / sampleRate;
                var pos = (t - p.At) * p.Pitch * p.Clip.SampleRate;
                if (pos < 0) continue;
                var k = (int)pos;
                if (k >= samples.Length) break;
                var s = k + 1 < samples.Length ? samples[k] + (samples[k + 1] - samples[k]) * (float)(pos - k) : samples[k];
                while (next < _played.Count && _played[next].At <= t) next++;
                var gain = limited ? _played[next - 1].Gain : 1f;
                mix[n] += s * p.Volume * gain * _masterVolume;
            }
        }
        return mix;
    }

    /// <summary>The largest absolute value of <see cref="Render"/>.</summary>
    public float Peak(bool limited = true)
    {
        var peak = 0f;
        foreach (var s in Render(limited: limited)) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }
}
