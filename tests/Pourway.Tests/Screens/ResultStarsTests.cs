using Pourway.Platform.Services;
using Pourway.Screens;
using Pourway.Tests.Game;

namespace Pourway.Tests.Screens;

/// <summary>The stars of a won level's result: as many as the win earned, lit one after another, each with its chime.</summary>
public class ResultStarsTests
{
    [Theory]
    // the file's stars [two, three]; the win (one tap, a chain of three jars) uses 4 of its 9 moves
    [InlineData("[5, 4]", 3)]
    [InlineData("[4, 2]", 2)]
    [InlineData("[3, 2]", 1)]
    public void TheResultLightsTheStarsTheWinEarnedOneAfterAnother(string thresholds, int earned)
    {
        var json = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9).TrimEnd('}') + ", \"stars\": " + thresholds + "}";
        var f = new LevelFixture(60, json).Start();
        f.Host.StepSeconds(2.5);
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 10));
        var stars = f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<ResultPopup>()!.stars!;
        int Lit() => stars.stars.Count(s => s.Node.ActiveSelf);
        int Chimes() => f.Audio.Requests.Count(r => r.ClipName == GameSounds.StarEarned);

        // none at first; then each star lights at its moment, with one chime, and after the last no more do
        Assert.Equal((0, 0), (Lit(), Chimes()));
        var elapsed = 0.0;
        for (var k = 0; k < 4; k++)
        {
            var due = ResultStars.FirstDelay + k * ResultStars.Between;
            f.Host.StepSeconds(due - 0.05 - elapsed);
            Assert.Equal((Math.Min(k, earned), Math.Min(k, earned)), (Lit(), Chimes()));
            f.Host.StepSeconds(0.1);
            elapsed = due + 0.05;
            Assert.Equal((Math.Min(k + 1, earned), Math.Min(k + 1, earned)), (Lit(), Chimes()));
        }
        Assert.All(stars.stars.Take(earned), s => Assert.True(s.Node.ActiveSelf));
        Assert.Equal(earned, Pourway.Play.CurrentGame.StarsOf(f.Board.context!.Session));
    }
}
