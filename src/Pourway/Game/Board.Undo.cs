using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>Seconds of the fade that shows a position put back by undo.</summary>
    public const float UndoFadeSeconds = 0.3f;

    private Image? _undoFade;

    /// <summary>Whether the last turn can be undone now: the turn landed (every pipe in place, no jar in the air) and the session allowing it.</summary>
    public bool CanUndo => context is { } c && c.Session.CanUndo && _player is { Landed: true };

    /// <summary>
    /// Undoes the last turn: the session puts back the position before it, and the board shows that
    /// position at once, with a short fade (the turn is not played backwards). False when there is
    /// nothing to undo or the board is not at rest.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo || !context!.Session.Undo()) return false;
        Player.Undone();
        ShowPosition(context.Shown);
        if (canvas is not null)
        {
            _undoFade ??= Ui.Stretch(canvas, "UndoFade").Node.AddComponent<Image>();
            _undoFade.Node.SetActive(true);
            _undoFade.Color = ShippedConfig.Background.WithAlpha(0.75f);
            _undoFade.FadeAlpha(0f, UndoFadeSeconds).SetRecyclable();
        }
        return true;
    }

    /// <summary>
    /// Shows a position on the board at once: each cell's pipe of its shape at its rotation with its
    /// liquid, and each goal's count (the next pipes over the board follow the position on their own).
    /// </summary>
    public void ShowPosition(GameState position)
    {
        for (var i = 0; i < cells.Count; i++) ShowPipe(i, position);
        var left = position.TargetsLeft;
        for (var t = 0; t < targets.Count && t < left.Length; t++) targets[t].Show(left[t], Context.Data.Targets[t].Count > 0);
    }

    /// <summary>Puts the pipe of cell <paramref name="i"/> in as <paramref name="position"/> has it: its shape, upright at its rotation, still, with its liquid.</summary>
    private void ShowPipe(int i, GameState position)
    {
        var cell = cells[i];
        if (cell.pipeChild is { } old && (!position.HasPipe(i) || old.pipeType != position.TypeOf(i)))
        {
            cell.ReleasePipe();
            old.Node.SetActive(false);
            Pools.GivePipe(old);
        }
        if (!position.HasPipe(i)) return;
        var pipe = cell.pipeChild ?? Pools.TakePipe(position.TypeOf(i), cell.Node);
        PositionView.PlacePipe(cell, pipe, position.RotationOf(i), position.Colors[i], Context.Config);
    }
}
