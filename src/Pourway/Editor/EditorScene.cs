using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Play;

namespace Pourway.Editor;

/// <summary>
/// The level editor's scene: the camera over the board, the editor's controller and board view, and
/// the canvas around them (title and actions, the tool rows, the level's numbers and targets, the
/// check panel and the solver's answer). Every button shows its key.
/// </summary>
public static class EditorScene
{
    public static void Build(GameScene scene, GameRun run)
    {
        var cameraNode = new Node("Main Camera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.Background = ShippedConfig.Background;

        var boardNode = new Node("EditorBoard");
        var view = boardNode.AddComponent<EditorBoardView>();
        var editor = new Node(LevelEditor.NodeName).AddComponent(new LevelEditor { Run = run, View = view, Camera = camera });

        var canvas = new Node("EditorCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 0;

        var bar = Ui.Image(canvas, "TopBar", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Vector2.Zero, Ui.V(Screen.Width, 200), Color.FromHex("#1E2438"));
        editor.Title = Ui.Label(bar.Node, "Title", Ui.V(0, 1), Ui.V(0, 1), Ui.V(30, -14), Ui.V(780, 70), "EDITOR", 48, Ui.Ink, TextAlign.Left);
        editor.Title.ShrinkToFit = true;
        Ui.Button(editor.Title.Node, editor.StartRename); // a press on the name renames the level
        Ui.Label(bar.Node, "RenameHint", Ui.V(0, 1), Ui.V(0, 1), Ui.V(820, -24), Ui.V(240, 50), "rename: Ctrl+R", 26, Ui.Muted, TextAlign.Right);
        var x = 30f;
        Action[] actions = [() => { editor.Session.Undo(); editor.Refresh(); }, () => { editor.Session.Redo(); editor.Refresh(); }, editor.Save, editor.TestPlay, () => Back(run)];
        string[] names = ["Undo\nCtrl+Z", "Redo\nCtrl+Y", "Save\nS", "Play\nP", "Game\nEsc"];
        for (var i = 0; i < actions.Length; i++)
        {
            var button = Button(bar.Node, names[i], Ui.V(x, -96), Ui.V(190, 90), actions[i]);
            if (i is 2 or 3) editor.NeedValid.Add(button);
            x += 206;
        }

        // the tools, then the size
        x = 30;
        (EditorTool tool, string label)[] tools =
        [
            (EditorTool.Straight, "S\n1"), (EditorTool.Bend, "L\n2"), (EditorTool.Tee, "T\n3"), (EditorTool.Cross, "P\n4"),
            (EditorTool.Turn, "Turn\nT (R)"), (EditorTool.TurnBack, "Back\nB"), (EditorTool.Valve, "Valve\nV"),
        ];
        foreach (var (tool, label) in tools)
        {
            var t = tool;
            var button = Button(canvas, label, Ui.V(x, -216), Ui.V(138, 100), () => editor.Choose(t));
            editor.ToolButtons.Add(button.Node.GetComponent<Image>()!);
            x += 146;
        }
        x = 30;
        // a column or row more or less at each edge of the board, a reserve row, the budget
        (string label, char key)[] sizes =
        [
            ("+Left\n}", '}'), ("-Left\n{", '{'), ("+Right\n]", ']'), ("-Right\n[", '['), ("+Top\n=", '='), ("-Top\n-", '-'),
            ("+Bot\n+", '+'), ("-Bot\n_", '_'), ("+Res\nN", 'n'), ("-Res\nM", 'm'), ("Moves\n. , 0", '.'),
        ];
        x = 24;
        foreach (var (label, key) in sizes)
        {
            var k = key;
            Button(canvas, label, Ui.V(x, -328), Ui.V(90, 100), () => editor.OnTyped(k), 24);
            x += 94;
        }

        // the panels under the board
        var left = Ui.Image(canvas, "Level", Ui.V(0, 0), Ui.V(0, 0), Ui.V(20, 20), Ui.V(440, 560), Ui.Panel, 24);
        editor.Numbers = Ui.Label(left.Node, "Numbers", Ui.V(0, 1), Ui.V(0, 1), Ui.V(20, -16), Ui.V(400, 360), "", 30, Ui.Ink, TextAlign.Left);
        editor.Numbers.VerticalAlign = TextVerticalAlign.Top;
        (string label, char key)[] targetKeys = [("+Goal\nA", 'a'), ("-Goal\nX", 'x'), ("Colour\nC", 'c'), ("+1\nK", 'k'), ("-1\nJ", 'j'), ("Next\nTab", '\t')];
        for (var i = 0; i < targetKeys.Length; i++)
        {
            var k = targetKeys[i].key;
            Button(left.Node, targetKeys[i].label, Ui.V(14 + i % 3 * 140, -390 - i / 3 * 84), Ui.V(132, 76), () => editor.OnTyped(k));
        }

        var right = Ui.Image(canvas, "ChecksAndSolver", Ui.V(0, 0), Ui.V(0, 0), Ui.V(476, 20), Ui.V(584, 560), Ui.Panel, 24);
        editor.Checks = Ui.Label(right.Node, "Checks", Ui.V(0, 1), Ui.V(0, 1), Ui.V(18, -14), Ui.V(548, 250), "", 26, Ui.Ink, TextAlign.Left);
        editor.Checks.VerticalAlign = TextVerticalAlign.Top;
        editor.Checks.WrapWords = true;
        editor.Checks.ShrinkToFit = true;
        (string label, Action act)[] solver =
        [
            ("Solve\nF", () => editor.StartSolve(DraftSolveKind.Line)), ("Budget\nG", () => { editor.UseBudget(); editor.Refresh(); }),
            ("Reserve\nE", () => editor.StartSolve(DraftSolveKind.Reserve)), ("Line\nW", editor.ToggleLine),
        ];
        for (var i = 0; i < solver.Length; i++)
        {
            var button = Button(right.Node, solver[i].label, Ui.V(14 + i * 140, -276), Ui.V(132, 80), solver[i].act);
            if (i != 3) editor.NeedValid.Add(button);
        }
        editor.Solve = Ui.Label(right.Node, "Solver", Ui.V(0, 1), Ui.V(0, 1), Ui.V(18, -368), Ui.V(548, 130), "Solve proves the level winnable.", 26, Ui.Muted, TextAlign.Left);
        editor.Solve.VerticalAlign = TextVerticalAlign.Top;
        editor.Solve.WrapWords = true;
        editor.Status = Ui.Label(right.Node, "Status", Ui.V(0, 1), Ui.V(0, 1), Ui.V(18, -500), Ui.V(548, 50), "", 22, Ui.Muted, TextAlign.Left);
        editor.Status.WrapWords = true;
        Ui.Button(editor.Status.Node, editor.Recover); // "press O (Recover)" when a test play did not end
        editor.Choose(EditorTool.Turn);
        _ = scene;
    }

    /// <summary>Back to the game's level screen; the edit session stays with the run for the next visit.</summary>
    private static void Back(GameRun run) => run.Engine.Scenes.LoadAsync(LevelScreen.Level.SceneName);

    /// <summary>A labelled button at a top-left position of its parent; its label carries the key.</summary>
    private static Button Button(Node parent, string label, Vector2 position, Vector2 size, Action onPress, float fontSize = 28)
    {
        var image = Ui.Image(parent, label.Split('\n')[0], Ui.V(0, 1), Ui.V(0, 1), position, size, Ui.PanelLight, 18);
        var text = Ui.Label(image.Node, "Label", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, size - Ui.V(8, 8), label, fontSize, Ui.Ink);
        text.LineSpacing = 1.0f;
        return Ui.Button(image.Node, onPress);
    }
}
