using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Presentation.UI;

/// <summary>Texts of localisation terms, formatted safely.</summary>
public static class Terms
{
    /// <summary>The term's text in the current language.</summary>
    public static string Get(string term) => Localization.GetTerm(term);

    /// <summary>The term's text formatted with arguments (a broken translation is reported and shown unformatted).</summary>
    public static string Format(string term, params object?[] args) => Localization.GetTerm(term).SafeFormat(args);
}

/// <summary>
/// Shows a localisation term on the text of its object, formatted with its arguments, in the
/// font cut the language needs; follows language changes while enabled.
/// </summary>
public sealed class LocalizedText : Component
{
    public string m_term = "";
    public object?[] m_args = Array.Empty<object?>();
    public bool m_upperCase;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Refresh;

    public void SetTerm(string term, params object?[] args)
    {
        m_term = term ?? "";
        m_args = args ?? Array.Empty<object?>();
        Refresh();
    }

    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text == null || m_term.Length == 0) return;
        var value = m_args.Length > 0 ? Terms.Format(m_term, m_args) : Terms.Get(m_term);
        text.Value = m_upperCase ? value.ToUpperInvariant() : value;
        text.Font = Localization.GetUsesVietnameseFont() ? FontVariant.VIETNAMESE : FontVariant.REGULAR;
    }
}
