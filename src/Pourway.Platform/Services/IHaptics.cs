namespace Pourway.Platform.Services;

/// <summary>Vibration feedback for taps and results.</summary>
public interface IHaptics
{
    /// <summary>When false, requests are ignored (the player turned vibration off).</summary>
    bool Enabled { get; set; }

    /// <summary>A light tap, for turning a pipe piece.</summary>
    void Light();

    /// <summary>A firmer tap, for picking a jar.</summary>
    void Medium();

    /// <summary>The pattern for a solved level.</summary>
    void Success();

    /// <summary>The pattern for a lost level.</summary>
    void Failure();
}
