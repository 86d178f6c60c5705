namespace Pourway.Platform.Services;

/// <summary>Oscillator shapes for <see cref="SoundSynth.Tone"/>.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Building blocks for making the game's sound effects in code: oscillators with pitch sweeps,
/// seeded noise, envelopes, a low-pass filter and mixing. Buffers are plain float arrays;
/// the shaping helpers change the array in place and return it so calls can be chained.
/// Everything is deterministic: the same arguments give the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>The sample rate the game's effects are made at.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Number of samples in <paramref name="seconds"/> (at least 0).</summary>
    public static int SampleCount(double seconds, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(seconds > 0))
        {
            return 0;
        }
        return (int)Math.Round(seconds * sampleRate);
    }

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Silence(double seconds, int sampleRate = DefaultSampleRate) =>
        new float[SampleCount(seconds, sampleRate)];

    /// <summary>
    /// An oscillator at full scale whose pitch glides exponentially from <paramref name="startHz"/>
    /// to <paramref name="endHz"/> over the clip (equal values give a steady pitch).
    /// <paramref name="seed"/> is used by <see cref="Waveform.Noise"/> only.
    /// </summary>
    public static float[] Tone(
        Waveform wave, double seconds, double startHz, double endHz,
        int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        float[] buffer = Silence(seconds, sampleRate);
        if (wave == Waveform.Noise)
        {
            FillNoise(buffer, seed);
            return buffer;
        }
        Oscillate(buffer, buffer.Length, wave, startHz, endHz, sampleRate, add: false, gain: 1f);
        return buffer;
    }

    /// <summary>
    /// Adds the <see cref="Tone"/> of the same arguments times <paramref name="gain"/> into the start of
    /// <paramref name="target"/>, to the same bits as mixing a separate tone in would (whatever runs past
    /// its end is dropped), without a buffer for the tone: a bell's harmonics, a note's lower octave.
    /// </summary>
    public static float[] AddTone(
        float[] target, Waveform wave, double seconds, double startHz, double endHz, float gain,
        int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (wave == Waveform.Noise) return MixInto(target, Tone(wave, seconds, startHz, endHz, sampleRate), sampleRate, 0, gain);
        Oscillate(target, SampleCount(seconds, sampleRate), wave, startHz, endHz, sampleRate, add: true, gain);
        return target;
    }

    // The oscillator of a tone of length samples, written into (or added times gain to) the start of target.
    private static void Oscillate(float[] target, int length, Waveform wave, double startHz, double endHz, int sampleRate, bool add, float gain)
    {
        double f0 = Math.Max(startHz, 1e-3);
        double f1 = Math.Max(endHz, 1e-3);
        double ratio = f1 / f0;
        double phase = 0; // in cycles, 0..1
        int count = Math.Min(length, target.Length);
        for (int i = 0; i < count; i++)
        {
            double progress = length > 1 ? (double)i / (length - 1) : 0;
            double frequency = f0 * Math.Pow(ratio, progress);
            float sample = (float)Shape(wave, phase);
            if (add) target[i] += sample * gain;
            else target[i] = sample;
            phase += frequency / sampleRate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>White noise in -1..1 from a fixed generator, so the same seed gives the same noise.</summary>
    public static float[] Noise(double seconds, uint seed, int sampleRate = DefaultSampleRate)
    {
        float[] buffer = Silence(seconds, sampleRate);
        FillNoise(buffer, seed);
        return buffer;
    }

    /// <summary>
    /// Attack/decay envelope: a linear rise over <paramref name="attackSeconds"/>, then an exponential
    /// fall with time constant <paramref name="decaySeconds"/> (0 or less holds full level).
    /// </summary>
    public static float[] Envelope(float[] samples, int sampleRate, double attackSeconds, double decaySeconds)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int attack = SampleCount(attackSeconds, sampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            double gain;
            if (i < attack)
            {
                gain = (double)i / attack;
            }
            else if (decaySeconds > 0)
            {
                gain = Math.Exp(-(i - attack) / (decaySeconds * sampleRate));
            }
            else
            {
                gain = 1;
            }
            samples[i] = (float)(samples[i] * gain);
        }
        return samples;
    }

    /// <summary>Short linear fades at both ends so the clip starts and stops at silence (no clicks).</summary>
    public static float[] FadeEdges(float[] samples, int sampleRate, double fadeInSeconds, double fadeOutSeconds)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = samples.Length;
        int fadeIn = Math.Min(SampleCount(fadeInSeconds, sampleRate), n);
        int fadeOut = Math.Min(SampleCount(fadeOutSeconds, sampleRate), n);
        for (int i = 0; i < fadeIn; i++)
        {
            samples[i] *= (float)i / fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            samples[n - 1 - i] *= (float)i / fadeOut;
        }
        return samples;
    }

    /// <summary>One-pole low-pass filter (6 dB per octave above <paramref name="cutoffHz"/>); apply twice for a steeper slope.</summary>
    public static float[] LowPass(float[] samples, int sampleRate, double cutoffHz)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(cutoffHz > 0))
        {
            Array.Clear(samples);
            return samples;
        }
        double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);
        double y = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = (float)y;
        }
        return samples;
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
        return samples;
    }

    /// <summary>
    /// Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/>,
    /// starting <paramref name="atSeconds"/> in; whatever runs past the end of the target is dropped.
    /// </summary>
    public static float[] MixInto(float[] target, float[] source, int sampleRate, double atSeconds, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        int offset = SampleCount(atSeconds, sampleRate);
        int count = Math.Min(source.Length, target.Length - offset);
        for (int i = 0; i < count; i++)
        {
            target[offset + i] += source[i] * gain;
        }
        return target;
    }

    /// <summary>Scales the buffer so its largest absolute sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float max = 0f;
        foreach (float s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        return max > 0f ? Gain(samples, peak / max) : samples;
    }

    private static double Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1 : -1,
        Waveform.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
        Waveform.Saw => 2 * phase - 1,
        _ => 0,
    };

    private static void FillNoise(float[] buffer, uint seed)
    {
        // xorshift32: tiny, fast and the same on every machine and runtime version.
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < buffer.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            buffer[i] = (float)(state / (double)uint.MaxValue * 2 - 1);
        }
    }
}
