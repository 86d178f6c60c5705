namespace Pourway.Platform.Timing;

/// <summary>
/// The clocks of one engine. Game time advances by the real frame time multiplied by <see cref="TimeScale"/>;
/// real (unscaled) time always advances. Clocks are kept in double precision so long sessions do not drift.
/// </summary>
public sealed class GameTime
{
    /// <summary>Multiplier of game time; 0 freezes every game-time wait and tween. Takes effect from the next frame.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The pace the player chose for the game's animations (1 normal, 2 twice as fast). It multiplies
    /// game time together with <see cref="TimeScale"/>, so freezing time (a time scale of 0) and
    /// letting it run again (back to 1) keeps the pace. Takes effect from the next frame.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    private float _speed = 1f;

    /// <summary>Game seconds of the current frame (real delta times the time scale and the speed).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames started so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Moves both clocks on by real seconds in which no frame ran (the game was at rest), without starting a
    /// frame: waits measured in time come due as if the frames had run, and no frame sees a long step.
    /// </summary>
    internal void Pass(double realSeconds)
    {
        if (!(realSeconds > 0)) return;
        Time += realSeconds * Math.Max(0f, TimeScale);
        UnscaledTime += realSeconds;
    }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        var scaled = realDelta * Math.Max(0f, TimeScale) * _speed;
        DeltaTime = (float)scaled;
        Time += scaled;
        UnscaledTime += realDelta;
    }
}
