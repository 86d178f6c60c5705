using Pourway.Platform.Input;

namespace Pourway.Screens;

/// <summary>
/// The level list's rows on screen. Only the entries whose row is in view, a row above and below it, and
/// the rows around the keyboard's focus have a node; as the list scrolls, a row that leaves that band is
/// bound to an entry coming into it. So the nodes, the layout and the drawing of a frame stay the same
/// however many levels there are, and what a press on a row opens is the entry it shows now.
/// </summary>
public sealed partial class LevelSelector
{
    /// <summary>The rows on screen, each bound to an entry, in list order.</summary>
    public List<LevelSelectorItem> rows = new();

    // rows made earlier and not bound now, hidden until an entry needs one
    private readonly List<LevelSelectorItem> _spare = new();

    // what the rows were last bound for: the cells in and around the view, and those around the focus
    private (int First, int Count) _band = (-1, 0), _around = (-1, 0);
    private int _startFocus = -1;

    private GridLayoutGroupCentered? Grid => contents?.GetComponent<GridLayoutGroupCentered>();

    /// <summary>The row showing the entry at this place in the list, or null while it is out of view.</summary>
    public LevelSelectorItem? RowOf(int position)
    {
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].position == position && position >= 0) return rows[i];
        return null;
    }

    /// <summary>Scrolls (at once, or gliding) until the entry at this place in the list is in view, and gives its row.</summary>
    public LevelSelectorItem? ShowEntry(int position, bool instant = true)
    {
        if (position < 0 || position >= entries.Count || scroll is null || Grid is not { } grid) return null;
        var (top, bottom) = grid.CellSpan(position);
        scroll.ScrollToShow(top, bottom, instant: instant);
        BindRows();
        return RowOf(position);
    }

    private void ClearRows()
    {
        foreach (var row in rows) row.Node.Destroy();
        foreach (var row in _spare) row.Node.Destroy();
        rows.Clear();
        _spare.Clear();
        _band = _around = (-1, 0);
    }

    // The place of the entry whose row the keyboard focus is on (or starts on), or -1 when it is on none.
    private int FocusPosition()
    {
        var focus = _popup?.Focus;
        if (focus is null || focus.IsDestroyed) return _startFocus;
        for (var i = 0; i < rows.Count; i++)
            if (ReferenceEquals(rows[i].Node, focus)) return rows[i].position;
        return -1;
    }

    /// <summary>Binds the rows to the entries in and around the view, and around the keyboard's focus.</summary>
    private void BindRows()
    {
        if (scroll is null || contents is null || levelSelectorItemPrefab is null || Grid is not { } grid) return;
        var pitch = grid.CellSize.Y + grid.Spacing.Y;
        var band = grid.CellsInBand(scroll.Offset - pitch, scroll.Offset + scroll.ViewHeight + pitch);
        var focus = FocusPosition();
        var around = (-1, 0);
        if (focus >= 0 && focus < entries.Count)
        {
            var (top, bottom) = grid.CellSpan(focus);
            around = grid.CellsInBand(top - pitch, bottom + pitch);
        }
        if (band == _band && around == _around) return;
        _band = band;
        _around = around;

        // rows whose entry left both bands are free for others
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            if (In(band, row.position) || In(around, row.position)) continue;
            row.position = -1;
            rows.RemoveAt(i);
            _spare.Add(row);
        }
        Bind(grid, band, default);
        Bind(grid, around, band);
        foreach (var row in _spare)
            if (row.Node.ActiveSelf) row.Node.SetActive(false);
        Order();
    }

    private static bool In((int First, int Count) cells, int position) => position >= cells.First && position < cells.First + cells.Count;

    // Gives each entry of the cells, unless the other cells hold it, a row: its own if it has one, else a free one or a new one.
    private void Bind(GridLayoutGroupCentered grid, (int First, int Count) cells, (int First, int Count) skip)
    {
        for (var p = cells.First; p < cells.First + cells.Count; p++)
        {
            if (In(skip, p) || RowOf(p) is not null) continue;
            var row = FreeRow() ?? NewRow();
            if (row is null) return;
            row.position = p;
            rows.Add(row);
            if (!row.Node.ActiveSelf) row.Node.SetActive(true);
            var entry = entries[p];
            if (entry.userFile is { } file) row.InitOwn(file, entry.userName ?? "");
            else row.Init(entry.index);
            row.SetProgress(entry.record, entry.isCurrent, entry.isFurthest, entry.reached);
            if (row.Node.UiRect is { } rect) grid.PlaceInCell(rect, p);
        }
    }

    private LevelSelectorItem? FreeRow()
    {
        if (_spare.Count == 0) return null;
        var row = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return row;
    }

    private LevelSelectorItem? NewRow()
    {
        if (levelSelectorItemPrefab is null || contents is null || Screens is null) return null;
        var row = levelSelectorItemPrefab.Instantiate<LevelSelectorItem>(contents);
        row.Player = Screens.Player;
        row.Owner = this;
        return row;
    }

    // The rows in list order, among the content's children too (the spare ones after them), so the keys
    // meet them in the order of the entries.
    private void Order()
    {
        for (var i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            var j = i - 1;
            while (j >= 0 && rows[j].position > row.position) { rows[j + 1] = rows[j]; j--; }
            rows[j + 1] = row;
        }
        for (var i = 0; i < rows.Count; i++)
            if (!ReferenceEquals(contents!.GetChild(i), rows[i].Node)) rows[i].Node.SetSiblingIndex(i);
    }
}
