using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Serialization;

namespace Hopdown.Engine.Platform;

/// <summary>A language the game has texts for.</summary>
public sealed record LanguageInfo(string Code, string Name);

/// <summary>
/// Term lookup and the current language. Each language is one JSON table,
/// <c>{ "code": "en", "name": "English", "terms": { "Term": "Text", ... } }</c>, read from
/// Content/Localization beside the program on first use (English first, then by name). A term
/// missing from the current language falls back to English with a log line; one missing from
/// English too comes back as the term itself. The chosen language is kept in the preferences
/// under <see cref="LANGUAGE_KEY"/>.
/// </summary>
public static partial class Localization
{
    public const string LANGUAGE_KEY = "CurrentLanguage";
    public const string FALLBACK_CODE = "en";
    /// <summary>The language whose letters need the pixel font's Vietnamese cut.</summary>
    public const string VIETNAMESE_CODE = "vi";

    private static readonly List<LanguageInfo> s_languages = new();
    private static readonly Dictionary<string, Dictionary<string, string>> s_tables = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static string? s_current;

    /// <summary>Raised after the current language changed (texts on screen refresh themselves).</summary>
    public static event Action? LanguageChanged;

    /// <summary>Folder the tables are read from; null means Content/Localization beside the program.</summary>
    public static string? TablesDirectory { get; set; }

    /// <summary>Code of the current language ("en", "vi", ...).</summary>
    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            return s_current ??= ChooseStartLanguage();
        }
        set => SetLanguage(value);
    }

    public static string CurrentLanguageName => Find(CurrentLanguage)?.Name ?? CurrentLanguage;

    /// <summary>The system's language code, for reports.</summary>
    public static string DeviceLanguage => CultureInfo.InstalledUICulture.TwoLetterISOLanguageName;

    /// <summary>Known languages, English first.</summary>
    public static IReadOnlyList<LanguageInfo> Languages
    {
        get { EnsureLoaded(); return s_languages; }
    }

    /// <summary>Whether the current language needs the Vietnamese cut of the font.</summary>
    public static bool GetUsesVietnameseFont() => CurrentLanguage == VIETNAMESE_CODE;

    /// <summary>
    /// Finds a language by code or name; with <paramref name="allowRegion"/> "pt-BR" also finds
    /// "pt" and the other way round.
    /// </summary>
    public static LanguageInfo? Find(string? codeOrName, bool allowRegion = true)
    {
        if (string.IsNullOrWhiteSpace(codeOrName)) return null;
        EnsureLoaded();
        foreach (var l in s_languages)
            if (string.Equals(l.Code, codeOrName, StringComparison.OrdinalIgnoreCase) || string.Equals(l.Name, codeOrName, StringComparison.OrdinalIgnoreCase))
                return l;
        if (!allowRegion) return null;
        string bare = BareCode(codeOrName);
        foreach (var l in s_languages)
            if (string.Equals(BareCode(l.Code), bare, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    public static bool HasLanguage(string codeOrName, bool allowRegion = true) => Find(codeOrName, allowRegion) != null;

    private static string BareCode(string code)
    {
        int cut = code.IndexOfAny(new[] { '-', '_' });
        return cut > 0 ? code[..cut] : code;
    }

    /// <summary>Makes a known language current and stores the choice. Unknown ones are logged and ignored.</summary>
    public static bool SetLanguage(string codeOrName)
    {
        var lang = Find(codeOrName);
        if (lang == null)
        {
            Log.Warning($"Unknown language: {codeOrName}");
            return false;
        }
        if (lang.Code == s_current) return true;
        s_current = lang.Code;
        Preferences.SetString(LANGUAGE_KEY, lang.Code);
        Preferences.Save();
        try { LanguageChanged?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "LanguageChanged"); }
        return true;
    }

    /// <summary>The text of a term in the current language (English when missing there, the term itself when missing everywhere).</summary>
    public static string GetTerm(string term)
    {
        TryGetTerm(term, out var text);
        return text;
    }

    /// <summary>False when the term is in no table; <paramref name="text"/> then holds the term.</summary>
    public static bool TryGetTerm(string term, out string text)
    {
        var code = CurrentLanguage;
        string? t = null;
        if (s_tables.TryGetValue(code, out var table) && table.TryGetValue(term, out t)) { text = t; return true; }
        bool inEnglish = s_tables.TryGetValue(FALLBACK_CODE, out var en) && en.TryGetValue(term, out t);
        if (s_reportedMissing.Add(code + "\n" + term))
            Log.Warning(inEnglish ? $"Missing term '{term}' in '{code}', using English" : $"Missing term '{term}'");
        text = inEnglish ? t! : term;
        return inEnglish;
    }

    /// <summary>Whether the current language (or English) has a term.</summary>
    public static bool HasTerm(string term) =>
        (s_tables.TryGetValue(CurrentLanguage, out var t) && t.ContainsKey(term)) ||
        (s_tables.TryGetValue(FALLBACK_CODE, out var en) && en.ContainsKey(term));

    // ---- tables ---------------------------------------------------------------------------------

    /// <summary>Reads one table; returns false (and logs) for a malformed one, which is then skipped.</summary>
    public static bool LoadTable(string json, string source)
    {
        var root = JsonNode.TryParse(json, source);
        if (root == null || root.Kind != JsonKind.Object) { Log.Error($"Localisation table {source} is not a JSON object"); return false; }
        var code = root["code"].AsString;
        var name = root["name"].AsString;
        var terms = root["terms"];
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(name) || terms.Kind != JsonKind.Object)
        {
            Log.Error($"Localisation table {source} needs \"code\", \"name\" and \"terms\"");
            return false;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in terms.Members)
        {
            if (kv.Value.Kind != JsonKind.String) { Log.Warning($"{source}: term '{kv.Key}' is not text"); continue; }
            table[kv.Key] = kv.Value.AsString;
        }
        s_tables[code] = table;
        s_languages.RemoveAll(l => l.Code == code);
        s_languages.Add(new LanguageInfo(code, name));
        s_languages.Sort((a, b) =>
            a.Code == FALLBACK_CODE ? (b.Code == FALLBACK_CODE ? 0 : -1) : b.Code == FALLBACK_CODE ? 1 : string.CompareOrdinal(a.Name, b.Name));
        s_loaded = true;
        return true;
    }

    /// <summary>Reads every *.json table of a folder.</summary>
    public static void LoadTables(string directory)
    {
        s_loaded = true;
        if (!Directory.Exists(directory)) { Log.Warning($"No localisation folder at {directory}"); return; }
        foreach (var file in Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try { LoadTable(File.ReadAllText(file), Path.GetFileName(file)); }
            catch (IOException e) { Log.Error($"Cannot read {file}: {e.Message}"); }
        }
    }

    /// <summary>Forgets every table and the current language (tests, reloading content).</summary>
    public static void Reset()
    {
        s_tables.Clear();
        s_languages.Clear();
        s_reportedMissing.Clear();
        s_loaded = false;
        s_current = null;
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        LoadTables(TablesDirectory ?? Path.Combine(Application.StreamingAssetsPath, "Localization"));
    }

    private static string ChooseStartLanguage()
    {
        var stored = Preferences.GetString(LANGUAGE_KEY, "");
        var lang = Find(stored) ?? Find(DeviceLanguage) ?? Find(FALLBACK_CODE);
        return lang?.Code ?? FALLBACK_CODE;
    }
}
