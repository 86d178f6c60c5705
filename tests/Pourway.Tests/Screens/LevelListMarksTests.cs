using Pourway.Platform.Drawing;
using Pourway.Screens;
using Pourway.Tests.Game;
using Xunit;

namespace Pourway.Tests.Screens;

/// <summary>The marks on the level list's tiles stand out from their tile, the gold tile of the level being played included.</summary>
public class LevelListMarksTests
{
    private static readonly string Small = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9);

    // the usual floor for graphical objects that must be told apart
    private const double Floor = 3.0, SlotFloor = 1.5;

    [Theory]
    [InlineData(3, "a won level being played: its stars on gold")]
    [InlineData(5, "the furthest level being played: its flag on gold")]
    [InlineData(1, "a won level elsewhere, the furthest level on its own")]
    public void Every_mark_shown_on_a_tile_contrasts_with_the_tile(int selected, string what)
    {
        var level = new LevelFixture(60, Enumerable.Repeat(Small, 8).ToArray());
        level.Preferences.SetInt(Pourway.Play.CurrentGame.FurthestLevelKey, 5);
        level.Preferences.SetInt(Pourway.Play.CurrentGame.SelectedLevelKey, selected);
        foreach (var (n, stars) in new[] { (1, 3), (2, 1), (3, 2), (4, 3) }) level.Preferences.SetInt(Pourway.Play.CurrentGame.StarsKey(n), stars);
        level.Start();
        level.Host.StepSeconds(2.5);
        var list = LevelSelector.Show(level.Screens);
        level.Host.StepSeconds(0.5);

        var checkedMarks = 0;
        foreach (var row in list.rows.Where(r => r.Node.ActiveSelf))
        {
            var plate = row.plate!.Color;
            // the flag and the stars earned stand out; a star not earned is a dimmer slot, still seen by its outline
            var marks = new List<(string, Image, double)>();
            if (row.furthestMark is { ActiveSelf: true } flag) marks.Add(("flag", flag.GetComponent<Image>()!, Floor));
            if (row.starRow is { ActiveSelf: true })
                marks.AddRange(row.stars.Select((s, i) => (i < row.record.Stars ? $"star {i + 1}" : $"slot {i + 1}", s, i < row.record.Stars ? Floor : SlotFloor)));
            foreach (var (name, image, floor) in marks)
                foreach (var colour in floor == SlotFloor ? image.Sprite!.Palette[..1] : image.Sprite!.Palette)
                {
                    var ratio = Contrast(colour, plate);
                    Assert.True(ratio >= floor, $"{what}: level {row.index}'s {name} ({colour}) on its tile ({plate}): {ratio:0.00}:1");
                    checkedMarks++;
                }
        }
        Assert.True(checkedMarks > 0, what);
        // on every tile, a star earned and a star not earned are told apart by their faces
        foreach (var row in list.rows.Where(r => r.Node.ActiveSelf && r.starRow!.ActiveSelf && r.record.Stars is > 0 and < 3))
        {
            var (lit, slot) = (row.stars[0].Sprite!.Palette[1], row.stars[2].Sprite!.Palette[1]);
            Assert.True(Contrast(lit, slot) >= Floor, $"{what}: level {row.index}'s star earned ({lit}) and not earned ({slot}) look alike");
        }
        var current = list.rows.Single(r => r.isCurrent);
        Assert.Equal(selected == 5, current.furthestMark!.ActiveSelf);
        Assert.Equal(selected is 1 or 3, current.starRow!.ActiveSelf);
    }

    private static double Contrast(Color a, Color b)
    {
        double L(Color c)
        {
            static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }
        var (x, y) = (L(a), L(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
