using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;
using Pourway.Screens;

namespace Pourway.Tests.Screens;

public class GridLayoutTests
{
    // Container 400 × 300, cells 100 × 50 with 10 × 10 spacing unless a case pads it.
    public static TheoryData<string, int, GridConstraint, int, GridAxis, GridCorner, GridAlignment, GridPadding, string> Cases => new()
    {
        // rows of 3, 3 and 1: the single entry sits under the middle entries
        { "seven, upper centre", 7, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperLeft, GridAlignment.UpperCenter, default,
            "40,0 150,0 260,0 40,60 150,60 260,60 150,120" },
        // both rows full: the standard grid
        { "six, upper centre", 6, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperLeft, GridAlignment.UpperCenter, default,
            "40,0 150,0 260,0 40,60 150,60 260,60" },
        // left alignment: the last row starts at the left edge as in the standard grid
        { "seven, upper left", 7, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperLeft, GridAlignment.UpperLeft, default,
            "0,0 110,0 220,0 0,60 110,60 220,60 0,120" },
        { "none", 0, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperLeft, GridAlignment.UpperCenter, default, "" },
        { "one, middle centre", 1, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperLeft, GridAlignment.MiddleCenter, default,
            "150,125" },
        // filling columns: the last column is centred vertically on its own
        { "seven by columns, middle centre", 7, GridConstraint.FixedRowCount, 3, GridAxis.Vertical, GridCorner.UpperLeft, GridAlignment.MiddleCenter, default,
            "40,65 40,125 40,185 150,65 150,125 150,185 260,125" },
        { "three by columns, upper left", 3, GridConstraint.FixedRowCount, 2, GridAxis.Vertical, GridCorner.UpperLeft, GridAlignment.UpperLeft, default,
            "0,0 0,60 110,0" },
        // flexible: (400 − 20 + 10) / 110 → 3 columns; the padding shifts the block
        { "five, flexible, padded", 5, GridConstraint.Flexible, 0, GridAxis.Horizontal, GridCorner.UpperLeft, GridAlignment.UpperCenter, new GridPadding(5, 15, 20, 0),
            "35,20 145,20 255,20 90,80 200,80" },
        // mirrored corners: rows fill from the right, the short last row stays centred
        { "seven from the upper right", 7, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.UpperRight, GridAlignment.UpperCenter, default,
            "260,0 150,0 40,0 260,60 150,60 40,60 150,120" },
        // from the bottom up, aligned to the lower right: the short last row is on top, at the right
        { "seven from the lower left, lower right", 7, GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, GridCorner.LowerLeft, GridAlignment.LowerRight, default,
            "80,250 190,250 300,250 80,190 190,190 300,190 300,130" },
        { "three from the lower right, by columns", 3, GridConstraint.FixedRowCount, 2, GridAxis.Vertical, GridCorner.LowerRight, GridAlignment.MiddleCenter, default,
            "205,155 205,95 95,125" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChildrenLandOnTheirCells(string name, int n, GridConstraint constraint, int count, GridAxis axis, GridCorner corner,
        GridAlignment alignment, GridPadding padding, string expected)
    {
        _ = new HeadlessHost();
        var (grid, children) = Container(n);
        grid.Constraint = constraint;
        grid.ConstraintCount = Math.Max(1, count);
        grid.StartAxis = axis;
        grid.StartCorner = corner;
        grid.ChildAlignment = alignment;
        grid.Padding = padding;
        grid.Apply();

        Assert.True(expected == string.Join(" ", children.Select(TopLeft)), $"{name}: {string.Join(" ", children.Select(TopLeft))}");
        Assert.All(children, c => Assert.Equal(new Vector2(100, 50), c.Size));
    }

    [Fact]
    public void HiddenChildrenTakeNoCellAndShowingOneLaysTheGridOutAgain()
    {
        var host = new HeadlessHost();
        var (grid, children) = Container(4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = GridAlignment.UpperCenter;
        children[1].Node.SetActive(false);
        host.Step();
        Assert.Equal("40,0 150,0 260,0", string.Join(" ", new[] { children[0], children[2], children[3] }.Select(TopLeft)));

        children[1].Node.SetActive(true);
        host.Step();
        Assert.Equal("40,0 150,0 260,0 150,60", string.Join(" ", children.Select(TopLeft)));
        Assert.Equal(50 + 10 + 50, grid.PreferredHeight);
    }

    private static (GridLayoutGroupCentered, UiRect[]) Container(int n)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var container = new Node("Grid", canvas).AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var grid = container.Node.AddComponent<GridLayoutGroupCentered>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        var children = Enumerable.Range(0, n).Select(i => new Node("Item " + i, container.Node).AddComponent<UiRect>()).ToArray();
        return (grid, children);
    }

    // The child's left edge from the container's left, and its top edge below the container's top.
    private static string TopLeft(UiRect child)
    {
        var (min, size) = child.Rect;
        var left = child.Node.LocalPosition.X + min.X;
        var top = 300 - (child.Node.LocalPosition.Y + min.Y + size.Y);
        return $"{MathF.Round(left)},{MathF.Round(top)}";
    }
}
