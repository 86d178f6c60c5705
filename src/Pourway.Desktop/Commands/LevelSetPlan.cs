using System.Globalization;
using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// The recipes of the shipped level set from level 2 on (level 1 is the tutorial's, made by hand).
/// Levels 2 to 10 bring one new idea each and say so in their intro line. From level 11 the set
/// climbs in bands of four levels, each with its own twist: tall and narrow boards, wide and short
/// ones, valves bunched or side by side, lines that must use reserve pipes or set off chains; every
/// fifth level (14, 19, … 59) is a breather, small and short, and level 60 is the finale on 7 x 9
/// with four colours. Every budget is a fifth over the solver's line (at least three spare), so the
/// lines stay short enough for a person to plan: from about 10 moves at level 11 to about 24 at 60.
/// </summary>
public static class LevelSetPlan
{
    public const int Count = 60;

    public static LevelRecipe For(int number) => number switch
    {
        // every tap and every blast takes a move: the first level without the tutorial's hand
        2 => Make(3, 4, [0, 1, 0, 0], "1:2", 4, 5, [4, 8, 0, 0], intro: "Each tap takes a move, and so does each blast."),
        // a T: three openings, so one flow can branch
        3 => Make(4, 4, [0, 1, 0, 0], "1:3", 4, 6, [4, 5, 5, 0], intro: "A T pipe has three openings: it splits the flow."),
        // two colours, each with its own target
        4 => Make(4, 5, [0, 1, 0, 2, 0], "1:2,2:2", 5, 7, [5, 7, 3, 0], intro: "Two valves, two colours: each goal wants its own."),
        // a target that takes jars of any colour
        5 => Make(4, 5, [1, 0, 0, 2, 0], "0:4", 6, 8, [5, 7, 3, 1], intro: "A rainbow goal takes jars of any colour."),
        // a chain: one tap, two blasts
        6 => Make(4, 5, [0, 1, 0, 0, 0], "1:4", 6, 9, [6, 6, 3, 2], chains: 1, intro: "One tap can set off a chain of blasts."),
        // crosses: many of them, so flows cross each other
        7 => Make(5, 5, [0, 1, 0, 2, 0], "1:2,2:2", 7, 10, [4, 5, 3, 5], intro: "A cross is open on all four sides: flows meet there."),
        // competing valves in neighbouring rows: ranks decide where the flows meet
        8 => Make(5, 5, [0, 1, 2, 0, 0], "1:2,2:2", 8, 10, [4, 6, 4, 3], intro: "Where two colours meet, the flow heading down wins."),
        // the reserve matters: the line turns pipes that came in from the reserve
        9 => Make(5, 5, [0, 1, 0, 2, 0], "1:3,2:2", 9, 11, [5, 7, 3, 1], reserve: 1, intro: "New pipes drop in from above: use them too."),
        // three colours at once
        10 => Make(5, 6, [1, 0, 2, 0, 3, 0], "1:2,2:2,3:2", 10, 12, [5, 7, 3, 1], intro: "Three colours now: plan a path for each."),

        // 11-13: the ideas together on 5 x 6
        11 => Make(5, 6, [0, 1, 0, 0, 2, 0], "1:3,2:2", 9, 12),
        12 => Make(5, 6, [1, 0, 0, 2, 0, 0], "1:2,2:2,0:1", 10, 12, [4, 7, 5, 1]),
        13 => Make(5, 6, [0, 0, 1, 2, 0, 0], "1:3,2:3", 10, 13, [5, 7, 4, 2]),
        14 => Breather(4, 5, [0, 1, 0, 2, 0], "1:2,2:1"),
        // 15-18: tall and narrow boards, the valves low down
        15 => Make(4, 8, [1, 0, 0, 2, 0, 0, 0, 0], "1:3,2:2", 10, 13),
        16 => Make(4, 8, [0, 1, 0, 2, 0, 0, 0, 0], "1:2,2:2,0:2", 11, 14, [6, 7, 3, 1]),
        17 => Make(5, 8, [1, 0, 2, 0, 3, 0, 0, 0], "1:2,2:2,3:2", 11, 14, reserve: 1),
        18 => Make(4, 9, [0, 1, 0, 0, 2, 0, 0, 0, 0], "1:3,2:3", 12, 15, [5, 7, 4, 1]),
        19 => Breather(5, 4, [1, 0, 2, 0], "1:2,2:2"),
        // 20-23: wide and short boards, valves bunched at the top
        20 => Make(7, 5, [0, 0, 1, 2, 0], "1:3,2:2", 11, 14),
        21 => Make(7, 4, [0, 1, 2, 3], "1:2,2:2,3:2", 12, 15, [4, 7, 5, 1]),
        22 => Make(8, 5, [0, 0, 1, 2, 3], "1:2,2:2,3:1,0:1", 12, 15),
        23 => Make(7, 5, [0, 1, 2, 3, 0], "1:2,2:3,3:2", 13, 16, [6, 7, 3, 2]),
        24 => Breather(5, 5, [0, 1, 0, 0, 2], "1:2,0:2"),
        // 25-28: the line must use pipes from the reserve
        25 => Make(6, 6, [0, 1, 0, 2, 0, 3], "1:2,2:2,3:2", 12, 15, reserve: 2),
        26 => Make(6, 6, [1, 0, 2, 0, 0, 3], "1:3,2:2,3:2", 13, 16, reserve: 2),
        27 => Make(5, 7, [0, 1, 0, 2, 0, 3, 0], "1:2,2:2,3:2,0:1", 13, 16, [4, 7, 5, 1], reserve: 2),
        28 => Make(6, 6, [0, 2, 1, 0, 3, 0], "1:2,2:3,3:2", 14, 17, reserve: 3),
        29 => Breather(4, 6, [0, 1, 0, 0, 2, 0], "1:2,2:2"),
        // 30-33: chains the line needs
        30 => Make(5, 7, [0, 1, 0, 0, 2, 0, 0], "1:3,2:3", 13, 16, [6, 6, 3, 2], chains: 1),
        31 => Make(6, 6, [1, 0, 0, 2, 0, 0], "1:3,2:2,0:2", 14, 17, [6, 6, 3, 2], chains: 2),
        32 => Make(6, 7, [0, 1, 0, 2, 0, 3, 0], "1:2,2:2,3:3", 14, 17, [6, 6, 3, 2], chains: 1),
        33 => Make(5, 8, [1, 0, 0, 2, 0, 0, 3, 0], "1:3,2:2,3:2", 15, 18, [6, 6, 3, 2], chains: 2),
        34 => Breather(6, 4, [0, 1, 2, 0], "1:2,2:2"),
        // 35-38: four colours, valves side by side so the flows compete
        35 => Make(6, 7, [0, 1, 2, 3, 7, 0, 0], "1:2,2:2,3:2,7:1", 14, 17, [4, 6, 4, 3]),
        36 => Make(6, 7, [0, 0, 1, 2, 3, 7, 0], "1:2,2:2,3:2,7:2", 15, 18, [4, 6, 4, 3]),
        37 => Make(7, 6, [1, 2, 0, 3, 7, 0], "1:2,2:2,3:1,7:1,0:2", 15, 18, [4, 6, 4, 3]),
        38 => Make(6, 7, [0, 1, 2, 0, 3, 7, 0], "1:3,2:2,3:2,7:2", 16, 19, [4, 6, 4, 3]),
        39 => Breather(5, 6, [0, 1, 0, 2, 0, 3], "1:2,2:1,3:1"),
        // 40-43: tall boards again, with the reserve in the line
        40 => Make(5, 9, [0, 1, 0, 0, 2, 0, 0, 3, 0], "1:2,2:2,3:2", 15, 18, reserve: 2),
        41 => Make(5, 9, [1, 0, 2, 0, 3, 0, 7, 0, 0], "1:2,2:2,3:2,7:2", 16, 19, reserve: 2),
        42 => Make(4, 9, [0, 1, 0, 2, 0, 0, 3, 0, 0], "1:3,2:2,3:2", 15, 18, [6, 7, 3, 1], reserve: 2),
        43 => Make(5, 9, [0, 0, 1, 0, 2, 0, 3, 0, 7], "1:2,2:2,3:2,7:1,0:1", 17, 20, reserve: 3),
        44 => Breather(6, 5, [0, 1, 0, 2, 3], "1:2,2:1,0:2"),
        // 45-48: wide boards with four colours, most with chains
        45 => Make(7, 6, [1, 0, 2, 3, 7, 0], "1:2,2:2,3:2,7:1", 16, 19, [6, 6, 3, 2], chains: 1),
        46 => Make(7, 6, [0, 1, 2, 0, 3, 7], "1:2,2:2,3:2,7:2", 17, 20, [6, 6, 3, 2], chains: 1),
        47 => Make(8, 5, [0, 1, 2, 3, 7], "1:2,2:2,3:1,7:1,0:2", 17, 20, [6, 6, 3, 2]),
        48 => Make(8, 6, [1, 0, 2, 0, 3, 7], "1:3,2:2,3:2,7:2", 18, 21, [6, 6, 3, 2], chains: 1),
        49 => Breather(5, 5, [0, 1, 0, 2, 0], "1:2,0:2"),
        // 50-53: 7 x 7 with four colours and every twist mixed
        50 => Make(7, 7, [0, 1, 0, 2, 3, 0, 7], "1:2,2:2,3:2,7:2", 17, 20),
        51 => Make(7, 7, [1, 0, 2, 0, 3, 0, 7], "1:2,2:2,3:2,7:2", 18, 21, reserve: 2),
        52 => Make(7, 7, [0, 1, 2, 0, 0, 3, 7], "1:2,2:2,3:2,7:1,0:2", 18, 21, [6, 6, 3, 2], chains: 1),
        53 => Make(7, 7, [0, 0, 1, 2, 3, 7, 0], "1:3,2:2,3:2,7:2", 19, 22, [4, 6, 4, 3]),
        54 => Breather(4, 7, [0, 1, 0, 0, 2, 0, 0], "1:2,2:2"),
        // 55-58: 7 x 8, reserve and chains together
        55 => Make(7, 8, [0, 1, 0, 2, 0, 3, 0, 7], "1:2,2:2,3:2,7:2", 18, 21, reserve: 2),
        56 => Make(7, 8, [1, 0, 2, 0, 3, 0, 7, 0], "1:2,2:2,3:2,7:2,0:1", 19, 22, [6, 6, 3, 2], chains: 1),
        57 => Make(7, 8, [0, 1, 2, 0, 3, 7, 0, 0], "1:3,2:2,3:2,7:2", 19, 22, reserve: 2),
        58 => Make(7, 8, [0, 1, 0, 2, 3, 0, 7, 0], "1:2,2:3,3:2,7:2", 20, 23, [6, 6, 3, 2], chains: 1, reserve: 1),
        59 => Breather(5, 6, [1, 0, 0, 2, 0, 3], "1:2,2:1,0:2"),
        // the finale
        60 => Make(7, 9, [0, 1, 0, 2, 0, 3, 0, 7, 0], "1:3,2:2,3:2,7:2", 21, 25, reserve: 2, chains: 1),
        _ => throw new ArgumentOutOfRangeException(nameof(number), $"the plan has levels 2 to {Count}"),
    };

    /// <summary>Every fifth level from 14: a small board and a short line between the harder ones.</summary>
    public static bool IsBreather(int number) => number >= 14 && number % 5 == 4;

    private static LevelRecipe Breather(int w, int h, int[] valves, string targets) =>
        Make(w, h, valves, targets, 5, 8, [5, 8, 3, 1]);

    private static LevelRecipe Make(int w, int h, int[] valves, string targets, int minLine, int maxLine,
        int[]? weights = null, int chains = 0, int reserve = 0, string? intro = null) => new()
    {
        Width = w,
        Height = h,
        RowColors = valves.Length == h ? valves : throw new ArgumentException($"one valve entry per row ({h})"),
        Targets = targets.Split(',').Select(t => t.Split(':')).Select(p =>
            new TargetData(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray(),
        ShapeWeights = weights ?? [5, 7, 3, 1],
        MinLine = minLine,
        MaxLine = maxLine,
        Chains = chains,
        ReserveTaps = reserve,
        Intro = intro,
    };
}
