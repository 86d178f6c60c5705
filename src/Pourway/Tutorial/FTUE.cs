using System.Collections;
using System.Numerics;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.Tutorial;


/// <summary>
/// The tutorial of level 1. It blocks every cell but the one to tap, points at it with a pulsing hand
/// and waits until the player's turns have carried its pipe away in a blast; after the last listed cell
/// it frees the board, asks the player to complete the goal and pulses the goal panel until the result
/// shows. On any other level it removes itself in its first frame. It stores nothing and never touches
/// the moves or the time scale.
/// </summary>
public sealed class FTUE : Component
{
    public const string TapHint = "<color=#8194DB>Tap</color> to rotate pipe";
    public const string GoalHint = "Complete the goal";
    public const string DoneHint = "<color=#8BD12C>Well Done!</color>";

    /// <summary>Seconds of real time the closing line shows before it goes, leaving the result on its own.</summary>
    public const float DoneHintSeconds = 1.2f;

    public CanvasGroup? canvasGroup;
    public Label? infoText;
    public UiRect? handRect;
    public UiRect? clickEffect;
    public Routine? handRoutine;
    public Routine? clickEffectRoutine;
    public Template? clickBlocker;

    /// <summary>The cells to tap, in order. Level 1's file lists them under "ftuePipePos" when the scene sets none.</summary>
    public List<GridPos> ftuePipePos = new();

    /// <summary>The keyboard cursor, put on each cell to tap.</summary>
    public KeyboardPlay? keyboardPlay;

    /// <summary>The endless pulse of the goal panel during free play.</summary>
    public Tween? targetPulse;

    /// <summary>The step being guided (from 0), the list's length in free play, −1 before the first.</summary>
    public int step = -1;

    private Tween? _clickFade;
    private float _clickAlpha = 1f;

    protected internal override void Start() => StartRoutine(Run());

    /// <summary>The board the tutorial leads the player over.</summary>
    public Board? Board { get; set; }

    /// <summary>The run whose level number decides whether the tutorial runs.</summary>
    public ScreenServices? Screens { get; set; }

    private IEnumerator Run()
    {
        if (infoText is not null) infoText.Node.LocalScale = Vector2.Zero;
        handRect?.Node.SetActive(false);
        if (Screens?.Player.selectedIndex != 1 || Screens.Run.Playing is not null || !Node.Engine.Services.Tutorial)
        {
            Node.Destroy();
            yield break;
        }
        ShowInfo(TapHint);
        yield return Wait.EndOfFrame;

        var board = this.Board;
        if (board?.context is null) yield break; // the level could not be built: nothing to lead
        if (ftuePipePos.Count == 0) ReadPositions();
        PutClickBlockers();

        board.Player.Skipping += NoteSkip;
        for (step = 0; step < ftuePipePos.Count; step++)
        {
            var p = ftuePipePos[step];
            var cell = board.cells.Find(c => c.gridPos == p);
            if (cell is null) continue; // the level check keeps such a position out of a shipped file
            RemoveBlocker(cell);
            _stepCell = cell;
            _stepBlasted = false;
            var startPos = HandPosition(cell);
            handRoutine = StartRoutine(HandAnim(startPos, [(new Vector2(1.1f, 1.1f), 0.5f)]));
            clickEffectRoutine = StartRoutine(ClickEffectCR());
            keyboardPlay?.PlaceCursor(p);

            // its pipe blasts (or a skipped turn carries it away at once)
            yield return Wait.Until(() => cell.pipeChild is null || _stepBlasted);
            _stepCell = null;

            StopRoutine(handRoutine);
            StopRoutine(clickEffectRoutine);
            EndClickFade();
            PutBlocker(cell);
            KillHand();
            yield return Wait.Until(() => !board.Player.Playing);
            ShowInfo(TapHint);
        }

        ShowInfo(GoalHint);
        RemoveClickBlockers();
        if (board.targetParent is not null)
            targetPulse = board.targetParent.ScaleTo(new Vector2(0.85f, 0.85f), 0.5f).SetLoops(-1, LoopType.Yoyo);

        yield return Wait.Until(() => board.result is not null);
        targetPulse?.Kill();
        ShowInfo(DoneHint);
        // the result is read on its own: the line goes once the popup has opened
        yield return Wait.RealSeconds(DoneHintSeconds);
        HideInfo();
    }

    // Level 1's own list of cells, when its file has one.
    private void ReadPositions()
    {
        if (Board?.LevelJson is not { } json || !json.TryGet(LevelValidator.TutorialKey, out var list)) return;
        for (var i = 0; i < list.Count; i++) ftuePipePos.Add(new GridPos(list[i][0].AsInt(), list[i][1].AsInt()));
    }

