/*
 * Sizes and places rectangles in a UI tree, writing the results straight into their RectTransform.
 * LayoutRebuilder walks the tree children first, then again parents first, and runs the enabled
 * groups and fitters it meets on active objects. A group gathers its children afresh, measures
 * them where it needs to through LayoutGroup.GetPreferred, which recurses into nested groups, and
 * sets them with Place. The fitters instead resize the object they sit on, from that same measure
 * or from an aspect ratio. Changed settings take effect only at the next rebuild.
 */
using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.UI;

/// <summary>Overrides what layout groups read of one child.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Leaves the child out of measuring as well as placing, since both start from GatherChildren.
    /// It counts only while this component is enabled.
    /// </summary>
    public bool IgnoreLayout;
    /// <summary>Negative: not set (the child's own size, or a text's preferred size, is used).</summary>
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

/// <summary>
/// Places its active children. Rebuilt before each hit test and draw, or at once with
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>. Children are anchored to the
/// group's upper-left corner and positioned from there.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UPPER_LEFT;

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>
    /// Scratch list refilled by GatherChildren before each measure or placement. It belongs to this
    /// group, so measuring a nested group fills another list and does not disturb the parent's loop
    /// over its own.
    /// </summary>
    protected readonly List<RectTransform> m_children = new();

    /// <summary>
    /// Keeps the children's order under the transform, which becomes the layout order. Skipped
    /// children take neither room nor spacing.
    /// </summary>
    protected void GatherChildren()
    {
        m_children.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) m_children.Add(rt);
        }
    }

    /// <summary>Positions (and, where the group controls them, sizes) the children.</summary>
    public abstract void SetLayout();

    /// <summary>The size the group needs for its children along an axis (0 = x).</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>
    /// Relies on the anchor values running in rows of three, left to right and top to bottom: value
    /// 5 gives 5 % 3 = 2, so 1.0 (right), and 5 / 3 = 1, so 0.5 (middle).
    /// </summary>
    protected static float AlignFraction(TextAnchor a, int axis)
    {
        int i = (int)a;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f; // y: 0 = top, 0.5 middle, 1 bottom
    }

    /// <summary>Puts a child's rectangle at (x, y) from the group's upper-left corner (y down) with a size.</summary>
    protected void Place(RectTransform child, float x, float y, Vector2 size)
    {
        // With both anchors on one point the parent's size adds nothing, so SizeDelta below is the
        // child's full size.
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        child.SizeDelta = size;
        var p = child.Pivot;
        // The anchored position names the pivot and its y runs upwards, so the offset to the pivot
        // is added and y is negated. A 100 x 40 child with a central pivot placed at (10, 20) gets
        // (60, -40).
        child.AnchoredPosition = new Vector2(x + p.X * size.X, -y - (1 - p.Y) * size.Y);
    }

    /// <summary>
    /// The first source that applies wins: LayoutElement, then layout group, then text, then the
    /// current size. ContentSizeFitter calls this on its own object, so a LayoutElement there
    /// overrides what the content needs.
    /// </summary>
    public static float GetPreferred(RectTransform child, int axis)
    {
        var le = child.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // Zero counts as set and gives the child no extent; a negative value falls through to
            // the sources below.
            if (v >= 0) return v;
        }
        var group = child.GameObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.GetPreferredSize(axis);
        var text = child.GameObject.GetComponent<Text>();
        if (text != null && text.Enabled) return axis == 0 ? text.PreferredSize.X : text.PreferredSize.Y;
        return axis == 0 ? child.Width : child.Height;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth, ChildForceExpandHeight;

    protected abstract int MainAxis { get; }

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. Three children of 50
    /// with spacing 10 and padding 5 + 5 need 10 + 150 + 20 = 180 along the main axis.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        GatherChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (axis == MainAxis)
        {
            float sum = 0;
            foreach (var c in m_children) sum += GetPreferred(c, axis);
            return pad + sum + Spacing * Math.Max(0, m_children.Count - 1);
        }
        float max = 0;
        foreach (var c in m_children) max = MathF.Max(max, GetPreferred(c, axis));
        return pad + max;
    }

    /// <summary>
    /// Works in main and cross axes so that rows and columns share one path. Main sizes are settled
    /// for the whole group first, because the surplus depends on their total; the second loop then
    /// places the children.
    /// </summary>
    public override void SetLayout()
    {
        GatherChildren();
        if (m_children.Count == 0) return;
        var size = RectTransform.Size;
        int main = MainAxis, cross = 1 - main;
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float padStartMain = main == 0 ? Padding.Left : Padding.Top;
        float padStartCross = cross == 0 ? Padding.Left : Padding.Top;
        float availMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float availCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);

        int n = m_children.Count;
        var sizes = new float[n];
        float used = 0;
        for (int i = 0; i < n; i++)
        {
            // A size the group does not control is read back from the child and later written
            // again unchanged.
            sizes[i] = controlMain ? GetPreferred(m_children[i], main) : (main == 0 ? m_children[i].Width : m_children[i].Height);
            used += sizes[i];
        }
        used += Spacing * (n - 1);
        float surplus = availMain - used;
        float gap = 0;
        // The surplus either enlarges the children or becomes space around them, and is then
        // zeroed so that alignment does not hand it out again. With 300 available and three
        // uncontrolled children of 50, the gap is 50 and they start at 25, 125 and 225.
        if (surplus > 0 && expandMain)
        {
            if (controlMain) for (int i = 0; i < n; i++) sizes[i] += surplus / n;
            else gap = surplus / n;
            surplus = 0;
        }
        // A negative surplus counts as zero, so children that do not fit start at the padding and
        // run past the far side. Half a gap before the first child centres each one in its slot.
        float pos = padStartMain + MathF.Max(0, surplus) * AlignFraction(ChildAlignment, main) + gap * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var c = m_children[i];
            // Forced expansion across the axis matters only when the group controls that size;
            // without it a controlled child takes its preferred size, capped at the available
            // space.
            float crossSize = controlCross
                ? (expandCross ? availCross : MathF.Min(availCross, GetPreferred(c, cross)))
                : (cross == 0 ? c.Width : c.Height);
            float crossPos = padStartCross + (availCross - crossSize) * AlignFraction(ChildAlignment, cross);
            var childSize = main == 0 ? new Vector2(sizes[i], crossSize) : new Vector2(crossSize, sizes[i]);
            if (main == 0) Place(c, pos, crossPos, childSize); else Place(c, crossPos, pos, childSize);
            pos += sizes[i] + Spacing + gap;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridCorner { UPPER_LEFT, UPPER_RIGHT, LOWER_LEFT, LOWER_RIGHT }
