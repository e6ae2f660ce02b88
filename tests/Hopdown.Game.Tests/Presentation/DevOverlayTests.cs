/*
 * Checks the development overlays one by one on a headless host: the touch heatmap, the frame rate
 * text and the resolution setter. Each test builds the component on a bare object, fills its
 * fields by hand and then steps frames, because the components do their work as frames pass.
 * Fields go in before the first frame, so that the component finds them when it starts.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.DevOverlays;

namespace Hopdown.Game.Tests.Presentation;

public class DevOverlayTests
{
    /// <summary>
    /// Stands in for the press picture. The tests only count the copies and read their positions,
    /// so an empty object is enough.
    /// </summary>
    private static readonly Prefab Marker = new("Press", () => new GameObject("Press"));

    [Fact]
    public void PressesAreShownInTimeOrderAndEqualTimesInOneFrame()
    {
        using var host = new HeadlessHost();
        var map = new GameObject("Heatmap").AddComponent<TouchHeatmap>();
        map.m_pressRef = Marker;
        map.m_heatmapData = """
            [{"event":"(0.5,0.25)","levelTime":0.5,"id":1},
             {"event":"(0.1,0.1)","levelTime":0.1},
             {"event":"(0.25,0.75)","levelTime":0.5},
             {"event":"(1,1)","levelTime":1.0}]
            """;
        host.Frame();
        Assert.Equal(new[] { 0.1f, 0.5f, 0.5f, 1f }, map.m_presses.Select(p => p.m_pressTime));
        Assert.Equal(0.5f, map.m_presses[1].m_pressPercentage.X);   // the file's order among equal times
        // About a quarter of a second in, only the press at 0.1 s is due, so there is one child.
        host.Seconds(0.25);
        Assert.Equal(1, map.Transform.ChildCount);
        host.RunUntil(() => map.m_dt >= 0.5f);
        Assert.Equal(3, map.Transform.ChildCount);                   // both presses at 0.5 s in the same frame
        // Child 2 is the second of the two presses at 0.5 s, whose x share is 0.25. Its position
        // shows that equal times are also spawned in the file's order.
        Assert.Equal(Screen.Width * 0.25f, map.Transform.GetChild(2).Position.X, 3);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("not json", 0)]
    [InlineData("[{\"event\":\"(1.5,2\",\"levelTime\":0}]", 0)]
    public void OddTouchDataShowsNothing(string data, int presses)
    {
        // The three cases are an empty list, text that is no JSON, and an event without its
        // closing bracket. In each the frames must run without an exception and leave no children.
        using var host = new HeadlessHost();
        var map = new GameObject("Heatmap").AddComponent<TouchHeatmap>();
        map.m_pressRef = Marker;
        map.m_heatmapData = data;
        host.Frames(3);
        Assert.Equal(presses, map.Transform.ChildCount);
    }

    [Theory]
    // A full stop is the decimal separator whatever the machine's culture.
    [InlineData("(0.25,0.5)", 0.25f, 0.5f)]
    [InlineData("(1, 2)", 1f, 2f)]
    public void EventPairsParseInvariantly(string text, float x, float y) =>
        Assert.Equal(new System.Numerics.Vector2(x, y), TouchHeatmap.GetVector2(text));

    [Fact]
    public void FirstFramesAverageIsThatFramesRateAndAZeroFrameIsLeftOut()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("FPS");
        var text = go.AddComponent<Text>();
        var fps = go.AddComponent<TextFPS>();
        // The running average starts at the first value rather than being pulled down by an
        // initial zero: 40 gives 40, then 60 gives (40 + 60) / 2 = 50.
        Assert.Equal(40f, fps.UpdateCumulativeMovingAverageFPS(40f));
        Assert.Equal(50f, fps.UpdateCumulativeMovingAverageFPS(60f));

        var fresh = new GameObject("FPS2").AddComponent<TextFPS>();
        // A frame of zero length has no rate, as it would mean dividing by zero, so it must not
        // count towards the average.
        host.FrameSeconds = 0;
        host.Frame();
        Assert.Equal(0, fresh.m_quantity);
        host.FrameSeconds = 1 / 50.0;
        host.Frame();
        Assert.Equal(1, fresh.m_quantity);
        Assert.Equal(50f, fresh.m_currentAvgFPS, 2);
        host.Frame();
        // The first component already averages 50 over two samples, so further frames at 50 leave
        // it there and both figures read 50.00.
        Assert.StartsWith("FPS: 50.00\n50.00\n", text.Value);
    }

    [Theory]
    [InlineData("800", "600", true)]
    [InlineData("800", "6x0", false)]
    [InlineData("", "600", false)]
    public void ResolutionChangesOnlyForWholeNumbers(string w, string h, bool changes)
    {
        using var host = new HeadlessHost();
        var setter = new GameObject("Resolution").AddComponent<ResolutionSetter>();
        setter.m_widthField = new GameObject("W").AddComponent<InputField>();
        setter.m_heightField = new GameObject("H").AddComponent<InputField>();
        host.Frame();
        Assert.Equal(Screen.Width.ToString(System.Globalization.CultureInfo.InvariantCulture), setter.m_widthField.Text);
        setter.m_widthField.Text = w;
        setter.m_heightField.Text = h;
        setter.OnClick();
        // Taking the request tells whether OnClick made one. For "6x0" or an empty field there
        // must be none, even though the other field holds a valid number.
        Assert.Equal(changes, Screen.TryTakeResolutionRequest(out int rw, out int rh, out bool full));
        if (changes) Assert.Equal((800, 600, false), (rw, rh, full));
    }
}
