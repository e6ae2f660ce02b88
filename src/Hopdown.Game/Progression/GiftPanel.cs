using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The free gift the results screen offers every 18 hours: 400 coins the very first time, then an
/// amount drawn from the authored list. The coins go to the balance only, saved together with the
/// count of gifts opened; a gift is neither run coins nor score.
/// </summary>
public class GiftPanel : Component, UIScreen
{
    public const string GIFTS_OPENED_KEY = "GiftsOpened";

    public List<int> m_possibleGiftSizes = new();
    public int m_firstGiftSize = 400;
    public Image? m_giftImage;
    public Text? m_giftText;
    public GameObject? m_giftButton;
    public GameObject? m_giftPanel;
    /// <summary>The results screen that keeps the time of the last gift; found in the registry when unset.</summary>
    public DeathPanel? m_deathPanel;

    protected override void OnEnable()
    {
        if (m_giftImage != null) { m_giftImage.Enabled = true; m_giftImage.GameObject.SetActive(true); }
        m_giftText?.GameObject.SetActive(false);
        m_giftPanel?.SetActive(false);
        m_giftButton?.SetActive(true);
    }

    /// <summary>The gift button: opens the gift on the next frame.</summary>
    public void OpenGift() => StartCoroutine(OpenNextFrame());

    private IEnumerator OpenNextFrame()
    {
        yield return null;
        GiveGift();
    }

    /// <summary>Pays the gift and shows it; answers the amount.</summary>
    public int GiveGift()
    {
        m_giftText?.GameObject.SetActive(true);
        if (m_giftImage != null) m_giftImage.Enabled = false;
        int opened = Preferences.GetInt(GIFTS_OPENED_KEY);
        int amount = opened == 0 || m_possibleGiftSizes.Count == 0
            ? m_firstGiftSize
            : m_possibleGiftSizes[MathX.RandomRange(0, m_possibleGiftSizes.Count)];
        if (m_giftText != null) m_giftText.Value = "{0} coins!".SafeFormat(amount);
        var results = m_deathPanel ?? (ScreenManager.exists ? ScreenManager.Instance!.GetScreen<DeathPanel>() : null);
        results?.OpenGift();
        m_giftButton?.SetActive(false);
        m_giftPanel?.SetActive(true);
        // The count is written first: the balance's save flushes both together.
        Preferences.SetInt(GIFTS_OPENED_KEY, opened + 1);
        if (CoinManager.exists) CoinManager.Instance!.BuyCoins(amount);
        else Preferences.Save();
        return amount;
    }

    public void OnFocus() { }
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.GIFT;

    /// <summary>The results screen's gift row: the registered gift screen, shown over the results.</summary>
    public static readonly IGiftPanel Opener = new GiftScreenOpener();

    /// <summary>The opened gift's button: back to the results screen, whose gift row is gone now.</summary>
    public static void Close()
    {
        if (!ScreenManager.exists) return;
        ScreenManager.Instance!.HideScreen(ScreenType.GIFT);
        ScreenManager.Instance.FocusDeathScreen();
    }

    private sealed class GiftScreenOpener : IGiftPanel
    {
        public void Show()
        {
            var gift = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<GiftPanel>() : null;
            if (gift == null) { Log.Info("No gift screen in this scene"); return; }
            // Its focus does nothing: showing the object is what opens it.
            gift.GameObject.SetActive(true);
            ScreenManager.Instance!.DisplayScreen(ScreenType.GIFT);
        }
    }
}
