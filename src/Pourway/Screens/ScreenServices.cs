using Pourway.Game;
using Pourway.Platform;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// What the screens around a level work with: the engine, the run of the game (the player's data and
/// the level being played) and the scene's sound player. The level scene makes one and hands it to
/// its buttons and popups.
/// </summary>
public sealed class ScreenServices(Engine engine, GameRun run, Sounds? sounds)
{
    public Engine Engine { get; } = engine;

    public GameRun Run { get; } = run;

    /// <summary>The player's stored data: coins, switches and the level number.</summary>
    public CurrentGame Player => Run.CurrentGame;

    public Sounds? Sounds { get; } = sounds;

    public TolvinAnalytics Analytics { get; } = new(engine.Services.Analytics);

    public GameHaptics Haptics { get; } = new(engine.Services.Haptics);

    /// <summary>Pays for a purchase of the level being played at its price (and reports it where it is reported).</summary>
    public void Pay(Purchase what) => Run.Pay(what, Analytics);

    /// <summary>Plays a sound effect through the scene's sound player.</summary>
    public void Play(SoundType sound) => Sounds?.PlayOneShot(sound);
}