public enum GridAxis { HORIZONTAL, VERTICAL }
public enum GridConstraint { FLEXIBLE, FIXED_COLUMN_COUNT, FIXED_ROW_COUNT }

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridCorner StartCorner = GridCorner.UPPER_LEFT;
    public GridAxis StartAxis = GridAxis.HORIZONTAL;
    public GridConstraint Constraint = GridConstraint.FLEXIBLE;
    public int ConstraintCount = 2;

    /// <summary>Columns and rows for a number of children in the current width and height.</summary>
    public (int columns, int rows) GetCellCounts(int count)
    {
        var size = RectTransform.Size;
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FIXED_COLUMN_COUNT:
                cols = Math.Max(1, ConstraintCount);
                rows = Math.Max(1, (count + cols - 1) / cols);
                break;
            case GridConstraint.FIXED_ROW_COUNT:
                rows = Math.Max(1, ConstraintCount);
                cols = Math.Max(1, (count + rows - 1) / rows);
                break;
            default:
                // A line of n cells has only n - 1 spacings, so one spacing is added before
                // dividing: width 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The
                // 0.001 keeps rounding from dropping a cell that fits exactly. A step of zero or
                // less would break the division, so it means no limit.
                int fitX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                int fitY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                // Capping at the child count also brings the no-limit value down before it enters
                // the rounding sum, which would overflow otherwise.
                if (StartAxis == GridAxis.HORIZONTAL) { cols = Math.Min(fitX, Math.Max(1, count)); rows = Math.Max(1, (count + cols - 1) / cols); }
                else { rows = Math.Min(fitY, Math.Max(1, count)); cols = Math.Max(1, (count + rows - 1) / rows); }
                break;
        }
        return (cols, rows);
    }

    /// <summary>
    /// Children's own preferred sizes play no part. A flexible grid counts cells from its current
    /// rectangle, so the answer changes with its present size, and an empty grid still reports room
    /// for a cell.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        GatherChildren();
        var (cols, rows) = GetCellCounts(m_children.Count);
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public override void SetLayout()
    {
        GatherChildren();
        int n = m_children.Count;
        if (n == 0) return;
        var (cols, rows) = GetCellCounts(n);
        // Counts the lines really filled, so that alignment moves the occupied block. Four
        // children in 3 fixed columns, filled column by column, make 2 rows and so use only 2
        // columns.
        int usedX = StartAxis == GridAxis.HORIZONTAL ? Math.Min(cols, n) : Math.Max(1, (n + rows - 1) / rows);
        int usedY = StartAxis == GridAxis.HORIZONTAL ? Math.Max(1, (n + cols - 1) / cols) : Math.Min(rows, n);
        float needW = usedX * CellSize.X + (usedX - 1) * Spacing.X;
        float needH = usedY * CellSize.Y + (usedY - 1) * Spacing.Y;
        var size = RectTransform.Size;
        // The leftover is not clamped here: when the block is too large, central alignment lets it
        // spill equally over both sides.
        float startX = Padding.Left + (size.X - Padding.Horizontal - needW) * AlignFraction(ChildAlignment, 0);
        float startY = Padding.Top + (size.Y - Padding.Vertical - needH) * AlignFraction(ChildAlignment, 1);
        bool fromRight = StartCorner is GridCorner.UPPER_RIGHT or GridCorner.LOWER_RIGHT;
        bool fromBottom = StartCorner is GridCorner.LOWER_LEFT or GridCorner.LOWER_RIGHT;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.HORIZONTAL) { x = i % cols; y = i / cols; }
            else { x = i / rows; y = i % rows; }
            // Mirrors within the used block rather than the whole grid, so the starting corner
            // changes the order of the cells but not where the block sits.
            if (fromRight) x = usedX - 1 - x;
            if (fromBottom) y = usedY - 1 - y;
            Place(m_children[i], startX + x * (CellSize.X + Spacing.X), startY + y * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

public enum FitMode { UNCONSTRAINED, PREFERRED_SIZE }

/// <summary>Sizes its own rectangle to what its layout group or text needs.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.UNCONSTRAINED;
    public FitMode VerticalFit = FitMode.UNCONSTRAINED;

    public void Fit()
    {
        var rt = GameObject.Rect();
        // Width goes first because a height may depend on it: a flexible grid counts its columns
        // from the current width.
        if (HorizontalFit == FitMode.PREFERRED_SIZE) rt.SetSizeWithCurrentAnchors(0, LayoutGroup.GetPreferred(rt, 0));
        if (VerticalFit == FitMode.PREFERRED_SIZE) rt.SetSizeWithCurrentAnchors(1, LayoutGroup.GetPreferred(rt, 1));
    }
}

