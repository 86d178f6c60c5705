using System.Numerics;

namespace Pourway.Platform.Input;

/// <summary>
/// A touch area: a press (pointer-down) inside it raises <see cref="Pressed"/>. A UI element's area is
/// its rectangle; a world node's area is <see cref="Size"/> centred on the node (plus <see cref="Offset"/>).
/// </summary>
public class PressArea : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    /// <summary>When false the area still catches presses but does not react to them.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Reacts when the pointer comes up over the area instead of when it goes down, and not at all when a
    /// scroll view took a drag in between: for buttons inside a list that scrolls by dragging.
    /// </summary>
    public bool ClickOnRelease { get; set; }

    public event Action? Pressed;

    internal override bool WantsUpdates => false;

    internal bool ContainsLocal(Vector2 local)
    {
        if (Node.UiRect is { } rect) return rect.ContainsLocal(local);
        var half = Size / 2f;
        var p = local - Offset;
        return p.X >= -half.X && p.X <= half.X && p.Y >= -half.Y && p.Y <= half.Y;
    }

    internal void Raise()
    {
        if (!Interactable) return;
        OnPressed();
        Pressed?.Invoke();
    }

    protected virtual void OnPressed() { }
}

/// <summary>A UI button: a touch area with press handlers.</summary>
public sealed class Button : PressArea
{
}
