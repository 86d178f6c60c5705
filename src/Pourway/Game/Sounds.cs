using Pourway.Platform.Services;

namespace Pourway.Game;

/// <summary>
/// Plays the game's sound effects: each <see cref="SoundType"/> maps to a clip that plays once,
/// overlapping whatever already plays. Muting is the master volume's business (the sound switch).
/// </summary>
public sealed class Sounds : Component
{
    public sealed class SoundDefinition(SoundType type, SoundClip clip)
    {
        public SoundType type = type;
        public SoundClip clip = clip;
    }

    public List<SoundDefinition> definitions = new();
    public IAudioOutput? audioSource;
    public float popVolume = 0.4f;
    public float refusedVolume = 0.5f;

    // Made once per run; a few dozen milliseconds of synthesis, so the game starts it on another thread
    // while the window opens (StartMakingClips) and the level that needs them seldom waits.
    private static readonly Lazy<Dictionary<SoundType, SoundClip>> s_shippedClips =
        new(() => Enum.GetValues<SoundType>().ToDictionary(t => t, t => GameSounds.Create(t.ToString())),
            LazyThreadSafetyMode.ExecutionAndPublication);

    internal override bool WantsUpdates => false;

    protected internal override void Awake() => audioSource = Node.Engine.Services.Audio;

    /// <summary>
    /// Gets every effect ready to play, so that none has to be loaded in the middle of play: once the
    /// first frame is on screen, so the screen comes up as soon as it can.
    /// </summary>
    public void Preload() => Node.RunRoutine(PreloadAfterFirstFrame());

    private System.Collections.IEnumerator PreloadAfterFirstFrame()
    {
        yield return null;
        if (audioSource is not { } audio) yield break;
        foreach (var d in definitions) audio.Preload(d.clip);
    }

    public void PlayOneShot(SoundType _type) => PlayOneShot(_type, _type switch
    {
        SoundType.PipePop => popVolume,
        SoundType.Refused => refusedVolume,
        _ => 1f,
    });

    /// <summary>Plays a sound effect at <paramref name="volume"/> (0..1); a pipe's turn comes a little higher or lower each time.</summary>
    public void PlayOneShot(SoundType type, float volume)
    {
        foreach (var d in definitions)
        {
            if (d.type != type) continue;
            var pitch = type == SoundType.Rotate ? NextTurnPitch() : 1f;
            audioSource?.Play(d.clip, volume, pitch);
            return;
        }
    }

    /// <summary>The playback rates a pipe's turn goes through, in turn: never the same twice running, within a few percent of the clip.</summary>
    public static readonly float[] TurnPitches = [1f, 1.05f, 0.96f, 1.03f, 0.94f, 1.07f, 0.98f];

    private int _turnPitch = -1;

    private float NextTurnPitch()
    {
        _turnPitch = (_turnPitch + 1) % TurnPitches.Length;
        return TurnPitches[_turnPitch];
    }

    /// <summary>Starts making the shipped clips on another thread (ShippedDefinitions waits for them if it has to).</summary>
    public static void StartMakingClips() => _ = Task.Run(() => s_shippedClips.Value);

    /// <summary>The synthesized clips the game ships with, made once per run.</summary>
    public static IEnumerable<SoundDefinition> ShippedDefinitions()
    {
        foreach (var (type, clip) in s_shippedClips.Value) yield return new SoundDefinition(type, clip);
    }
}
