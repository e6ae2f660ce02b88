using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// The language choice: one button per language the game has texts for, built once per scene
/// on first need. Choosing one makes it current (the localisation stores it under
/// "CurrentLanguage"); a language it does not know is shown as chosen but not made current.
/// </summary>
public sealed class LanguagePanel : Component, UIScreen
{
    /// <summary>Template of one language button.</summary>
    public Prefab? m_buttonRef;
    public RectTransform? m_buttonParent;
    public bool m_started;
    public LanguageSelectButton? m_selectedButton;

    protected override void Start() => ForceStart();

    public void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        if (m_buttonRef == null || m_buttonParent == null) return;
        var current = Localization.Find(Localization.CurrentLanguage);
        foreach (var language in Localization.Languages)
        {
            var go = m_buttonRef.Instantiate(m_buttonParent.Transform);
            go.Name = "Language " + language.Code;
            go.SetActive(true);
            if (go.GetComponent<LanguageSelectButton>() is not { } button) continue;
            bool selected = ReferenceEquals(language, current);
            button.Initialize(language.Name, "{0} ({1})".SafeFormat(language.Name, language.Code), selected);
            if (selected) m_selectedButton = button;
        }
    }

    public void OnLanguageSelect(LanguageSelectButton btn)
    {
        if (!ReferenceEquals(btn, m_selectedButton)) m_selectedButton?.SetSelected(false);
        if (Localization.HasLanguage(btn.GetLanguage(), allowRegion: true)) Localization.SetLanguage(btn.GetLanguage());
        btn.SetSelected(true);
        m_selectedButton = btn;
    }

    public void OnFocus()
    {
        GameObject.SetActive(true);
        ForceStart();
    }

    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.LANGUAGE;
}

/// <summary>One language on the language screen; a press tells the panel above it.</summary>
public sealed class LanguageSelectButton : Component
{
    public Text? m_text;
    public Color m_defaultColor = new(0.16f, 0.14f, 0.3f, 1f);
    public Color m_selectedColor = new(1f, 0.92f, 0.016f, 1f);
    public Image? m_image;
    public string m_selectedLanguage = "";

    public void Initialize(string language, string displayLanguage, bool selected)
    {
        m_selectedLanguage = language;
        if (m_text != null) m_text.Value = displayLanguage;
        m_image = GetComponent<Image>();
        SetSelected(selected);
    }

    public void SetSelected(bool selected)
    {
        if (m_image != null) m_image.Color = selected ? m_selectedColor : m_defaultColor;
        // Dark letters on the yellow of the chosen one, light ones otherwise.
        if (m_text != null) m_text.Color = selected ? new Color(0.1f, 0.08f, 0.2f, 1f) : Color.White;
        if (selected) ScreenMotion.Pop(Transform);
    }

    public string GetLanguage() => m_selectedLanguage;

    public void OnClick() => GetComponentInParent<LanguagePanel>(includeInactive: true)?.OnLanguageSelect(this);
}
