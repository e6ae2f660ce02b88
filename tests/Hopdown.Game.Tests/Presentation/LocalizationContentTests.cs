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

    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    private static HashSet<string> Holes(string s) => Placeholder().Matches(s).Select(m => m.Groups[1].Value).ToHashSet();

    public static TheoryData<string> Files => new(Directory.GetFiles(Folder, "*.json").Select(Path.GetFileName)!);

    public void Dispose() => Localization.Reset();

    // The worlds a player can choose on the world select and its map, by the name shown there.
    private static IEnumerable<string> WorldNames()
    {
        var library = Hopdown.Game.Core.World.WorldLibrary.Load();
        return library.m_worlds.Concat(library.m_specialWorlds).Where(w => w != null).Select(w => w!.Name);
    }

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
            .Concat(Hopdown.Game.Ground.Puzzle.PuzzleLevels.Shipped.GetPacks().Select(p => p.Name));
        var missing = wanted.Where(t => !terms.HasKey(t)).Distinct().ToList();
        Assert.True(missing.Count == 0, $"{file} lacks {string.Join(", ", missing)}");
    }

    [Fact]
    public void LocalizedTextsFollowTheLanguageAndItsFont()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "hopdown-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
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
            Localization.SetLanguage("vi");
            Assert.Equal("CẤP: 7", text.Value);
            Assert.Equal(FontVariant.VIETNAMESE, text.Font);
            Localization.SetLanguage("fr");
            Assert.Equal(FontVariant.REGULAR, text.Font);
        }
        finally
        {
            Preferences.Reopen();
            Directory.Delete(dir, true);
        }
    }
}
