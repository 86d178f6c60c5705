using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Input;

/// <summary>One open popup: its top-level node and how it closes (null: it cannot be closed by the player).</summary>
public sealed class PopupEntry
{
    internal PopupEntry(Node node, Action? close)
    {
        Node = node;
        Close = close;
    }

    public Node Node { get; }

    /// <summary>Starts the popup's close (its tween, then it destroys itself); null when it has none.</summary>
    public Action? Close { get; }

    /// <summary>True once its close has started; it keeps the input until it is gone.</summary>
    public bool Closing { get; internal set; }

    /// <summary>The button the keyboard focus starts on, or null for the first one.</summary>
    public Node? DefaultFocus { get; set; }

    /// <summary>The button the keyboard focus is on once it has been given one (null before): a list that reuses its rows keeps that one.</summary>
    public Node? Focus { get; set; }
}

/// <summary>
/// The open popups of one engine, the last opened on top. The top-most popup owns the input: presses
/// reach only it (and the scene cover above it), never the board beneath, and the back key (Esc) runs
/// its close. A popup that registers no close (the level result) ignores the back key. Popups leave the
/// stack through <see cref="Remove"/> or, at the latest, when their node is destroyed (a scene reload
/// takes them all).
/// </summary>
public sealed class PopupStack
{
    /// <summary>The lowest sort order of a popup's canvas; each popup is sorted at least ten above the one beneath it.</summary>
    public const int BaseSortOrder = 100;

    private readonly List<PopupEntry> _entries = new();

    internal PopupStack(Engine engine) => engine.BackPressed += () => CloseTop();

    /// <summary>Open popups from the bottom up.</summary>
    public IReadOnlyList<PopupEntry> Entries
    {
        get
        {
            Prune();
            return _entries;
        }
    }

    public int Count => Entries.Count;

    /// <summary>The top-most popup, or null.</summary>
    public PopupEntry? Top
    {
        get
        {
            Prune();
            return _entries.Count == 0 ? null : _entries[^1];
        }
    }

    public Node? TopNode => Top?.Node;

    /// <summary>
    /// Puts a popup on top. Its canvas (if its node has one) is sorted above every popup below it and
    /// never lower than the order it already has.
    /// <paramref name="close"/> is what Esc runs; pass null for a popup that only its own buttons end.
    /// </summary>
    public PopupEntry Push(Node popup, Action? close)
    {
        ArgumentNullException.ThrowIfNull(popup);
        Remove(popup);
        Prune();
        var below = _entries.Count == 0 ? null : _entries[^1].Node.GetComponent<Canvas>();
        var entry = new PopupEntry(popup, close);
        _entries.Add(entry);
        // never lower than its own order, always above the popup beneath it
        if (popup.GetComponent<Canvas>() is { } canvas)
            canvas.SortOrder = Math.Max(canvas.SortOrder, below is null ? BaseSortOrder : below.SortOrder + 10);
        return entry;
    }

    /// <summary>Takes a popup off the stack (when it is gone; nothing when it is not on it).</summary>
    public void Remove(Node popup) => _entries.RemoveAll(e => ReferenceEquals(e.Node, popup));

    /// <summary>The entry of a popup, or null when it is not open.</summary>
    public PopupEntry? Find(Node popup)
    {
        Prune();
        foreach (var e in _entries)
            if (ReferenceEquals(e.Node, popup)) return e;
        return null;
    }

    /// <summary>
    /// Runs the close of the top-most popup, once. False when no popup is open or the top one has no
    /// close (the popups beneath it stay as they are).
    /// </summary>
    public bool CloseTop()
    {
        var top = Top;
        if (top?.Close is not { } close) return false;
        if (top.Closing) return true;
        top.Closing = true;
        close();
        return true;
    }

    private void Prune() => _entries.RemoveAll(static e => e.Node.IsDestroyed);
}
