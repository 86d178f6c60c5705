namespace Pourway.Platform.Drawing;

/// <summary>
/// A small animation-state controller. Float parameters (such as "speed") and triggers (such as "d1")
/// select and pace a clip that the owner draws: a trigger starts the clip named after it from the
/// beginning, and <see cref="Progress"/> runs from 0 to 1 over <see cref="ClipLength"/> seconds of game
/// time multiplied by the "speed" parameter.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly List<string> _triggerLog = new(4);

    /// <summary>Length of a clip at speed 1, in seconds.</summary>
    public float ClipLength { get; set; } = 1f;

    /// <summary>The clip playing or last played (the trigger that started it), or null.</summary>
    public string? State { get; private set; }

    /// <summary>0 when a clip starts, 1 when it has played through.</summary>
    public float Progress { get; private set; }

    public bool IsPlaying => State is not null && Progress < 1f;

    /// <summary>Every trigger fired, in order.</summary>
    public IReadOnlyList<string> TriggerLog => _triggerLog;

    public event Action<string>? Triggered;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.GetValueOrDefault(name, fallback);

    public void SetTrigger(string name)
    {
        _triggerLog.Add(name);
        State = name;
        Progress = 0f;
        Triggered?.Invoke(name);
    }

    /// <summary>Forgets the triggers fired so far (a spare piece taken again starts with an empty log).</summary>
    public void ClearTriggerLog() => _triggerLog.Clear();

    /// <summary>Forgets the clip (back to the idle state).</summary>
    public void ResetState()
    {
        State = null;
        Progress = 0f;
    }

    protected internal override double SecondsUntilDue => IsPlaying ? 0 : double.PositiveInfinity;

    protected internal override void LateUpdate()
    {
        if (State is null || Progress >= 1f) return;
        var speed = GetFloat("speed", 1f);
        var length = ClipLength > 0 ? ClipLength : 1f;
        Progress = Math.Min(1f, Progress + Node.Engine.Time.DeltaTime * speed / length);
    }
}
