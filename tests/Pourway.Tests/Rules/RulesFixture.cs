/*
 * Starts a level from JSON and plays taps on it through TurnRules, with one event list that holds
 * the start's events until the first tap.
 */
using Pourway.Platform.Data;
using Pourway.Tests.Game;

namespace Pourway.Tests.Rules;

/// <summary>A level and its position on the rules alone, with taps by grid position.</summary>
public sealed class RulesFixture
{
    public LevelData Level { get; }
    public GameState State { get; }
    public FlowScratch Scratch { get; }
    public List<TurnEvent> Events { get; } = new();

    public RulesFixture(string levelJson, ulong seed = 1234)
    {
        Level = LevelData.FromJson(JsonValue.Parse(levelJson));
        // Must exist before the start, which already uses it; taps then reuse it.
        Scratch = new FlowScratch(Level.CellCount);
        State = TurnRules.Start(Level, seed, Scratch, Events);
    }

    /// <summary>
    /// Leaves the seed at 1234, so repeated runs start alike.
    /// </summary>
    public RulesFixture(int[][] board, int[] colors, string targets = "[{\"color\": 1, \"count\": 1}]", int moveCount = 5, int[][]? hidden = null)
        : this(LevelFixture.LevelJson(board, colors, targets, moveCount, hidden)) { }

    public bool Tap(int x, int y)
    {
        // Emptied even if the tap is refused, so read earlier events first.
        Events.Clear();
        return TurnRules.Tap(Level, State, x, y, Scratch, Events);
    }

    public int Cell(int x, int y) => Level.Index(x, y);

    public IEnumerable<T> EventsOf<T>() => Events.OfType<T>();
}
