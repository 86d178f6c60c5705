/*
 * Builds the node tree that SceneTransition fades and finally destroys, with the cover image
 * already wired in.
 */
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>The scene cover: a top-most canvas with one full-screen image.</summary>
public static class SceneTransitionTemplate
{
    public static Node Build(Node? parent)
    {
        var root = new Node(SceneTransition.TemplatePath, parent);
        // Above WinCelebration's canvas at 900, so the cover hides a running celebration too.
        root.AddComponent<Canvas>().SortOrder = 1000;
        var cover = Ui.Stretch(root, "Cover").Node.AddComponent<Image>();
        cover.Sprite = Icons.Fill("cover", Color.FromHex("#10131F"));
        cover.PreserveAspect = false;
        // Presses are blocked from creation, even while the cover waits transparent.
        cover.BlocksPresses = true;
        cover.Color = new Color(1, 1, 1, 0);
        var transition = root.AddComponent<SceneTransition>();
        transition.image = cover;
        transition.tweenDuration = 0.5f;
        return root;
    }
}
