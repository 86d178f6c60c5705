using System.Numerics;
using Pourway.Game;
using Pourway.Platform.Drawing;

namespace Pourway.LevelScreen;

/// <summary>
/// Arranges the level screen for the shape of the logical screen (<see cref="LevelLayout"/>): the bar
/// and everything on it, the goal panel and its rows of targets, the hint button, its message, where
/// the goal intro shows the panel, and the camera that shows the board in the space left. It arranges
/// again whenever the window changes shape.
/// </summary>
public sealed class LevelScreenLayout : Component
{
    public Board? board;
    public UiRect? bar, levelNumber, levelList, settings, moves, coins, restart, hint, undo, goal, targets, message, goalCenter, introLine, tutorialText;

    /// <summary>The layout in use, or null before the board is built.</summary>
    public LevelLayout? Current { get; private set; }

    private Action<Vector2>? _resized;
    private int _laidOutTargets = -1;

    protected internal override void Awake() => Node.Engine.ScreenResized += _resized = _ => Apply();

    protected internal override void OnDestroy()
    {
        if (_resized is not null) Node.Engine.ScreenResized -= _resized;
    }

    protected internal override void LateUpdate()
    {
        if (targets is not null && targets.Node.ChildCount != _laidOutTargets) Apply();
        else if (Current is not null && PreviewShown != Current.ShowsPreview) Apply();
    }

    private int _width = 1, _height = 1;

    // the strip over the board takes room only while the player's switch shows it
    private bool PreviewShown => board?.Run?.CurrentGame.RefillPreview ?? false;

    /// <summary>Arranges the screen for the engine's logical screen and the board as built.</summary>
    public void Apply()
    {
        if (board?.context is not null) { _width = board.boardSize.x; _height = board.boardSize.y; }
        Apply(_width, _height, targets?.Node.ChildCount ?? 0);
    }

    /// <summary>Arranges the screen for a board of <paramref name="width"/> × <paramref name="height"/> cells and <paramref name="targetCount"/> targets (before the board is built, so the goal intro starts from the panel's place).</summary>
    public void Apply(int width, int height, int targetCount)
    {
        if (Destroyed) return;
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        var count = targetCount;
        var layout = LevelLayout.For(Node.Engine.ScreenSize, _width, _height, count, PreviewShown);
        Current = layout;
        _laidOutTargets = targets?.Node.ChildCount ?? 0;

        Place(bar, layout.Bar, default);
        var inBar = layout.Bar.Min;
        Place(levelNumber, layout.LevelNumber, inBar);
        Place(levelList, layout.LevelList, inBar);
        Place(settings, layout.Settings, inBar);
        Place(moves, layout.Moves, inBar);
        Place(coins, layout.Coins, inBar);
        Place(restart, layout.Restart, inBar);
        // the hint's face without its price tag, which hangs below it
        Place(hint, new ScreenBox(layout.Hint.Min + new Vector2(0, LevelLayout.PriceTag), new Vector2(LevelLayout.ButtonSize, LevelLayout.ButtonSize)), inBar);
        // the undo button in the room kept beside the hint (its price tag hangs below it too)
        Place(undo, layout.SecondButton, inBar);
        Place(message, layout.Message, default);
        Place(introLine, layout.IntroLine, default);
        // level 1's tutorial lines have no intro line beside them: they take its place
        Place(tutorialText, layout.IntroLine, default);
        Place(goalCenter, ScreenBox.FromCenter(layout.BoardArea.Center, new Vector2(10, 10)), default);
        PlaceGoal(layout);
        PlaceCamera(layout);
    }

    /// <summary>Places a UI element at a box of the screen, given where its parent's rectangle starts.</summary>
    private static void Place(UiRect? rect, ScreenBox box, Vector2 parentMin)
    {
        if (rect is null || rect.Destroyed) return;
        rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), box.Center - parentMin, box.Size);
    }

    private void PlaceGoal(LevelLayout layout)
    {
        if (goal is null) return;
        // the goal intro moves the panel from the middle to where it rests: it rests at the new place
        var introRunning = board?.goalMoveTween is { IsPlaying: true };
        Place(goal, layout.Goal, default);
        if (introRunning && board!.visualGoalCenter is { } centre) goal.Node.Position = centre.Position;
        if (targets is null) return;
        var grid = layout.GoalItems;
        var children = targets.Node.Children;
        var pitch = (LevelLayout.GoalItem + LevelLayout.GoalSpacing) * grid.Scale;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].UiRect is not { } item) continue;
            var row = i / Math.Max(1, grid.PerRow);
            var inRow = row < grid.Rows - 1 ? grid.PerRow : children.Count - row * grid.PerRow;
            var column = i - row * grid.PerRow;
            var x = (column - (inRow - 1) / 2f) * pitch;
            var y = ((grid.Rows - 1) / 2f - row) * LevelLayout.GoalRowPitch * grid.Scale;
            item.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(LevelLayout.GoalItem, LevelLayout.GoalItem));
            item.Node.LocalScale = new Vector2(grid.Scale, grid.Scale);
        }
    }

    /// <summary>Shows the board (world origin at its centre) in the middle of the space left, one cell per <see cref="LevelLayout.CellSize"/> units.</summary>
    private void PlaceCamera(LevelLayout layout)
    {
        if (board?.context is null || Node.Engine.MainCamera is not { } camera) return;
        var screen = Node.Engine.ScreenSize;
        camera.OrthographicSize = screen.Y / (2f * layout.CellSize);
        camera.Node.Position = (screen / 2f - layout.Board.Center) / layout.CellSize;
    }
}
