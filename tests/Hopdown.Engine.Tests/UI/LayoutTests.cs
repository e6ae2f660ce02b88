/*
 * Builds small rectangle trees on a headless host, forces a layout pass and compares where the
 * children end up with positions worked out by hand. Grids, columns and rows are measured through
 * TopLeft, which turns the engine's upward y into a distance down from the group's top edge. Grid
 * supplies the same cell size, spacing and padding to the grid tests, so their expected numbers
 * share one formula. Nothing is read before LayoutRebuilder has run, because the settings alone
 * are not what the tests measure.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.UI;

public class LayoutTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A child's top-left corner measured from its group's top-left corner, y down.</summary>
    private static Vector2 TopLeft(RectTransform group, RectTransform child)
    {
        // Both rectangles are in the group's local space, so the group's pivot cancels out. This
        // holds only for a direct child, since InParent goes up a single level.
        var g = group.LocalRect;
        var c = UiKit.InParent(child);
        return new Vector2(c.X - g.X, g.YMax - c.YMax);
    }

    private static (GridLayoutGroup grid, List<RectTransform> kids) Grid(float width, int count)
    {
        var rt = new GameObject("Grid").Rect();
        rt.SizeDelta = V(width, 400);
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(50, 50);
        grid.Spacing = V(10, 10);
        grid.Padding = new RectOffset(5, 5, 5, 5);
        var kids = new List<RectTransform>();
        // The children start at 10 × 10, so finding them at 50 × 50 later shows that the grid
        // sized them.
        for (int i = 0; i < count; i++) kids.Add(UiKit.Box($"Item{i}", rt.Transform, Vector2.Zero, V(10, 10)));
        return (grid, kids);
    }

    // Cells are 50 with 10 between and 5 of padding, so column c starts at 5 + 60c.
    public sealed record GridCase(string Name, float Width, int Count, GridConstraint Constraint, int ConstraintCount,
        GridCorner Corner, GridAxis Axis, TextAnchor Align, int Cols, int Rows, int Probe, Vector2 Expected)
    {
        /// <summary>
        /// The name identifies the case in test output in place of the record's full list of
        /// values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Probe is the index of the child to measure and Expected its top-left corner. At width 180
    /// the inner 170 holds exactly 3 × 50 + 2 × 10, while a fourth column needs a width of 240, so
    /// 234 still gives three. From the right, two cells form a block 110 wide at the left, and
    /// child 0 takes its right cell at 65. Centred, the spare 170 - 110 = 60 is halved, which puts
    /// column 1 at 5 + 30 + 60 = 95.
    /// </summary>
    public static TheoryData<GridCase> GridCases => new()
    {
        new GridCase("fits three columns", 180, 7, GridConstraint.FLEXIBLE, 0, GridCorner.UPPER_LEFT, GridAxis.HORIZONTAL, TextAnchor.UPPER_LEFT, 3, 3, 6, V(5, 125)),
        new GridCase("one short of a fourth column", 234, 4, GridConstraint.FLEXIBLE, 0, GridCorner.UPPER_LEFT, GridAxis.HORIZONTAL, TextAnchor.UPPER_LEFT, 3, 2, 3, V(5, 65)),
        new GridCase("fixed columns", 400, 5, GridConstraint.FIXED_COLUMN_COUNT, 2, GridCorner.UPPER_LEFT, GridAxis.HORIZONTAL, TextAnchor.UPPER_LEFT, 2, 3, 4, V(5, 125)),
        new GridCase("fixed rows", 400, 5, GridConstraint.FIXED_ROW_COUNT, 2, GridCorner.UPPER_LEFT, GridAxis.HORIZONTAL, TextAnchor.UPPER_LEFT, 3, 2, 4, V(65, 65)),
        new GridCase("from the right", 180, 2, GridConstraint.FLEXIBLE, 0, GridCorner.UPPER_RIGHT, GridAxis.HORIZONTAL, TextAnchor.UPPER_LEFT, 2, 1, 0, V(65, 5)),
        new GridCase("column by column", 400, 5, GridConstraint.FIXED_ROW_COUNT, 2, GridCorner.UPPER_LEFT, GridAxis.VERTICAL, TextAnchor.UPPER_LEFT, 3, 2, 3, V(65, 65)),
        new GridCase("centred row", 180, 2, GridConstraint.FLEXIBLE, 0, GridCorner.UPPER_LEFT, GridAxis.HORIZONTAL, TextAnchor.UPPER_CENTER, 2, 1, 1, V(95, 5)),
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridPlacesCells(GridCase c)
    {
        var (name, width, count, constraint, constraintCount, corner, axis, align, cols, rows, probe, expected) = c;
        using var host = new HeadlessHost();
        var (grid, kids) = Grid(width, count);
        grid.Constraint = constraint;
        grid.ConstraintCount = constraintCount;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = align;

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);

        // A flexible grid counts only the columns it uses: two children in a grid with room for
        // three give 2.
        Assert.Equal((cols, rows), grid.GetCellCounts(count));
        var at = TopLeft(grid.RectTransform, kids[probe]);
        Assert.True(Vector2.Distance(expected, at) < 1e-3f, $"{name}: {at}");
        Assert.Equal(V(50, 50), kids[probe].Size);
        // Axis 1 is vertical. Three rows need 5 + 20 + 150 + 5 = 180, whatever the rectangle's own
        // height of 400.
        Assert.Equal(5 + 10 * (rows - 1) + 50 * rows + 5, grid.GetPreferredSize(1), 3);
    }

    [Fact]
    public void FittedGridContentGrowsWithItsItemsAndSkipsInactiveOnes()
    {
        using var host = new HeadlessHost();
        var (grid, kids) = Grid(180, 4);
        // With the pivot on the top edge, a change of height moves the bottom edge only.
        grid.RectTransform.Pivot = V(0.5f, 1);
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        // Four items in three columns make two rows.
        Assert.Equal(5 + 50 + 10 + 50 + 5, grid.RectTransform.Height, 3);

        // Three active items fit in one row, and the first of them moves up into the slot that the
        // inactive one leaves.
        kids[0].GameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        Assert.Equal(5 + 50 + 5, grid.RectTransform.Height, 3);
        Assert.Equal(V(5, 5), TopLeft(grid.RectTransform, kids[1]));
    }

    [Fact]
    public void LinearGroupsStackWithSpacingPaddingAndExpansion()
    {
        using var host = new HeadlessHost();
        var col = new GameObject("Column").Rect();
        col.SizeDelta = V(100, 300);
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom, as the results show: A starts at (4, 10)
        // and is 100 - 4 - 6 = 90 wide.
        v.Padding = new RectOffset(4, 6, 10, 0);
        v.Spacing = 8;
        // Width is controlled and height is not, so the children widen from 30 to 90 but keep
        // their heights of 20 and 40.
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        var a = UiKit.Box("A", col.Transform, Vector2.Zero, V(30, 20));
        var b = UiKit.Box("B", col.Transform, Vector2.Zero, V(30, 40));
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 25; // not controlled: its own height wins

        var row = new GameObject("Row").Rect();
        row.SizeDelta = V(200, 50);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildAlignment = TextAnchor.MIDDLE_RIGHT;
        var c = UiKit.Box("C", row.Transform, Vector2.Zero, V(30, 20));
        var d = UiKit.Box("D", row.Transform, Vector2.Zero, V(40, 30));

        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(V(4, 10), TopLeft(col, a));
        Assert.Equal(V(90, 20), a.Size);
        // B lies below A by the padding, A's height and the spacing: 10 + 20 + 8 = 38.
        Assert.Equal(V(4, 38), TopLeft(col, b));
        Assert.Equal(V(90, 40), b.Size);
        // Right-aligned row: 30 + 10 + 40 = 80 wide, ending at the right edge, centred vertically.
        Assert.Equal(V(120, 15), TopLeft(row, c));
        Assert.Equal(V(160, 10), TopLeft(row, d));
    }

    /// <summary>
    /// The ratio is width over height, and the child starts at 80 × 50 in a parent of 200 × 100.
    /// The first two modes keep one side and derive the other: 80 / 2 = 40 and 50 × 2 = 100. With
    /// ratio 1, fitting is limited by the parent's shorter side, 100, while enveloping must cover
    /// its longer side, 200.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WIDTH_CONTROLS_HEIGHT, 2f, 80f, 40f)]
    [InlineData(AspectMode.HEIGHT_CONTROLS_WIDTH, 2f, 100f, 50f)]
    [InlineData(AspectMode.FIT_IN_PARENT, 1f, 100f, 100f)]
    [InlineData(AspectMode.ENVELOPE_PARENT, 1f, 200f, 200f)]
    public void AspectRatioFitterKeepsTheRatio(AspectMode mode, float ratio, float w, float h)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").Rect();
        parent.SizeDelta = V(200, 100);
        var child = UiKit.Box("Pic", parent.Transform, Vector2.Zero, V(80, 50));
        var fit = child.GameObject.AddComponent<AspectRatioFitter>();
        fit.Mode = mode;
        fit.AspectRatio = ratio;
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        Assert.Equal(V(w, h), child.Size);
    }
}
