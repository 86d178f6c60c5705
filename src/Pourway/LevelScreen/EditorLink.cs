using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.LevelScreen;

/// <summary>
/// The level screen's ways to the level editor. The E key edits a copy of the level being played (a
/// game's level is never written, and only one already won is copied; a saved level of the player's
/// keeps its name, so saving updates it).
/// During a test play an "Editor" button and Esc (with no popup open) go back to the editor where it
/// was, and a fault in the play goes back there too: the edit lives on with the run, and the recovery
/// file written when the play began keeps it should the game go down.
/// </summary>
public sealed class EditorLink : Component
{
    public Level Level { get; set; } = null!; // set by the scene

    /// <summary>The "Editor" button, shown during a test play only.</summary>
    public Node? backButton;

    private Action<GameKey>? _onKey;
    private Action? _onBack;
    private Action<Exception>? _outerErrors;
    private bool _leaving;

    private GameRun Run => Level.Run;

    public bool TestPlaying => Run.Playing is { IsTestPlay: true };

    public static EditorLink Build(Node canvas, Level level)
    {
        var link = new Node("EditorLink", canvas).AddComponent(new EditorLink { Level = level });
        var image = Ui.Image(link.Node, "BackToEditor", Ui.V(0, 0), Ui.V(0, 0), Ui.V(24, 24), Ui.V(260, 96), Ui.PanelLight, 22);
        Ui.Label(image.Node, "Label", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 0), Ui.V(250, 90), "Editor (Esc)", 36, Ui.Ink);
        Ui.Button(image.Node, link.Back);
        link.backButton = image.Node;
        image.Node.SetActive(false);
        return link;
    }

    protected internal override void Start()
    {
        var engine = Node.Engine;
        engine.KeyPressed += _onKey = OnKey;
        if (!TestPlaying) return;
        backButton?.SetActive(true);
        engine.BackPressed += _onBack = () => { if (engine.Popups.Count == 0) Back(); };
        if (engine.ErrorHandler is { } outer)
        {
            _outerErrors = outer;
            engine.ErrorHandler = OnFault;
        }
    }

    protected internal override void OnDestroy()
    {
        var engine = Node.Engine;
        if (_onKey is not null) engine.KeyPressed -= _onKey;
        if (_onBack is not null) engine.BackPressed -= _onBack;
        if (_outerErrors is not null) engine.ErrorHandler = _outerErrors;
    }

    /// <summary>Back to the editor from a test play.</summary>
    public void Back()
    {
        if (_leaving || !TestPlaying) return;
        _leaving = true;
        EditorDoor.BackFromTestPlay(Run);
    }

    // A fault during a test play is reported as any other, and the play goes back to the editor.
    private void OnFault(Exception e)
    {
        _outerErrors?.Invoke(e);
        if (_leaving) return;
        Node.Engine.Services.ErrorOutput.WriteLine("The test play stopped on a fault; the level is back in the editor.");
        if (Run.Editing is not null) Run.Editing.Notice = "The test play stopped on a fault (" + e.GetType().Name + "); the level is as it was.";
        Back();
    }

    private void OnKey(GameKey key)
    {
        if (key != GameKey.Edit || Node.Engine.Popups.Count > 0 || _leaving) return;
        if (TestPlaying) { Back(); return; }
        EditCopy();
    }

    /// <summary>
    /// Opens the editor on a copy of the level being played: a player's own level at once, a game's
    /// level once it has been won (the copy shows the designer's line and every refill to come).
    /// </summary>
    public void EditCopy()
    {
        if (Level.levelFile is not { } file) return;
        var own = Run.Playing;
        if (own is null && !Level.Player.Record(Level.selectedIndex).Won)
        {
            Node.Engine.Scenes.Active.Find("LevelCanvas")?.FindPath("TopBar/Hint")?.GetComponent<HintButton>()?.Say(LevelSelector.WinFirstText(Level.selectedIndex));
            return;
        }
        var name = own is { Kind: OwnLevelKind.UserLevel } ? own.Name
            : "level " + Level.selectedIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " copy";
        _leaving = true;
        EditorDoor.Open(Run, EditorDoor.Copy(file, Level.levelText, name));
    }
}
