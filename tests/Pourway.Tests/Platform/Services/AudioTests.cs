/*
 * Tests sound from synthesis to playback requests: SoundSynth makes and mixes raw samples,
 * GameSounds builds the named effects, SoundClip holds clamped samples, WavEncoder turns a clip
 * into bytes and NullAudioOutput records what was asked for. The signal tests measure instead of
 * comparing with stored audio, using RisingCrossings for pitch and Rms for loudness. Effects and
 * noise must come out the same on every run, so several tests make a sound twice and compare.
 */
using System.Buffers.Binary;
using System.Text;
using Pourway.Platform.Services;

namespace Pourway.Tests.Platform.Services;

public class AudioTests
{
    [Fact]
    public void Wav_has_a_plain_pcm_header_and_clamped_samples()
    {
        var clip = new SoundClip("Test", 8000, [0f, 1f, -1f, 0.25f, 2f, float.NaN]);

        byte[] wav = WavEncoder.Encode(clip);

        ReadOnlySpan<byte> w = wav;
        // A 44-byte header and six samples of two bytes make 56 bytes. The RIFF size leaves out
        // its first 8 bytes (48), and the data size counts samples alone (12).
        Assert.Equal(44 + 6 * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(w[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(w[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(w[20..]));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(w[22..]));     // mono
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(w[24..]));  // sample rate
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(w[28..])); // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(w[32..]));     // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(w[34..]));    // bits
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(w[40..]));

        short[] pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // Samples are scaled by 32767 and rounded: 0.25 gives 8191.75, so 8192. Full negative is
        // -32767, not -32768, 2 is clamped to 1, and NaN becomes silence.
        Assert.Equal([0, 32767, -32767, 8192, 32767, 0], pcm);
    }

    [Theory]
    [InlineData(GameSounds.Rotate, 0.12)]
    [InlineData(GameSounds.LiquidFill, 0.6)]
    [InlineData(GameSounds.PickJar, 0.25)]
    [InlineData(GameSounds.PipePop, 0.15)]
    [InlineData(GameSounds.UIButton, 0.08)]
    [InlineData(GameSounds.LevelFail, 0.9)]
    [InlineData(GameSounds.LevelSuccess, 1.2)]
    [InlineData(GameSounds.StarEarned, 0.55)]
    [InlineData(GameSounds.JarLanded, 0.07)]
    [InlineData(GameSounds.GoalComplete, 0.42)]
    [InlineData(GameSounds.Refused, 0.12)]
    public void Game_sounds_are_repeatable_and_start_and_end_in_silence(string name, double seconds)
    {
        SoundClip clip = GameSounds.Create(name);
        SoundClip again = GameSounds.Create(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        Assert.Equal(seconds, clip.Duration, 3);
        Assert.True(clip.Samples.SequenceEqual(again.Samples));
        Assert.InRange(clip.Peak, GameSounds.PeakLevel - 0.01f, GameSounds.PeakLevel + 0.01f);
        // A clip that starts or stops well away from zero makes an audible click.
        Assert.InRange(Math.Abs(clip.Samples[0]), 0f, 0.005f);
        Assert.InRange(Math.Abs(clip.Samples[^1]), 0f, 0.005f);

        // Loud enough to hear, not just a single spike.
        double rms = Math.Sqrt(clip.Samples.ToArray().Average(s => (double)s * s));
        Assert.True(rms > 0.05, $"{name} is almost silent (rms {rms:0.000})");
    }

    [Fact]
    public void Every_named_sound_can_be_made_and_unknown_names_are_refused()
    {
        IReadOnlyDictionary<string, SoundClip> all = GameSounds.CreateAll();

        Assert.Equal(11, all.Count);
        // Both sides are sorted, so only the set of names matters. A new SoundType without an
        // effect fails here.
        Assert.Equal(Enum.GetNames<Pourway.Game.SoundType>().Order(), all.Keys.Order()); // one effect per sound type
        var ex = Assert.Throws<ArgumentException>(() => GameSounds.Create("Explosion"));
        // The message has to list valid names, of which Rotate is one.
        Assert.Contains("Rotate", ex.Message);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_run_at_the_asked_pitch_and_sweeps_glide(Waveform wave)
    {
        const int rate = 44100;
        // 441 Hz for half a second is 220.5 cycles. The range allows for the part cycle and for a
        // start at zero, which is not a crossing.
        Assert.InRange(RisingCrossings(SoundSynth.Tone(wave, 0.5, 441, 441, rate)), 219, 221);

        // The pitch rises by equal ratios, 100 * 8^t Hz. The first tenth ends near 123 Hz and
        // holds about 11 cycles; the last begins near 650 Hz and holds about 72.
        float[] sweep = SoundSynth.Tone(wave, 1.0, 100, 800, rate);
        int early = RisingCrossings(sweep[..(rate / 10)]);
        int late = RisingCrossings(sweep[^(rate / 10)..]);
        Assert.InRange(early, 9, 12);   // about 100-123 Hz; an even glide would give 13
        Assert.InRange(late, 70, 74);   // about 650-800 Hz; an even glide would give 76
    }

    [Fact]
    public void Noise_is_seeded_and_the_low_pass_keeps_lows_and_cuts_highs()
    {
        Assert.Equal(SoundSynth.Noise(0.05, 7), SoundSynth.Noise(0.05, 7));
        Assert.NotEqual(SoundSynth.Noise(0.05, 7), SoundSynth.Noise(0.05, 8));
        Assert.All(SoundSynth.Noise(0.05, 7), s => Assert.InRange(s, -1f, 1f));

        // The first 4410 samples, a tenth of a second, are dropped so the filter has settled. A
        // full sine has an RMS of 0.707, which 100 Hz nearly keeps below the 1000 Hz cut-off,
        // while 10000 Hz must lose most of it.
        double low = Rms(SoundSynth.LowPass(SoundSynth.Tone(Waveform.Sine, 0.5, 100, 100), 44100, 1000)[4410..]);
        double high = Rms(SoundSynth.LowPass(SoundSynth.Tone(Waveform.Sine, 0.5, 10000, 10000), 44100, 1000)[4410..]);
        Assert.InRange(low, 0.68, 0.71);
        Assert.InRange(high, 0.0, 0.1);
    }

    /// <summary>
    /// At 1000 samples a second each millisecond is one index. 0.003 starts at index 3, so the
    /// second sample falls off the end; a negative time starts at 0, and a start beyond the target
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0.0, "2 2 1 1")]
    [InlineData(-1.0, "2 2 1 1")]
    [InlineData(0.002, "1 1 2 2")]
    [InlineData(0.003, "1 1 1 2")]
    [InlineData(1.0, "1 1 1 1")]
    public void Mixing_adds_only_where_the_clips_overlap(double atSeconds, string expected)
    {
        float[] target = [1f, 1f, 1f, 1f];

        SoundSynth.MixInto(target, [1f, 1f], sampleRate: 1000, atSeconds);

        Assert.Equal(expected, string.Join(' ', target));
    }

