using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.UI;

public class EventTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Screen 270 × 480, canvas centre (135, 240). Back and Front overlap around the centre
    /// (Front is the later sibling); Front's label is not a hit target; a masked strip clips an
    /// oversized child; Ghost's group lets input through; a second canvas with a higher order
    /// covers the top-left corner.
    /// </summary>
    private static (Canvas low, Canvas high) Scene()
    {
        var low = UiKit.Canvas("Low");
        UiKit.Button("Back", low.Transform, V(0, 0), V(100, 100));
        var front = UiKit.Button("Front", low.Transform, V(30, 0), V(60, 60));
        var label = UiKit.Box("Label", front.Transform, V(0, 0), V(60, 20));
        label.GameObject.AddComponent<Text>().Value = "GO";
        var icon = UiKit.Box("Icon", front.Transform, V(0, 20), V(10, 10));
        icon.GameObject.AddComponent<Image>();

        var strip = UiKit.Box("Strip", low.Transform, V(0, -150), V(100, 40));
        strip.GameObject.AddComponent<Mask>();
        UiKit.Button("Wide", strip.Transform, V(0, 0), V(260, 30));

        var ghost = UiKit.Button("Ghost", low.Transform, V(0, 150), V(100, 60));
        ghost.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiKit.Button("UnderGhost", low.Transform, V(0, 150), V(80, 40)).Transform.SetAsFirstSibling();

        var high = UiKit.Canvas("High", order: 5);
        UiKit.Rect("Cover", high.Transform, V(0, 1), V(0, 1), V(0, 1), V(60, 60), V(0, 0)).GameObject.AddComponent<HitArea>();
        UiKit.Rect("UnderCover", low.Transform, V(0, 1), V(0, 1), V(0, 1), V(80, 80), V(0, 0)).GameObject.AddComponent<Image>();
        return (low, high);
    }

    [Theory]
    [InlineData(100f, 240f, "Back")]       // only Back covers this point
    [InlineData(150f, 240f, "Front")]      // the later sibling wins where both cover
    [InlineData(165f, 232f, "Front")]      // on the label: texts do not take hits
    [InlineData(165f, 260f, "Icon")]       // a child is drawn over its parent
    [InlineData(180f, 90f, "Wide")]        // inside the mask
    [InlineData(250f, 90f, null)]          // the child pokes out of its mask there: clipped
    [InlineData(135f, 390f, "UnderGhost")] // the ghost's group does not block input
    [InlineData(20f, 460f, "Cover")]       // the higher canvas covers the lower one
    [InlineData(70f, 410f, "UnderCover")]  // outside the cover, the lower canvas answers
    [InlineData(5f, 5f, null)]
    public void TheTopmostHitTargetAnswers(float x, float y, string? expected)
    {
        using var kit = new UiKit();
        Scene();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, kit.Events.RaycastTop(V(x, y))?.Name);
    }

    [Fact]
    public void ClicksNeedDownAndUpOnTheSameInteractableButton()
    {
        using var kit = new UiKit();
        Scene();
        var log = new List<string>();
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            var name = b.GameObject.Name;
            b.OnClick.AddListener(() => log.Add(name));
        }
        var front = GameObject.Find("Front")!.GetComponent<Button>()!;

        kit.Tap(V(165, 260));                       // on the icon: bubbles up to Front
        kit.Drag(V(150, 240), V(100, 240), steps: 1); // pressed on Front, released on Back
        kit.Tap(V(100, 240));
        front.Interactable = false;
        kit.Tap(V(150, 240));
        front.Interactable = true;
        front.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        kit.Tap(V(150, 240));
        EventSystem.SendSubmit(GameObject.Find("Back")!);

        Assert.Equal(new[] { "Front", "Back", "Back" }, log);
    }

    [Fact]
    public void TouchesCarryTheirOwnIdsAndPositions()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var pad = UiKit.Box("Pad", canvas.Transform, V(0, 0), V(200, 200));
        pad.GameObject.AddComponent<Image>();
        var probe = pad.GameObject.AddComponent<PointerProbe>();

        void Frame(params Touch[] touches)
        {
            foreach (var t in touches) kit.Host.AddTouch(t);
            kit.Host.Frame();
        }
        Frame(new Touch { FingerId = 3, Position = V(100, 200), Phase = TouchPhase.Began },
              new Touch { FingerId = 7, Position = V(150, 300), Phase = TouchPhase.Began });
        Frame(new Touch { FingerId = 3, Position = V(120, 200), Phase = TouchPhase.Moved },
              new Touch { FingerId = 7, Position = V(150, 300), Phase = TouchPhase.Ended });
        Frame(new Touch { FingerId = 3, Position = V(120, 200), Phase = TouchPhase.Ended });

        Assert.Equal(new[]
        {
            "down 3 (100, 200)", "down 7 (150, 300)",
            "begin 3 (120, 200)", "drag 3 (120, 200) +20", "up 7 (150, 300)", "click 7",
            "up 3 (120, 200)", "click 3", "end 3",
        }, probe.Log);
    }

    private sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        private static string P(PointerEventData e) => FormattableString.Invariant($"{e.PointerId} ({e.Position.X}, {e.Position.Y})");
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + P(e));
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + P(e));
        public void OnPointerClick(PointerEventData e) => Log.Add($"click {e.PointerId}");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin " + P(e));
        public void OnDrag(PointerEventData e) => Log.Add(FormattableString.Invariant($"drag {P(e)} +{e.Delta.X}"));
        public void OnEndDrag(PointerEventData e) => Log.Add($"end {e.PointerId}");
    }
}

