using Pourway.Platform;
using Pourway.Play;

namespace Pourway.Game;

/// <summary>
/// Everything one level scene plays with: the level session (the level, its positions and the turn
/// being played out), the configuration and the platform services. One per level scene, owned by its
/// board; the class-wide names of the board and the cells read through it.
/// </summary>
public sealed class LevelContext
{
    public LevelContext(LevelSession session, GameConfig config, EngineServices services, Sounds? sounds)
    {
        Session = session;
        Config = config;
        Services = services;
        Sounds = sounds;
        Haptics = new GameHaptics(services.Haptics);
    }

    public LevelSession Session { get; }

    public LevelData Data => Session.Data;

    /// <summary>The position the rules have resolved (at rest, the one on the screen).</summary>
    public GameState State => Session.State;

    /// <summary>The position the screen shows.</summary>
    public GameState Shown => Session.Shown;

    public GameConfig Config { get; }

    public EngineServices Services { get; }

    /// <summary>The scene's sound player, or null where the scene has none.</summary>
    public Sounds? Sounds { get; }

    /// <summary>The haptic pulses the board asks for.</summary>
    public GameHaptics Haptics { get; }

    /// <summary>Plays a sound effect through the scene's sound player.</summary>
    public void Play(SoundType sound) => Sounds?.PlayOneShot(sound);

    /// <summary>Taps the board took (for the headless player).</summary>
    public int AcceptedTaps => Session.AcceptedTaps;
}
