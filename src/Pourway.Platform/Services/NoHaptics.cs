namespace Pourway.Platform.Services;

/// <summary>
/// Haptics of a machine without a vibration motor (a desktop): every request is taken and nothing happens,
/// so a long session keeps no record of them.
/// </summary>
public sealed class NoHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    public void Light() { }

    public void Medium() { }

    public void Success() { }

    public void Failure() { }
}
