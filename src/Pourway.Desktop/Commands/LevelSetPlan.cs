using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// The recipes of the shipped level set from level 2 on (level 1 is the tutorial's, made by hand).
/// Levels 2 to 10 bring one new idea each; from level 11 the set climbs in board size, colours, jars
/// and tightness of the budget up to 7 x 9 boards with four colours.
/// </summary>
public static class LevelSetPlan
{
    public const int Count = 60;

    /// <summary>The four liquids of the set, far apart on the palette.</summary>
    private static readonly int[] Palette = [1, 2, 3, 7];

    public static LevelRecipe For(int number) => number switch
    {
        // bends: a single valve, straights and bends only
        2 => new LevelRecipe { Width = 3, Height = 4, RowColors = [0, 1, 0, 0], Targets = [new(1, 2)], Margin = 5, ShapeWeights = [4, 8, 0, 0], MinLine = 3, MaxLine = 4 },
        // a T: three openings, so one flow can branch
        3 => new LevelRecipe { Width = 4, Height = 4, RowColors = [0, 1, 0, 0], Targets = [new(1, 3)], Margin = 5, ShapeWeights = [4, 5, 5, 0], MinLine = 4, MaxLine = 6 },
        // two colours, each with its own target
        4 => new LevelRecipe { Width = 4, Height = 5, RowColors = [0, 1, 0, 2, 0], Targets = [new(1, 2), new(2, 2)], Margin = 5, ShapeWeights = [5, 7, 3, 1], MinLine = 5, MaxLine = 7 },
        // a target that takes jars of any colour
        5 => new LevelRecipe { Width = 4, Height = 5, RowColors = [1, 0, 0, 2, 0], Targets = [new(0, 4)], Margin = 5, ShapeWeights = [5, 7, 3, 1], MinLine = 6, MaxLine = 8 },
        // a chain: one tap, two blasts
        6 => new LevelRecipe { Width = 4, Height = 5, RowColors = [0, 1, 0, 0, 0], Targets = [new(1, 4)], Margin = 4, ShapeWeights = [6, 6, 3, 2], NeedsChain = true, MinLine = 6, MaxLine = 9 },
        // competing valves: neighbouring rows, crosses and Ts where the flows meet and ranks decide
        7 => new LevelRecipe { Width = 5, Height = 5, RowColors = [0, 1, 2, 0, 0], Targets = [new(1, 2), new(2, 2)], Margin = 4, ShapeWeights = [4, 6, 4, 3], MinLine = 8, MaxLine = 10 },
        // the reserve matters: the line turns pipes that came in from the reserve
        8 => new LevelRecipe { Width = 5, Height = 5, RowColors = [0, 1, 0, 2, 0], Targets = [new(1, 3), new(2, 2)], Margin = 4, ShapeWeights = [5, 7, 3, 1], NeedsReserveTap = true, MinLine = 9, MaxLine = 11 },
        9 => new LevelRecipe { Width = 5, Height = 6, RowColors = [1, 0, 2, 0, 3, 0], Targets = [new(1, 2), new(2, 2), new(3, 2)], Margin = 4, ShapeWeights = [5, 7, 3, 1], MinLine = 10, MaxLine = 12 },
        10 => new LevelRecipe { Width = 5, Height = 6, RowColors = [0, 1, 0, 2, 0, 3], Targets = [new(1, 2), new(2, 2), new(0, 2)], Margin = 3, ShapeWeights = [5, 7, 3, 1], MinLine = 11, MaxLine = 13 },
        _ => Cycle(number),
    };

    /// <summary>Levels 11 to 60: six bands of rising size; inside a band the jars rise and the margin shrinks.</summary>
    private static LevelRecipe Cycle(int number)
    {
        var i = number - 11; // 0..49
        var (w, h, colors) = i switch
        {
            < 6 => (5, 6, 2),
            < 13 => (5, 7, 3),
            < 21 => (6, 7, 3),
            < 30 => (6, 8, 4),
            < 40 => (7, 8, 4),
            _ => (7, 9, 4),
        };
        var progress = i / 49.0;
        var margin = progress < 0.25 ? 3 : progress < 0.6 ? 2 : 1;
        var jars = 5 + (int)Math.Round(progress * 7); // 5 .. 12 jars
        var line = 12 + (int)Math.Round(progress * 26);
        // valves spread over the rows, the lowest row chosen by the level so the layouts differ
        var rows = new int[h];
        var offset = i % 2;
        var spacing = Math.Max(1, (h - offset) / colors);
        for (var c = 0; c < colors; c++) rows[Math.Min(h - 1, offset + c * spacing)] = Palette[c];
        // targets: one per colour, and every third level a share that takes any colour
        var targets = new List<TargetData>();
        var anyShare = i % 3 == 2 ? Math.Max(1, jars / 4) : 0;
        var perColor = jars - anyShare;
        for (var c = 0; c < colors; c++)
        {
            var count = perColor / colors + (c < perColor % colors ? 1 : 0);
            if (count > 0) targets.Add(new TargetData(Palette[c], count));
        }
        if (anyShare > 0) targets.Add(new TargetData(0, anyShare));
        // the mix of shapes changes from level to level: bends, then Ts, then straights lead
        int[][] mixes = [[5, 8, 3, 1], [4, 7, 5, 1], [7, 6, 3, 1], [5, 7, 4, 2]];
        return new LevelRecipe
        {
            Width = w,
            Height = h,
            RowColors = rows,
            Targets = targets.ToArray(),
            Margin = margin,
            ShapeWeights = mixes[i % mixes.Length],
            // the solver's line grows steadily from about 12 to about 38 moves
            MinLine = line - 2,
            MaxLine = line + 2,
        };
    }
}
