using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The mechanic screen: every 20 hours the player may open one random world mechanic. The moment
/// of the last opening is kept under "MechanicTimestamp" in the same 64-bit date form as the gift's.
/// </summary>
public class MechanicPanel : UnlockablePanel, UIScreen
{
    public const string LAST_TIMESTAMP = "MechanicTimestamp";
    public const string MECHANICS_UNLOCKED_KEY = "MechanicsUnlocked";
    public static readonly TimeSpan UNLOCK_TIMESPAN = new(20, 0, 0);

    public const string OPEN_TERM = "OpenMechanic", NOTHING_TERM = "NoMechanicToOpen";

    public GameObject? m_unlockPanel, m_infoPanel, m_unlockPopup, m_mechanicAvailableVisual;
    public Button? m_openButton;
    public LocalizedText? m_openLabel;
    public Image? m_unlockImage;
    public Text? m_unlockPopupText;

    public MechanicPanel() => m_unlockableType = UnlockableType.MECHANIC;

    public static TimeSpan GetUnlockTimespan() => UNLOCK_TIMESPAN;

    /// <summary>The stored moment, or the minimum date when there is none or it is unreadable.</summary>
    public static DateTime GetUnlockTimestamp() => DeathPanel.ParseGiftTime(Preferences.GetString(LAST_TIMESTAMP));

    /// <summary>Time since <paramref name="stored"/>; a stored moment later than now counts as now.</summary>
    public static TimeSpan GetElapsed(DateTime nowUtc, DateTime stored) => stored > nowUtc ? TimeSpan.Zero : nowUtc - stored;

    public static bool GetIsDue(DateTime nowUtc, DateTime stored) => stored == DateTime.MinValue || GetElapsed(nowUtc, stored) >= UNLOCK_TIMESPAN;

    public void OnFocus()
    {
        GameObject.SetActive(true);
        ForceStart();
        ToggleUnlock(GetIsDue(Application.Clock.UtcNow, GetUnlockTimestamp()));
    }

    public void ToggleUnlock(bool enabled)
    {
        // Due with nothing left to draw, the open button says so instead of doing nothing when pressed.
        if (enabled)
        {
            bool any = GetHasMechanicToOpen();
            if (m_openButton != null) m_openButton.Interactable = any;
            m_openLabel?.SetTerm(any ? OPEN_TERM : NOTHING_TERM);
        }
        m_unlockPanel?.SetActive(enabled);
        m_infoPanel?.SetActive(!enabled);
        m_unlockPopup?.SetActive(false);
    }

    /// <summary>Whether an opening would draw a mechanic (asked of a throwaway generator, so the game's own draws stay as they are).</summary>
    public bool GetHasMechanicToOpen() => Prizes?.GetRandomUnlockable(UnlockableType.MECHANIC, new SeededRandom(0)) != null;

    /// <summary>The open button: draws a mechanic and owns it; the wait restarts even when the draw repeats an owned one.</summary>
    public void OpenUnlock()
    {
        var prizes = Prizes;
        var item = prizes?.GetRandomUnlockable(UnlockableType.MECHANIC);
        if (prizes == null || item == null) return;
        Preferences.SetString(LAST_TIMESTAMP, DeathPanel.FormatGiftTime(Application.Clock.UtcNow));
        m_unlockPanel?.SetActive(false);
        if (m_unlockImage != null) m_unlockImage.Sprite = item.m_texture;
        m_unlockPopup?.SetActive(true);
        prizes.UnlockObject(item);
        Preferences.Save();
        if (m_unlockPopupText != null) m_unlockPopupText.Value = Localization.GetTerm("{0} unlocked!").SafeFormat(Localization.GetTerm(item.Name));
        SetMechanicAvailable(false);
        Refresh();
    }

    public void SetMechanicAvailable(bool available) => m_mechanicAvailableVisual?.SetActive(available);

    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.MECHANIC;
}

/// <summary>
/// The countdown to the next mechanic. It follows the stored moment, so after an opening the
/// "available" marker stays hidden for the whole wait.
/// </summary>
public class MechanicTimer : Component
{
    public MechanicPanel? m_mechanicPanel;
    public DateTime m_mechanicTime = DateTime.MinValue;
    public Text? m_text;
    public string m_lastString = "";
    private string? m_storedText;

    protected override void Start()
    {
        m_text ??= GetComponent<Text>();
        m_mechanicPanel ??= ScreenManager.exists ? ScreenManager.Instance!.GetScreen<MechanicPanel>() : null;
    }

    protected override void Update() => Tick(Application.Clock.UtcNow);

    /// <summary>One frame of the countdown at <paramref name="nowUtc"/>.</summary>
    public void Tick(DateTime nowUtc)
    {
        if (m_mechanicPanel == null) return;
        string stored = Preferences.GetString(MechanicPanel.LAST_TIMESTAMP);
        if (stored != m_storedText)
        {
            m_storedText = stored;
            m_mechanicTime = MechanicPanel.GetUnlockTimestamp();
        }
        if (MechanicPanel.GetIsDue(nowUtc, m_mechanicTime))
        {
            m_mechanicPanel.SetMechanicAvailable(true);
            return;
        }
        string text = GetCountdownText(MechanicPanel.UNLOCK_TIMESPAN - MechanicPanel.GetElapsed(nowUtc, m_mechanicTime));
        if (text == m_lastString) return;
        m_lastString = text;
        if (m_text != null) m_text.Value = text;
    }

    public static string GetCountdownText(TimeSpan remaining) => Localization.GetTerm("Next unlock in:\n{0}:{1}:{2}").SafeFormat(
        remaining.Hours.ToString("0", CultureInfo.InvariantCulture),
        remaining.Minutes.ToString("00", CultureInfo.InvariantCulture),
        remaining.Seconds.ToString("00", CultureInfo.InvariantCulture));
}
