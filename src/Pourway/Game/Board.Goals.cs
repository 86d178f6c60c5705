using System.Collections;
using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>The result the game-over check showed for this level (true won, false lost), or null.</summary>
    public bool? result => context?.Session.Result;

    /// <summary>Every target is reached as the screen shows it (also when the level has none), counting the jars on their way.</summary>
    public bool AllTargetsReached => context?.Shown.AllTargetsReached ?? true;

    // Every idle notice restarts the game-over check; a newer check makes an older one give up.
    private readonly List<GameOverRun> _gameOverChecks = new(2);
    private int _gameOverNumber;

    /// <summary>Whether the game-over check is still waiting to decide (it has not ended or given way).</summary>
    public bool GameOverCheckRunning { get; private set; }

    /// <summary>Restarts the game-over check.</summary>
    public void CheckGameOver() => Node.RunRoutine(CheckGameOverCR());

    /// <summary>
    /// Once the board has settled, every jar has landed on its target and the board is idle, decides the
    /// level: won when every target is reached, lost when no move is left, otherwise nothing yet.
    /// Start the routine it returns at once; it takes the place of any check still waiting.
    /// </summary>
    public IEnumerator CheckGameOverCR()
    {
        _gameOverNumber++;
        GameOverCheckRunning = true;
        var run = RepeatingRoutine.FirstIdle(_gameOverChecks);
        if (run is null) _gameOverChecks.Add(run = new GameOverRun(this));
        return run.Start(_gameOverNumber);
    }

    private sealed class GameOverRun : RepeatingRoutine
    {
        private readonly Board _board;
        private readonly Wait _landed, _settled, _idle, _half = Wait.Seconds(0.5);
        private int _number;

        public GameOverRun(Board board)
        {
            _board = board;
            var ctx = board.Context;
            _landed = Wait.Until(() => Replaced || (_board.IsSettled && ctx.FlightsInAir == 0));
            _settled = Wait.Until(() => Replaced || _board.IsSettled);
            _idle = Wait.Until(() => Replaced || _board.boardState == BoardState.stable);
            MakeBody();
        }

        private bool Replaced => _number != _board._gameOverNumber;

        public IEnumerator Start(int number)
        {
            _number = number;
            return Begin();
        }

        protected override IEnumerator Play()
        {
            while (true)
            {
                yield return _landed;
                if (!Replaced && _board.AllTargetsReached)
                {
                    yield return _idle;
                    if (!Replaced) yield return _half;
                    if (!Replaced) _board.Finish();
                }
                else if (!Replaced)
                {
                    yield return _settled;
                    if (!Replaced) yield return _idle;
                    if (!Replaced) yield return _half;
                    if (!Replaced && _board.MoveCount == 0) _board.Finish();
                }
                if (!Replaced) _board.GameOverCheckRunning = false;
                yield return Ended();
            }
        }
    }

    // The end of the level, once the turn the rules decided it in has played: the session tells the
    // screen (the result popup shows), then the haptic pattern follows.
    private void Finish()
    {
        if (!Context.Session.Finish()) return;
        // the level screen listens to the session's end and shows the result first
        var won = result!.Value;
        if (won) Context.Haptics.Success(); else Context.Haptics.Failure();
    }

    /// <summary>
    /// The goal intro: the goal panel shows large in the middle over a dark backdrop for a second, then
    /// flies to its place and shrinks while the backdrop fades.
    /// </summary>
    public IEnumerator GoalAnimation()
    {
        if (visualGoal is null) yield break;
        var home = visualGoal.LocalPosition;
        if (visualGoalCenter is not null) visualGoal.Position = visualGoalCenter.Position;
        visualGoal.LocalScale = new Vector2(1.5f, 1.5f);

        if (blackBg is not null)
        {
            backgroundBgTween = blackBg.FadeColor(new Color(0, 0, 0, 0), 1f).SetDelay(1f).OnComplete(() =>
            {
                clickCanceler?.SetActive(false);
                blackBg.Node.SetActive(false);
            });
        }
        goalMoveTween = visualGoal.MoveLocal(home, 1f).SetEase(Ease.OutQuad).SetDelay(1f);
        goalScaleTween = visualGoal.ScaleTo(Vector2.One, 1f).SetEase(Ease.OutQuad).SetDelay(1f);
        AddIntroLine();
        yield return null;
    }

    /// <summary>The fade of the level's intro line, hurried with the rest of the goal intro.</summary>
    private Tween? introLineTween;

    /// <summary>Seconds the intro line stays, then fades out, at the pace of reading (whatever the animation speed).</summary>
    public const float IntroLineSeconds = 2.6f, IntroLineFade = 0.4f;

    /// <summary>
    /// The level's intro line (its file's "intro", which tells what is new): on its backing where the
    /// screen's layout puts it, clear of the goal card's flight, the valves and the jars. It is read at
    /// the player's pace: its time does not follow the animation speed, only a click that hurries the intro.
    /// </summary>
    private void AddIntroLine()
    {
        if (introLine is null) return;
        if (context?.Data.Intro is not { } text)
        {
            introLine.Node.SetActive(false);
            return;
        }
        if (introText is not null) introText.Text = text;
        introLine.Alpha = 1f;
        introLine.Node.SetActive(true);
        var line = introLine;
        introLineTween = line.FadeAlpha(0, IntroLineFade).SetDelay(IntroLineSeconds).OnComplete(() => line.Node.SetActive(false));
        introLineTween.TimeScale = 1f / Node.Engine.Time.Speed;
    }

    /// <summary>Hurries the goal intro: each call makes the rest of it four times as fast.</summary>
    public void PassGoalAnimation()
    {
        if (backgroundBgTween is not null) backgroundBgTween.TimeScale *= 4;
        if (goalMoveTween is not null) goalMoveTween.TimeScale *= 4;
        if (goalScaleTween is not null) goalScaleTween.TimeScale *= 4;
        if (introLineTween is not null) introLineTween.TimeScale *= 4;
    }

    /// <summary>
    /// Plays a reward burst when one jar sequence filled two jars or more: in the liquid's colour
    /// (<paramref name="colorIndex"/>), from <paramref name="at"/> (the middle of the blasting flow, so it
    /// stays over the board).
    /// </summary>
    public void AnimateTextParticle(int count, int colorIndex = -1, Vector2? at = null)
    {
        if (count < 2 || textParticle is null) return;
        var groupIndex = count == 2 ? 1 : 2;
        if (groupIndex >= textParticle.ChildCount) return;
        var group = textParticle.GetChild(groupIndex);
        if (group.ChildCount == 0) return;
        var pick = group.GetChild(Random.Shared.Next(group.ChildCount));
        if (pick.GetComponent<ParticleBurst>() is not { } burst) return;
        if (colorIndex >= 1 && context is { } ctx && colorIndex < ctx.Config.CellColors.Count) burst.StartColor = ctx.Config.CellColors[colorIndex];
        if (at is { } point) pick.Position = point;
        burst.Play();
    }
}
