namespace Pourway.Play;

/// <summary>Where the screen is in playing a level's turns: at rest, waiting for a press, or playing a turn (or the level's start) out.</summary>
public enum Playback
{
    AtRest,
    Playing,
}
