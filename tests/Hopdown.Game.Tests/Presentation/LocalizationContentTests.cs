/*
 * Checks the shipped translation tables against the English one and against the names and mission
 * words the game's data supplies, then tries language switching on live labels. The table tests
 * run once per JSON file in the localization folder and read those files directly, taking en.json
 * as the reference. Expected words also come from the world library, the puzzle packs and the
 * mission kinds, so new content without a translation fails here. Localization is static state
 * shared by the tests, so it is reset after each of them.
 */
using System.Text.RegularExpressions;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Tests.Presentation;

public sealed partial class LocalizationContentTests : IDisposable
{
    private static string Folder => Path.Combine(Application.StreamingAssetsPath, "Localization");

    /// <summary>
    /// Captures only the index, so a format suffix is dropped: {0:N0} yields 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// A set makes order and repetition irrelevant, since a translation may reorder its sentence:
    /// '{1} of {0}, {0}' and '{0} {1}' both give 0 and 1.
    /// </summary>
    private static HashSet<string> Holes(string s) => Placeholder().Matches(s).Select(m => m.Groups[1].Value).ToHashSet();

    /// <summary>
    /// File names, not full paths; en.json is among them, so English is also checked against
    /// itself.
    /// </summary>
    public static TheoryData<string> Files => new(Directory.GetFiles(Folder, "*.json").Select(Path.GetFileName)!);

    public void Dispose() => Localization.Reset();

    // The worlds a player can choose on the world select and its map, by the name shown there.
    private static IEnumerable<string> WorldNames()
    {
        var library = Hopdown.Game.Core.World.WorldLibrary.Load();
        return library.m_worlds.Concat(library.m_specialWorlds).Where(w => w != null).Select(w => w!.Name);
    }

    // Every kind a shipped mission counts: the worlds' missions and the daily challenge's ticket missions.
    private static IEnumerable<Hopdown.Game.Progression.ConditionType> ShippedMissionKinds()
    {
        var library = Hopdown.Game.Core.World.WorldLibrary.Load();
        // OfType drops worlds whose shortcut condition is null or of another kind, so m_conditions
        // can be read below without a check.
        var missions = library.m_worlds.Concat(library.m_specialWorlds).Where(w => w != null).Select(w => w!.m_shortcutConditions).OfType<Hopdown.Game.Progression.ConditionsUnlock>()
            .Concat(Hopdown.Game.Online.ChallengePrefabs.TicketMissions());
        var kinds = missions.SelectMany(m => new[] { m.m_conditions.m_conditionOne, m.m_conditions.m_conditionTwo })
            .Where(k => k != Hopdown.Game.Progression.ConditionType.NONE).Distinct().ToList();
        // An empty list would let Assert.All pass without checking anything.
        Assert.NotEmpty(kinds);
        return kinds;
    }

    [Fact]
    public void EveryShippedMissionKindHasAWord() =>
        Assert.All(ShippedMissionKinds(), k => Assert.NotEqual("", Hopdown.Game.Progression.MissionProgress.Term(k)));

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryTranslationFillsTheSamePlaceholdersAsEnglish(string file)
    {
        var english = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "en.json")))["terms"];
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, file)));
        Assert.True(Localization.LoadTable(File.ReadAllText(Path.Combine(Folder, file)), file));
        foreach (var (term, text) in table["terms"].Members)
        {
            Assert.True(english.HasKey(term), $"{file}: '{term}' is not an English term");
            Assert.Equal(Holes(english[term].AsString), Holes(text.AsString));
            // Three arguments cover indexes 0 to 2; a higher index throws a FormatException just
            // as an unbalanced brace does.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text.AsString, 1, 2, 3); // no stray braces
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryEnglishTermAndEveryShippedNameIsTranslated(string file)
    {
        var english = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "en.json")))["terms"];
        var terms = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, file)))["terms"];
        var wanted = english.Members.Select(m => m.Key)
            .Concat(WorldNames())
            .Concat(Hopdown.Game.Ground.Puzzle.PuzzleLevels.Shipped.GetPacks().Select(p => p.Name))
            .Concat(ShippedMissionKinds().Select(Hopdown.Game.Progression.MissionProgress.Term));
        var missing = wanted.Where(t => !terms.HasKey(t)).Distinct().ToList();
        Assert.True(missing.Count == 0, $"{file} lacks {string.Join(", ", missing)}");
    }

    [Fact]
    public void LocalizedTextsFollowTheLanguageAndItsFont()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "hopdown-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Preferences written during the test land in this temporary folder, which the finally
        // block deletes.
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        try
        {
            Localization.Reset();
            Localization.SetLanguage("en");
            var go = new GameObject("Label");
            var text = go.AddComponent<Text>();
            var loc = go.AddComponent<LocalizedText>();
            loc.m_upperCase = true;
            loc.SetTerm("Level: {0}", 7);
            Assert.Equal("LEVEL: 7", text.Value);
            // A mission row's words beside its icon, shown in English, change with the language too.
            var row = new GameObject("MissionRow").AddComponent<Hopdown.Game.Progression.MissionProgress>();
            row.m_label = new GameObject("Words", row.Transform).AddComponent<Text>();
            row.Initialize(new Hopdown.Game.Progression.ConditionsUnlock { m_conditions = new() { m_conditionOne = Hopdown.Game.Progression.ConditionType.COIN }, m_amount = 40 });
            Assert.Equal("Coin", row.m_label.Value);
            // Neither label is given its term again, so both must refresh from the language change
            // alone, keeping the argument 7 and the upper case.
            Localization.SetLanguage("vi");
            Assert.Equal("CẤP: 7", text.Value);
            Assert.Equal("Xu", row.m_label.Value);
            Assert.Equal(FontVariant.VIETNAMESE, text.Font);
            Localization.SetLanguage("fr");
            Assert.Equal(FontVariant.REGULAR, text.Font);
        }
        finally
        {
            // Preferences leaves the temporary store before its folder is deleted.
            Preferences.Reopen();
            Directory.Delete(dir, true);
        }
    }
}
