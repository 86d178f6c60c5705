using System.Numerics;

namespace Pourway.Platform.Input;

public enum PointerEventKind
{
    /// <summary>The button went down: a press.</summary>
    Down,
    /// <summary>The pointer moved with the button held; <see cref="PointerEvent.Delta"/> is the movement.</summary>
    Drag,
    /// <summary>The button came up.</summary>
    Up,
    /// <summary>The wheel turned; <see cref="PointerEvent.Delta"/>.Y is the number of notches, away from the player positive.</summary>
    Wheel,
}

/// <summary>One queued pointer event, in logical screen units.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Point, Vector2 Delta = default);
