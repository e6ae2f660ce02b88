/*
 * Checks the fixed rules of the widgets around ghost runners, and the layout of the developer's
 * replay viewer. The marker, name and attempt tests call static functions with worked values. The
 * query and debug-text tests build single components under a HeadlessHost, while the last test
 * boots the shipped game and measures the open panel. That one also swaps the static
 * Text.Layouter, which has to be restored for other tests.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.UI;
using Hopdown.Game.Online;
using Hopdown.Game.Tests.Presentation;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Online;

/// <summary>The small pieces around ghost runners: the bar marker's position, names in labels, the viewer's query.</summary>
public class GhostWidgetTests
{
    /// <summary>
    /// The cases fit (ratio − 0.5) × width, with halves rounded to the even neighbour: 0.5 × 101 =
    /// 50.5 gives 50, and −0.25 × 10 = −2.5 gives −2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100f, 0f)]
    [InlineData(0f, 101f, -50f)] // −50.5 goes to the even neighbour
    [InlineData(1f, 101f, 50f)]
    [InlineData(0.25f, 10f, -2f)] // −2.5 → −2
    public void AMarkerRunsAlongTheBarFromTheTopOfTheWorldToItsBottom(float ratio, float width, float x) =>
        Assert.Equal(x, PlayerIcon.GetBarPosition(ratio, width));

    /// <summary>
    /// Angle brackets become parentheses, so the label finds no tag to interpret, and a tab becomes
    /// a space. The long name is cut to 24 characters, and the space at the cut stays.
    /// </summary>
    [Theory]
    [InlineData("<color=#f00>Red</color>", "(color=#f00)Red(/color)")]
    [InlineData("Tab\there", "Tab here")]
    [InlineData("A name far too long for any label at all", "A name far too long for ")]
    [InlineData("Plain", "Plain")]
    public void ANameReachesItsLabelWithoutTagsOrControlCharacters(string name, string shown) =>
        Assert.Equal(shown, GhostRunnerLook.EscapeName(name));

    /// <summary>
    /// The seed travels as a string, "0" here, while the completion states are plain numbers.
    /// </summary>
    [Fact]
    public void TheViewerAsksForALongPuzzleLevelByItsFirstTwentyCharactersAndNoStatesByAnEmptyList()
    {
        using var host = new HeadlessHost();
        var viewer = new GameObject("ReplayViewer").AddComponent<ReplayViewer>();
        viewer.SelectPuzzleChunk(new Prefab("ALongPuzzleLevelNameOfThirtyOne", () => new GameObject("x")));
        Assert.Equal("{\"m_worldName\":\"ALongPuzzleLevelName\",\"m_randomSeed\":\"0\",\"m_version\":\"" + viewer.m_versionID + "\",\"m_completionStates\":[]}",
            viewer.BuildQuery());
        // The index of a switched-on toggle is the number sent, so toggles 0 and 6 give [0,6].
        viewer.m_toggles[0] = viewer.m_toggles[6] = true;
        Assert.EndsWith("\"m_completionStates\":[0,6]}", viewer.BuildQuery());
        Assert.False(ReplayViewer.GetIsInReplay());
    }

    /// <summary>
    /// Surrounding spaces are accepted. Text that is no whole number, a negative one, or one beyond
    /// the int range (99999999999 is above 2147483647) gives 0 instead of an exception.
    /// </summary>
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
        // The text sits on another object and outlives the manager, so a hook left in place would
        // still write to it. The frame lets the destruction take effect before the next error is
        // logged.
        GameObject.Destroy(replays.GameObject);
        host.Frames(1);
        Log.Error("after");
        Assert.DoesNotContain("after", text.Value);
    }

    [Fact]
    public void TheDevelopersViewerListsEveryShippedWorldAndLevelWithItsSwitchesAndDownloadInsideItsPanel()
    {
        // Saved before Install, so the finally block can put back the layouter other tests use.
        var layouter = Text.Layouter;
        TextComponentFonts.Install();
        try
        {
            using var game = new ShippedHouse(dev: true);
            // An id as the game draws one for a new installation, at its longest.
            Hopdown.Engine.Platform.Preferences.SetString(ReplayManager.USER_ID_KEY,
                ReplayManager.CreateUserID(Hopdown.Engine.Platform.Application.PlatformName, DateTime.MaxValue, 999, SplitTestID.TWEENED_LEVELS));
            GameObject.Find("ReplayViewerButton")!.GetComponentInChildren<Button>()!.OnClick.Invoke();
            var panel = ReplayViewer.Instance!.m_disableParent!;
            // Frames for the opened panel to be laid out before anything is measured.
            game.Host.Frames(2);
            Assert.True(panel.ActiveInHierarchy, "the developer's button did not open the viewer");
            var run = Hopdown.Game.Core.ChunkManager.Instance!;
            var buttons = panel.GetComponentsInChildren<Button>();
            // The worlds, the first world again, the levels, the download and the test event.
            Assert.Equal(run.m_worlds.Count + run.m_specialWorlds.Count + 1 + run.m_puzzleLevels.Count + 2, buttons.Count);
            // Any attempt can be typed, so the seed of a stored daily-challenge run can be asked for.
            Assert.True(ReplayViewer.Instance!.m_attemptsInput!.CharacterLimit >= int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
            // Faults are gathered and asserted together at the end, so one run names every
            // misplaced control.
            var faults = TextFitCheck.Faults(panel, "replay viewer");
            // The user id wraps: it must have a row for each of its lines, not run into the seed's.
            Text Named(string name) => panel.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == name);
            // The comparison is skipped when either text yields no ink rectangle.
            if (TextFitCheck.Ink(Named("UserID")) is { } id && TextFitCheck.Ink(Named("Seed")) is { } seed && id.Overlaps(seed))
                faults.Add("the user id runs into the seed's line");
            var bounds = panel.GetComponent<RectTransform>()!.WorldBounds;
            var controls = buttons.Cast<Component>().Concat(panel.GetComponentsInChildren<Toggle>()).Concat(panel.GetComponentsInChildren<InputField>()).ToList();
            foreach (var c in controls)
            {
                var r = c.GetComponent<RectTransform>()!.WorldBounds;
                // Touching the panel's edge is allowed; only crossing it counts.
                if (r.X < bounds.X || r.Y < bounds.Y || r.XMax > bounds.XMax || r.YMax > bounds.YMax) faults.Add(c.GameObject.Name + " leaves the panel");
                // The 0.01 margin lets neighbours share an edge despite rounding. Each pair is met
                // in both orders, so one overlap is listed twice with the names swapped, and
                // Distinct does not merge the two.
                foreach (var other in controls)
                    if (!ReferenceEquals(c, other) && other.GetComponent<RectTransform>()!.WorldBounds is var o && r.X < o.XMax - 0.01f && o.X < r.XMax - 0.01f && r.Y < o.YMax - 0.01f && o.Y < r.YMax - 0.01f)
                        faults.Add(c.GameObject.Name + " overlaps " + other.GameObject.Name);
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
        }
        finally
        {
            Text.Layouter = layouter;
        }
    }
}
