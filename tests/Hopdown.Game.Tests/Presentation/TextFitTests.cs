using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>
/// Every text a player reads, in every language, in the widget that shows it: the shipped game
/// booted into the house, each screen opened in turn, the HUD with its numbers at their largest.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    private readonly Func<Text, TextMetrics>? m_layouter = Text.Layouter;

    public TextFitTests() => TextComponentFonts.Install();

    public void Dispose()
    {
        Text.Layouter = m_layouter;
        Localization.SetLanguage(Localization.FALLBACK_CODE);
    }

    public static TheoryData<string> Languages => new("en", "es", "fr", "vi");

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryShownTextKeepsInsideItsBoxItsPanelAndTheScreen(string language)
    {
        using var game = new ShippedHouse();
        Assert.True(Localization.SetLanguage(language));
        var faults = new List<string>();
        var coins = CoinManager.Instance!;
        (coins.m_score, coins.m_highestScore, coins.m_coins) = (int.MaxValue, int.MaxValue, int.MaxValue);
        game.Host.Frames(30);
        // The mission rows at the largest count a shipped mission asks for.
        int most = WorldLibrary.Load().All.Max(w => w.m_shortcutConditions?.m_amount ?? 0);
        Assert.True(most >= 10, "no shipped mission counts to two digits");
        var rows = GameObject.FindObjectsOfType<MissionProgress>();
        Assert.NotEmpty(rows);
        foreach (var row in rows) row.UpdateVisuals(most - 1, most);
        game.Host.Frames(2);
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas))
            faults.AddRange(TextFitCheck.Faults(canvas.GameObject, "house"));

        var screens = game.Screens;
        foreach (var type in screens.m_screens.Select(s => s.GetScreenType()).Distinct())
        {
            var root = ((Component)screens.GetScreen(type)!).GameObject;
            screens.DisplayScreen(type);
            game.Host.Frames(120);
            if (root.ActiveInHierarchy) faults.AddRange(TextFitCheck.Faults(root, type.ToString()));
            screens.HideScreen(type);
            game.Host.Frames(20);
        }
        Assert.True(faults.Count == 0, $"{faults.Count} texts do not fit:\n" + string.Join("\n", faults.Distinct()));
    }
}
