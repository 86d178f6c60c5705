using System.Diagnostics;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The real window, left alone: a search that ends on its worker thread while the game rests shows its
/// answer with no input after the tap (no mouse movement, no key), because the worker wakes the window.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class HintEndToEndTests : IDisposable
{
    private readonly GameDataFolder _folder = new("pourway-hint-");

    // a 5 × 5 level with too few moves for its goals: after any first tap that sets off no blast, the
    // search proves within a few seconds that no line wins with the 8 moves left (about 2.5 s on a free
    // core, well inside the hint's bound; the start's 9 take longer than the wait before the tap)
    private const string LostLevel = """
        {"board": [[41, 44, 21, 23, 33], [24, 44, 41, 43, 11], [22, 32, 44, 34, 33], [23, 23, 11, 31, 24], [43, 21, 23, 24, 43]],
         "hiddenBoard": [[34, 12, 41, 42, 11], [11, 44, 23, 22, 13], [42, 24, 42, 31, 12], [24, 31, 32, 22, 14], [31, 21, 41, 24, 34],
                         [33, 12, 34, 23, 11], [22, 23, 24, 34, 13], [21, 32, 34, 34, 43], [12, 31, 21, 41, 32], [12, 41, 42, 32, 44],
                         [41, 13, 13, 31, 13], [23, 22, 12, 14, 21], [22, 31, 24, 24, 14], [14, 12, 22, 34, 41]],
         "colors": [0, 1, 0, 2, 0], "targets": [{"color": 1, "count": 5}, {"color": 2, "count": 5}], "moveCount": 9}
        """;

    // the middle cell of the 5 × 5 board on the 1080 × 1920 logical screen (origin bottom-left)
    private const float MiddleCellX = 540, MiddleCellY = 641;

    // a point inside the notice's panel, left of its title, in window pixels (the panel is 820 × 560
    // logical units in the middle of the 1080 × 1920 screen, shown at half size)
    private const int PanelX = 270 - 190, PanelY = 480 - 120;

    [SkippableFact]
    public void AProofThatEndsWhileTheGameRestsOpensTheLostNoticeWithNoInput()
    {
        var missing = VirtualDisplay.Missing() ?? VirtualDisplay.MissingCapture();
        Skip.If(missing is not null, missing);
        var level = Path.Combine(_folder.Path, "lost.json");
        File.WriteAllText(level, LostLevel);

        using var display = VirtualDisplay.Start();
        display.StartGame("--level-file", level, "--data-dir", _folder.Path);
        Thread.Sleep(3500); // the window, then the goal intro
        // one click turns the middle pipe (the search of the start is left); the pointer then stays where
        // it is (the keyboard's cursor would keep the game busy: it breathes while it shows)
        display.Click(MiddleCellX, MiddleCellY);
        var tapped = Stopwatch.StartNew();
        Thread.Sleep(800);
        var before = display.CaptureWindow();
        Assert.False(IsPanel(before[PanelX, PanelY]), "the notice was open before the search could have ended");

        // from here on nothing touches the window: only the worker's end can bring the notice
        var shown = VirtualDisplay.WaitFor(() => IsPanel(display.CaptureWindow()[PanelX, PanelY]), 25);
        Assert.True(shown, $"no notice {tapped.Elapsed.TotalSeconds:0.0} s after the tap");
        Assert.False(display.GameExited);
    }

    private static bool IsPanel((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - 0x22) <= 3 && Math.Abs(p.G - 0x28) <= 3 && Math.Abs(p.B - 0x42) <= 3;

    public void Dispose() => _folder.Dispose();
}
