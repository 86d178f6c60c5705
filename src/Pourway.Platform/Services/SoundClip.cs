namespace Pourway.Platform.Services;

/// <summary>A named mono sound: float samples in -1..1 at a sample rate.</summary>
public sealed class SoundClip
{
    private readonly float[] _samples;

    /// <summary>
    /// Makes a clip from a copy of <paramref name="samples"/>; values outside -1..1 are clamped
    /// and NaN becomes silence, so a clip is always safe to play.
    /// </summary>
    public SoundClip(string name, int sampleRate, ReadOnlySpan<float> samples)
        : this(name, sampleRate, samples.ToArray())
    {
    }

    private SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>
    /// Makes a clip that keeps <paramref name="samples"/> itself, clamped as the constructor clamps a copy:
    /// for a caller that made the samples for this clip and keeps no reference to them.
    /// </summary>
    internal static SoundClip Keeping(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new SoundClip(name, sampleRate, samples);
    }

    /// <summary>The effect name the game plays it by, for example "Rotate".</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples, one channel.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Number of samples.</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)_samples.Length / SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (float s in _samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }
            return peak;
        }
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s at {SampleRate} Hz)";
}
