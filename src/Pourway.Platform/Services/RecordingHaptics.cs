namespace Pourway.Platform.Services;

/// <summary>
/// Haptics that write down each request ("light", "medium", "success", "failure") while enabled, for
/// tests and the headless tools.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<string> _requests = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Requests made while enabled, oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public void Light() => Record("light");

    public void Medium() => Record("medium");

    public void Success() => Record("success");

    public void Failure() => Record("failure");

    /// <summary>Forgets the recorded requests.</summary>
    public void Clear() => _requests.Clear();

    private void Record(string kind)
    {
        if (Enabled)
        {
            _requests.Add(kind);
        }
    }
}
