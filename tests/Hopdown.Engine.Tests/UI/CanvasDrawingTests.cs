/*
 * Runs whole frames on a headless host and inspects the draw items that canvases hand to the
 * graphics layer. ScreenItems picks out the pass without a camera, where screen-space canvases are
 * drawn, so the first two tests can check batching, clipping, colours and mesh reuse. The last
 * test uses a world-space canvas instead, and follows it from its target's position through the
 * camera to a mouse click.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.UI;

public class CanvasDrawingTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static List<DrawItem> ScreenItems(UiKit kit)
    {
        // The frame must run first, since it fills the passes; Single then fails the test if there
        // is no camera-less pass or more than one.
        kit.Host.Frame();
        return kit.Host.Graphics.Passes.Single(p => p.Pass.Camera == null).Items;
    }

    [Fact]
    public void GraphicsDrawInHierarchyOrderBatchedUntilTheClipChanges()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Box("Panel", canvas.Transform, V(0, 0), V(200, 200));
        UiFactory.Panel(panel, Color.Blue, border: 2);
        var view = UiKit.Box("View", panel.Transform, V(0, 0), V(100, 60));
        // The mask's own image is not drawn but its rectangle still clips, so the view adds no
        // vertices to the panel's batch.
        view.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        view.GameObject.AddComponent<Image>();
        var inside = UiKit.Box("Inside", view.Transform, V(0, 0), V(300, 20));
        inside.GameObject.AddComponent<Image>().Color = Color.Red;
        var faded = UiKit.Box("Faded", panel.Transform, V(0, 80), V(20, 20));
        faded.GameObject.AddComponent<Image>().Color = Color.Green;
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // A fully clear image adds no batch, which is why three are expected and not four.
        UiKit.Box("Hidden", panel.Transform, V(0, 80), V(20, 20)).GameObject.AddComponent<Image>().Color = Color.Clear;

        var items = ScreenItems(kit);

        // Panel (border + fill), then the clipped child, then the faded square: three batches.
        Assert.Equal(3, items.Count);
        Assert.Null(items[0].Clip);
        // Border and fill are one quad each, 2 × 4 vertices.
        Assert.Equal(8, items[0].Mesh.VertexCount);
        // The 200-wide panel is centred on (135, 240), and so is the view: 135 - 50 = 85 and 240 -
        // 30 = 210.
        Assert.Equal(new Rect(85, 210, 100, 60), items[1].Clip);
        Assert.Equal(new Color32(255, 0, 0, 255), items[1].Mesh.Colors[0]);
        Assert.Null(items[2].Clip);
        // The group's alpha of 0.5 reaches the vertex colour as 127.5, rounded up to 128.
        Assert.Equal(128, items[2].Mesh.Colors[0].a);
        // Screen-space canvases draw in screen pixels: the panel's corners.
        var onScreen = items[0].Mesh.Vertices.Select(v => Vector3.Transform(v, items[0].World)).ToList();
        Assert.Contains(new Vector3(35, 140, 0), onScreen);
        Assert.Contains(new Vector3(235, 340, 0), onScreen);
    }

    [Fact]
    public void ACanvasMadeAfterAnotherIsGoneDrawsIntoTheGoneOnesMeshes()
    {
        using var kit = new UiKit();
        var first = UiKit.Canvas("Bubble");
        UiFactory.Panel(UiKit.Box("Panel", first.Transform, V(0, 0), V(50, 50)), Color.Blue);
        var before = ScreenItems(kit).Select(i => i.Mesh).ToList();
        EngineObject.Destroy(first.GameObject);
        // A frame passes between the destruction and the next canvas, so the first one is gone
        // before the second asks for meshes.
        kit.Host.Frame();

        var second = UiKit.Canvas("Next bubble");
        UiFactory.Panel(UiKit.Box("Panel", second.Transform, V(10, 10), V(30, 30)), Color.Red);
        var after = ScreenItems(kit);

        // The new panel's batch is the old one's mesh, rewritten: no new mesh, no new GPU copy.
        var mesh = Assert.Single(after).Mesh;
        Assert.Contains(mesh, before);
        // Only the first VertexCount colours belong to the current content; a reused mesh may hold
        // more entries than it now uses.
        Assert.Contains(new Color32(255, 0, 0, 255), mesh.Colors.Take(mesh.VertexCount));
    }

    [Fact]
    public void AWorldCanvasFollowsItsTargetAndTakesClicksThroughTheCamera()
    {
        using var kit = new UiKit();
        var camGo = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().OrthographicSize = 5f;
        var target = new GameObject("Ghost");
        target.Transform.Position = new Vector3(2, 1, 0);

        var go = new GameObject("Label");
        var rt = go.Rect();
        rt.SizeDelta = V(100, 40);
        // At this scale the 100 × 40 rectangle covers 1 × 0.4 world units.
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WORLD_SPACE;
        canvas.FollowTarget = target.Transform;
        canvas.FollowOffset = new Vector3(0, 1, 0);
        var button = UiKit.Button("Tag", go.Transform, V(0, 0), V(100, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        kit.Host.Frame();
        // Moving the target after a first frame shows that the canvas keeps following: (-1, -2)
        // plus the offset (0, 1) gives (-1, -1).
        target.Transform.Position = new Vector3(-1, -2, 0);
        kit.Host.Frame();
        Assert.Equal(new Vector3(-1, -1, 0), go.Transform.Position);

        var screen = RectUtility.WorldToScreenPoint(button.GameObject.Rect(), go.Transform.Position);
        Assert.True(RectUtility.RectangleContainsScreenPoint(button.GameObject.Rect(), screen));
        // The view shows 10 units over 480 pixels, 48 to a unit, so the button reaches 24 pixels
        // to each side and 30 is outside it.
        Assert.False(RectUtility.RectangleContainsScreenPoint(button.GameObject.Rect(), screen + V(30, 0)));
        kit.Tap(screen);
        kit.Tap(screen + V(30, 0));
        Assert.Equal(1, clicks);
    }
}
