using Pourway.Game;
using Pourway.Platform.Services;
using Pourway.Tests.Game;

namespace Pourway.Tests.Platform.Services;

/// <summary>The limiter that keeps any number of sounds at once under its ceiling.</summary>
public class SoundLimiterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static SoundClip Clip(string name) => GameSounds.Create(name);

    /// <summary>
    /// A four-jar blast as the board plays it: the pour, the pops of a dozen pipes a distance step apart,
    /// four jars picked close together, and their landings and the goal's pop.
    /// </summary>
    private static void FourJarBlast(MixingAudioOutput output, ref double clock)
    {
        var start = clock;
        output.Play(Clip(GameSounds.LiquidFill), 1f);
        for (var jar = 0; jar < 4; jar++)
        {
            clock = start + 0.45 + 0.02 * jar;
            output.Play(Clip(GameSounds.PickJar), 1f);
        }
        for (var pop = 0; pop < 12; pop++)
        {
            clock = start + 0.5 + 0.05 * (pop / 3);
            output.Play(Clip(GameSounds.PipePop), 0.4f);
        }
        for (var jar = 0; jar < 4; jar++)
        {
            clock = start + 1.05 + 0.01 * jar;
            output.Play(Clip(GameSounds.JarLanded), 1f);
        }
        output.Play(Clip(GameSounds.GoalComplete), 1f);
    }

    [Fact]
    public void AFourJarMixStaysUnderTheCeilingWhereTheSoundsAloneWouldClip()
    {
        var clock = 0.0;
        var mixer = new MixingAudioOutput(() => clock);
        FourJarBlast(mixer, ref clock);
        output.WriteLine($"synthesized four-jar mix: peak {mixer.Peak():0.000} limited, {mixer.Peak(limited: false):0.000} without the limiter");
        Assert.True(mixer.Peak(limited: false) > 1f, $"the unlimited sum peaks at {mixer.Peak(limited: false):0.00}");
        Assert.InRange(mixer.Peak(), 0.3f, SoundLimiter.Ceiling);
    }

    [Theory]
    [InlineData(0.0)]    // the device starts every sound exactly on time
    [InlineData(0.012)]  // or some a little late
    public void TheCeilingHoldsWhenTheDeviceStartsASoundAFewMillisecondsLate(double late)
    {
        // the limiter counts on the times it was told; the recording hears some sounds later than that
        var clock = 0.0;
        var told = new MixingAudioOutput(() => clock);
        FourJarBlast(told, ref clock);
        var heard = told.Sounds.Select((s, i) => s with { At = s.At + (i % 2 == 1 ? late : 0) }).ToList();
        var mix = new float[(int)((heard.Max(s => s.At + s.Clip.Duration) + 0.1) * 44100)];
        for (var i = 0; i < heard.Count; i++)
        {
            var s = heard[i];
            var samples = s.Clip.Samples;
            var first = (int)Math.Round(s.At * 44100);
            for (var k = 0; k < samples.Length && first + k < mix.Length; k++)
            {
                // volumes change when the limiter says so, not when a late sound is heard
                var t = (first + k) / 44100.0;
                mix[first + k] += samples[k] * s.Volume * told.Sounds.Last(p => p.At <= t).Gain;
            }
        }
        Assert.InRange(mix.Max(Math.Abs), 0f, SoundLimiter.Ceiling);
    }

    [Fact]
    public void ASoundAloneKeepsItsVolumeAndTheGainComesBackOnceTheBurstHasEnded()
    {
        var limiter = new SoundLimiter();
        var pour = Clip(GameSounds.LiquidFill);
        var voice = limiter.Start(pour, 0.7f, 1f, 0);
        Assert.Equal((1f, 0.7f), (limiter.Gain, limiter.VolumeOf(voice)));
        for (var i = 0; i < 6; i++) limiter.Start(Clip(GameSounds.PickJar), 1f, 1f, 0.1);
        Assert.InRange(limiter.Gain, 0.01f, 0.5f);
        Assert.True(limiter.IsSounding(voice, 0.2));
        Assert.False(limiter.IsSounding(voice, 2));
        limiter.Start(Clip(GameSounds.Rotate), 1f, 1.05f, 3);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void AFourJarBlastOnTheBoardStaysUnderTheCeiling()
    {
        // four rows that all reach their jars with one tap of the bottom left pipe
        var f = new LevelFixture(60, LevelFixture.LevelJson(
            [[11, 11, 11], [11, 11, 11], [11, 11, 11], [21, 11, 11]], [1, 2, 1, 2],
            "[{\"color\": 1, \"count\": 2}, {\"color\": 2, \"count\": 2}]", 5, [[11, 11, 11], [11, 11, 11], [11, 11, 11], [11, 11, 11]]));
        var recording = new MixingAudioOutput(() => f.Host.Engine.Time.UnscaledTime);
        f.Host.Engine.Services.Audio = recording;
        f.Start();
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 20));
        output.WriteLine($"four-jar blast on the board: peak {recording.Peak():0.000} limited, {recording.Peak(limited: false):0.000} without the limiter");
        Assert.True(recording.Sounds.Count(s => s.Clip.Name == GameSounds.PickJar) >= 4, string.Join(", ", recording.Sounds.Select(s => s.Clip.Name)));
        Assert.True(recording.Peak(limited: false) > SoundLimiter.Ceiling, $"the unlimited sum peaks at {recording.Peak(limited: false):0.00}");
        Assert.InRange(recording.Peak(), 0.3f, SoundLimiter.Ceiling);
    }

    [Fact]
    public void RepeatedTurnsComeAtSlightlyDifferentPitches()
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[12, 12, 12]], [1], moveCount: -1, hidden: [[12, 12, 12]])).Start();
        f.Host.StepSeconds(2.2);
        for (var i = 0; i < 8; i++)
        {
            f.Host.PressWorld(f.CellAt(0, 0).Node.Position);
            f.Host.StepSeconds(0.3);
        }
        var pitches = f.Audio.Requests.Where(r => r.ClipName == GameSounds.Rotate).Select(r => r.Pitch).ToList();
        Assert.Equal(8, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        Assert.All(pitches.Zip(pitches.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.True(pitches.Distinct().Count() >= 5);
    }

    [Fact]
    public void StartingASoundAllocatesNothingOnceItsClipIsPrepared()
    {
        var limiter = new SoundLimiter();
        var clips = new[] { Clip(GameSounds.LiquidFill), Clip(GameSounds.PickJar), Clip(GameSounds.PipePop) };
        foreach (var c in clips) limiter.Prepare(c);
        for (var i = 0; i < 40; i++) limiter.Start(clips[i % 3], 1f, 1f, i * 0.01); // the sum's buffer grows to the longest burst
        // the same run once before it is measured, so the runtime has compiled what it runs (a loop's first
        // run can switch to its compiled form part way, which the thread's count may see)
        for (var i = 0; i < 200; i++) limiter.Start(clips[i % 3], 0.8f, 1.03f, 1 + i * 0.01);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) limiter.Start(clips[i % 3], 0.8f, 1.03f, 4 + i * 0.01);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // clips held at one level, so that what the sum reaches is known exactly: 0.6 for a fifth of a
    // second, 0.6 for one 5 ms block, and a step that is silent for 0.1 s and then holds 0.6 for 0.1 s
    private static readonly SoundClip Held = new("held", 44100, Enumerable.Repeat(0.6f, 8820).ToArray());
    private static readonly SoundClip Blip = new("blip", 44100, Enumerable.Repeat(0.6f, 220).ToArray());
    private static readonly SoundClip Step = new("step", 44100, Enumerable.Repeat(0f, 4410).Concat(Enumerable.Repeat(0.6f, 4410)).ToArray());

    public static TheoryData<string, (string Clip, double At, float Volume, float Pitch)[], float> Mixes => new()
    {
        // each case: the sounds (clip, start, volume, pitch) and the peak of their sum without the limiter
        { "two held levels together", [("held", 0, 1f, 1f), ("held", 0.05, 1f, 1f)], 1.2f },
        { "three quiet ones that add up under the ceiling", [("held", 0, 0.4f, 1f), ("held", 0.05, 0.4f, 1f), ("held", 0.1, 0.4f, 1f)], 0.72f },
        { "a sound played at half speed lasts twice as long", [("held", 0, 1f, 0.5f), ("held", 0.3, 1f, 1f)], 1.2f },
        { "a sound played at double speed is over in half the time", [("held", 0, 1f, 2f), ("held", 0.15, 1f, 1f)], 0.6f },
        { "a sound that ends just before the next starts", [("held", 0, 1f, 1f), ("held", 0.23, 1f, 1f)], 0.6f },
        { "one block over a step that is still silent", [("step", 0, 1f, 1f), ("blip", 0.05, 1f, 1f)], 0.6f },
        { "one block on a step that has begun", [("step", 0, 1f, 1f), ("blip", 0.15, 1f, 1f)], 1.2f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void TheSumNeverPassesTheCeilingAndIsOnlyTurnedDownWhenItWould(string why, (string Clip, double At, float Volume, float Pitch)[] sounds, float unlimited)
    {
        var clock = 0.0;
        var mixer = new MixingAudioOutput(() => clock);
        foreach (var (clip, at, volume, pitch) in sounds)
        {
            clock = at;
            mixer.Play(clip switch { "held" => Held, "blip" => Blip, _ => Step }, volume, pitch);
        }
        Assert.Equal(unlimited, mixer.Peak(limited: false), 3);
        if (unlimited <= SoundLimiter.Ceiling)
        {
            // nothing to turn down: every sound plays at its own volume
            Assert.All(mixer.Sounds, s => Assert.True(s.Gain == 1f, $"{why}: gain {s.Gain} at {s.At}"));
        }
        else
        {
            // turned down to the ceiling, not below it
            Assert.InRange(mixer.Peak(), SoundLimiter.Ceiling - 0.01f, SoundLimiter.Ceiling + 1e-5f);
        }
    }

    [Fact]
    public void ABlockHeardLateOnAStepThatBeginsIsTurnedDownInTime()
    {
        // told to start 22 ms before the step's level begins, the block would pass as clear of it; heard
        // 20 ms late (a busy device), it lands on it
        var clock = 0.0;
        var told = new MixingAudioOutput(() => clock);
        told.Play(Step, 1f);
        clock = 0.078;
        told.Play(Blip, 1f);
        var mix = new float[(int)(0.25 * 44100)];
        var heardAt = new[] { 0.0, 0.078 + 0.02 };
        for (var i = 0; i < 2; i++)
        {
            var samples = told.Sounds[i].Clip.Samples;
            var first = (int)Math.Round(heardAt[i] * 44100);
            for (var k = 0; k < samples.Length && first + k < mix.Length; k++)
            {
                var t = (first + k) / 44100.0;
                mix[first + k] += samples[k] * told.Sounds.Last(p => p.At <= t).Gain;
            }
        }
        Assert.True(mix.Max() > 0.6f + 1e-3f, "the fixture shows nothing: the block is not heard on the step's level");
        Assert.InRange(mix.Max(), 0f, SoundLimiter.Ceiling + 1e-5f);
    }

    [Fact]
    public void ASoundStartedWhenAllVoicesAreTakenTakesTheOneThatHasEnded()
    {
        // two voices: a long one still sounding and a short one over; the third sound goes in the short one's place
        var limiter = new SoundLimiter(voices: 2);
        var longOne = new SoundClip("long", 44100, Enumerable.Repeat(0.6f, 44100).ToArray());
        var held = limiter.Start(longOne, 1f, 1f, 0);
        var blip = limiter.Start(Blip, 1f, 1f, 0.1);
        var third = limiter.Start(Held, 1f, 1f, 0.5);
        Assert.Equal(blip, third);
        Assert.True(limiter.IsSounding(held, 0.5));
        Assert.Equal(SoundLimiter.Ceiling / 1.2f, limiter.Gain, 3);

        // with both still sounding, a fourth takes the place of the one that started first
        var fourth = limiter.Start(Held, 1f, 1f, 0.55);
        Assert.Equal(held, fourth);
        Assert.True(limiter.IsSounding(third, 0.55));
    }
}
