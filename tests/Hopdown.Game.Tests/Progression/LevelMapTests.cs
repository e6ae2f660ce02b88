/*
 * Builds the level map on a headless canvas and checks the order of its nodes, the place and
 * labels of its backings and the scroll position of each level. A map of n rewards has nodes 0 to
 * n, followed by four closing nodes. A panel holds four nodes in two rows, and the second row runs
 * backwards so that the path snakes. Vertical positions are compared as multiples of the map's own
 * panel size.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Progression.Experience;

namespace Hopdown.Game.Tests.Progression;

/// <summary>The level map as the experience screen builds it, for any number of levels.</summary>
public sealed class LevelMapTests
{
    /// <summary>
    /// SetUp fills the map only after BuildMap has made its objects. The host is returned with the
    /// map because the caller has to keep it alive while reading and dispose it afterwards.
    /// </summary>
    private static (HeadlessHost host, MapPanel map) Build(int rewards, int level)
    {
        var host = new HeadlessHost();
        var canvas = UiFactory.ScreenCanvas("Canvas", new Vector2(180, 320));
        var map = ExperiencePrefabs.BuildMap(canvas.Transform, null);
        map.SetUp(rewards, level);
        return (host, map);
    }

    /// <summary>
    /// Reads the names by child index, so the snake shows up as swapped pairs: path positions 0, 1,
    /// 2, 3 are listed as 0, 1, 3, 2.
    /// </summary>
    private static string[] GridOrder(MapPanel map)
    {
        var grid = map.m_gridParent!.Transform;
        return Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.Name).ToArray();
    }

    [Fact]
    public void ElevenLevelsSnakeThroughThreePanelsAndAComingSoonPanel()
    {
        var (host, map) = Build(11, 0);
        using var _ = host;
        Assert.Equal(new[]
        {
            "LevelUpIcon_0", "LevelUpIcon_1", "LevelUpIcon_3", "LevelUpIcon_2",
            "LevelUpIcon_4", "LevelUpIcon_5", "LevelUpIcon_7", "LevelUpIcon_6",
            "LevelUpIcon_8", "LevelUpIcon_9", "LevelUpIcon_11", "LevelUpIcon_10",
            "ComingSoonIcon_0", "ComingSoonIcon_1", "ComingSoonIcon_3", "ComingSoonIcon_2",
        }, GridOrder(map));
        // A panel is two rows high, each row being one cell plus the vertical spacing.
        float panel = map.m_panelSize;
        Assert.Equal((ExperiencePrefabs.CELL + ExperiencePrefabs.GRID_SPACING.Y) * 2f, panel);
        // Levels 0 to 2 at the top, 3 half a panel down (the node leading down), 4 a full panel; the last node shows as the one before it.
        Assert.Equal(new[] { 0f, 0f, 0f, 0.5f, 1f, 1f, 1f, 1.5f, 2f, 2f, 2f, 2f }.Select(k => k * panel),
            Enumerable.Range(0, 12).Select(l => map.GetScrollPosition(l).Y));
        // Four backings, the last one after node 11 for the closing nodes.
        Assert.Equal(4, map.m_backings.Count);
        // Panels are stacked downwards, so each backing lies one panel size further into negative
        // Y.
        Assert.Equal(new[] { 0f, -1f, -2f, -3f }.Select(k => k * panel), map.m_backings.Select(b => b.GameObject.Rect().AnchoredPosition.Y));
        Assert.Equal(Terms.Get("Coming Soon"), map.m_backings[3].m_labelText!.Value);
        // The panel at index 1 covers nodes 4 to 7, which is index times four up to three more.
        Assert.Equal(Terms.Format("MapLevelsLabel", 4, 7), map.m_backings[1].m_labelText!.Value);
        // The map was built for level 0, which lies in the first panel, so the second backing is
        // not active.
        Assert.True(map.m_backings[0].m_activeObject!.ActiveSelf);
        Assert.False(map.m_backings[1].m_activeObject!.ActiveSelf);
        // Backings sit behind the nodes.
        Assert.True(map.m_backings.All(b => b.Transform.GetSiblingIndex() < map.m_gridParent!.Transform.GetSiblingIndex()));
    }

    /// <summary>
    /// With 5 rewards the path is nodes 0 to 5 and then closing nodes 0 to 3 at path positions 6 to
    /// 9. Positions 6 and 7 fall in a reversed row, so ComingSoonIcon_1 is listed before
    /// ComingSoonIcon_0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "LevelUpIcon_0", "ComingSoonIcon_0", "ComingSoonIcon_2", "ComingSoonIcon_1", "ComingSoonIcon_3" }, 2)]
    [InlineData(1, new[] { "LevelUpIcon_0", "LevelUpIcon_1", "ComingSoonIcon_1", "ComingSoonIcon_0", "ComingSoonIcon_2", "ComingSoonIcon_3" }, 2)]
    [InlineData(5, new[] { "LevelUpIcon_0", "LevelUpIcon_1", "LevelUpIcon_3", "LevelUpIcon_2", "LevelUpIcon_4", "LevelUpIcon_5", "ComingSoonIcon_1", "ComingSoonIcon_0", "ComingSoonIcon_2", "ComingSoonIcon_3" }, 3)]
    public void ClosingNodesCarryOnThePathsCountWhateverTheLevelCount(int rewards, string[] order, int backings)
    {
        var (host, map) = Build(rewards, 0);
        using var _ = host;
        Assert.Equal(order, GridOrder(map));
        // The position formula below relies on whole-number division: 5 rewards give (5 + 4) / 4 =
        // 2, so the closing backing is the third one, two panels down. With 0 or 1 reward it gives
        // 1, the second backing.
        Assert.Equal(backings, map.m_backings.Count);
        // The closing backing starts at the first panel after the last level.
        Assert.Equal(-((rewards + 4) / 4) * map.m_panelSize, map.m_backings[^1].GameObject.Rect().AnchoredPosition.Y);
        Assert.Equal(Terms.Get("Coming Soon"), map.m_backings[^1].m_labelText!.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AMapOfOneOrTwoNodesScrollsAndPlacesTheBackpackAtIndexZero(int rewards)
    {
        var (host, map) = Build(rewards, rewards);
        using var _ = host;
        // The last node has index equal to the reward count, so the loop also asks for two levels
        // past the end. Those must give the position of index 0 instead of throwing.
        for (int level = 0; level <= rewards + 2; level++)
        {
            Assert.Equal(map.GetScrollPosition(0), map.GetScrollPosition(level));
            Assert.Equal(map.GetBackpackPosition(0), map.GetBackpackPosition(level));
        }
        Assert.Equal(Vector2.Zero, map.m_contentParent!.AnchoredPosition);
        map.SetTickAmount(0.5f, rewards, LevelUpPanel.BarType.CURRENT_XP);
        // A level three past the last node must be accepted as well, leaving the fraction at the
        // 0.5 that was passed in.
        map.SetTickAmount(0.5f, rewards + 3, LevelUpPanel.BarType.CURRENT_XP);
        Assert.Equal(0.5f, map.m_previousPercentage);
    }
}
