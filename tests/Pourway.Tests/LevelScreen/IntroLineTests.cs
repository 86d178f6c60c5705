using Pourway.Game;
using Pourway.Play;
using Pourway.Tests.Game;
using Xunit;

namespace Pourway.Tests.LevelScreen;

/// <summary>The level's intro line: shown on its backing from the start, readable for over two seconds at either animation speed.</summary>
public class IntroLineTests
{
    private static readonly string WithIntro = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9)
        .Replace("\"moveCount\": 9", "\"moveCount\": 9, \"intro\": \"A T pipe has three openings: it splits the flow.\"");

    private static LevelFixture Started(string level, bool fast)
    {
        // the file plays as level 2, past level 1's own start
        var f = new LevelFixture(60, level, level);
        f.Preferences.SetInt(CurrentGame.SelectedLevelKey, 2);
        if (fast) f.Preferences.SetInt(CurrentGame.AnimationSpeedKey, 1);
        return f.Start();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_line_stays_whole_for_over_two_seconds_of_real_time_then_goes(bool fast)
    {
        var f = Started(WithIntro, fast);
        var line = f.Board.introLine!;
        Assert.Equal("A T pipe has three openings: it splits the flow.", f.Board.introText!.Text);
        // real seconds: the host's frames are real time, the animation speed only hurries game time
        foreach (var at in new[] { 0.1, 1.0, 2.0, 2.5 })
        {
            f.Host.StepSeconds(at - (f.Host.Engine.Time.UnscaledTime));
            Assert.True(line.Node.ActiveInHierarchy && line.Alpha > 0.99f, $"at {at} s{(fast ? " (fast)" : "")} the line is at {line.Alpha:0.00}");
        }
        f.Host.StepSeconds(Board.IntroLineSeconds + Board.IntroLineFade + 0.2 - f.Host.Engine.Time.UnscaledTime);
        Assert.False(line.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_key_that_ends_the_intro_at_once_ends_the_line()
    {
        var g = Started(WithIntro, fast: false);
        g.Host.StepSeconds(0.5);
        Assert.True(g.Board.introLine!.Node.ActiveInHierarchy);
        g.Host.Key(Pourway.Platform.Input.GameKey.Settings);
        g.Host.Step();
        Assert.False(g.Board.introLine.Node.ActiveInHierarchy);
    }
}
