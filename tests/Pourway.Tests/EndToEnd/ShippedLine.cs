namespace Pourway.Tests.EndToEnd;

/// <summary>What the end-to-end tests play on the shipped levels.</summary>
internal static class ShippedLine
{
    public static string LevelText(int n) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", $"Level {n}.json"));

    /// <summary>
    /// Every shipped level headless, for a player whose stored entries are <paramref name="prefs"/>, with
    /// the goal intro over and the level list open: where the window shows what the list holds.
    /// </summary>
    public static (Pourway.Tests.Game.LevelFixture Game, Pourway.Screens.LevelSelector List) ListOpen(params (string Key, int Value)[] prefs)
    {
        var count = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "Level *.json").Length;
        var game = new Pourway.Tests.Game.LevelFixture(60, Enumerable.Range(1, count).Select(LevelText).ToArray());
        foreach (var (key, value) in prefs) game.Preferences.SetInt(key, value);
        game.Start();
        game.Host.StepSeconds(2.6);
        var list = Pourway.Screens.LevelSelector.Show(game.Screens);
        game.Host.StepSeconds(0.9);
        return (game, list);
    }

    /// <summary>The taps that win a level: its tutorial's cells, then the solver's line for the rest.</summary>
    public static List<GridPos> WinningTaps(string text)
    {
        var json = Pourway.Platform.Data.JsonValue.Parse(text);
        var rules = LevelData.FromJson(json);
        var scratch = new FlowScratch(rules.CellCount);
        var state = TurnRules.Start(rules, 1, scratch);
        var taps = new List<GridPos>();
        if (json.TryGet("ftuePipePos", out var tutorial))
        {
            for (var i = 0; i < tutorial.Count; i++)
            {
                taps.Add(new GridPos(tutorial[i][0].AsInt(), tutorial[i][1].AsInt()));
                TurnRules.Tap(rules, state, taps[^1].x, taps[^1].y, scratch);
            }
        }
        taps.AddRange(new Solver(rules).Solve(state, new SolverOptions { AllowFallback = false }).Taps);
        return taps;
    }
}
