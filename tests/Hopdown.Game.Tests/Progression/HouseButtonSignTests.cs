/*
 * Measures the signs over the house's floor buttons as rectangles, in the languages that
 * TextFitTests lists. One test stands the player on the buttons in turn and reads the sign that
 * appears; the other fills the HUD with mission rows and compares them with the pictures. World
 * positions go through the camera into viewport fractions from 0 to 1, the common measure for the
 * view's edge and for the HUD. Layout faults are gathered as text and asserted at the end, so a
 * single failure lists them all. Both tests need the house booted with its look, since they use
 * the main camera.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.World;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Presentation;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Progression;

/// <summary>
/// The shipped house, booted with its camera, in every language: each floor button shows a picture
/// of what it opens without touching its neighbours', and standing on it shows its name, or for a
/// locked one how it opens, whole on its card and inside the view; the house's mission rows, however
/// many, and the hub's HUD buttons leave every picture uncovered.
/// </summary>
public sealed class HouseButtonSignTests : PixelFontFixture
{
    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void EveryFloorButtonSaysWhatItOpensOrHowItOpens(string language)
    {
        using var game = new ShippedHouse(withLook: true);
        // The language changes after the house has booted, so signs that already exist have to
        // follow it.
        Assert.True(Localization.SetLanguage(language));
        var camera = Hopdown.Engine.Rendering.Camera.Main!;
        // Sorting by X makes neighbours in the list neighbours on the floor, which the overlap
        // check below relies on: it compares only adjacent pairs.
        var labels = GameObject.FindObjectsOfType<HouseButtonLabel>().OrderBy(l => l.Transform.Position.X).ToList();
        // The terms are turned back into their letters and sorted, so a missing button, a doubled
        // one or an extra one changes the string.
        Assert.Equal("cdfhmpw", string.Concat(labels.Select(l => Kind(l.m_term)).OrderBy(c => c)));

        // The pictures keep the order of the labels, so one index serves both lists.
        var icons = labels.Select(l => l.Transform.Find("SignIcon")!.GameObject.GetComponentInChildren<Image>()!).ToList();
        Assert.All(icons, i => Assert.NotNull(i.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite));
        for (int i = 1; i < icons.Count; i++)
            Assert.False(icons[i - 1].RectTransform.WorldBounds.Overlaps(icons[i].RectTransform.WorldBounds), $"the pictures of {labels[i - 1].m_term} and {labels[i].m_term} overlap");

        var faults = new List<string>();
        bool sawLock = false;
        foreach (var label in labels)
        {
            // The player is put one unit above the button, and the frames give it time to notice
            // and the previous sign time to go.
            game.Put(label.Transform.Position + new Vector3(0f, 1f, 0f));
            game.Host.Frames(10);
            // A button with no lock note, or with a hidden one, counts as open and must show its
            // name.
            var locked = label.m_lockNote != null && label.m_lockNote.ActiveSelf;
            sawLock |= locked;
            var shown = locked ? label.m_lockNote! : label.m_name!;
            Assert.True(shown.ActiveSelf, $"standing on {label.m_term} shows nothing");
            Assert.False(locked && label.m_name!.ActiveSelf, $"{label.m_term} shows its name over its locked note");
            var text = shown.GetComponentInChildren<Text>()!;
            string expected = locked ? HouseLockNote.Words(Kind(label.m_term)) : Localization.GetTerm(label.m_term);
            Assert.Equal(expected, text.Value);
            // The comparison above would also hold if both sides fell back to the same
            // untranslated text, so the term itself must exist.
            Assert.True(Localization.HasTerm(label.m_term));
            game.Host.Frames(1);
            // The ink is the extent of the drawn glyphs, not the text's box. A text that draws
            // nothing has no value here and fails the test at once.
            var ink = TextFitCheck.Ink(text)!.Value;
            var card = text.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.WorldBounds;
            if (ink.X < card.X || ink.XMax > card.XMax || ink.Y < card.Y || ink.YMax > card.YMax)
                faults.Add($"\"{text.Value}\" leaves its card");
            // Both corners take the text's own depth, because the camera's projection depends on
            // it.
            float z = text.Transform.Position.Z;
            var low = camera.WorldToViewportPoint(new Vector3(ink.X, ink.Y, z));
            var high = camera.WorldToViewportPoint(new Vector3(ink.XMax, ink.YMax, z));
            if (low.X < 0f || high.X > 1f || low.Y < 0f || high.Y > 1f) faults.Add($"\"{text.Value}\" leaves the view");
            // Signs must not linger: once the player has moved on, the other buttons' names have
            // to be hidden.
            foreach (var other in labels.Where(o => o != label))
                if (other.m_name!.ActiveSelf) faults.Add($"standing on {label.m_term} also names {other.m_term}");
        }
        // The shipped returning player owns one costume: its button is locked.
        Assert.True(sawLock, "no button was locked");
        // An empty list passes; otherwise the message carries one fault to a line.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void NeitherTheMissionRowsNorTheHubsButtonsCoverAFloorButtonsPicture(string language)
    {
        using var game = new ShippedHouse(withLook: true);
        Assert.True(Localization.SetLanguage(language));
        var camera = Hopdown.Engine.Rendering.Camera.Main!;
        var panel = GameObject.FindObjectOfType<WorldTransitionPanel>()!;
        panel.ShowMissionProgress();
        // Five rows, as many as a player holds with two rare worlds open and two ticket missions.
        var rows = panel.m_missionParentHouse!;
        // OfType drops worlds whose condition is null or of another type, leaving missions that a
        // row can show.
        var missions = WorldLibrary.Load().All.Select(w => w.m_shortcutConditions).OfType<ConditionsUnlock>().ToList();
        // Rows made by the call above count towards the five, and the loop adds only what is
        // lacking. The remainder reuses missions when there are fewer of them than rows.
        for (int i = 0; rows.Transform.ChildCount < 5; i++) panel.CreateMissionProgressDisplay(panel.m_missionInfoHouseRef!, rows, missions[i % missions.Count], false);
        game.Host.Frames(2);

        // The canvas rectangle is the measure for the HUD: an element starting a quarter of the
        // way across it gets an X of 0.25, whatever the canvas's size.
        var screen = rows.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!.WorldBounds;
        var hud = rows.GameObject.GetComponentsInChildren<MissionProgress>().Select(r => r.GameObject).ToList();
        Assert.Equal(5, hud.Count);
        // The hub's own buttons on the HUD (the results and costume buttons) as well.
        hud.AddRange(GameObject.FindObjectsOfType<HubOnlyButton>().Select(b => b.m_button!));
        hud.AddRange(GameObject.FindObjectsOfType<Hopdown.Game.Collections.CostumeButton>().Select(b => b.GameObject));
        // Hidden elements cover nothing and are left out. The others are converted to fractions of
        // the canvas so they can be compared with what the camera sees.
        var rowRects = hud.Where(g => g.ActiveInHierarchy).Select(g => g.Rect().WorldBounds)
            .Select(r => new Rect((r.X - screen.X) / screen.Width, (r.Y - screen.Y) / screen.Height, r.Width / screen.Width, r.Height / screen.Height)).ToList();
        var faults = new List<string>();
        foreach (var label in GameObject.FindObjectsOfType<HouseButtonLabel>())
        {
            var card = label.Transform.Find("SignIcon")!.GameObject.GetComponentInChildren<Image>()!.RectTransform.WorldBounds;
            float z = label.Transform.Find("SignIcon")!.Position.Z;
            var low = camera.WorldToViewportPoint(new Vector3(card.X, card.Y, z));
            var high = camera.WorldToViewportPoint(new Vector3(card.XMax, card.YMax, z));
            // The picture's two opposite corners, projected at its own depth, give its rectangle
            // in the same 0 to 1 space as the rows.
            var seen = new Rect(low.X, low.Y, high.X - low.X, high.Y - low.Y);
            // A picture wholly outside the view cannot be covered; one that is partly visible is
            // still checked.
            if (seen.XMax <= 0f || seen.X >= 1f || seen.YMax <= 0f || seen.Y >= 1f) continue;
            if (rowRects.Any(r => r.Overlaps(seen))) faults.Add($"the HUD covers the picture of {label.m_term}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Reverse lookup from a sign's term to its letter. It tries the seven letters in turn, and
    /// First throws for a term that belongs to none of them, which fails the test.
    /// </summary>
    private static char Kind(string term) => "chdpmwf".First(k => HouseButtonSigns.Of(k).term == term);
}
