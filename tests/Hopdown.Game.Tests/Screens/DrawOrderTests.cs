using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Tests.Screens;

/// <summary>An open screen covers the HUD: nothing of the score, the balance or the mission rows is drawn over it.</summary>
public class DrawOrderTests
{
    /// <summary>The HUD's own pieces that stay up in the house and during runs.</summary>
    private static readonly string[] HUD_PIECES = { "ScorePanel", "CoinPanel", "HouseMissions", "WorldMissions" };

    [Fact]
    public void No_HUD_panel_or_mission_row_is_drawn_over_an_open_screen()
    {
        using var game = new ShippedHouse();
        var hud = GameObject.FindObjectsOfType<Canvas>().Single(c => c.GameObject.Name == "HUD");
        // The run's rows as well as the house's, as a run shows them.
        foreach (var name in HUD_PIECES) ScreenFind.Named(name).SetActive(true);
        var screens = game.Screens;
        var faults = new List<string>();
        // The HUD screen is the score and balance panels themselves: it is not opened over them.
        foreach (var type in screens.m_screens.Select(s => s.GetScreenType()).Distinct().Where(t => t != ScreenType.HUD))
        {
            var root = ((Component)screens.GetScreen(type)!).GameObject;
            screens.DisplayScreen(type);
            game.Host.Frames(30);
            var drawn = new List<Graphic>();
            UiTree.CollectGraphics(hud, drawn);
            int first = drawn.FindIndex(g => g.Transform.IsChildOf(root.Transform));
            if (first >= 0)
                foreach (var name in HUD_PIECES)
                {
                    var piece = ScreenFind.Named(name).Transform;
                    int last = drawn.FindLastIndex(g => g.Transform.IsChildOf(piece));
                    if (last > first) faults.Add($"{name} is drawn over {type}");
                }
            screens.HideScreen(type);
            game.Host.Frames(10);
            foreach (var name in HUD_PIECES) ScreenFind.Named(name).SetActive(true);
        }
        Assert.Empty(faults);
    }
}