    public void ShowInfo(string _info)
    {
        if (infoText is null) return;
        infoText.Text = _info;
        infoText.Node.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public void HideInfo() => infoText?.Node.ScaleTo(0f, 0.3f).SetEase(Ease.InBack);

    private Cell? _stepCell;
    private bool _stepBlasted;
    private Tween? _nudge;

    // A turn is skipped: the step is over when the rest of the turn carries its pipe away.
    private void NoteSkip()
    {
        if (_stepCell is { } cell && Board is { } board && board.RestOfTurnBlasts(cell.index)) _stepBlasted = true;
    }

    protected internal override void OnDestroy()
    {
        if (Board?.PlayerOrNull is { } player) player.Skipping -= NoteSkip;
    }

    /// <summary>How far below the cell's centre the fingertip points, in cells: just under the pipe, so the hand never covers it.</summary>
    public const float FingerBelowCell = 0.5f;

    // Where the fingertip goes for a cell, in the overlay's own coordinates: under the pipe, pointing up
    // at it; the tap ring is moved up onto the pipe.
    private Vector2 HandPosition(Cell cell)
    {
        var centre = OverlayPoint(cell.Node.Position);
        var tip = OverlayPoint(cell.Node.Position - new Vector2(0, FingerBelowCell));
        if (clickEffect is not null) clickEffect.AnchoredPosition = centre - tip;
        return tip;
    }

    private Vector2 OverlayPoint(Vector2 world)
    {
        var camera = Node.Engine.MainCamera;
        var screen = camera?.WorldToScreenPoint(world) ?? Node.Engine.ScreenCenter;
        var overlay = canvasGroup?.Node.UiRect;
        return overlay?.ScreenPointToLocal(screen) ?? screen;
    }

    /// <summary>Seconds of the hand's nudge after a press on a dimmed cell.</summary>
    public const float NudgeSeconds = 0.45f;

    /// <summary>How far the hand is pushed back along the way from the pressed cell, in overlay units, before it springs to its cell.</summary>
    public const float NudgeDistance = 46f;

    /// <summary>
    /// A press on a dimmed cell: the hand is pushed back a little along the way from the pressed cell
    /// and springs forward to the cell to tap, showing where the press should go.
    /// </summary>
    public void Nudge(Cell pressed)
    {
        if (_stepCell is not { } target || handRect is not { } hand || !hand.Node.ActiveSelf) return;
        var rest = HandPosition(target);
        var way = OverlayPoint(target.Node.Position) - OverlayPoint(pressed.Node.Position);
        if (way.LengthSquared() < 1e-3f) return;
        _nudge?.Kill();
        hand.AnchoredPosition = rest - Vector2.Normalize(way) * NudgeDistance;
        _nudge = TweenExtensions.To(Node.Engine, () => hand.AnchoredPosition, v => hand.AnchoredPosition = v, rest, NudgeSeconds)
            .SetEase(Ease.OutBack);
    }

    public IEnumerator HandAnim(Vector2 startPos, (Vector2 Scale, float Duration)[] args)
    {
        if (handRect is null || args.Length == 0) yield break;
        var hand = handRect.Node;
        hand.SetActive(true);
        handRect.AnchoredPosition = startPos;
        while (true)
        {
            foreach (var (scale, duration) in args)
            {
                hand.Engine.Tweens.Kill(hand);
                hand.LocalScale = Vector2.One;
                yield return hand.ScaleTo(scale, duration).SetLoops(-1, LoopType.Yoyo);
                hand.ScaleTo(scale, duration);
                yield return Wait.Seconds(duration);
            }
        }
    }

    public IEnumerator ClickEffectCR()
    {
        if (clickEffect?.Node.GetComponent<Image>() is { } image)
        {
            _clickAlpha = image.Alpha;
            _clickFade = image.FadeAlpha(0f, 1f).SetLoops(-1, LoopType.Restart);
        }
        yield return null;
    }

    // The fade goes with its step: the next step starts it afresh from the same alpha.
    private void EndClickFade()
    {
        _clickFade?.Kill();
        _clickFade = null;
        if (clickEffect?.Node.GetComponent<Image>() is { } image) image.Alpha = _clickAlpha;
    }

    public void KillHand()
    {
        StopRoutine(handRoutine);
        _nudge?.Kill();
        _nudge = null;
        if (handRect is null) return;
        handRect.Node.Engine.Tweens.Kill(handRect.Node);
        handRect.Node.SetActive(false);
    }

    public void PutClickBlockers()
    {
        if (this.Board is not { } board) return;
        foreach (var cell in board.cells) PutBlocker(cell);
    }

    public void RemoveClickBlockers()
    {
        if (this.Board is not { } board) return;
        foreach (var cell in board.cells) RemoveBlocker(cell);
    }

    private void PutBlocker(Cell cell)
    {
        if (clickBlocker is null) return;
        RemoveBlocker(cell);
        var blocker = clickBlocker.Instantiate(cell.Node);
        if (blocker.GetComponent<PressArea>() is { } press) press.Pressed += () => PressedDimmed(cell);
        blocker.LocalPosition = Vector2.Zero;
        blocker.LocalRotation = 0;
        cell.clickBlocker = blocker;
    }

    // A press on a dimmed cell: the board refuses it as any other, and the hand shows the way.
    private void PressedDimmed(Cell cell)
    {
        if (Board is { } board && !board.Destroyed) board.Refuse(cell);
        Nudge(cell);
    }

    // The cell takes presses again once its blocker is gone, so the field is cleared with it.
    private static void RemoveBlocker(Cell cell)
    {
        if (cell.clickBlocker is { IsDestroyed: false } blocker) blocker.Destroy();
        cell.clickBlocker = null;
    }
}
