/*
 * Boots the game scenes headless with the saved state of a player past the tutorial, then opens
 * the screens the screen manager holds one after another. For each it prints whether it shows,
 * which back buttons are up, and what Escape leaves behind. The one assertion is that the house
 * opens and gives input within its limit; the rest is output to read. The preferences are written
 * before the boot so that the scenes start from them.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Progression;
using Hopdown.Game.Player;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.World;
using Xunit.Abstractions;

namespace Hopdown.Game.Tests.Screens;

public class ExploreTmpTests(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        using var prefs = new TempPreferences();
        ChunkManager.ResetProcessState();
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
        Preferences.SetInt(Hopdown.Game.Ground.Tutorial.TutorialController.TUTORIAL_KEY, 1);
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED, 1);
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 5);
        Preferences.SetInt(LevelUpPanel.XP_KEY, 10);
        Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        Preferences.SetInt(Hopdown.Game.Online.AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
        using var host = new HeadlessHost();
        GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_yieldPolicy = GenerationYieldPolicy.NEVER });
        host.Frames(10);
        var run = ChunkManager.Instance!;
        var player = (PlayerController)run.m_activePlayer!;
        for (int i = 0; i < 3; i++) { host.Frames(60); output.WriteLine($"t{i} first={run.GetIsFirstRun()} playing={run.GetIsPlaying()} loc={run.GetLocationName()} house={HouseManager.exists} opened={(HouseManager.exists && HouseManager.Instance!.m_previouslyOpened)} input={player.GetIsInputEnabled()} pos={player.Transform.Position} mode={run.GetGameMode()}"); }
        // Waits for the house's opening to end first, or the input printed after Escape could be
        // off because of the opening and not the screen.
        Assert.True(WorldFixtures.RunUntil(host, () => HouseManager.exists && HouseManager.Instance!.m_previouslyOpened && player.GetIsInputEnabled(), 10));
        var screens = ScreenManager.Instance!;
        var back = new List<HardwareBackButton>();
        // Walks a copy, so the loop holds even if opening or closing a screen changes the
        // manager's list.
        foreach (var s in screens.m_screens.ToList())
        {
            var type = s.GetScreenType();
            var go = ((Component)s).GameObject;
            output.WriteLine($"{type} {s.GetType().Name} activeBefore={go.ActiveSelf}");
            screens.DisplayScreen(type);
            host.Frames(30);
            PauseManager.CollectBackButtons(back);
            output.WriteLine("   shown=" + go.ActiveInHierarchy + " back=[" + string.Join(",", back.Select(b => b.GameObject.Transform.Parent?.Parent?.GameObject.Name + "/" + b.GameObject.Name)) + "]");
            ScreenFind.PressEscape(host);
            host.Frames(30);
            output.WriteLine("   after esc shown=" + go.ActiveInHierarchy + " input=" + player.GetIsInputEnabled() + " active=" + screens.m_activeScreen?.GetScreenType());
            // Hides the screen whether or not Escape closed it, so the next one does not open over
            // it.
            screens.HideScreen(type);
            host.Frames(10);
        }
    }
}
