using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The level list's second tab, the player's own levels saved from the editor (each with its own stars,
/// kept apart from the game's levels), and its ways into the editor: "New" opens it on a new level,
/// "Edit" then an entry opens it on a copy of that level (a game's level is never written).
/// </summary>
public sealed partial class LevelSelector
{
    /// <summary>True on the tab of the player's own levels.</summary>
    public bool showingOwn;

    /// <summary>True after "Edit": the next entry pressed opens in the editor instead of being played.</summary>
    public bool pickingToEdit;

    /// <summary>The tab buttons' plates (the game's levels, the player's own) and the Edit button's, coloured by what is chosen.</summary>
    public Image? gameTab, ownTab, editButton;

    /// <summary>Says what the tab shows when it has nothing, or that an entry to edit is being picked.</summary>
    public Label? hintText;

    /// <summary>Shows the game's levels (false) or the player's own (true).</summary>
    public void ShowTab(bool own)
    {
        showingOwn = own;
        pickingToEdit = false;
        Fill();
    }

    /// <summary>"New": the editor on a new level.</summary>
    public void NewLevel()
    {
        if (Screens is null) return;
        EditorDoor.Open(Screens.Run, null);
    }

    /// <summary>"Edit": the next entry pressed opens in the editor (pressed again, the list plays again).</summary>
    public void ToggleEdit()
    {
        pickingToEdit = !pickingToEdit;
        ShowTabs();
    }

    private void FillOwn(ScreenServices screens)
    {
        var folder = Node.Engine.Services.DataFolder;
        var files = folder is null ? [] : UserLevels.List(folder);
        var playing = screens.Run.Playing is { Kind: OwnLevelKind.UserLevel } own ? own.Name : null;
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var record = screens.Player.UserRecord(name);
            entries.Add(new LevelEntry(0, file, name, record, isCurrent: name == playing, isFurthest: false, reached: true));
            totalStars += record.Stars;
        }
    }

    private void ShowTabs()
    {
        if (gameTab is not null) gameTab.Color = showingOwn ? Ui.PanelLight : Ui.Accent;
        if (ownTab is not null) ownTab.Color = showingOwn ? Ui.Accent : Ui.PanelLight;
        if (editButton is not null) editButton.Color = pickingToEdit ? Ui.Accent : Ui.PanelLight;
        if (hintText is null) return;
        hintText.Text = pickingToEdit ? "Choose a level to edit a copy of it"
            : showingOwn && entries.Count == 0 ? "No levels of your own yet: press New to make one"
            : "";
        hintText.Node.SetActive(hintText.Text.Length > 0);
    }

    /// <summary>What asking to edit a copy of a game level not won yet says: the copy would show the designer's line and every refill to come.</summary>
    public static string WinFirstText(int level) =>
        "Win level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " first to edit a copy of it";

    /// <summary>What a press on an entry does here: true when the list has handled it (an entry to edit, or a saved level to play).</summary>
    internal bool Pressed(LevelSelectorItem item)
    {
        if (Screens is not { } screens) return false;
        var run = screens.Run;
        if (pickingToEdit)
        {
            if (item.userFile is { } file)
            {
                // the player's own level: saving it again replaces its file
                var session = EditorDoor.CopyFile(file, item.userName!, out _);
                session.SavedAs = file;
                EditorDoor.Open(run, session);
            }
            else if (!screens.Player.Record(item.index).Won)
            {
                // its copy would show the designer's line and every refill to come
                if (hintText is not null)
                {
                    hintText.Text = WinFirstText(item.index);
                    hintText.Node.SetActive(true);
                }
                return true;
            }
            else
            {
                var text = Node.Engine.Services.Text;
                var path = LevelProgress.FilePath(LevelProgress.FileNumber(item.index, text.CountInFolder("Levels")));
                EditorDoor.Open(run, EditorDoor.Copy(path, text.LoadText(path, out _), "level " + item.index + " copy"));
            }
            return true;
        }
        if (item.userFile is { } own)
        {
            // a file that cannot be read plays as a level that cannot be played: the level screen says why
            var text = UserLevels.ReadLevel(own, out var error);
            run.Playing = new OwnLevel(OwnLevelKind.UserLevel, item.userName!, text ?? "", text is null ? error : null);
            SceneTransition.Reload(Node.Engine, 0);
            return true;
        }
        run.Playing = null; // back to the game's levels
        return false;
    }
}
