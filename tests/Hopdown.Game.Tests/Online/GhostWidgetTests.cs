using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

/// <summary>The small pieces around ghost runners: the bar marker's position, names in labels, the viewer's query.</summary>
public class GhostWidgetTests
{
    [Theory]
    [InlineData(0.5f, 100f, 0f)]
    [InlineData(0f, 101f, -50f)] // −50.5 goes to the even neighbour
    [InlineData(1f, 101f, 50f)]
    [InlineData(0.25f, 10f, -2f)] // −2.5 → −2
    public void AMarkerRunsAlongTheBarFromTheTopOfTheWorldToItsBottom(float ratio, float width, float x) =>
        Assert.Equal(x, PlayerIcon.GetBarPosition(ratio, width));

    [Theory]
    [InlineData("<color=#f00>Red</color>", "(color=#f00)Red(/color)")]
    [InlineData("Tab\there", "Tab here")]
    [InlineData("A name far too long for any label at all", "A name far too long for ")]
    [InlineData("Plain", "Plain")]
    public void ANameReachesItsLabelWithoutTagsOrControlCharacters(string name, string shown) =>
        Assert.Equal(shown, GhostRunnerLook.EscapeName(name));

    [Fact]
    public void TheViewerAsksForALongPuzzleLevelByItsFirstTwentyCharactersAndNoStatesByAnEmptyList()
    {
        using var host = new HeadlessHost();
        var viewer = new GameObject("ReplayViewer").AddComponent<ReplayViewer>();
        viewer.SelectPuzzleChunk(new Prefab("ALongPuzzleLevelNameOfThirtyOne", () => new GameObject("x")));
        Assert.Equal("{\"m_worldName\":\"ALongPuzzleLevelName\",\"m_randomSeed\":\"0\",\"m_version\":\"" + viewer.m_versionID + "\",\"m_completionStates\":[]}",
            viewer.BuildQuery());
        viewer.m_toggles[0] = viewer.m_toggles[6] = true;
        Assert.EndsWith("\"m_completionStates\":[0,6]}", viewer.BuildQuery());
        Assert.False(ReplayViewer.GetIsInReplay());
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData(" 12 ", 12)]
    [InlineData("", 0)]
    [InlineData("-3", 0)]
    [InlineData("2.5", 0)]
    [InlineData("99999999999", 0)]
    public void TheTypedAttemptIsAWholeNumberFromZero(string typed, int attempt) => Assert.Equal(attempt, ReplayViewer.ReadAttempts(typed));

    [Fact]
    public void TheDebugTextGathersErrorsButNeitherWarningsNorPlainLines()
    {
        using var host = new HeadlessHost();
        var replays = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        var text = new GameObject("Debug").AddComponent<Text>();
        replays.HookDebugText(text);
        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("broken");
        Assert.StartsWith("broken \t ", text.Value);
        Assert.DoesNotContain("careful", text.Value);
        GameObject.Destroy(replays.GameObject);
        host.Frames(1);
        Log.Error("after");
        Assert.DoesNotContain("after", text.Value);
    }
}
