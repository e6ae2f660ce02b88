/*
 * Drives toggles, scroll views, filled images and input fields as a player would, mostly through
 * UiKit's mouse and typed text, and checks both their state and the events they raise. ScrollView
 * builds the shared scrolling scene, in which the content can travel 300 - 100 = 200 units. Time
 * passes only when a test runs frames, so glides and springs are advanced by an explicit count.
 * Screen and canvas units match here, which lets drag distances be compared directly with content
 * positions.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.UI;

public class WidgetTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void ToggleReportsEveryChangeOnceAndOnlyChanges()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Box("Toggle", canvas.Transform, V(0, 0), V(40, 40));
        rt.GameObject.AddComponent<Image>();
        var check = UiKit.Box("Check", rt.Transform, V(0, 0), V(20, 20));
        check.GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.IsOn = true;    // by code: reported
        toggle.IsOn = true;    // no change: silent
        toggle.SetIsOnWithoutNotify(false);
        // The silent setter leaves the listener alone but still has to hide the check mark.
        Assert.False(check.GameObject.ActiveSelf);
        kit.Tap(V(135, 240));  // by the player: on
        toggle.Interactable = false;
        kit.Tap(V(135, 240));  // locked: nothing

        // One entry comes from the first assignment and one from the first tap.
        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.IsOn);
        Assert.True(check.GameObject.ActiveSelf);
    }

    /// <summary>Viewport 100 × 100 in the middle of the screen; content 100 × 300 hanging from its top.</summary>
    private static ScrollRect ScrollView(MovementType movement)
    {
        var canvas = UiKit.Canvas();
        var view = UiKit.Box("View", canvas.Transform, V(0, 0), V(100, 100));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<Mask>();
        // Anchored across the viewport's top edge with its pivot there, the content has y 0 at the
        // top and y 200 when its bottom edge shows.
        var content = UiKit.Rect("Content", view.Transform, V(0, 1), V(1, 1), V(0.5f, 1), V(0, 300), V(0, 0));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    [Theory]
    [InlineData(400f, 200f, 0f)]   // dragged far up: stops with the bottom edge showing
    [InlineData(-150f, 0f, 1f)]    // dragged down past the top: stays at the top
    [InlineData(60f, 60f, 0.7f)]   // within range: follows the finger
    public void ClampedScrollingStopsAtTheContentEdges(float dragUp, float expectedY, float expectedNormalized)
    {
        using var kit = new UiKit();
        var scroll = ScrollView(MovementType.CLAMPED);
        // Without inertia the content stays where the release leaves it, so the expected positions
        // come from the drag alone.
        scroll.Inertia = false;
        kit.Drag(V(135, 240), V(135, 240 + dragUp), steps: 8);
        kit.Host.Frames(2);

        Assert.Equal(expectedY, scroll.Content!.AnchoredPosition.Y, 3);
        // The normalized position runs from 1 at the top to 0 at the bottom: after 60 of 200 units
        // it is 1 - 0.3 = 0.7.
        Assert.Equal(expectedNormalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AGlideDecaysStopsAtTheEdgeAndCanBeStopped()
    {
        using var kit = new UiKit();
        var scroll = ScrollView(MovementType.CLAMPED);
        var content = scroll.Content!;
        // The flick alone moves the content less than its limit of 200, so there is room left to
        // glide after the release.
        kit.Drag(V(135, 200), V(135, 320), steps: 4); // a quick 120-pixel flick upwards
        float released = content.AnchoredPosition.Y;
        kit.Host.Frames(1);
        Assert.True(content.AnchoredPosition.Y > released, "keeps moving after release");
        kit.Host.Frames(300);
        Assert.Equal(200f, content.AnchoredPosition.Y, 3); // flung to the limit and held there
        // Reaching the edge must also clear the velocity, or the content would go on pushing
        // against it.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // A velocity set by code moves the content just as a flick does, which gives StopMovement
        // a glide to interrupt.
        scroll.Velocity = V(0, 500);
        kit.Host.Frames(3);
        scroll.StopMovement();
        float held = content.AnchoredPosition.Y;
        kit.Host.Frames(10);
        // The comparison is exact because no movement at all may remain after the stop.
        Assert.Equal(held, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ElasticContentSpringsBackAndAButtonUnderADragIsNotClicked()
    {
        using var kit = new UiKit();
        var scroll = ScrollView(MovementType.ELASTIC);
        var itemRect = UiKit.Rect("Item", scroll.Content!.Transform, V(0.5f, 1), V(0.5f, 1), V(0.5f, 1), V(80, 40), V(0, -10));
        itemRect.GameObject.AddComponent<Image>();
        var item = itemRect.GameObject.AddComponent<Button>(); // screen y 240..280 while at rest
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);

        kit.Drag(V(135, 270), V(135, 190), steps: 4); // pulled down past the top, starting on the item
        Assert.True(scroll.Content!.AnchoredPosition.Y < -5f, "pulled past the edge");
        // The pointer travels 80 down, and elastic content follows it by less than that once past
        // the edge.
        Assert.True(scroll.Content.AnchoredPosition.Y > -80f, "with resistance");
        kit.Host.Frames(120);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0, clicks);

        // With the content back at rest, a plain tap at the same point does click, so the zero
        // above came from the drag and not from a button out of reach.
        kit.Tap(V(135, 270));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ImageFillClampsAndCutsTheRectangle()
    {
        using var host = new HeadlessHost();
        var img = new GameObject("Bar").AddComponent<Image>();
        img.RectTransform.SizeDelta = V(100, 10);
        img.Type = ImageType.FILLED;
        // Values above 1 are clamped when set, so the getter gives 1 and not 1.7.
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = 0.25f;
        // A quarter of 100 is 25, cut from the left edge at -50; origin 1 cuts the same width from
        // the right, starting at 50 - 25 = 25.
        Assert.Equal(new Rect(-50, -5, 25, 10), img.FilledLocalRect);
        img.FillOrigin = 1;
        Assert.Equal(new Rect(25, -5, 25, 10), img.FilledLocalRect);
    }

    [Fact]
    public void InputFieldEndsItsEditOnReturnOrAPressElsewhere()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var rt = UiKit.Box("Field", canvas.Transform, V(0, 0), V(120, 20));
        rt.GameObject.AddComponent<Image>();
        var text = UiKit.Box("Text", rt.Transform, V(0, 0), V(120, 20)).GameObject.AddComponent<Text>();
        var hint = UiKit.Box("Hint", rt.Transform, V(0, 0), V(120, 20)).GameObject.AddComponent<Text>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        kit.Host.Frame();
        // The hint shows while the field is empty.
        Assert.True(hint.GameObject.ActiveSelf);

        // Typed text is only queued on the host, and the frame that follows delivers it to the
        // focused field.
        void Type(string s) { kit.Host.Type(s); kit.Host.Frame(); }
        kit.Tap(V(135, 240));
        Type("<b>ob");
        // The backspace removes the b, x takes its place as the fifth character, the exclamation
        // mark exceeds the limit, and the line break ends the edit.
        Type("\bx!\n");
        // Return ended the edit, so the field has to be tapped again before it takes more input.
        kit.Tap(V(135, 240));
        // The field is already full, so both letters are dropped and the second edit ends with the
        // same text.
        Type("yz");
        kit.Tap(V(10, 10)); // elsewhere

        Assert.Equal(new[] { "<b>ox", "<b>ox" }, ended); // limit 5 keeps "<b>ox" after "!" is cut
        Assert.Equal("<b>ox", text.Value);
        Assert.False(text.RichText); // typed tags are shown, not obeyed
        Assert.False(hint.GameObject.ActiveSelf);
    }
}
