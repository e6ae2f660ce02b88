namespace Hopdown.Engine;

/// <summary>Term lookup and the current language.</summary>
public static partial class Localization
{
    /// <summary>Code of the current language ("en", "vi", ...).</summary>
    public static string CurrentLanguage { get; set; } = "en";
}
