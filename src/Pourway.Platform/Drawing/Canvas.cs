namespace Pourway.Platform.Drawing;

/// <summary>
/// Marks a top-level node as a screen-space overlay: it and its children are drawn over the world in
/// logical screen units, canvases with a higher <see cref="SortOrder"/> over lower ones.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    internal override bool WantsUpdates => false;

    protected internal override void Awake() => FitScreen();

    /// <summary>Covers the engine's logical screen (again, when it has changed size).</summary>
    internal void FitScreen()
    {
        var rect = Node.GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();
        rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, Node.Engine.ScreenSize);
    }
}

/// <summary>Fades a UI element and all its children together.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, presses pass through the group's elements.</summary>
    public bool BlocksPresses { get; set; } = true;

    internal override bool WantsUpdates => false;
}
