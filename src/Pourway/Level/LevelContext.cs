using Pourway.Platform;

namespace Pourway.Level;

/// <summary>
/// Everything one level plays with: the level as its file fixes it, the current position, the
/// working memory of the rules, the configuration and the platform services. One per level scene,
/// owned by its board; the class-wide names of the board and the cells read through it.
/// </summary>
public sealed class LevelContext
{
    public LevelContext(LevelData data, GameState state, GameConfig config, EngineServices services)
    {
        Data = data;
        State = state;
        Config = config;
        Services = services;
        Scratch = new FlowScratch(data.CellCount);
    }

    public LevelData Data { get; }

    public GameState State { get; }

    public FlowScratch Scratch { get; }

    public GameConfig Config { get; }

    public EngineServices Services { get; }

    /// <summary>Whether a turn is resolving on the screen (taps refused) or the board is idle.</summary>
    public BoardState BoardState { get; set; } = BoardState.stable;

    /// <summary>Jars whose flight to a target has not yet landed.</summary>
    public int FlightsInAir { get; set; }

    /// <summary>Taps the board took (for the headless player).</summary>
    public int AcceptedTaps { get; set; }
}
