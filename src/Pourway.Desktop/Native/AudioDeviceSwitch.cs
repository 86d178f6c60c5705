namespace Pourway.Desktop;

/// <summary>
/// Stops and starts the sound device under Raylib's audio. Raylib keeps the device running from the moment
/// it opens, so its thread mixes and sends silence to the sound server all the time, even while nothing
/// plays; stopped, it costs nothing. Raylib does not export the device, so it is found through the symbol
/// table of Raylib's own library (<see cref="RaylibInternals"/>): inside Raylib's audio state, the
/// device is the record that points back at the audio context, is a playback device with a usual sample
/// rate, and reports itself started. Anything unexpected and nothing is switched: the device runs as before.
/// </summary>
internal sealed unsafe class AudioDeviceSwitch
{
    // where the device record keeps its context, type, sample rate and state (miniaudio 0.11)
    private const int TypeOffset = 8, SampleRateOffset = 12, StateOffset = 16;
    private const int PlaybackType = 1, StartedState = 2;
    // how far into Raylib's audio state the device is looked for at most (its context comes first)
    private const int SearchBytes = 1 << 16;

    private readonly nint _device;
    private readonly delegate* unmanaged<nint, int> _start;
    private readonly delegate* unmanaged<nint, int> _stop;
    private readonly delegate* unmanaged<nint, int> _state;

    private AudioDeviceSwitch(nint device, int offset, delegate* unmanaged<nint, int> start, delegate* unmanaged<nint, int> stop, delegate* unmanaged<nint, int> state)
    {
        _device = device;
        OffsetInAudioState = offset;
        _start = start;
        _stop = stop;
        _state = state;
    }

    /// <summary>Where the device record was found in Raylib's audio state, in bytes from its start.</summary>
    public int OffsetInAudioState { get; }

    /// <summary>Whether the device is running (sending sound, or silence).</summary>
    public bool Running => _state(_device) == StartedState;

    /// <summary>Starts the device if it is stopped; false when it would not start.</summary>
    public bool Start() => Running || (LastStartResult = _start(_device)) == 0;

    /// <summary>What the sound library's start answered last (0: started; a negative ma_result otherwise).</summary>
    public int LastStartResult { get; private set; }

    /// <summary>The device's state as the sound library says (0 uninitialized, 1 stopped, 2 started, 3 starting, 4 stopping).</summary>
    public int State => _state(_device);

    /// <summary>Stops the device (what is still queued is dropped); it starts again with <see cref="Start"/>.</summary>
    public void Stop()
    {
        if (Running) _stop(_device);
    }

    /// <summary>Finds the running device of Raylib's open audio; null where it cannot be found for certain.</summary>
    public static AudioDeviceSwitch? Find(RaylibInternals raylib, TextWriter log)
    {
        var audio = raylib.AudioState;
        var start = raylib.DeviceStart;
        var stop = raylib.DeviceStop;
        var getState = raylib.DeviceGetState;
        if (audio == 0 || start == null || stop == null || getState == null)
        {
            log.WriteLine($"audio: the device keeps running while nothing plays ({raylib.SoundLibraryProblem ?? "not found"})");
            return null;
        }
        // only inside Raylib's audio state, whose size the symbol table gives
        var searched = (int)Math.Min(SearchBytes, raylib.AudioStateSize) - StateOffset - 4;
        for (var offset = 8; offset < searched; offset += 8)
        {
            var candidate = audio + offset;
            if (*(nint*)candidate != audio) continue;
            var rate = *(uint*)(candidate + SampleRateOffset);
            if (*(int*)(candidate + TypeOffset) != PlaybackType || rate < 8000 || rate > 384000) continue;
            if (*(int*)(candidate + StateOffset) != StartedState || getState(candidate) != StartedState) continue;
            log.WriteLine("audio: the device stops while nothing plays");
            return new AudioDeviceSwitch(candidate, offset, start, stop, getState);
        }
        log.WriteLine("audio: the device keeps running while nothing plays (it was not found)");
        return null;
    }
}
