
using static Pourway.Platform.Services.SoundSynth;

namespace Pourway.Platform.Services;

/// <summary>
/// The game's sound effects, made in code at start-up so no audio files need to ship.
/// Each clip starts and ends at silence and peaks at <see cref="PeakLevel"/>; the same build
/// always gives the same samples.
/// </summary>
public static class GameSounds
{
    /// <summary>A pipe piece turning: a soft click with a little whoosh.</summary>
    public const string Rotate = "Rotate";

    /// <summary>Liquid running through the pipes: a bubbly pour that rises as it fills.</summary>
    public const string LiquidFill = "LiquidFill";

    /// <summary>Choosing a jar: a bright pop and two-note chime.</summary>
    public const string PickJar = "PickJar";

    /// <summary>A pipe piece appearing or clearing: a soft pop.</summary>
    public const string PipePop = "PipePop";

    /// <summary>Any button in the menus: a short tick.</summary>
    public const string UIButton = "UIButton";

    /// <summary>The level is lost: slowly falling tones.</summary>
    public const string LevelFail = "LevelFail";

    /// <summary>The level is solved: a rising arpeggio into a ringing chord.</summary>
    public const string LevelSuccess = "LevelSuccess";

    /// <summary>A star lighting up on a won level's result: a quick upward sparkle on a soft chime.</summary>
    public const string StarEarned = "StarEarned";

    /// <summary>A jar landing on its goal: a small, bright tick.</summary>
    public const string JarLanded = "JarLanded";

    /// <summary>A goal completed: a round pop under a quick rising chime.</summary>
    public const string GoalComplete = "GoalComplete";

    /// <summary>A press the board would not take: a soft, low knock.</summary>
    public const string Refused = "Refused";

    /// <summary>Largest sample value of every effect.</summary>
    public const float PeakLevel = 0.8f;

    /// <summary>Sample rate of every effect.</summary>
    public const int SampleRate = DefaultSampleRate;

    private const int Rate = DefaultSampleRate;

    /// <summary>All effect names.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [Rotate, LiquidFill, PickJar, PipePop, UIButton, LevelFail, LevelSuccess, StarEarned, JarLanded, GoalComplete, Refused];

