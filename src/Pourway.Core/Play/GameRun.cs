using Pourway.Rules;

namespace Pourway.Play;

/// <summary>
/// What outlives one level scene in a run of the game: the running level's session, and the flow
/// numbering that carries from one level to the next (flow numbers only grow, so a stale number never
/// matches a newer flow), and the player's stored data. One per engine, made when the game is installed.
/// </summary>
public sealed class GameRun(Platform.Engine engine)
{
    private int _pathIndexCounter = 1;

    /// <summary>The engine the game runs in.</summary>
    public Platform.Engine Engine { get; } = engine;

    /// <summary>The player's stored data: coins, switches and the level number.</summary>
    public CurrentGame CurrentGame { get; } = new(engine);

    /// <summary>The session of the level being played, or null between levels and on a level that could not be built.</summary>
    public LevelSession? Session { get; private set; }

    /// <summary>The level being edited in the level editor, with its undo history: it outlives the editor's scene (a test-play and back).</summary>
    public EditSession? Editing { get; set; }

    /// <summary>
    /// The level the level screen plays instead of the game's level files: the editor's test play or a
    /// saved level of the player's; null for the game's own levels.
    /// </summary>
    public OwnLevel? Playing { get; set; }

    /// <summary>The next free flow number: the running level's, else what the last level left.</summary>
    public int PathIndexCounter => Session?.State.PathIndexCounter ?? _pathIndexCounter;

    /// <summary>Takes coins from the player's balance for something bought in the level being played.</summary>
    public void Spend(int coins)
    {
        CurrentGame.money -= coins;
        Session?.Spent(coins);
    }

    /// <summary>Pays the player coins the level being played earned; the balance stops at the largest the store keeps.</summary>
    public void Earn(int coins)
    {
        CurrentGame.money = (int)Math.Min(int.MaxValue, (long)CurrentGame.money + coins);
        Session?.Earned(coins);
    }

    /// <summary>
    /// Pays for <paramref name="what"/>, bought in the level being played, at its price; an undo is
    /// reported to <paramref name="analytics"/> with the level being played.
    /// </summary>
    public void Pay(Purchase what, Platform.Services.IAnalytics analytics)
    {
        Spend(Prices.Of(what));
        if (what == Purchase.Undo) analytics.Event(UndoEvent, CurrentGame.selectedIndex);
    }

    /// <summary>The analytics event of a turn taken back.</summary>
    public const string UndoEvent = "undo";

    /// <summary>Starts a level: its session takes the flow numbering on from the last level.</summary>
    public LevelSession Begin(LevelData data, ulong seed)
    {
        End(Session);
        Session = new LevelSession(data, seed, _pathIndexCounter);
        return Session;
    }

    /// <summary>A level scene has gone: its flow numbering is kept for the next level.</summary>
    public void End(LevelSession? session)
    {
        if (session is null || !ReferenceEquals(session, Session)) return;
        _pathIndexCounter = session.State.PathIndexCounter;
        Session = null;
    }
}