    [Theory]
    [InlineData(Waveform.Sine, 0.05, 0.08)]
    [InlineData(Waveform.Triangle, 0.05, 0.03)]
    [InlineData(Waveform.Square, 0.02, 0.02)]
    [InlineData(Waveform.Saw, 0.04, 0.06)]
    [InlineData(Waveform.Noise, 0.03, 0.05)]
    public void A_tone_added_in_place_is_the_same_bits_as_a_tone_mixed_in(Waveform wave, double toneSeconds, double targetSeconds)
    {
        // the effects are made with tones added in place; they must stay the sounds they were
        float[] Target() => SoundSynth.Tone(Waveform.Sine, targetSeconds, 300, 500);
        float[] mixed = SoundSynth.MixInto(Target(), SoundSynth.Tone(wave, toneSeconds, 700, 1900), SoundSynth.DefaultSampleRate, 0, 0.3f);

        float[] added = SoundSynth.AddTone(Target(), wave, toneSeconds, 700, 1900, 0.3f);

        // Bit patterns are compared because float equality would let 0 and -0 pass as the same.
        // The noise case also needs both routes to draw the same random sequence.
        Assert.Equal(mixed.Select(BitConverter.SingleToInt32Bits), added.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void A_clip_keeping_its_samples_clamps_them_as_a_copied_one_does()
    {
        float[] samples = [0.5f, 2f, -3f, float.NaN];

        SoundClip kept = SoundClip.Keeping("Test", 8000, samples);

        // The copied clip gets its own literal, so the comparison does not depend on what Keeping
        // did to the array passed to it.
        Assert.Equal(new SoundClip("Test", 8000, [0.5f, 2f, -3f, float.NaN]).Samples.ToArray(), kept.Samples.ToArray());
        Assert.Equal([0.5f, 1f, -1f, 0f], kept.Samples.ToArray());
    }

    [Fact]
    public void Null_output_records_each_request_with_the_volume_at_that_time()
    {
        var output = new NullAudioOutput();
        var click = new SoundClip("UIButton", 8000, [0f]);
        var pop = new SoundClip("PipePop", 8000, [0f]);

        output.Play(click, 1f);
        output.MasterVolume = 0.25f;
        output.Play(pop, 0.5f);
        output.Play(click, 0.5f);
        output.MasterVolume = 7f;
        output.MasterVolume = float.NaN;
        output.Play(pop, 1f);

        // The last number is the master volume when Play was called, not a product: 0.5 at a
        // master of 0.25 is recorded as 0.5 and 0.25. Setting 7 and then NaN leaves the master at
        // 1.
        Assert.Equal(
            [new("UIButton", 1f, 1f), new("PipePop", 0.5f, 0.25f), new("UIButton", 0.5f, 0.25f), new AudioRequest("PipePop", 1f, 1f)],
            output.Requests);
    }

    private static int RisingCrossings(float[] samples)
    {
        int count = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // Zero counts as the upper side, so a wave that touches zero exactly is counted once.
            // The first sample has nothing before it and cannot count.
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Needs at least one sample, as Average throws on an empty sequence.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Average(s => (double)s * s));
}