    /// <summary>Makes the effect called <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No effect has that name.</exception>
    public static SoundClip Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        float[] samples = name switch
        {
            Rotate => MakeRotate(),
            LiquidFill => MakeLiquidFill(),
            PickJar => MakePickJar(),
            PipePop => MakePipePop(),
            UIButton => MakeUIButton(),
            LevelFail => MakeLevelFail(),
            LevelSuccess => MakeLevelSuccess(),
            StarEarned => MakeStarEarned(),
            JarLanded => MakeJarLanded(),
            GoalComplete => MakeGoalComplete(),
            Refused => MakeRefused(),
            _ => throw new ArgumentException(
                $"There is no sound effect called \"{name}\"; the effects are {string.Join(", ", Names)}.", nameof(name)),
        };
        // the clip keeps the samples made for it: nothing else holds them
        return SoundClip.Keeping(name, Rate, samples);
    }

    /// <summary>Makes every effect, by name.</summary>
    public static IReadOnlyDictionary<string, SoundClip> CreateAll() =>
        Names.ToDictionary(n => n, Create, StringComparer.Ordinal);

    private static float[] MakeRotate()
    {
        const double length = 0.12;
        float[] mix = Silence(length);

        // The turn itself: a click whose pitch drops as the piece swings round.
        MixInto(mix, Strike(Tone(Waveform.Sine, length, 1100, 520), Rate, 0.002, 0.022), Rate, 0, 0.6f);

        // Air moving past the piece.
        float[] whoosh = Noise(length, seed: 11);
        LowPass(LowPass(whoosh, Rate, 2200), Rate, 2200);
        MixInto(mix, Strike(whoosh, Rate, 0.03, 0.03), Rate, 0, 1.2f);

        // The piece settling into place.
        MixInto(mix, Strike(Tone(Waveform.Triangle, 0.04, 1600, 1400), Rate, 0.001, 0.006), Rate, 0.07, 0.25f);

        return Finish(LowPass(mix, Rate, 6000), 0.002, 0.015);
    }

    private static float[] MakeLiquidFill()
    {
        const double length = 0.6;
        float[] mix = Silence(length);

        // The steady pour underneath.
        float[] pour = Noise(length, seed: 21);
        LowPass(LowPass(pour, Rate, 900), Rate, 900);
        MixInto(mix, FadeEdges(Strike(pour, Rate, 0.08, 0), Rate, 0, 0.2), Rate, 0, 1.0f);

        // Bubbles: each one a short upward chirp. Their pitch climbs as the pipe fills up.
        var random = new Dice(0x5EED);
        const int bubbles = 16;
        for (int k = 0; k < bubbles; k++)
        {
            double progress = (double)k / (bubbles - 1);
            double at = 0.02 + k * 0.032 + random.Next() * 0.015;
            double size = 0.05 + random.Next() * 0.03;
            double pitch = (380 + 320 * progress) * (0.85 + random.Next() * 0.3);
            float loudness = (float)((0.35 + random.Next() * 0.25) * (1 - 0.35 * progress));
            float[] bubble = Strike(Tone(Waveform.Sine, size, pitch, pitch * 1.8), Rate, 0.003, 0.018);
            MixInto(mix, bubble, Rate, at, loudness);
        }

        return Finish(LowPass(mix, Rate, 5000), 0.005, 0.08);
    }

    private static float[] MakePickJar()
    {
        const double length = 0.25;
        float[] mix = Silence(length);

        // The pop of lifting the jar.
        MixInto(mix, Strike(Tone(Waveform.Sine, 0.03, 280, 900), Rate, 0.002, 0.008), Rate, 0, 0.6f);

        // A bright two-note chime: E6 then B6.
        MixInto(mix, Bell(1318.5, 0.24, 0.07), Rate, 0.01, 0.5f);
        MixInto(mix, Bell(1975.5, 0.19, 0.06), Rate, 0.06, 0.4f);

        return Finish(mix, 0.002, 0.03);
    }

    private static float[] MakePipePop()
    {
        const double length = 0.15;
        float[] mix = Silence(length);

        float[] body = Tone(Waveform.Sine, length, 260, 620);
        AddTone(body, Waveform.Sine, length, 520, 1240, 0.15f);
        MixInto(mix, Strike(body, Rate, 0.002, 0.03), Rate, 0, 1f);

        float[] snap = Noise(0.02, seed: 31);
        LowPass(snap, Rate, 3000);
        MixInto(mix, Strike(snap, Rate, 0.0005, 0.004), Rate, 0, 0.3f);

        return Finish(LowPass(mix, Rate, 3500), 0.002, 0.03);
    }

    private static float[] MakeUIButton()
    {
        const double length = 0.08;
        float[] mix = Silence(length);
        MixInto(mix, Strike(Tone(Waveform.Triangle, length, 1500, 1350), Rate, 0.001, 0.012), Rate, 0, 1f);
        MixInto(mix, Strike(Tone(Waveform.Sine, length, 3000, 2800), Rate, 0.0005, 0.005), Rate, 0, 0.3f);
        return Finish(LowPass(mix, Rate, 7000), 0.001, 0.02);
    }

    private static float[] MakeLevelFail()
    {
        const double length = 0.9;
        float[] mix = Silence(length);

        // G4, F#4, F4, then E4 sagging flat as it fades: a gentle "oh no".
        (double at, double hz, double endHz, double seconds)[] notes =
        [
            (0.00, 392.0, 392.0, 0.22),
            (0.18, 370.0, 370.0, 0.22),
            (0.36, 349.2, 349.2, 0.22),
            (0.54, 329.6, 300.0, 0.36),
        ];
        foreach ((double at, double hz, double endHz, double seconds) in notes)
        {
            float[] note = Tone(Waveform.Triangle, seconds, hz, endHz);
            LowPass(note, Rate, 1800);
            AddTone(note, Waveform.Sine, seconds, hz / 2, endHz / 2, 0.3f);
            Strike(note, Rate, 0.01, seconds > 0.3 ? 0.3 : 0.25);
            FadeEdges(note, Rate, 0, 0.03);
            MixInto(mix, note, Rate, at, 1f);
        }

        return Finish(mix, 0.005, 0.1);
    }

    private static float[] MakeLevelSuccess()
    {
        const double length = 1.2;
        float[] mix = Silence(length);

        // C5 E5 G5 C6 running upward...
        double[] arpeggio = [523.25, 659.25, 783.99, 1046.5];
        for (int i = 0; i < arpeggio.Length; i++)
        {
            MixInto(mix, Bell(arpeggio[i], 0.5, 0.18), Rate, i * 0.08, 0.45f);
        }

        // ...landing on the full chord, which rings out.
        const double chordAt = 0.36;
        foreach (double hz in arpeggio)
        {
            MixInto(mix, Bell(hz, length - chordAt, 0.35), Rate, chordAt, 0.3f);
        }

        // A little sparkle on top.
        MixInto(mix, Bell(2093.0, 0.4, 0.12), Rate, chordAt, 0.12f);
        MixInto(mix, Bell(2637.0, 0.4, 0.12), Rate, chordAt + 0.08, 0.1f);

        return Finish(mix, 0.003, 0.12);
    }

    private static float[] MakeStarEarned()
    {
        const double length = 0.55;
        float[] mix = Silence(length);

        // A short swish up into the star...
        MixInto(mix, Strike(Tone(Waveform.Sine, 0.09, 900, 2400), Rate, 0.004, 0.05), Rate, 0, 0.35f);

        // ...which rings on A6 with a fifth above, and a glint of shimmer on top.
        MixInto(mix, Bell(1760.0, 0.5, 0.2), Rate, 0.05, 0.5f);
        MixInto(mix, Bell(2637.0, 0.4, 0.14), Rate, 0.08, 0.25f);
        float[] glint = Noise(0.12, seed: 41);
        LowPass(glint, Rate, 9000);
        MixInto(mix, Strike(glint, Rate, 0.002, 0.05), Rate, 0.05, 0.08f);

        return Finish(mix, 0.002, 0.08);
    }

    private static float[] MakeJarLanded()
    {
        const double length = 0.07;
        float[] mix = Silence(length);
        // a wooden tick with a glassy ring above it
        MixInto(mix, Strike(Tone(Waveform.Triangle, 0.03, 2600, 2100), Rate, 0.0008, 0.007), Rate, 0, 1f);
        MixInto(mix, Strike(Tone(Waveform.Sine, length, 3950, 3900), Rate, 0.001, 0.02), Rate, 0.002, 0.35f);
        float[] snap = Noise(0.01, seed: 41);
        LowPass(snap, Rate, 5000);
        MixInto(mix, Strike(snap, Rate, 0.0003, 0.002), Rate, 0, 0.25f);
        return Finish(LowPass(mix, Rate, 9000), 0.0005, 0.02);
    }

    private static float[] MakeGoalComplete()
    {
        const double length = 0.42;
        float[] mix = Silence(length);
        // the done mark popping into place...
        float[] pop = Tone(Waveform.Sine, 0.08, 240, 820);
        MixInto(mix, Strike(pop, Rate, 0.002, 0.03), Rate, 0, 0.9f);
        // ...and a quick chime that rises over it: G6 then C7
        MixInto(mix, Bell(1568.0, 0.34, 0.12), Rate, 0.03, 0.45f);
        MixInto(mix, Bell(2093.0, 0.32, 0.14), Rate, 0.09, 0.4f);
        return Finish(mix, 0.002, 0.05);
    }

    private static float[] MakeRefused()
    {
        const double length = 0.12;
        float[] mix = Silence(length);
        // a dull knock: a low thump sagging in pitch, muffled
        MixInto(mix, Strike(Tone(Waveform.Sine, length, 210, 150), Rate, 0.002, 0.04), Rate, 0, 1f);
        MixInto(mix, Strike(Tone(Waveform.Triangle, 0.05, 420, 300), Rate, 0.001, 0.012), Rate, 0, 0.25f);
        return Finish(LowPass(mix, Rate, 1600), 0.001, 0.03);
    }

    /// <summary>A bell-like note: a sine with a little second and third harmonic, struck and left to ring.</summary>
    private static float[] Bell(double hz, double seconds, double ring)
    {
        float[] note = Tone(Waveform.Sine, seconds, hz, hz);
        AddTone(note, Waveform.Sine, seconds, hz * 2, hz * 2, 0.3f);
        AddTone(note, Waveform.Sine, seconds, hz * 3, hz * 3, 0.08f);
        Strike(note, Rate, 0.004, ring);
        return FadeEdges(note, Rate, 0, 0.02);
    }

    /// <summary>Attack/decay envelope plus a tiny fade at the tail, so a layer never ends on a step.</summary>
    private static float[] Strike(float[] layer, int rate, double attack, double decay) =>
        FadeEdges(Envelope(layer, rate, attack, decay), rate, 0, 0.008);

    private static float[] Finish(float[] mix, double fadeIn, double fadeOut) =>
        Normalize(FadeEdges(mix, Rate, fadeIn, fadeOut), PeakLevel);

    /// <summary>Seeded random numbers in 0..1 for placing bubbles; the same on every machine.</summary>
    private struct Dice(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue;
        }
    }
}
