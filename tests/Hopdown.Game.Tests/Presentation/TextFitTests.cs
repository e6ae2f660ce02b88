/*
 * Boots the shipped game once per language and checks that its words fit where they are drawn. The
 * tests bring up a part of the interface, push its numbers to their largest, step some frames so
 * that layout and animation settle, and then measure through TextFitCheck or against the camera's
 * view. Faults are gathered in a list and asserted at the end, so one run names every misfit
 * found. The language has to be set before the texts are refreshed and measured.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>
/// Every text a player reads, in every language, in the widget that shows it: the shipped game
/// booted into the house, each screen opened in turn, the HUD with its numbers at their largest.
/// </summary>
public sealed class TextFitTests : PixelFontFixture
{
    /// <summary>
    /// Each theory runs once per code listed here, so a language added to the game is measured only
    /// after it is added to this list.
    /// </summary>
    public static TheoryData<string> Languages => new("en", "es", "fr", "vi");

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryShownTextKeepsInsideItsBoxItsPanelAndTheScreen(string language)
    {
        using var game = new ShippedHouse();
        Assert.True(Localization.SetLanguage(language));
        var faults = new List<string>();
        // The largest int has ten digits, the widest these counters can show; the frames that
        // follow let the HUD pick the values up.
        var coins = CoinManager.Instance!;
        (coins.m_score, coins.m_highestScore, coins.m_coins) = (int.MaxValue, int.MaxValue, int.MaxValue);
        game.Host.Frames(30);
        // The mission rows at the largest count a shipped mission asks for.
        int most = WorldLibrary.Load().All.Max(w => w.m_shortcutConditions?.m_amount ?? 0);
        // Guards the test itself: with one-digit goals only, the rows would never be measured at
        // two digits.
        Assert.True(most >= 10, "no shipped mission counts to two digits");
        var rows = GameObject.FindObjectsOfType<MissionProgress>();
        Assert.NotEmpty(rows);
        // One short of the goal, so with a goal of 10 the row has to fit 9 and 10.
        foreach (var row in rows) row.UpdateVisuals(most - 1, most);
        game.Host.Frames(2);
        // Only root canvases are walked, because Faults searches all their children; starting from
        // nested ones too would measure the same texts twice.
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas))
            faults.AddRange(TextFitCheck.Faults(canvas.GameObject, "house"));

        var screens = game.Screens;
        // Screens are opened by type, so a type shared by several entries is opened once.
        foreach (var type in screens.m_screens.Select(s => s.GetScreenType()).Distinct())
        {
            var root = ((Component)screens.GetScreen(type)!).GameObject;
            screens.DisplayScreen(type);
            // Two seconds, so that an opening animation has time to bring the texts to rest. A
            // screen whose root is not active by then is passed over.
            game.Host.Frames(120);
            if (root.ActiveInHierarchy) faults.AddRange(TextFitCheck.Faults(root, type.ToString(), boxes: true));
            // The daily challenge's every state, its connected one (tickets, stars, prize) included.
            if (root.GetComponent<DailyChallengePanel>() is { } daily)
                foreach (var state in Enum.GetValues<DailyChallengeState>())
                {
                    // The state is set directly, without the service behind it, and two frames let
                    // the panel redraw for it.
                    daily.m_challengeState = state;
                    game.Host.Frames(2);
                    faults.AddRange(TextFitCheck.Faults(root, $"{type} {state}", boxes: true));
                }
            screens.HideScreen(type);
            // Lets the screen leave before the next one is shown and measured.
            game.Host.Frames(20);
        }
        // A screen's texts may be reported again for each state, so repeated lines are dropped
        // from the message; the count in front still includes them.
        Assert.True(faults.Count == 0, $"{faults.Count} texts do not fit:\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void FourOfTheRunsMissionRowsAllStandInsideTheScreen(string language)
    {
        using var game = new ShippedHouse();
        Assert.True(Localization.SetLanguage(language));
        var panel = GameObject.FindObjectOfType<WorldTransitionPanel>()!;
        // Four rows, counting those laid out for the current missions.
        panel.UpdateMissionProgress();
        var rows = panel.m_missionParentWorld!;
        // Worlds without a mission are dropped by OfType, and rows are added only while there are
        // fewer than four. If two are already laid out, the first two missions fill the rest and
        // the others are ignored.
        foreach (var mission in WorldLibrary.Load().All.Select(w => w.m_shortcutConditions).OfType<ConditionsUnlock>())
            if (rows.Transform.ChildCount < 4) panel.CreateMissionProgressDisplay(panel.m_missionInfoWorldRef!, rows, mission, false);
        Assert.Equal(4, rows.Transform.ChildCount);
        var box = panel.m_missionParentWorld!.Transform.Parent!.GameObject;
        box.SetActive(true);
        game.Host.Frames(2);
        // Every row whole on the screen (one wholly off it is no text fault: nothing of it is drawn).
        var screen = box.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!.WorldBounds;
        var faults = TextFitCheck.Faults(box, "run rows");
        foreach (var row in rows.GameObject.GetComponentsInChildren<MissionProgress>())
        {
            var r = row.GameObject.Rect().WorldBounds;
            // Half a unit of rounding is allowed: with a screen starting at y 0, a row at -0.4
            // passes and one at -0.6 is reported.
            if (r.Y < screen.Y - 0.5f || r.YMax > screen.YMax + 0.5f) faults.Add(FormattableString.Invariant($"the row {row.m_label?.Value} at y {r.Y:0.#}..{r.YMax:0.#} is off the screen's y {screen.Y:0.#}..{screen.YMax:0.#}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheTutorialsTapAndKeyHintsSpeakTheLanguageAndFitTheirCards(string language)
    {
        using var game = new ShippedHouse();
        Assert.True(Localization.SetLanguage(language));
        var lesson = TutorialController.Instance!;
        lesson.GameObject.SetActive(true);
        var faults = new List<string>();
        foreach (var (hint, tap, key) in new[]
        {
            (lesson.m_leftTutorialParent!, TutorialPrefabs.TAP_LEFT, TutorialPrefabs.KEY_LEFT),
            (lesson.m_rightTutorialParent!, TutorialPrefabs.TAP_RIGHT, TutorialPrefabs.KEY_RIGHT),
        })
        {
            hint.SetActive(true);
            game.Host.Frames(2);
            Assert.True(hint.ActiveInHierarchy);
            // The first text of a hint is neither of the two labels, so it is skipped; after it
            // the tap words must come before the key words.
            Assert.Equal(new[] { Localization.GetTerm(tap), Localization.GetTerm(key) }, hint.GetComponentsInChildren<Text>().Skip(1).Select(t => t.Value));
            faults.AddRange(TextFitCheck.Faults(hint, "tutorial hint"));
            // Hidden again so that the two hints are never up together while one is measured.
            hint.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The pop-ups of the run and the house, with their numbers at the largest a bonus pays, and the size their callers give them at most.</summary>
    private static readonly (string term, float scale)[] POPUPS =
    {
        ("New Highscore!", 0.75f), ("New Record!", 0.75f), ("Unlocked", 1f), ("RareLevelUnlocked", 1f), ("CoinsUnlocked", 1f),
        ("Crown Win Bonus", 1f), ("Crown Coin Bonus", 1f), ("Top Hat Complete Bonus", 1f), ("UpsideDown Hat Complete Bonus", 1f),
        ("Level: {0}", 2.5f),
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void PopupsAtTheViewsEdgesKeepInsideItAndUnderTheHud(string language)
    {
        using var game = new ShippedHouse(withLook: true);
        Assert.True(Localization.SetLanguage(language));
        var camera = Hopdown.Engine.Rendering.Camera.Main!;
        var pool = PoolManager.Instance!;
        var faults = new List<string>();
        foreach (var (term, scale) in POPUPS)
            foreach (float side in new[] { -1f, 1f })
            {
                var go = pool.GetPooledObject(GameScenes.PopupTextPrefab);
                GhostEffects.ToWorldCanvas(go);
                var popup = go.GetComponent<ScorePopupText>()!;
                popup.Reset(Localization.GetTerm(term).SafeFormat("99,999"), popup.GetStartFontSize());
                var player = ((Component)ChunkManager.Instance!.m_activePlayer!).Transform.Position;
                // The pop-up is placed at the player's distance from the camera, because the same
                // viewport point lands elsewhere in the world at another depth.
                float depth = camera.WorldToViewportPoint(player).Z;
                // Starts on the very edge of the view, x 0 or 1, where the words would be cut
                // unless the pop-up moves itself inward. The caller's scale multiplies the
                // prefab's own starting scale.
                popup.Initialize(2f, popup.GetStartMoveAmount(), camera.ViewportToWorldPoint(new Vector3(side < 0 ? 0f : 1f, 0.8f, depth)), popup.GetStartScaleAmount() * scale);
                var text = go.GetComponentInChildren<Text>()!;
                // Samples up to six moments over 1.5 s, since the pop-up moves and can fit at one
                // frame but not at another.
                for (int frame = 15; frame <= 90 && go.ActiveSelf; frame += 15)
                {
                    game.Host.Frames(15);
                    // The pop-up may have ended during the 15 frames just run, so it is checked
                    // again before it is measured.
                    if (!go.ActiveSelf || TextFitCheck.Ink(text) is not { } ink) break;
                    // The words sit whole on their dark card, and the card is what must keep inside.
                    var card = popup.m_card!.RectTransform.WorldBounds;
                    if (!popup.m_card.Enabled || ink.X < card.X || ink.XMax > card.XMax || ink.Y < card.Y || ink.YMax > card.YMax)
                        faults.Add($"{term} \"{text.Value}\" at frame {frame} is not on its card");
                    float z = text.Transform.Position.Z;
                    var low = camera.WorldToViewportPoint(new Vector3(card.X, card.Y, z));
                    var high = camera.WorldToViewportPoint(new Vector3(card.XMax, card.YMax, z));
                    // Both sides and the top are tested. The top limit is the view less the share
                    // the HUD covers, plus 0.005 for rounding: a share of 0.1 would allow up to
                    // 0.905.
                    if (low.X < 0f || high.X > 1f || high.Y > 1f - Hopdown.Game.Presentation.UI.HudFit.CoveredShare + 0.005f)
                        faults.Add(FormattableString.Invariant($"{term} ({(side < 0 ? "left" : "right")}) \"{text.Value}\" at frame {frame}: x {low.X:0.###}..{high.X:0.###}, top {high.Y:0.###} of the view"));
                }
                // Ends this pop-up before the next one is taken from the pool, so they do not pile
                // up over the cases.
                popup.MarkForDelete();
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
