using Pourway.Platform.Services;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Sound effects through Raylib's audio device. Each clip is turned into a Raylib sound the first time it
/// plays and kept, with a few aliases sharing its samples, so quick repeats overlap instead of restarting
/// one another. Without a working device every request quietly does nothing.
/// <para>
/// Raylib mixes its voices by adding them up, so many at once could clip: every start goes through a
/// <see cref="SoundLimiter"/>, which gives every voice still sounding the gain that keeps their sum
/// under its ceiling, and the voices' volumes are set to it.
/// While nothing plays the device is stopped (<see cref="AudioDeviceSwitch"/>), so no thread mixes and
/// sends silence; a sound starts it again first.
/// </para>
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one clip can sound at the same time.</summary>
    public const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public required Sound Source { get; init; }
        public required Sound[] Aliases { get; init; }
        public int Next;
        // each alias's voice in the limiter (−1: never played)
        public required int[] LimiterVoices { get; init; }
    }

    /// <summary>Seconds the device keeps running after the last sound has ended, so a quick next one starts at once.</summary>
    public const double StopAfterSeconds = 0.5;

    private readonly Dictionary<SoundClip, Voices?> _loaded = new(ReferenceEqualityComparer.Instance);
    // the voices started since the device last fell quiet (room made ahead: playing allocates nothing)
    private readonly List<Sound> _sounding = new(256);
    private AudioDeviceSwitch? _device;
    private double _quietSince = double.NegativeInfinity;
    private float _masterVolume = 1f;
    private bool _disposed;
    private readonly SoundLimiter _limiter = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    private readonly bool _verbose;
    private readonly RaylibInternals _raylib;
    private readonly TextWriter _log;

    private RaylibAudio(bool verbose, RaylibInternals raylib, TextWriter log)
    {
        _verbose = verbose;
        _raylib = raylib;
        _log = log;
    }

    /// <summary>
    /// The game's sound, its device not open yet (<see cref="OpenDevice"/>): opening it can take a while,
    /// and the window shows its first frame first. Until then every request quietly does nothing.
    /// </summary>
    public static RaylibAudio Closed(bool verbose, RaylibInternals raylib, TextWriter log) => new(verbose, raylib, log);

    /// <summary>Whether <see cref="OpenDevice"/> has been called.</summary>
    public bool Opened { get; private set; }

    /// <summary>
    /// Opens the audio device, once; works on machines without one (and is then false). What the sound
    /// library says while it looks for a device reaches the terminal only when the game is verbose.
    /// </summary>
    public bool OpenDevice()
    {
        if (Opened || _disposed) return IsReady;
        Opened = true;
        IsReady = _verbose ? Init() : NativeStderr.Silenced(Init);
        if (!IsReady) return false;
        _device = AudioDeviceSwitch.Find(_raylib, _log);
        Raylib.SetMasterVolume(_masterVolume);
        return true;

        static bool Init()
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
    }

    /// <summary>True when sound really plays.</summary>
    public bool IsReady { get; private set; }

    public bool HasDevice => IsReady;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) return;
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsReady) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public void Play(SoundClip clip, float volumeScale) => Play(clip, volumeScale, 1f);

    public void Play(SoundClip clip, float volumeScale, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Voice(clip) is not { } voices) return;
        var index = voices.Next;
        var sound = voices.Aliases[index];
        voices.Next = (voices.Next + 1) % voices.Aliases.Length;
        if (!(pitch > 0) || !float.IsFinite(pitch)) pitch = 1f;
        var now = _clock.Elapsed.TotalSeconds;
        var gainBefore = _limiter.Gain;
        var voice = voices.LimiterVoices[index] = _limiter.Start(clip, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f), pitch, now);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.SetSoundVolume(sound, _limiter.VolumeOf(voice));
        _device?.Start();
        Raylib.PlaySound(sound);
        if (_limiter.Gain != gainBefore) ApplyGain(now, sound);
        if (_sounding.Count == _sounding.Capacity) ForgetEnded();
        // with every voice still sounding, the device simply stays on a little longer
        if (_sounding.Count < _sounding.Capacity) _sounding.Add(sound);
        _quietSince = double.PositiveInfinity;
    }

    // The limiter's gain changed: every other voice still sounding takes it.
    private void ApplyGain(double now, Sound started)
    {
        foreach (var voices in _loaded.Values)
        {
            if (voices is null) continue;
            for (var i = 0; i < voices.Aliases.Length; i++)
            {
                var alias = voices.Aliases[i];
                var voice = voices.LimiterVoices[i];
                if (voice < 0 || alias.Stream.Buffer == started.Stream.Buffer || !_limiter.IsSounding(voice, now) || !Raylib.IsSoundPlaying(alias)) continue;
                Raylib.SetSoundVolume(alias, _limiter.VolumeOf(voice));
            }
        }
    }

    /// <summary>
    /// Whether the device is running: a sound plays, or one ended less than <see cref="StopAfterSeconds"/>
    /// ago. The window calls <see cref="Update"/> now and then meanwhile, also while the game is at rest.
    /// </summary>
    public bool DeviceRunning => _device?.Running ?? false;

    /// <summary>Stops the device once no sound has played for <see cref="StopAfterSeconds"/>; call once a frame (<paramref name="now"/> in seconds).</summary>
    public void Update(double now)
    {
        if (_device is null || _disposed) return;
        ForgetEnded();
        if (_sounding.Count > 0) return;
        if (double.IsPositiveInfinity(_quietSince)) _quietSince = now;
        if (now - _quietSince >= StopAfterSeconds || double.IsNegativeInfinity(_quietSince)) _device.Stop();
    }

    private void ForgetEnded()
    {
        for (var i = _sounding.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(_sounding[i])) _sounding.RemoveAt(i);
    }

    public void Preload(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Voice(clip) is not null) _limiter.Prepare(clip);
    }

    // The clip's voices, loaded on first use; null without a device or when Raylib would not take it.
    private Voices? Voice(SoundClip clip)
    {
        if (!IsReady || _disposed) return null;
        if (!_loaded.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _loaded[clip] = voices;
        }
        return voices;
    }

    /// <summary>The clip as a Raylib sound with its aliases, or null when Raylib would not take it.</summary>
    private static Voices? Load(SoundClip clip)
    {
        if (clip.SampleCount == 0) return null;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
        if (!Raylib.IsWaveValid(wave)) return null;
        var source = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // An alias of a sound that failed to load would crash the process.
        if (!Raylib.IsSoundValid(source)) return null;
        var aliases = new Sound[VoicesPerClip];
        aliases[0] = source;
        for (var i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(source);
        var limiterVoices = new int[aliases.Length];
        Array.Fill(limiterVoices, -1);
        return new Voices { Source = source, Aliases = aliases, LimiterVoices = limiterVoices };
    }

    /// <summary>Frees every sound and closes the device; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voices in _loaded.Values)
        {
            if (voices is null) continue;
            for (var i = 1; i < voices.Aliases.Length; i++) Raylib.UnloadSoundAlias(voices.Aliases[i]);
            Raylib.UnloadSound(voices.Source);
        }
        _loaded.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
