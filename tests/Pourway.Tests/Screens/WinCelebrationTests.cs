using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Screens;
using Pourway.Tests.Game;
using Xunit;

namespace Pourway.Tests.Screens;

/// <summary>The win's celebration and the coins that fly, played through presses on the headless clock.</summary>
public class WinCelebrationTests
{
    /// <summary>
    /// Code 12 is a straight pipe lying across the row, between two that lie along it, so a press
    /// on the middle cell (1, 0) completes the row.
    /// </summary>
    private static readonly string OneRow = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]);
    /// <summary>
    /// The same row with a single move: pressing the end cell (0, 0) spends it without joining the
    /// row, which loses the level.
    /// </summary>
    private static readonly string Lost = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 1, hidden: [[12, 12, 12]]);

    private static LevelFixture Ready(string level)
    {
        var f = new LevelFixture(60, level, level).Start();
        // Presses wait for the opening to end; PlayPrintsTheStartedLevel puts that between 2.0 and
        // 2.1 s, so 2.2 s is just past it.
        f.Host.StepSeconds(2.2);
        return f;
    }

    private static WinCelebration Celebration(LevelFixture f) =>
        f.Host.Engine.Scenes.Active.Find("Celebration")!.GetComponent<WinCelebration>()!;

    private static CoinFlights Flights(LevelFixture f) =>
        f.Host.Engine.Scenes.Active.Find("CoinFlights")!.GetComponent<CoinFlights>()!;

    [Fact]
    public void A_win_celebrates_on_the_board_before_the_popup_and_over_it_and_the_session_still_decides_when()
    {
        var f = Ready(OneRow);
        f.Preferences.SetInt("money", 4);
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        var celebration = Celebration(f);
        Assert.True(f.Host.StepUntil(() => celebration.HasBegun, 6));
        // it begins once the board shows the win at rest; the popup, the coins and the level come when the session ends it
        var begun = f.Host.Engine.Time.Time;
        Assert.False(f.ResultShowing);
        Assert.Null(f.Board.result);
        // Still the old balance and the old level: neither the reward nor the step to level 2 may
        // come before the session ends.
        Assert.Equal((4, 1), (f.Preferences.GetInt("money", 0), f.Player.selectedIndex));
        var label = celebration.label!;
        Assert.Equal(WinCelebration.Text, label.Text);
        Assert.True(label.Node.ActiveInHierarchy);
        // the confetti takes the level's colour
        var colours = celebration.confetti!.Materials;
        Assert.Contains(f.Board.context!.Config.PipeColors[1], colours);

        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 2));
        // Both numbers are rounded to one decimal, so roughly 0.45 to 0.55 s passes, which absorbs
        // the 1/60 s frame steps.
        Assert.Equal(0.5, f.Host.Engine.Time.Time - begun, 1); // the game-over check's half second, as before
        Assert.Equal((4 + 2, 2), (f.Preferences.GetInt("money", 0), f.Player.selectedIndex));
        // "Well Done!" is drawn over the popup, and stays while the popup opens
        var popupOrder = f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<Canvas>()!.SortOrder;
        Assert.True(WinCelebration.SortOrder > popupOrder);
        f.Host.StepSeconds(0.4);
        // About 0.9 s after the celebration began (0.5 + 0.4), the fade must still be almost
        // opaque.
        Assert.True(celebration.Playing && label.Node.ActiveInHierarchy && celebration.fade!.Alpha > 0.9f);
        // above the popup's panel, which is in the middle of the screen
        var panel = f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.Find("Panel")!;
        // Y grows upwards: the label's lower edge (centre less half its height) must clear the
        // panel's upper edge (centre plus half).
        Assert.True(label.Node.Position.Y - label.Size.Y / 2f > panel.Position.Y + panel.UiRect!.Size.Y / 2f);
        // The wait starts 0.9 s into the celebration, so its full length has certainly passed by
        // the end.
        f.Host.StepSeconds(WinCelebration.Seconds);
        Assert.False(label.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_loss_has_no_celebration()
    {
        var f = Ready(Lost);
        f.Host.PressWorld(f.CellAt(0, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 3));
        f.Host.StepSeconds(1);
        Assert.False(Celebration(f).HasBegun);
    }

    [Fact]
    public void The_coins_a_win_pays_fly_into_the_counter_as_it_counts_up()
    {
        var f = new LevelFixture(60, OneRow, OneRow);
        f.Preferences.SetInt("money", 4);
        f.Start();
        f.Host.StepSeconds(2.2);
        var flights = Flights(f);
        var counter = f.Level.moneyText!;
        Assert.Equal("4", counter.Text);
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        // stored at once; shown as the coins land
        Assert.Equal(6, f.Preferences.GetInt("money", 0));
        Assert.Equal("4", counter.Text);
        var seen = new List<string>();
        var flew = false;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            flew |= flights.InFlight > 0;
            if (seen.Count == 0 || seen[^1] != counter.Text) seen.Add(counter.Text);
        }
        Assert.True(flew);
        Assert.Equal(new[] { "4", "5", "6" }, seen);
        Assert.Equal(0, flights.InFlight);
        // they land in a bright copy of the counter drawn over the popup's wash, where the counter is
        var lit = flights.litCounter!;
        var popupOrder = f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<Canvas>()!.SortOrder;
        Assert.True(lit.ActiveInHierarchy && CoinFlights.SortOrder > popupOrder);
        Assert.Equal("6", flights.litAmount!.Text);
        var pill = counter.Node.Parent!;
        Assert.Equal(pill.Position, lit.Position);
        Assert.Equal(pill.UiRect!.Size, lit.UiRect!.Size);
    }

    [Fact]
    public void Coins_spent_on_a_hint_leave_the_counter_for_the_hint_button()
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 4, hidden: [[22, 22, 22]]));
        f.Preferences.SetInt("money", 25);
        f.Start();
        f.Host.StepSeconds(3);
        var flights = Flights(f);
        var hint = f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!;
        var coin = f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Coins/Coin")!;
        var button = hint.GetComponent<HintButton>()!;
        Assert.True(button.CanAsk);
        f.Host.Press(hint.Position);
        // the answer comes from a search off the frame loop
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (f.Preferences.GetInt("money", 0) != 15 && clock.Elapsed.TotalSeconds < 20) f.Host.Step();
        Assert.Equal(15, f.Preferences.GetInt("money", 0));
        Assert.Equal("15", f.Level.moneyText!.Text); // the counter shows the balance at once
        Assert.True(flights.InFlight > 0);
        // the coins go from the counter towards the button
        var root = f.Host.Engine.Scenes.Active.Find("CoinFlights")!;
        // At nine tenths of a flight the coins are still active, yet must be nearer the button
        // than the counter's own coin is.
        f.Host.StepSeconds(CoinFlights.FlightSeconds * 0.9);
        var flying = root.Children.Where(c => c.ActiveSelf).ToList();
        Assert.NotEmpty(flying);
        foreach (var c in flying)
            Assert.True(Vector2.Distance(c.Position, hint.Position) < Vector2.Distance(coin.Position, hint.Position), $"coin at {c.Position}");
        f.Host.StepSeconds(1);
        Assert.Equal(0, flights.InFlight);
    }

    [Fact]
    public void Coins_spent_on_an_undo_leave_the_counter_for_the_undo_button()
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 4, hidden: [[22, 22, 22]]));
        f.Preferences.SetInt("money", 25);
        f.Start();
        f.Host.StepSeconds(3);
        // A turn has to be made first, so that there is something to undo.
        f.Host.PressWorld(f.CellAt(0, 0).Node.Position);
        f.Host.StepSeconds(1);
        var canvas = f.Host.Engine.Scenes.Active.Find("LevelCanvas")!;
        var undo = canvas.FindPath("TopBar/Undo")!;
        var hint = canvas.FindPath("TopBar/Hint")!;
        f.Host.Key(Pourway.Platform.Input.GameKey.Undo);
        // Read straight after the key, with no stepping in between: 25 less the 10 an undo costs.
        Assert.Equal(15, f.Preferences.GetInt("money", 0));
        // the coins go from the counter to the undo button (past the hint's, in portrait): where each was last seen
        var root = f.Host.Engine.Scenes.Active.Find("CoinFlights")!;
        // Keyed by coin node and overwritten in each frame where the coin is active, so what
        // remains is its position just before it was switched off. The 90 frames cover 1.5 s.
        var last = new Dictionary<Pourway.Platform.Scene.Node, Vector2>();
        for (var frame = 0; frame < 90; frame++)
        {
            f.Host.Step();
            foreach (var c in root.Children.Where(c => c.ActiveSelf)) last[c] = c.Position;
        }
        Assert.NotEmpty(last);
        foreach (var (c, at) in last)
            Assert.True(Vector2.Distance(at, undo.Position) < Vector2.Distance(at, hint.Position), $"a coin ended at {at}, undo at {undo.Position}, hint at {hint.Position}");
    }
}
