using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Screens;
using Xunit;

namespace Pourway.Tests.Game;

/// <summary>
/// The level colours stay apart for players with a colour-vision deficiency: every pair of level colours,
/// and each against an empty pipe and a lit one, is compared under the dichromacy simulations of Machado,
/// Oliveira and Fernandes (2009, severity 1, applied to linear RGB) with the CIEDE2000 colour difference.
/// Empty pipes, filled tubes and the keyboard cursor keep the usual 3:1 contrast of graphics that must be
/// told apart (WCAG relative luminance).
/// </summary>
public class PaletteVisionTests
{
    /// <summary>Smallest CIEDE2000 difference between two filled tubes, or a tube and an empty one, in any vision.</summary>
    private const double TubeThreshold = 15;

    /// <summary>Smallest difference between two liquid cores (the lighter tints inside the tubes).</summary>
    private const double LiquidThreshold = 10;

    /// <summary>How much lighter (CIELAB L*) than an empty tube every filled tube and liquid is, in normal vision.</summary>
    private const double LighterThanEmpty = 12;

    /// <summary>
    /// These names are also the keys of Matrices, so a name added here without a matrix makes Lab
    /// throw. "normal" is compared literally in the lightness test as well.
    /// </summary>
    public static TheoryData<string> Visions => new() { "normal", "protanopia", "deuteranopia", "tritanopia" };

    /// <summary>
    /// Each row gives one output channel from linear red, green and blue. The rows add up to 1
    /// within rounding, which is why a grey stays grey.
    /// </summary>
    private static readonly Dictionary<string, double[,]> Matrices = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    private static readonly GameConfig Config = ShippedConfig.Create();

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_pair_of_level_colours_and_each_against_an_empty_pipe_stays_apart(string vision)
    {
        var tubes = Config.PipeColors;
        var liquids = Config.CellColors;
        // Problems are collected rather than asserted one by one, so a failing run names every
        // pair that is too close.
        var problems = new List<string>();
        // Tubes, liquids and names are read with the same index, so the lists must run in
        // parallel. Index 0 is skipped because level files use colour 0 for no valve or any
        // colour. Starting j at i + 1 takes each pair once: seven colours give 21 pairs.
        for (var i = 1; i < tubes.Count; i++)
        {
            var empty = Difference(tubes[i], ShippedConfig.NeutralTube, vision);
            if (empty < TubeThreshold) problems.Add($"tube {ShippedConfig.ColorNames[i]} vs empty: {empty:0.0}");
            for (var j = i + 1; j < tubes.Count; j++)
            {
                var tube = Difference(tubes[i], tubes[j], vision);
                if (tube < TubeThreshold) problems.Add($"tubes {ShippedConfig.ColorNames[i]} vs {ShippedConfig.ColorNames[j]}: {tube:0.0}");
                var liquid = Difference(liquids[i], liquids[j], vision);
                if (liquid < LiquidThreshold) problems.Add($"liquids {ShippedConfig.ColorNames[i]} vs {ShippedConfig.ColorNames[j]}: {liquid:0.0}");
            }
        }
        Assert.True(problems.Count == 0, $"{vision}: " + string.Join("; ", problems));
    }

    /// <summary>
    /// An empty pipe at its lightest, under its shine: no tube or liquid may read as one, which is what a
    /// colour drained of its hue by a dichromacy looks like when it is about as light.
    /// </summary>
    private static readonly Color LitEmptyPipe = Color.Lerp(ShippedConfig.NeutralTube, Color.White, PipeTemplates.ShineAlpha);

    [Theory]
    [MemberData(nameof(Visions))]
    public void No_tube_or_liquid_looks_like_a_lit_empty_pipe(string vision)
    {
        var problems = new List<string>();
        for (var i = 1; i < Config.PaletteSize; i++)
            foreach (var (what, colour) in new[] { ("tube", Config.PipeColors[i]), ("liquid", Config.CellColors[i]) })
            {
                var d = Difference(colour, LitEmptyPipe, vision);
                if (d < TubeThreshold) problems.Add($"{what} {ShippedConfig.ColorNames[i]} vs a lit empty pipe: {d:0.0}");
            }
        Assert.True(problems.Count == 0, $"{vision}: " + string.Join("; ", problems));
    }

