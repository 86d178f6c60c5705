namespace Pourway.Platform.Services;

/// <summary>
/// Keeps the sum of every sound playing at once under <see cref="Ceiling"/>, so that any number of
/// overlapping effects never clips. Each clip is known in advance as an envelope of its loudest sample
/// in short blocks; whenever a sound starts, the limiter adds up the envelopes of everything still
/// sounding over the time ahead (widened by a couple of blocks either side, for the few milliseconds
/// a sound device may start a sound late) and gives one gain for all of them: 1 while the loudest
/// moment ahead stays under the ceiling, less when it would not. A sound alone, which peaks below the
/// ceiling, always plays at its own volume.
/// <para>
/// The output applies <see cref="VolumeOf"/> to each of its voices after every <see cref="Start"/>.
/// Starting a sound allocates nothing once its clip's envelope has been made (<see cref="Prepare"/>).
/// </para>
/// </summary>
public sealed class SoundLimiter
{
    /// <summary>The largest value the sum of all sounds may reach, as a share of full scale.</summary>
    public const float Ceiling = 0.9f;

    /// <summary>Seconds of one envelope block.</summary>
    public const double BlockSeconds = 0.005;

    /// <summary>Blocks either side a sound's envelope is widened by, for a sound started a little early or late.</summary>
    public const int Slack = 3;

    private readonly Dictionary<SoundClip, float[]> _envelopes = new(ReferenceEqualityComparer.Instance);
    private readonly Voice[] _voices;
    private float[] _sum = new float[256];

    private struct Voice
    {
        public float[]? Envelope;
        public double Start;
        public double End;
        public float Pitch;
        public float Volume;
    }

    public SoundLimiter(int voices = 48)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voices);
        _voices = new Voice[voices];
    }

    /// <summary>The gain every sounding voice plays at since the last start (1: no limiting).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>How many voices the limiter can follow at once; a start beyond them takes the oldest one's place.</summary>
    public int Capacity => _voices.Length;

    /// <summary>Makes the envelope of <paramref name="clip"/> now, so that its first start does not.</summary>
    public void Prepare(SoundClip clip) => EnvelopeOf(clip);

    /// <summary>
    /// A sound starts at <paramref name="now"/> (seconds on any steady clock) at <paramref name="volume"/>
    /// and playback rate <paramref name="pitch"/>. Returns its voice number; <see cref="Gain"/> is then
    /// the gain for it and every other voice still sounding.
    /// </summary>
    public int Start(SoundClip clip, float volume, float pitch, double now)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(volume > 0)) volume = 0;
        if (!(pitch > 0) || !float.IsFinite(pitch)) pitch = 1f;
        var envelope = EnvelopeOf(clip);
        var slot = FreeSlot(now);
        _voices[slot] = new Voice
        {
            Envelope = envelope,
            Start = now,
            End = now + clip.Duration / pitch,
            Pitch = pitch,
            Volume = Math.Min(volume, 1f),
        };
        Gain = GainFrom(now);
        return slot;
    }

    /// <summary>The volume voice <paramref name="voice"/> plays at now: its own volume times the gain.</summary>
    public float VolumeOf(int voice) => (uint)voice < (uint)_voices.Length ? _voices[voice].Volume * Gain : 0f;

    /// <summary>Whether voice <paramref name="voice"/> is still sounding at <paramref name="now"/>.</summary>
    public bool IsSounding(int voice, double now) =>
        (uint)voice < (uint)_voices.Length && _voices[voice].Envelope is not null && now < _voices[voice].End + Slack * BlockSeconds;

    /// <summary>
    /// The loudest the sum of every voice sounding at <paramref name="now"/> can get from then on, at
    /// their own volumes (before the gain): the value the gain keeps under <see cref="Ceiling"/>.
    /// </summary>
    public float PeakAhead(double now)
    {
        var blocks = FillSum(now);
        var peak = 0f;
        for (var b = 0; b < blocks; b++) peak = Math.Max(peak, _sum[b]);
        return peak;
    }

    private float GainFrom(double now)
    {
        var peak = PeakAhead(now);
        return peak > Ceiling ? Ceiling / peak : 1f;
    }

    // Adds up the widened envelopes of the voices still sounding, block by block from now; returns the blocks filled.
    private int FillSum(double now)
    {
        var last = now;
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].Envelope is not null && _voices[i].End > last) last = _voices[i].End;
        var blocks = (int)Math.Ceiling((last - now) / BlockSeconds) + Slack + 1;
        if (_sum.Length < blocks) _sum = new float[Math.Max(blocks, 2 * _sum.Length)];
        Array.Clear(_sum, 0, blocks);
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Envelope is not { } env) continue;
            if (now >= v.End + Slack * BlockSeconds) { v.Envelope = null; continue; }
            for (var b = 0; b < blocks; b++)
            {
                // where in the clip this block of time falls, in the clip's own blocks
                var at = (now + b * BlockSeconds - v.Start) * v.Pitch / BlockSeconds;
                var from = (int)Math.Floor(at - v.Pitch) - Slack;
                var to = (int)Math.Ceiling(at + v.Pitch) + Slack;
                if (to < 0 || from >= env.Length) continue;
                var loudest = 0f;
                for (var k = Math.Max(0, from); k <= to && k < env.Length; k++) loudest = Math.Max(loudest, env[k]);
                _sum[b] += loudest * v.Volume;
            }
        }
        return blocks;
    }

    // A slot whose voice has ended, else the one that started first.
    private int FreeSlot(double now)
    {
        var oldest = 0;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Envelope is null || now >= v.End + Slack * BlockSeconds) return i;
            if (v.Start < _voices[oldest].Start) oldest = i;
        }
        return oldest;
    }

    private float[] EnvelopeOf(SoundClip clip)
    {
        if (_envelopes.TryGetValue(clip, out var envelope)) return envelope;
        envelope = Envelope(clip);
        _envelopes[clip] = envelope;
        return envelope;
    }

    /// <summary>The loudest sample of each block of <see cref="BlockSeconds"/> of a clip.</summary>
    public static float[] Envelope(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var per = Math.Max(1, (int)Math.Round(clip.SampleRate * BlockSeconds));
        var samples = clip.Samples;
        var envelope = new float[(samples.Length + per - 1) / per];
        for (var i = 0; i < samples.Length; i++)
        {
            var a = Math.Abs(samples[i]);
            if (a > envelope[i / per]) envelope[i / per] = a;
        }
        return envelope;
    }
}
