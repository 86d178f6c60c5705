/*
 * Checks how a label picks its drawn font size and breaks its text into lines. Make builds a label
 * with a simple text measure, and the tests read back the fitted size and the lines, whose widths
 * can then be worked out by counting letters.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Tests.Platform;

public class LabelFitTests
{
    // every character one unit wide: widths are easy to reason about
    private static Label Make(string text, Vector2 box, float size, bool shrink, bool wrap, float min = 1)
    {
        var host = new HeadlessHost();
        // Widths are for font size 1 and grow with the size, so four letters at 25 take 100.
        host.Engine.TextMeasure.Use(t => t.Length);
        var label = new Node("L").AddComponent(new Label { Size = box, ShrinkToFit = shrink, WrapWords = wrap, MinFontSize = min, LineSpacing = 1 });
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    private static string[] Shown(Label label) => label.Lines.Select(l => string.Concat(l.Select(r => r.Text))).ToArray();

    [Theory]
    [InlineData("99", 100, 40, 40)]     // fits: the size that was set
    [InlineData("9999", 100, 40, 25)]   // four letters in 100: 25
    [InlineData("99999999", 100, 40, 20)] // would be 12.5, but not below the least size
    public void ShrinkToFitFindsTheLargestSizeThatFits(string text, float width, float size, float drawn)
    {
        var label = Make(text, new Vector2(width, 50), size, shrink: true, wrap: false, min: 20);
        Assert.Equal(drawn, label.FontSize, 0.05f);
        // FontSize reads back the fitted size, while the size that was set is kept apart, so a
        // later fit can start from it.
        Assert.Equal(size, label.PreferredFontSize);
    }

    [Fact]
    public void WrappingBreaksBetweenWordsKeepsColoursAndBreaksLongWords()
    {
        var label = Make("one two <color=#FF0000>three</color> four\nabcdefghijkl", new Vector2(10, 100), 1, shrink: false, wrap: true);
        // "one two three" would need 13 of the 10 units, "three four" needs exactly 10 and fits,
        // and the 12-letter word is cut after 10. The colour tag takes no width.
        Assert.Equal(["one two", "three four", "abcdefghij", "kl"], Shown(label));
        Assert.Equal(Color.FromHex("#FF0000"), label.Lines[1][0].Color);
        Assert.Null(label.Lines[1][1].Color);

        // a new measure fits the label again
        var version = label.Version;
        label.Node.Engine.TextMeasure.Use(t => t.Length / 2f);
        // At half a unit per letter, the 18 characters of the first line need only 9.
        Assert.Equal(["one two three four", "abcdefghijkl"], Shown(label));
        Assert.NotEqual(version, label.Version);
    }

    [Fact]
    public void WrappingAndShrinkingTogetherFitBothWays()
    {
        // at 10 the lines need 60 of height; the box has 40
        var label = Make("aaaa bbbb cccc dddd eeee ffff", new Vector2(100, 40), 10, shrink: true, wrap: true, min: 2);
        Assert.True(label.Lines.Count * label.FontSize <= 40.01f);
        Assert.All(label.Lines, l => Assert.True(TextWrap.LineWidth(l, label.Node.Engine.TextMeasure) * label.FontSize <= 100.01f));
        // The two checks above would also pass at the least size of 2, so this one catches a fit
        // that shrinks too far.
        Assert.True(label.FontSize > 5, $"shrank further than needed, to {label.FontSize}");
    }
}
