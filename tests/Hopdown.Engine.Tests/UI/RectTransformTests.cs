/*
 * Checks the arithmetic that turns anchors, pivot, size delta and anchored position into a
 * rectangle, and the way back from a screen point to local coordinates. Most tests build a 200 ×
 * 100 parent on a headless host and read the child's rectangle in the parent's space through
 * UiKit.InParent. They read results straight after setting properties, with no frame or layout
 * pass between. The last test adds a scaled canvas, so canvas units and pixels differ there.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.UI;

public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    // Parent: 200 × 100, pivot in the middle, so its local rectangle is (-100, -50)..(100, 50).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        { "centred", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(40, 20), V(0, 0), new Rect(-20, -10, 40, 20) },
        { "bottom-left corner", V(0, 0), V(0, 0), V(0, 0), V(40, 20), V(10, 5), new Rect(-90, -45, 40, 20) },
        { "top-right corner, pulled in", V(1, 1), V(1, 1), V(1, 1), V(30, 30), V(-5, -5), new Rect(65, 15, 30, 30) },
        { "stretched with an inset", V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -10), V(0, 0), new Rect(-90, -45, 180, 90) },
        { "top bar", V(0, 1), V(1, 1), V(.5f, 1), V(0, 30), V(0, 0), new Rect(-100, 20, 200, 30) },
        { "pivot top-left at the centre", V(.5f, .5f), V(.5f, .5f), V(0, 1), V(40, 20), V(0, 0), new Rect(0, -20, 40, 20) },
        { "stretched, off-centre pivot, moved", V(0, 0), V(1, 0), V(0.25f, 0), V(-40, 10), V(6, 2), new Rect(-84, -48, 160, 10) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotAndSizePlaceTheRectangle(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").Rect();
        parent.SizeDelta = V(200, 100);
        var child = UiKit.Rect(name, parent.Transform, aMin, aMax, pivot, size, pos);

        // The size is the span between the anchors plus the size delta, and the pivot sits at the
        // same fraction of that span plus the position. In the last case the width is 200 - 40 =
        // 160, the pivot's x is -100 + 0.25 × 200 + 6 = -44, and the left edge is -44 - 0.25 × 160
        // = -84.
        Assert.Equal(expected, UiKit.InParent(child));
        // The position and size delta must read back as they were set, not as the values resolved
        // against the parent.
        Assert.Equal(pos, child.AnchoredPosition);
        Assert.Equal(size, child.SizeDelta);
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheParentResizes()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").Rect();
        parent.SizeDelta = V(200, 100);
        var corner = UiKit.Rect("Corner", parent.Transform, V(1, 1), V(1, 1), V(1, 1), V(30, 30), V(-5, -5));
        var fill = UiKit.Rect("Fill", parent.Transform, V(0, 0), V(1, 1), V(.5f, .5f), V(-20, -10), V(0, 0));
        // This one hangs from the stretched child, so the parent's resize has to pass through two
        // levels to reach it.
        var grandchild = UiKit.Rect("Inner", fill.Transform, V(0, 0), V(0, 0), V(0, 0), V(10, 10), V(0, 0));

        parent.SizeDelta = V(300, 200);
        parent.Pivot = V(0, 0); // local rectangle now (0, 0)..(300, 200)

        // The corner keeps its inset of 5 from the new top right: 300 - 5 - 30 = 265 and 200 - 5 -
        // 30 = 165.
        Assert.Equal(new Rect(265, 165, 30, 30), UiKit.InParent(corner));
        Assert.Equal(new Rect(10, 5, 280, 190), UiKit.InParent(fill));
        Assert.Equal(V(-5, -5), corner.AnchoredPosition);
        // The grandchild stays on its stretched parent's lower-left corner.
        Assert.Equal(new Rect(-140, -95, 10, 10), UiKit.InParent(grandchild));
    }

    [Fact]
    public void OffsetsAreTheCornersRelativeToTheAnchors()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").Rect();
        parent.SizeDelta = V(200, 100);
        // The uneven pivot makes each offset change both the size and the anchored position, so an
        // error in either would show.
        var panel = UiKit.Rect("Panel", parent.Transform, V(0, 0), V(1, 1), V(0.3f, 0.8f), V(0, 0), V(0, 0));

        panel.OffsetMin = V(10, 20);
        panel.OffsetMax = V(-30, -5);

        // The corners are (-100 + 10, -50 + 20) and (100 - 30, 50 - 5), that is (-90, -30) and
        // (70, 45).
        Assert.Equal(new Rect(-90, -30, 160, 75), UiKit.InParent(panel));
        Assert.True(Vector2.Distance(V(10, 20), panel.OffsetMin) < 1e-4f);
        Assert.True(Vector2.Distance(V(-30, -5), panel.OffsetMax) < 1e-4f);
        // Changing anchors keeps anchored position and size delta, like re-anchoring in an editor.
        var anchored = panel.AnchoredPosition;
        panel.SetAnchors(V(0, 0), V(0.5f, 1));
        Assert.Equal(anchored, panel.AnchoredPosition);
        // The offsets left a size delta of -30 - 10 = -40 in x. The anchors now span half the
        // parent, so the width is 100 - 40 = 60.
        Assert.Equal(60, panel.Width, 3);
    }

    [Fact]
    public void ScaledRotatedRectanglesMapScreenPointsThroughTheirTransform()
    {
        // The screen is twice the reference resolution both ways, so one canvas unit is two
        // pixels.
        using var kit = new UiKit(540, 960);
        var canvas = UiKit.Canvas(reference: V(270, 480));
        Assert.Equal(2f, canvas.ScaleFactor);

        // Top-right button: 40 × 20 canvas units, 10 in from the corner → 80 × 40 pixels.
        var button = UiKit.Rect("Button", canvas.Transform, V(1, 1), V(1, 1), V(1, 1), V(40, 20), V(-10, -10));
        // The inset of 10 units is 20 pixels, so the right edge is at 540 - 20 = 520 and the top
        // at 960 - 20 = 940.
        Assert.Equal(new Rect(440, 900, 80, 40), button.WorldBounds);
        Assert.True(RectUtility.RectangleContainsScreenPoint(button, V(480, 920)));
        Assert.False(RectUtility.RectangleContainsScreenPoint(button, V(430, 920)));

        // Turned a quarter and doubled: the 40 × 20 box stands 40 wide and 80 tall on screen × 2.
        var spun = UiKit.Box("Spun", canvas.Transform, V(0, 0), V(40, 20));
        spun.LocalRotationZ = 90;
        spun.LocalScale = new Vector3(2, 2, 1);
        // The bounds are aligned to the screen's axes, so the quarter turn swaps the sides: 20 × 2
        // × 2 = 80 wide and 40 × 2 × 2 = 160 tall.
        var b = spun.WorldBounds;
        Assert.Equal(80, b.Width, 3);
        Assert.Equal(160, b.Height, 3);
        // Seventy pixels above the centre are undone by both scales: 70 / (2 × 2) = 17.5.
        Assert.True(RectUtility.ScreenPointToLocalPoint(spun, V(270, 480 + 70), out var local));
        Assert.Equal(17.5f, local.X, 3); // up the screen is along the box's own x
        Assert.Equal(0f, local.Y, 3);
    }
}
