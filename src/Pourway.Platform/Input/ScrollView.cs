using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Input;

/// <summary>
/// A vertical scroll area: <see cref="Content"/> (anchored to the top of this element) slides up and down
/// inside this element's rectangle, moved by the mouse wheel, by dragging, or by
/// <see cref="ScrollToShow"/> (keyboard focus). It runs on real time, so it scrolls while game time
/// stands still. With a <see cref="RectMask"/> on the view, a child cut by the view's edge is drawn cut
/// there and a child wholly outside is not drawn and takes no presses. Without one, whatever sits above
/// the view in the tree (a header, a footer) hides the children cut by its edges; children that reach
/// past those covers (<see cref="CoverAbove"/>, <see cref="CoverBelow"/>) fade out and take no presses,
/// and once faded they are not drawn at all.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>Logical units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 160f;

    /// <summary>How quickly the list glides to where the wheel or the focus sent it (per second).</summary>
    public float Glide { get; set; } = 14f;

    /// <summary>The scrolled element; its height is the height of what it holds.</summary>
    public UiRect? Content { get; set; }

    /// <summary>An optional handle moved along this element's right edge to show the position.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>
    /// Called whenever the content is placed at its offset (every frame the view runs, and at once on a
    /// drag or a jump), before the children out of sight are hidden: a list that keeps nodes only for the
    /// rows in view binds them here, so a row that comes into view is drawn in the same frame.
    /// </summary>
    public Action? Scrolled { get; set; }

    /// <summary>How far the content is scrolled down, from 0 (top) to <see cref="MaxOffset"/>.</summary>
    public float Offset { get; private set; }

    private float _target;
    private readonly List<CanvasGroup?> _groups = new();

    public float ViewHeight => Node.UiRect?.Size.Y ?? 0f;

    public float MaxOffset => MathF.Max(0f, (Content?.Size.Y ?? 0f) - ViewHeight);

    /// <summary>Whether the content is taller than the view.</summary>
    public bool CanScroll => MaxOffset > 0.5f;

    /// <summary>Wheel notches: positive (away from the player) scrolls towards the top.</summary>
    public void Wheel(float notches) => _target = Math.Clamp(_target - notches * WheelStep, 0f, MaxOffset);

    /// <summary>A drag by this many units upward moves the content up with the pointer.</summary>
    public void Drag(float upward)
    {
        Offset = Math.Clamp(Offset + upward, 0f, MaxOffset);
        _target = Offset;
        Apply();
    }

    /// <summary>Jumps to an offset at once (clamped).</summary>
    public void JumpTo(float offset)
    {
        Offset = _target = Math.Clamp(offset, 0f, MaxOffset);
        Apply();
    }

    /// <summary>Scrolls (gliding, or at once) until a descendant of the content is wholly inside the view, with a margin.</summary>
    public void ScrollToShow(UiRect item, float margin = 24f, bool instant = false)
    {
        if (Content is null) return;
        var (top, bottom) = SpanInContent(item);
        ScrollToShow(top, bottom, margin, instant);
    }

    /// <summary>
    /// Scrolls (gliding, or at once) until a band of the content, given by the distances of its top and
    /// bottom below the content's top, is wholly inside the view, with a margin: the place of a row that
    /// has no node yet.
    /// </summary>
    public void ScrollToShow(float top, float bottom, float margin = 24f, bool instant = false)
    {
        if (Content is null) return;
        var view = ViewHeight;
        var target = _target;
        if (top - margin < target) target = top - margin;
        else if (bottom + margin > target + view) target = bottom + margin - view;
        _target = Math.Clamp(target, 0f, MaxOffset);
        if (instant) JumpTo(_target);
    }

    /// <summary>True when the whole of a descendant of the content is inside the view at the current offset.</summary>
    public bool Shows(UiRect item)
    {
        var (top, bottom) = SpanInContent(item);
        return top >= Offset - 0.5f && bottom <= Offset + ViewHeight + 0.5f;
    }

    protected internal override double SecondsUntilDue =>
        Math.Clamp(_target, 0f, MaxOffset) != Offset ? 0 : double.PositiveInfinity;

    protected internal override void LateUpdate()
    {
        var max = MaxOffset;
        _target = Math.Clamp(_target, 0f, max);
        var dt = Node.Engine.Time.UnscaledDeltaTime;
        if (MathF.Abs(_target - Offset) < 0.5f) Offset = _target;
        else Offset += (_target - Offset) * (1f - MathF.Exp(-Glide * dt));
        Offset = Math.Clamp(Offset, 0f, max);
        Apply();
    }

    // Distance of the item's top and bottom edges below the top of the content.
    private (float Top, float Bottom) SpanInContent(UiRect item)
    {
        var content = Content!;
        var (cMin, cSize) = content.Rect;
        var contentTop = cMin.Y + cSize.Y;
        var (min, size) = item.Rect;
        var m = item.Node.WorldMatrix * Scene.Node.Invert(content.Node.WorldMatrix);
        var a = Vector2.Transform(min, m).Y;
        var b = Vector2.Transform(min + size, m).Y;
        return (contentTop - MathF.Max(a, b), contentTop - MathF.Min(a, b));
    }

    private void Apply()
    {
        if (Content is null) return;
        // only what changed: each change lays the whole list out again
        if (Content.AnchorMin.Y != 1) Content.AnchorMin = new Vector2(Content.AnchorMin.X, 1);
        if (Content.AnchorMax.Y != 1) Content.AnchorMax = new Vector2(Content.AnchorMax.X, 1);
        if (Content.Pivot.Y != 1) Content.Pivot = new Vector2(Content.Pivot.X, 1);
        if (Content.AnchoredPosition.Y != Offset) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Offset);
        Scrolled?.Invoke();
        Cull();
        PlaceHandle();
    }

    /// <summary>
    /// How far above and below the view a child may reach and still be drawn: what the covers over the
    /// view's edges hide (a header, a footer). A child reaching further fades out, takes no presses and,
    /// once faded, is not drawn at all.
    /// </summary>
    public float CoverAbove { get; set; }

    public float CoverBelow { get; set; }

    /// <summary>Seconds a child takes to fade in or out at the edges.</summary>
    public float EdgeFade { get; set; } = 0.12f;

    private bool _culledOnce;

    private void Cull()
    {
        var children = Content!.Node.Children;
        while (_groups.Count < children.Count) _groups.Add(null);
        var view = ViewHeight;
        // under a mask a child cut by the edge shows cut; one wholly outside is not drawn
        var masked = Node.GetComponent<RectMask>() is { Enabled: true };
        var step = !masked && _culledOnce && EdgeFade > 0 ? Node.Engine.Time.UnscaledDeltaTime / EdgeFade : 1f;
        _culledOnce = true;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.UiRect is not { } rect) continue;
            var (top, bottom) = SpanInContent(rect);
            var shown = masked
                ? bottom > Offset + 0.5f && top < Offset + view - 0.5f
                : top >= Offset - CoverAbove - 0.5f && bottom <= Offset + view + CoverBelow + 0.5f;
            var group = _groups[i];
            if (group is null || group.Destroyed || !ReferenceEquals(group.Node, child))
            {
                group = child.GetComponent<CanvasGroup>();
                if (group is null)
                {
                    if (shown) continue;
                    group = child.AddComponent<CanvasGroup>();
                    if (step < 1f) group.Alpha = 1f; // it was showing until now
                }
                _groups[i] = group;
            }
            group.Alpha = shown ? MathF.Min(1f, group.Alpha + step) : MathF.Max(0f, group.Alpha - step);
            group.BlocksPresses = shown;
        }
    }

    private void PlaceHandle()
    {
        if (Handle is null) return;
        var show = CanScroll;
        Handle.Node.SetActive(show);
        if (!show || Content is null) return;
        var view = ViewHeight;
        var length = MathF.Max(60f, view * view / Content.Size.Y);
        var travel = view - length;
        Handle.AnchorMin = new Vector2(1, 1);
        Handle.AnchorMax = new Vector2(1, 1);
        Handle.Pivot = new Vector2(1, 1);
        Handle.SizeDelta = new Vector2(Handle.SizeDelta.X, length);
        Handle.AnchoredPosition = new Vector2(Handle.AnchoredPosition.X, -travel * (Offset / MaxOffset));
    }
}