public enum AspectMode { NONE, WIDTH_CONTROLS_HEIGHT, HEIGHT_CONTROLS_WIDTH, FIT_IN_PARENT, ENVELOPE_PARENT }

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode Mode = AspectMode.NONE;
    public float AspectRatio = 1f;

    public void Fit()
    {
        var rt = GameObject.Rect();
        // A ratio of zero or less is treated as square, which also avoids dividing by zero.
        float ratio = AspectRatio <= 0 ? 1f : AspectRatio;
        switch (Mode)
        {
            case AspectMode.WIDTH_CONTROLS_HEIGHT:
                rt.SetSizeWithCurrentAnchors(1, rt.Width / ratio);
                break;
            case AspectMode.HEIGHT_CONTROLS_WIDTH:
                rt.SetSizeWithCurrentAnchors(0, rt.Height * ratio);
                break;
            case AspectMode.FIT_IN_PARENT:
            case AspectMode.ENVELOPE_PARENT:
                var parent = rt.ParentRect;
                if (parent == null) return;
                var ps = parent.Size;
                // Tries the parent's full width first and switches to its full height when that
                // breaks the mode's rule. For a 400 x 200 parent and ratio 1, the first try is 400
                // x 400: fitting turns it into 200 x 200, enveloping keeps it.
                float w = ps.X, h = ps.X / ratio;
                bool tooTall = h > ps.Y;
                if (Mode == AspectMode.FIT_IN_PARENT ? tooTall : !tooTall) { h = ps.Y; w = ps.Y * ratio; }
                rt.SetAnchors(Vector2.Zero, Vector2.One);
                rt.AnchoredPosition = Vector2.Zero;
                // The anchors now span the parent, so the delta is the difference from the
                // parent's size: (-200, 0) for the fitted case above.
                rt.SizeDelta = new Vector2(w - ps.X, h - ps.Y);
                break;
        }
    }
}

/// <summary>Runs layout groups and fitters over a tree.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out a rectangle and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => RebuildTree(root);

    /// <summary>
    /// Layout components run twice per rebuild, so a new one must give the same result when
    /// repeated on unchanged input.
    /// </summary>
    internal static void RebuildTree(RectTransform root)
    {
        // Sizes bottom-up (children fit their content before parents measure them), then
        // positions top-down (a parent that resized its children lays them out again).
        BottomUp(root.Transform);
        TopDown(root.Transform);
    }

    private static void BottomUp(Transform t)
    {
        // An inactive object stops the walk, so its whole subtree keeps its old layout.
        if (!t.GameObject.ActiveSelf) return;
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) BottomUp(kids[i]);
        Apply(t.GameObject);
    }

    private static void TopDown(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        Apply(t.GameObject);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) TopDown(kids[i]);
    }

    /// <summary>
    /// Components run in list order. A group listed before a fitter on the same object first places
    /// its children against the old size; the second pass places them against the fitted one.
    /// </summary>
    private static void Apply(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutGroup g when g.Enabled: g.SetLayout(); break;
                case ContentSizeFitter f when f.Enabled: f.Fit(); break;
                case AspectRatioFitter a when a.Enabled: a.Fit(); break;
            }
        }
    }
}