    /// <summary>The usual floor for graphical objects that must be told apart (WCAG 2 non-text contrast).</summary>
    private const double GraphicsContrast = 3;

    [Fact]
    public void An_empty_pipe_stands_off_its_tile_and_the_board_behind_at_three_to_one()
    {
        // its arms cross the gap between tiles to meet the neighbour's, so the backdrop counts as much as the tile
        Assert.InRange(Contrast(ShippedConfig.NeutralTube, ShippedConfig.NeutralTile), GraphicsContrast, 21);
        Assert.InRange(Contrast(ShippedConfig.NeutralTube, ShippedConfig.Background), GraphicsContrast, 21);
        Assert.Equal(ShippedConfig.NeutralTube, Config.PipeColors[0]);
        Assert.Equal(ShippedConfig.NeutralTile, Config.PipeGroundColors[0]);
        // and every filled tube stands off the tile its colour washes
        for (var i = 1; i < Config.PaletteSize; i++)
            Assert.True(Contrast(Config.PipeColors[i], Config.PipeGroundColors[i]) >= GraphicsContrast, $"tube {ShippedConfig.ColorNames[i]} on its tile");
    }

    [Fact]
    public void The_keyboard_cursor_shows_on_every_liquid_and_tube()
    {
        var rim = KeyboardPlay.CursorRimColor;
        var colours = Config.CellColors.Skip(1).Concat(Config.PipeColors).Append(ShippedConfig.NeutralTile);
        foreach (var under in colours)
        {
            // the frame shows where its bright line or its dark rim stands off what is under it (the rim on yellow)
            var shown = Color.Lerp(under, rim.WithAlpha(1), rim.A);
            Assert.True(Math.Max(Contrast(shown, under), Contrast(KeyboardPlay.CursorColor, under)) >= GraphicsContrast, $"the frame on {under}: rim {Contrast(shown, under):0.00}, line {Contrast(KeyboardPlay.CursorColor, under):0.00}");
            Assert.True(Contrast(shown, KeyboardPlay.CursorColor) >= GraphicsContrast, $"the line on its rim over {under}: {Contrast(shown, KeyboardPlay.CursorColor):0.00}");
        }
        // the rim shows on both sides of the line: at least 2 px in the 36 px cells of a 12-column board
        Assert.True((KeyboardPlay.CursorRimWidth - KeyboardPlay.CursorLineWidth) / 2 * 36 >= 2);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#435770", "#2B3146", 1.74)]
    public void The_contrast_ratio_matches_known_pairs(string one, string two, double expected) =>
        Assert.Equal(expected, Contrast(Color.FromHex(one), Color.FromHex(two)), 2);

    /// <summary>The WCAG 2 contrast ratio of two colours: (lighter + 0.05) / (darker + 0.05) of their relative luminance.</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void No_liquid_is_as_dark_as_an_empty_pipe(string vision)
    {
        // The full margin applies to normal vision only; under a simulated deficiency a colour may
        // be as light as the empty tube but not darker.
        var margin = vision == "normal" ? LighterThanEmpty : 0;
        var empty = Lab(ShippedConfig.NeutralTube, vision).L;
        for (var i = 1; i < Config.PaletteSize; i++)
        {
            Assert.True(Lab(Config.PipeColors[i], vision).L >= empty + margin, $"{vision}: tube {ShippedConfig.ColorNames[i]} is as dark as an empty pipe");
            Assert.True(Lab(Config.CellColors[i], vision).L >= empty + margin, $"{vision}: liquid {ShippedConfig.ColorNames[i]} is as dark as an empty pipe");
        }
    }

    // Reference pairs from Sharma, Wu and Dalal (2005), "The CIEDE2000 color-difference formula".
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 50, 3.1736, 0.5854, 1.0000)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Fact]
    public void The_simulation_keeps_grey_grey_and_folds_red_onto_green_for_deuteranopes()
    {
        // The small allowance covers the rounding in the matrix and white point figures.
        var grey = Lab(new Color(0.5f, 0.5f, 0.5f), "deuteranopia");
        Assert.InRange(Math.Abs(grey.A) + Math.Abs(grey.B), 0, 0.5);
        // a pure red and a matching olive read alike without the green cones
        Assert.True(Difference(Color.FromHex("#FF0000"), Color.FromHex("#A09000"), "deuteranopia") < Difference(Color.FromHex("#FF0000"), Color.FromHex("#A09000"), "normal") / 2);
    }

    private static double Difference(Color a, Color b, string vision) => Ciede2000(Lab(a, vision), Lab(b, vision));

    /// <summary>
    /// Undoes the sRGB curve for a channel from 0 to 1, for example 0.5 becomes about 0.214. The
    /// matrices apply to linear light, so this must come before them.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>CIELAB (D65) of a colour as a viewer with <paramref name="vision"/> sees it.</summary>
    private static (double L, double A, double B) Lab(Color c, string vision)
    {
        double[] rgb = [Linear(c.R), Linear(c.G), Linear(c.B)];
        var m = Matrices[vision];
        var s = new double[3];
        // The matrices have negative entries and entries above 1, so results can leave the range:
        // pure blue under protanopia gives red -0.205 and blue 1.052, clamped to 0 and 1.
        for (var i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        // Dividing x and z by the white point makes white come out as 1 on all three axes, hence L
        // 100 with A and B at about 0.
        var x = (0.4124564 * s[0] + 0.3575761 * s[1] + 0.1804375 * s[2]) / 0.95047;
        var y = 0.2126729 * s[0] + 0.7151522 * s[1] + 0.0721750 * s[2];
        var z = (0.0193339 * s[0] + 0.1191920 * s[1] + 0.9503041 * s[2]) / 1.08883;
        // The straight piece replaces the cube root near black, where that curve becomes too
        // steep. F(0) is 16/116, which makes L exactly 0 for black.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Ciede2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double d) => d * Math.PI / 180;
        // Atan2 takes b first and returns -180 to 180; negative angles are moved up so that hues
        // run from 0 to 360.
        static double Hue(double b, double a) { var h = Math.Atan2(b, a) * 180 / Math.PI; return h < 0 ? h + 360 : h; }
        var c1 = Math.Sqrt(one.A * one.A + one.B * one.B);
        var c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        var cBar7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the A axis for weak colours: g is 0.5 when both are grey and approaches 0 for
        // strong ones.
        var g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        var a1 = (1 + g) * one.A;
        var a2 = (1 + g) * two.A;
        var c1p = Math.Sqrt(a1 * a1 + one.B * one.B);
        var c2p = Math.Sqrt(a2 * a2 + two.B * two.B);
        // A grey has no hue. Setting it to 0 lets hBar below use the plain sum, which is then the
        // other colour's hue.
        var h1 = c1p == 0 ? 0 : Hue(one.B, a1);
        var h2 = c2p == 0 ? 0 : Hue(two.B, a2);
        var dL = two.L - one.L;
        var dC = c2p - c1p;
        // Takes the short way round the circle: from 350 to 10 the raw step is -340, which becomes
        // 20.
        var dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        var lBar = (one.L + two.L) / 2;
        var cBarP = (c1p + c2p) / 2;
        // The mean hue must also lie on the short side: 350 and 10 average to 0, not 180.
        var hBar = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        // Peaks at hue 275, in the blues, and fades quickly on both sides, so rt matters only
        // there.
        var dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        var cBarP7 = Math.Pow(cBarP, 7);
        var rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        var sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        var sc = 1 + 0.045 * cBarP;
        var sh = 1 + 0.015 * cBarP * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        // The last term can be negative, but rt stays between -2 and 2, so the sum under the root
        // does not drop below zero beyond rounding.
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
