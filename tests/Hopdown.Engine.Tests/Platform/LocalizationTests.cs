/*
 * Checks language lookup, the fallback for missing terms, the stored language choice and the
 * refusal of malformed tables. Localization, Preferences and Log are static, so the constructor
 * gives each test a store in a temp folder, a log listener and three small tables, and Dispose
 * undoes this. The Vietnamese table lacks Best and the Portuguese one has a number there, which
 * are the gaps the fallback test relies on.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Engine.Tests.Platform;

public sealed class LocalizationTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "hopdown-loc-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    private readonly Action<string, LogType, string> m_listener;

    public LocalizationTests()
    {
        Directory.CreateDirectory(m_dir);
        Preferences.Store = new PreferencesStore(Path.Combine(m_dir, Preferences.FILE_NAME));
        // Kept in a field so that Dispose takes off the same delegate; a second lambda with the
        // same body would not match.
        m_listener = (m, _, _) => m_log.Add(m);
        // Listening starts before the tables load, so that lines written during loading are caught
        // too.
        Log.MessageReceived += m_listener;
        Localization.Reset();
        Localization.LoadTable("""{ "code": "vi", "name": "Tiếng Việt", "terms": { "Score": "Điểm" } }""", "vi.json");
        Localization.LoadTable("""{ "code": "en", "name": "English", "terms": { "Score": "Score", "Best": "Best" } }""", "en.json");
        Localization.LoadTable("""{ "code": "pt-BR", "name": "Português", "terms": { "Score": "Pontos", "Best": 3 } }""", "pt.json");
    }

    public void Dispose()
    {
        Log.MessageReceived -= m_listener;
        Localization.Reset();
        Preferences.Reopen();
        Directory.Delete(m_dir, true);
    }

    [Fact]
    public void LanguagesListEnglishFirstAndAreFoundByCodeNameOrBareRegion()
    {
        Assert.Equal(new[] { "en", "pt-BR", "vi" }, Localization.Languages.Select(l => l.Code));
        Assert.Equal("pt-BR", Localization.Find("pt")?.Code);
        // No pt-PT table is loaded: the underscore is taken as a separator, the region is dropped
        // and the one Portuguese table is found.
        Assert.Equal("pt-BR", Localization.Find("pt_PT")?.Code);
        Assert.Null(Localization.Find("pt", allowRegion: false));
        Assert.Equal("vi", Localization.Find("tiếng việt")?.Code);
        Assert.False(Localization.HasLanguage("de"));
    }

    [Fact]
    public void MissingTermsFallBackToEnglishWithOneLogLineThenToTheTermItself()
    {
        Localization.CurrentLanguage = "vi";
        Assert.Equal("Điểm", Localization.GetTerm("Score"));
        Assert.Equal("Best", Localization.GetTerm("Best"));
        Assert.Equal("Best", Localization.GetTerm("Best"));
        Assert.False(Localization.TryGetTerm("Nowhere", out var text));
        Assert.Equal("Nowhere", text);
        Localization.CurrentLanguage = "pt";
        Assert.Equal("Best", Localization.GetTerm("Best")); // a non-text entry is skipped, not shown

        // Best was asked for twice in Vietnamese, so a single line shows that the message is not
        // repeated on each call.
        Assert.Single(m_log, m => m == "Missing term 'Best' in 'vi', using English");
        Assert.Single(m_log, m => m == "Missing term 'Nowhere'");
        Assert.Contains("pt.json: term 'Best' is not text", m_log);
    }

    [Fact]
    public void TheChosenLanguageIsStoredAndReadBackAndUnknownOnesAreIgnored()
    {
        int changes = 0;
        void Count() => changes++;
        Localization.LanguageChanged += Count;
        try
        {
            Assert.True(Localization.SetLanguage("vi"));
            Assert.True(Localization.GetUsesVietnameseFont());
            Assert.False(Localization.SetLanguage("klingon"));
            Assert.Equal("vi", Localization.CurrentLanguage);
            // Only the switch to vi counts; the refused klingon must not raise the event.
            Assert.Equal(1, changes);
        }
        finally { Localization.LanguageChanged -= Count; }

        Assert.Equal("vi", new PreferencesStore(Preferences.Store.FilePath).GetString(Localization.LANGUAGE_KEY));
        // The reset and reload play a restart: nothing sets a language again, so vi has to come
        // from the stored preference.
        Localization.Reset();
        Localization.LoadTable("""{ "code": "en", "name": "English", "terms": {} }""", "en.json");
        Localization.LoadTable("""{ "code": "vi", "name": "Tiếng Việt", "terms": {} }""", "vi.json");
        Assert.Equal("vi", Localization.CurrentLanguage);
        Assert.Equal("Tiếng Việt", Localization.CurrentLanguageName);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "name": "No code", "terms": {} }""")]
    [InlineData("""{ "code": "xx", "name": "Bad terms", "terms": [] }""")]
    public void MalformedTablesAreSkippedWithAReason(string json)
    {
        Assert.False(Localization.LoadTable(json, "bad.json"));
        // These three tables are the ones from the constructor, so a bad one neither adds an entry
        // nor removes one.
        Assert.Equal(3, Localization.Languages.Count);
        Assert.Contains(m_log, m => m.Contains("bad.json"));
    }
}
