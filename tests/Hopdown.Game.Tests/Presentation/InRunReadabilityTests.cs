/*
 * Measures the texts, signs, side walls and landing markers of a run where they are drawn, and
 * checks that they stay readable and clear of the player and the HUD. The tests boot the shipped
 * game or build single pieces, bring them to the moment in question by stepping frames, and then
 * compare rectangles. Letters are measured by their ink rather than their text box. World
 * positions and HUD bounds are in different units, so they go through the main camera before they
 * are compared. Tests that take a language run once for each one, since longer words and taller
 * letters change the layout.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Progression;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>The run's own texts in the shipped game: the world title, "New Highscore!" and the hub's results button against the player and the HUD.</summary>
public sealed class InRunReadabilityTests : PixelFontFixture
{
    /// <summary>
    /// The player's position isn't the middle of the box: it reaches PLAYER_BELOW down and
    /// PLAYER_ABOVE up, so the rectangle starts at its lower left corner and adds both for its
    /// height.
    /// </summary>
    private static Rect PlayerBox(Vector3 p) =>
        new(p.X - KeepInView.PLAYER_HALF_WIDTH, p.Y - KeepInView.PLAYER_BELOW, 2f * KeepInView.PLAYER_HALF_WIDTH, KeepInView.PLAYER_BELOW + KeepInView.PLAYER_ABOVE);

    [Fact]
    public void TheWorldTitleNeverCrossesTheFallingPlayerAndShowsOnceTheyArePast()
    {
        using var game = new ShippedHouse();
        game.Run.StartGame();
        Assert.True(game.Until(() => game.Run.GetIsWorldActive() && game.Run.m_worldTextGO.Exists()), "the first world was never shown");
        var title = game.Run.m_worldTextGO!.GetComponentInChildren<Text>()!;
        Assert.StartsWith(Localization.GetTerm("Level: {0}").SafeFormat("").Trim(), title.Value);
        bool crossed = false;
        // The condition does two jobs: each time it is evaluated it also notes whether visible
        // letters touch the player, so a crossing during the fall isn't missed by looking only at
        // the end.
        Assert.True(game.Until(() =>
        {
            if (title.Enabled && TextFitCheck.Ink(title) is { } ink && ink.Overlaps(PlayerBox(game.Player.Transform.Position))) crossed = true;
            // Being grounded alone isn't enough, as the player may stand somewhere above the
            // title. Landing more than 2 units below its centre proves that they fell past it.
            return game.Player.GetIsGrounded() && game.Player.Transform.Position.Y < title.Transform.Position.Y - 2f;
        }), "the player never landed below the title");
        Assert.False(crossed, "the title's letters were drawn over the falling player");
        game.Host.Frames(2);
        Assert.True(title.Enabled && title.GameObject.ActiveInHierarchy, "the title did not show once the player was past it");
    }

    /// <summary>Standing on the first world's top row with the camera at rest: the "Level: N" letters show below every HUD panel above them, and above the player.</summary>
    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void TheWorldTitleShowsBelowTheHudPanelsAtTheStartOfAWorld(string language)
    {
        using var game = new ShippedHouse(withLook: true);
        Assert.True(Localization.SetLanguage(language));
        game.Run.StartGame();
        Assert.True(game.Until(() => game.Run.GetIsWorldActive() && game.Run.m_worldTextGO.Exists() && game.Player.GetIsGrounded()), "the first world was never reached");
        // Landing ends the fall but not the camera's movement, so it gets time to settle before
        // anything is projected through it.
        game.Host.Frames(90);
        var title = game.Run.m_worldTextGO!.GetComponentInChildren<Text>()!;
        Assert.StartsWith(Localization.GetTerm("Level: {0}").SafeFormat("").Trim(), title.Value);
        var ink = TextFitCheck.Ink(title)!.Value;
        var camera = Hopdown.Engine.Rendering.Camera.Main!;
        float z = title.Transform.Position.Z;
        // The ink is in world units and the panels are compared in pixels. The top corners are
        // projected at the title's own depth, because only its upper edge can run under the HUD.
        var topLeft = camera.WorldToScreenPoint(new Vector3(ink.X, ink.YMax, z));
        var topRight = camera.WorldToScreenPoint(new Vector3(ink.XMax, ink.YMax, z));
        Assert.True(topLeft.Y < camera.PixelHeight && topLeft.Y > 0f, $"the title is out of the view at {topLeft.Y} of {camera.PixelHeight}");
        Assert.False(ink.Overlaps(PlayerBox(game.Player.Transform.Position)), $"the title was lowered onto the player: {ink} {game.Player.Transform.Position} {title.PreferredSize} {camera.PixelHeight} {camera.OrthographicSize} {game.Run.m_initialPos}");
        var names = new[] { GameScenes.HUD_SCREEN + "/ScorePanel", GameScenes.HUD_SCREEN + "/CoinPanel" };
        // The pause button is treated as a panel too, since it also covers part of the picture's
        // top.
        var panels = names.Select(n => GameObject.Find("HUD")!.Transform.Find(n)!.GameObject.GetComponent<RectTransform>()!)
            .Append(game.Screens.m_pauseButton!.GameObject.GetComponent<RectTransform>()!);
        int above = 0;
        foreach (var panel in panels)
        {
            var r = panel.WorldBounds;
            // Only panels over the title's width can hide it: for a title from 300 to 500 px, a
            // panel from 10 to 200 px is skipped.
            if (r.XMax < MathF.Min(topLeft.X, topRight.X) || r.X > MathF.Max(topLeft.X, topRight.X)) continue;
            above++;
            Assert.True(MathF.Max(topLeft.Y, topRight.Y) < r.Y, $"'{title.Value}' reaches {MathF.Max(topLeft.Y, topRight.Y)} px, under {panel.GameObject.Name} down to {r.Y} px");
        }
        // If each panel were skipped the loop would pass without comparing anything, so at least
        // one has to stand over the title.
        Assert.True(above > 0, "no HUD panel stands over the title");
    }

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void NewHighscoreKeepsOffThePlayerAndUnderTheHud(string language)
    {
        using var game = new ShippedHouse(withLook: true);
        Assert.True(Localization.SetLanguage(language));
        game.Run.StartGame();
        Assert.True(game.Until(() => game.Run.GetIsWorldActive() && game.Player.GetIsGrounded()), "the first world was never reached");
        game.Host.Frames(30);
        var coins = CoinManager.Instance!;
        // Adding the old record plus 10 beats it whatever value is stored, even from a score of
        // zero.
        coins.AddScore(coins.GetHighscore() + 10, Hopdown.Game.Progression.ConditionType.COIN, false);
        game.Host.Frames(2);
        var term = Localization.GetTerm("New Highscore!");
        // Popups share one component, so the right one is found by its translated words. Inactive
        // ones are left out, as they may still hold an old text.
        var popup = GameObject.FindObjectsOfType<ScorePopupText>().FirstOrDefault(p => p.GameObject.ActiveSelf && p.GetComponentInChildren<Text>()!.Value == term);
        Assert.NotNull(popup);
        var camera = Hopdown.Engine.Rendering.Camera.Main!;
        var text = popup!.GetComponentInChildren<Text>()!;
        var faults = new List<string>();
        // The popup is sampled every five frames, at most 18 times, because its place can change
        // while it shows. Faults are gathered rather than asserted at once, so a failure lists
        // each bad frame.
        for (int frame = 5; frame <= 90 && popup.GameObject.ActiveSelf; frame += 5)
        {
            game.Host.Frames(5);
            // The popup may end during those five frames. That closes the sampling and isn't a
            // fault.
            if (!popup.GameObject.ActiveSelf || TextFitCheck.Ink(text) is not { } ink) break;
            if (ink.Overlaps(PlayerBox(game.Player.Transform.Position))) faults.Add($"frame {frame}: over the player {ink} {game.Player.Transform.Position}");
            float top = camera.WorldToViewportPoint(new Vector3(ink.X, ink.YMax, text.Transform.Position.Z)).Y;
            // Viewport y runs from 0 at the bottom to 1 at the top. With a covered share of 0.26
            // the text's top may reach 0.74, plus 0.005 for rounding.
            if (top > 1f - HudFit.CoveredShare + 0.005f) faults.Add(FormattableString.Invariant($"frame {frame}: top at {top:0.###} of the view, under the HUD's {1f - HudFit.CoveredShare:0.###}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The HUD's measured bottom, not a guess: Vietnamese's taller panels reach lower than English's.
        if (language == "vi") Assert.True(HudFit.CoveredShare > HudFit.MIN_COVERED_SHARE, $"the Vietnamese HUD covers {HudFit.CoveredShare}");
    }

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void TheHubsResultsButtonHangsUnderTheScorePanel(string language)
    {
        using var game = new ShippedHouse(withLook: true);
        Assert.True(Localization.SetLanguage(language));
        game.Host.Frames(10);
        var button = GameObject.Find("ResultsButton")!.GetComponent<RectTransform>()!;
        var panel = CoinManager.Instance!.m_scorePanel!.GetComponent<RectTransform>()!;
        var coins = CoinManager.Instance!.m_coinPanel!.GetComponent<RectTransform>()!;
        var b = button.WorldBounds;
        var p = panel.WorldBounds;
        var c = coins.WorldBounds;
        Assert.True(b.YMax <= p.Y + 0.01f, $"the results button ({b.Y}..{b.YMax}) overlaps the score panel ({p.Y}..{p.YMax})");
        // One margin under the score panel, in line with the coin panel when that one drops under the score panel's row.
        float unit = button.Transform.LossyScale.Y;
        // The margin is in canvas units and the bounds are scaled, so the button's scale converts
        // it: a margin of 8 at scale 2 is a gap of 16.
        Assert.Equal(p.Y - HudFit.MARGIN * unit, b.YMax, 2);
        // The coin panel counts as dropped only when its top is lower than the score panel's. Side
        // by side the tops agree and there is nothing to line up with.
        if (c.YMax < p.YMax - 0.01f) Assert.Equal(c.YMax, b.YMax, 2);

        // And clear of the hat button's picture below it, by a margin at least.
        var camera = Hopdown.Engine.Rendering.Camera.Main!;
        // The button lies on a canvas and the hat's picture is seen through the camera, so both
        // are turned into shares of the picture's height. The canvas's bounds serve for the
        // button.
        var screen = button.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!.WorldBounds;
        // Single fails the test when no label or more than one carries the hat's term, so the gap
        // can't be measured against the wrong button.
        var hat = GameObject.FindObjectsOfType<HouseButtonLabel>().Single(l => l.m_term == HouseButtonSigns.Of('h').term).Transform.Find("SignIcon")!;
        var picture = hat.GameObject.GetComponentInChildren<Image>()!.RectTransform.WorldBounds;
        float pictureTop = camera.WorldToViewportPoint(new Vector3(picture.X, picture.YMax, hat.Position.Z)).Y;
        float buttonBottom = (b.Y - screen.Y) / screen.Height;
        // The difference in shares goes back to canvas units: 0.60 against 0.55 on a canvas 1000
        // high at scale 2 gives 0.05 * 1000 / 2 = 25 units.
        float gap = (buttonBottom - pictureTop) * screen.Height / unit;
        Assert.True(gap >= HudFit.MARGIN, $"the results button ends {gap} units above the hat's picture");
    }

    [Fact]
    public void ANarrowWorldsSideWallsStandBehindThePlayer()
    {
        using var game = new ShippedHouse(withLook: true);
        var walls = new[] { game.Run.m_wallLeft!, game.Run.m_wallRight! };
        // Smaller z is nearer to the viewer, so the minimum is the front. Each part's own z is
        // taken out and the player's put in, which measures the parts as if they all stood at the
        // player's depth.
        float playerFront = game.Player.GetComponentsInChildren<Hopdown.Engine.Rendering.MeshRenderer>(includeInactive: true)
            .Where(r => r.GameObject.ActiveInHierarchy).Min(r => r.WorldBounds.Min.Z - r.Transform.Position.Z + game.Player.Transform.Position.Z);
        foreach (var wall in walls)
        {
            // The face is taken relative to the wall's own position. A value above zero means that
            // it lies behind that point.
            var face = wall.GetComponentInChildren<Hopdown.Engine.Rendering.MeshRenderer>(includeInactive: true)!.WorldBounds.Min.Z - wall.Transform.Position.Z;
            // The wall's face lies behind the middle of the player's body, so nothing of them goes into it.
            Assert.True(face > 0f && face > playerFront - game.Player.Transform.Position.Z, $"{wall.Name}'s face at z {face}, the player's front at {playerFront}");
        }
    }

    [Fact]
    public void LandingMarkersHaveALightAndADarkPartSoTheyReadOnSnowAndOnRock()
    {
        using var game = new ShippedHouse(withLook: true);
        var marker = game.Player.m_leftMoveIndicator!;
        // The shared material and mesh are read even while the marker is hidden, so the player
        // needn't be in a run or about to move.
        var tint = marker.GetComponentInChildren<Hopdown.Engine.Rendering.MeshRenderer>(includeInactive: true)!.SharedMaterial!.Color;
        var mesh = marker.GetComponentInChildren<Hopdown.Engine.Rendering.MeshFilter>(includeInactive: true)!.SharedMesh!;
        // What the marker draws at its opaque pixels: the mesh's colours under the material's tint.
        var drawn = mesh.Colors.Where(c => c.a >= 200).Select(c => 0.2126f * c.r / 255f * tint.r + 0.7152f * c.g / 255f * tint.g + 0.0722f * c.b / 255f * tint.b).ToList();
        // The weights add up to 1, so the brightness runs from 0 for black to 1 for white. A mid
        // grey of 128 under a white tint gives about 0.50 and counts as neither light nor dark;
        // both ends have to be present.
        Assert.Contains(drawn, l => l > 0.85f);
        Assert.Contains(drawn, l => l < 0.2f);
    }

    /// <summary>What the tutorial level's guides and the end-wall sign say.</summary>
    private static readonly string[] SIGN_TERMS =
        { "Tutorial_0", "Tutorial_1", "TutorialGuide_0", "TutorialGuide_1", "LevelTutorial_0", "ShortcutTutorial_0", "ShortcutTutorial_1" };

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void EverySignsWordsStayOnItsCard(string language)
    {
        // The signs are built on their own, without a game, so each text can be put on each card
        // whether or not a level would pair them.
        using var host = new HeadlessHost();
        Assert.True(Localization.SetLanguage(language));
        var guide = new GameObject("Guide");
        var (bubble, _) = Hopdown.Game.Ground.Puzzle.LevelPieces.SpeechBubble(guide.Transform);
        var sign = Hopdown.Game.Ground.Tutorial.TutorialPrefabs.ShortcutSign.Instantiate();
        var signText = sign.GetComponentInChildren<Hopdown.Game.Ground.Tutorial.ShortcutTutorialController>(includeInactive: true)!.m_textMesh!;
        var faults = new List<string>();
        foreach (var text in new[] { bubble, signText })
        {
            // The whole sign is switched on, with lookups that include inactive objects, because a
            // sign may start hidden and its text has to be laid out to be measured.
            var root = text.GetComponentInParent<KeepInView>(includeInactive: true)!.GameObject;
            root.SetActive(true);
            text.GameObject.SetActive(true);
            // The font is chosen here by language, so that the letters are measured in the shapes
            // that language is shown in.
            text.Font = Localization.GetUsesVietnameseFont() ? FontVariant.VIETNAMESE : FontVariant.REGULAR;
            var card = text.Transform.Parent!.Find("Card")!.GetComponent<RectTransform>()!;
            foreach (var term in SIGN_TERMS)
            {
                text.Value = Localization.GetTerm(term);
                // The new words need frames to be laid out before their ink is read; measured at
                // once, it could still be that of the previous term.
                host.Frames(2);
                var ink = TextFitCheck.Ink(text)!.Value;
                var box = card.WorldBounds;
                // All four sides are checked, with a thousandth of a unit allowed for rounding.
                // Faults are collected so that one run names each term that doesn't fit.
                if (ink.Y < box.Y - 1e-3f || ink.YMax > box.YMax + 1e-3f || ink.X < box.X - 1e-3f || ink.XMax > box.XMax + 1e-3f)
                    faults.Add($"{root.Name} \"{text.Value}\": {ink} leaves its card {box}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void ThePausedHudShowsTheNewLanguageWholeAfterAChange()
    {
        using var game = new ShippedHouse();
        game.Run.StartGame();
        Assert.True(game.Until(() => game.Run.GetIsWorldActive() && game.Player.GetIsGrounded()), "the first world was never reached");
        var coins = CoinManager.Instance!;
        coins.AddScore(30, Hopdown.Game.Progression.ConditionType.COIN, false);
        game.Host.Frames(10);
        // The language changes while the game is paused, so the HUD has to renew its lines without
        // waiting for play to go on or for the score to change.
        PauseButton.Instance!.SetPaused(true);
        game.Host.Frames(10);
        // Vietnamese comes first so that the next change also has to switch the font back. Spanish
        // comes twice, once after Vietnamese and once after English, to catch leftovers from the
        // language before.
        foreach (var language in new[] { "vi", "es", "fr", "en", "es" })
        {
            Assert.True(Localization.SetLanguage(language));
            game.Host.Frames(5);
            foreach (var (text, term, value) in new[] { (coins.m_text!, "Score", coins.GetScore()), (coins.m_highScoreHudText!, "Best", coins.GetHighscore()) })
            {
                // The expected line is built from the translated term and the grouped number, so a
                // label that keeps its old words or loses its value is caught.
                string expected = Localization.GetTerm(term).SafeFormat(value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(expected, text.Value);
                // What is drawn is that line, in the language's font, every letter of it.
                var drawn = TextComponentFonts.DrawLayoutOfAll(text, TextComponentFonts.FontFor(text.Font));
                // Glyphs without width, such as spaces, are dropped, so spaces are taken out of
                // the expected text too. Normalize joins a letter and its accents into one
                // character where one exists, to match a glyph that has a single codepoint.
                Assert.Equal(expected.Replace(" ", "").Normalize(), string.Concat(drawn.Glyphs.Where(g => g.Width > 0).Select(g => char.ConvertFromUtf32(g.Codepoint))));
                Assert.Equal(language == "vi" ? FontVariant.VIETNAMESE : FontVariant.REGULAR, text.Font);
            }
        }
    }
}
