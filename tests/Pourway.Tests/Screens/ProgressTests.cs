using System.Text.Json;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Screens;
using Pourway.Tests.Game;

namespace Pourway.Tests.Screens;

/// <summary>
/// The player's progress as the level list and the result keep it in prefs.json: choosing a level changes
/// only the level being played, a win is never taken back, and a file from before progress was kept loads
/// as it is with nothing in it lost.
/// </summary>
public sealed class ProgressTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pourway-progress-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // one tap on (1,0) sets off a chain of three jar sequences and wins with 5 of 9 moves left: two stars
    // (at most 4 moves used) and 6 coins
    private static readonly string Winnable = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9)
        .TrimEnd('}') + ", \"stars\": [4, 2]}";

    public const int Files = 25;

    /// <summary>
    /// Each case: prefs.json as it was, what the player does ("choose N" in the level list, "win" the level
    /// being played), then the entries that stored something other than before, and the list's marked entries.
    /// Every key the case does not name must keep its value exactly as the file had it.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        {
            "choose lower",
            """{"SelectedLevelIndex": 9, "FurthestLevel": 9, "Level 3 Stars": 3, "Level 3 MovesLeft": 5, "money": 40, "SoundFx": 1}""",
            "choose 3",
            "SelectedLevelIndex=3",
            "3 won 3★ current, 9 reached furthest"
        },
        {
            "choose ahead",
            """{"SelectedLevelIndex": 9, "FurthestLevel": 9, "Level 3 Stars": 3, "money": 0, "SoundFx": 1}""",
            "choose 20",
            "SelectedLevelIndex=20",
            "3 won 3★, 9 reached furthest, 20 ahead current"
        },
        {
            "win ahead",
            """{"SelectedLevelIndex": 9, "FurthestLevel": 9, "Level 3 Stars": 1, "money": 0, "SoundFx": 1}""",
            "choose 20, win",
            "SelectedLevelIndex=21, FurthestLevel=21, Level 20 Stars=2, Level 20 MovesLeft=5, money=6",
            "3 won 1★, 20 won 2★, 21 reached current furthest"
        },
        {
            "a win is never taken back",
            """{"SelectedLevelIndex": 12, "FurthestLevel": 12, "Level 5 Stars": 3, "Level 5 MovesLeft": 4, "money": 0, "SoundFx": 1}""",
            "choose 5, win",
            // fewer stars than before keep the three, more moves left than before are kept
            "SelectedLevelIndex=6, Level 5 MovesLeft=5, money=6",
            "5 won 3★, 6 reached current, 12 reached furthest"
        },
        {
            "a worse win keeps the best moves left",
            """{"SelectedLevelIndex": 12, "FurthestLevel": 12, "Level 5 Stars": 2, "Level 5 MovesLeft": 7, "money": 0, "SoundFx": 1}""",
            "choose 5, win",
            // two stars and five moves left, where a win before left seven
            "SelectedLevelIndex=6, money=6",
            "5 won 2★, 6 reached current, 12 reached furthest"
        },
        {
            "last file",
            """{"SelectedLevelIndex": 25, "FurthestLevel": 25, "money": 0, "SoundFx": 1}""",
            "win, win",
            "SelectedLevelIndex=27, FurthestLevel=27, Level 25 Stars=2, Level 25 MovesLeft=5, Level 26 Stars=2, Level 26 MovesLeft=5, money=12",
            "25 won 2★, 27 reached current furthest"
        },
        {
            "old prefs file loads with nothing lost",
            """{"SelectedLevelIndex": 7, "money": 12, "SoundFx": 0, "vibrate": 1, "name": "kept", "big": 3000000000, "nested": {"a": [1, 2]}}""",
            "choose 2",
            // the furthest level is written before the level being played first changes
            "SelectedLevelIndex=2, FurthestLevel=7",
            "2 reached current, 7 reached furthest"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ProgressIsKeptAsThePlayerChoosesAndWins(string name, string before, string actions, string changed, string marks)
    {
        var path = Path.Combine(_folder, FilePreferenceStore.FileName);
        File.WriteAllText(path, before);
        var level = new LevelFixture(60, Enumerable.Repeat(Winnable, Files).ToArray());
        level.Host.Engine.Services.Preferences = new FilePreferenceStore(_folder, TextWriter.Null);
        level.Start();

        foreach (var action in actions.Split(", "))
        {
            level.Host.StepSeconds(2.5); // past the goal intro
            if (action.StartsWith("choose ", StringComparison.Ordinal))
            {
                var list = LevelSelector.Show(level.Screens);
                level.Host.StepSeconds(0.4);
                list.ShowEntry(list.entries.FindIndex(i => i.index == int.Parse(action[7..])))!.OnClick();
            }
            else
            {
                Assert.True(level.Board.Tap(level.CellAt(1, 0)), $"{name}: the tap was refused");
                Assert.True(level.Host.StepUntil(() => level.ResultShowing, 10), $"{name}: no result");
                level.Host.StepSeconds(0.4);
                level.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<ResultPopup>()!.OnRestartClick();
            }
            level.Host.StepSeconds(1.5); // the cover, the reload
        }

        // what changed, and that every other entry is exactly as it was
        var expected = Entries(before);
        foreach (var pair in changed.Split(", "))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            expected[key] = value;
        }
        Assert.Equal(string.Join(", ", expected), string.Join(", ", Entries(File.ReadAllText(path))));

        var shown = LevelSelector.Show(level.Screens);
        var marked = shown.entries.Where(i => i.record.Won || i.isCurrent || i.isFurthest).Select(i => i.ToString());
        Assert.Equal(marks, string.Join(", ", marked));
        Assert.Equal(shown.entries.Sum(i => i.record.Stars) + " / " + 3 * shown.entries.Count, shown.totalText!.Text);
    }

    private static SortedDictionary<string, string> Entries(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject()) entries[p.Name] = JsonSerializer.Serialize(JsonDocument.Parse(p.Value.GetRawText()).RootElement);
        return entries;
    }

    [Fact]
    public void TheListShowsTheLevelsPastTheLastFileThatArePlayedOrReached()
    {
        Assert.Equal([1, 2, 3], LevelSelector.Entries(3, 2, 3));
        Assert.Equal([1, 2, 3, 40], LevelSelector.Entries(3, 40, 3));
        Assert.Equal([1, 2, 3, 5, 40], LevelSelector.Entries(3, 5, 40));
        Assert.Equal([1, 2, 3, 9], LevelSelector.Entries(3, 9, 9));
        Assert.Equal([1, 2, 3, int.MaxValue], LevelSelector.Entries(3, int.MaxValue, 2));
        Assert.Empty(LevelSelector.Entries(0, 7, 9)); // no level files: nothing to play, nothing listed
    }

    [Fact]
    public void HandEditedProgressReadsSafely()
    {
        var level = new LevelFixture(60, Winnable).Start();
        var prefs = level.Preferences;
        prefs.SetInt(CurrentGame.StarsKey(2), 9);
        prefs.SetInt(CurrentGame.MovesLeftKey(2), -4);
        prefs.SetInt(CurrentGame.StarsKey(3), 0);
        prefs.SetInt(CurrentGame.FurthestLevelKey, -7);
        prefs.SetInt(CurrentGame.StarsKey(4), -2);
        prefs.SetInt(CurrentGame.MovesLeftKey(4), 6);
        Assert.Equal(new LevelRecord(3, 0), level.Player.Record(2));
        Assert.False(level.Player.Record(3).Won);
        Assert.Equal(LevelRecord.NotWon, level.Player.Record(4));
        Assert.Equal(1, level.Player.furthestLevel);

        // stars below none count as none in the list's entry and its header
        prefs.SetInt(CurrentGame.StarsKey(1), -5);
        var list = LevelSelector.Show(level.Screens);
        Assert.Equal("1 reached current furthest", list.entries[0].ToString());
        Assert.Equal("0 / 3", list.totalText!.Text);
        list.hideClass();
        level.Host.StepSeconds(0.5);

        // a win at the largest level number stays there, and counts it as reached
        prefs.SetInt(CurrentGame.SelectedLevelKey, int.MaxValue);
        level.Player.AdvanceLevel();
        Assert.Equal((int.MaxValue, int.MaxValue), (level.Player.selectedIndex, level.Player.furthestLevel));
    }
}
