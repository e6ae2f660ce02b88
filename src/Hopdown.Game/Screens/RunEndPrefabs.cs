/*
 * Puts together the end-of-run screens in code: it creates the objects, hands them to the panel
 * components through public fields, and connects the button clicks to panel methods. Build makes
 * the hub's results button, the revive offer and the results screen; the rewarded-video screen has
 * a builder of its own that must be called separately. Parts that a panel moves or reveals later
 * are left in their resting place and switched off here, so positions chosen in the builders are
 * also animation end points. Two small components work by themselves each frame: one shows the
 * results button while the hub is idle, the other makes the glow behind the revive button breathe.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Screens;

/// <summary>
/// Builds the screens of the end of a run under the game scene's canvas: the revive offer, the
/// results screen with the hub's button that opens it, and the rewarded-video screen on top.
/// </summary>
public static class RunEndPrefabs
{
    private static readonly Color ROW = new(0.16f, 0.14f, 0.3f, 1f);
    /// <summary>
    /// The alpha is the peak of the glow, not its average: Pulse scales it between 0.2 and 1 times,
    /// so 0.22 swings between 0.044 and 0.22.
    /// </summary>
    private static readonly Color RAYS = new(1f, 0.92f, 0.016f, 0.22f);

    public static void Build(Transform canvas)
    {
        BuildResultsButton(canvas);
        BuildRevivePanel(canvas);
        BuildDeathPanel(canvas);
    }

    // ---- the revive offer ---------------------------------------------------------------------------

    public static RevivePanel BuildRevivePanel(Transform canvas)
    {
        // The root carries the panel and has two kinds of children. The offer sits under "UI",
        // which RevivePanel hides as soon as a revive is taken; the flying heart and the thanks
        // hang from the root itself, so they stay visible while the offer is gone.
        var root = UiFactory.Fill("RevivePanel", canvas);
        var panel = root.GameObject.AddComponent<RevivePanel>();

        var ui = UiFactory.Fill("UI", root.Transform);
        ui.GameObject.AddComponent<Image>().Color = ScreenPrefabs.DIM;
        panel.m_uiParent = ui.GameObject;
        // As wide as the screen allows at double size; a longer question drops a size.
        var title = UiFactory.At("Title", ui.Transform, new Vector2(0.5f), new Vector2(0f, 26f), new Vector2(ScreenPrefabs.ROW_WIDTH + 44f, 16f));
        ShrinkToFit.On(ScreenPrefabs.Term(UiFactory.Label(title, "", ScreenPrefabs.HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, ScreenPrefabs.SHADOW), "ReviveTitle"));
        title.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;

        var rays = UiFactory.At("GodRays", ui.Transform, new Vector2(0.5f), new Vector2(0f, -8f), new Vector2(ScreenPrefabs.ROW_WIDTH + 16f, 40f));
        rays.GameObject.AddComponent<Image>().Color = RAYS;
        rays.GameObject.AddComponent<Pulse>();
        panel.m_godRaysParent = rays.GameObject;

        // This position is where the button comes to rest. RevivePanel records it on its first
        // focus, moves the button 2.5 canvas widths to the left and slides it back, so anything
        // that shifts the button before that first focus also shifts the end of the slide. The
        // same holds for the restart button.
        var revive = UiFactory.At("ReviveButton", ui.Transform, new Vector2(0.5f), new Vector2(0f, -8f), new Vector2(ScreenPrefabs.ROW_WIDTH, 28f));
        var reviveButton = ScreenPrefabs.DressButton(revive, "ReviveFree", ScreenPrefabs.HIGHLIGHT, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT);
        // Moves the label's left edge in by 16 to leave room for the icon. DressButton has to run
        // first, because the Text looked up here must already exist.
        reviveButton.GetComponentInChildren<Text>()!.RectTransform.OffsetMin = new Vector2(16f, 0f);
        reviveButton.OnClick.AddListener(panel.SelectRevive);
        panel.m_button = revive;
        var heart = UiFactory.At("ReviveIcon", revive.Transform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(18f, 18f));
        var heartImage = heart.GameObject.AddComponent<Image>();
        // A starting picture: when a revive is offered, TransitionIn replaces it with
        // m_freeReviveSprite, the heart set below.
        heartImage.Sprite = VoxelArt.Sprite("UI/video");
        heartImage.PreserveAspect = true;
        heartImage.RaycastTarget = false;
        panel.m_adImage = heartImage;
        // The same object serves twice: m_adImage is used to change its sprite, and m_reviveAdIcon
        // gives the world position from which the flying heart starts.
        panel.m_reviveAdIcon = heart;
        panel.m_freeReviveSprite = VoxelArt.Sprite("UI/heart");

        var restart = UiFactory.At("RestartButton", ui.Transform, new Vector2(0.5f), new Vector2(0f, -42f), new Vector2(ScreenPrefabs.ROW_WIDTH - 30f, 18f));
        // This handler returns at once when the end of the run is already chosen, so a second
        // press, by touch or by the back key, starts no second transition.
        ScreenPrefabs.DressButton(restart, "ReviveDecline", ScreenPrefabs.BUTTON, ScreenPrefabs.BUTTON_BORDER, Color.White).OnClick.AddListener(panel.TransitionToDeathCancellingAds);
        // The back key declines the offer.
        restart.GameObject.AddComponent<HardwareBackButton>();
        panel.m_restartButton = restart;

        // The heart flies up to just under the player, who stands above the middle of the view;
        // the offer keeps below the player, and the thanks above.
        var flying = UiFactory.At("FlyingIcon", root.Transform, new Vector2(0.5f), new Vector2(0f, 54f), new Vector2(18f, 18f));
        var flyingImage = flying.GameObject.AddComponent<Image>();
        flyingImage.Sprite = VoxelArt.Sprite("UI/heart");
        flyingImage.PreserveAspect = true;
        flyingImage.RaycastTarget = false;
        flying.GameObject.SetActive(false);
        // The place given above is the landing point: AnimateAdIconMoving reads it as the end of
        // the flight before moving the icon, and puts the icon back exactly there afterwards, so a
        // later flight ends at the same spot.
        panel.m_adIcon = flying;

        var thanks = UiFactory.At("ThanksText", root.Transform, new Vector2(0.5f), new Vector2(0f, 106f), new Vector2(170f, 16f));
        var thanksText = UiFactory.Label(UiFactory.Fill("Label", thanks.Transform), "", Color.White, 1, TextAnchor.MIDDLE_CENTER, ScreenPrefabs.SHADOW);
        // Holds the place of the real text, since SelectRevive picks one of Thanks_0 to Thanks_7.
        // It searches for a Text below m_reviveInfoText, inactive ones included, and gives no
        // revive if it finds none, so the label must stay under this object.
        ScreenPrefabs.Term(thanksText, "Thanks_0");
        thanks.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        thanks.GameObject.SetActive(false);
        panel.m_reviveInfoText = thanks.GameObject;

        // Switched off once all is wired. OnFocus activates the root again before TransitionIn
        // starts the coroutines that slide the buttons in.
        root.GameObject.SetActive(false);
        return panel;
    }

    // ---- the results screen -----------------------------------------------------------------------

    public static DeathPanel BuildDeathPanel(Transform canvas)
    {
        var root = ScreenPrefabs.ScreenRoot(canvas, "DeathPanel");
        var window = ScreenPrefabs.Window(root.Transform, "ResultsTitle");
        // Created before the rows because their buttons take its methods as click handlers.
        var panel = root.GameObject.AddComponent<DeathPanel>();

        var rows = UiFactory.At("Rows", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 0f));
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        // The list starts with height 0 and takes the preferred height reported by the layout
        // group, so it follows its content rather than a fixed size.
        rows.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        panel.m_textParent = rows;

        var best = Row(rows.Transform, "HighScoreRow", "NewBest", null, null);
        // A child of the row's sliding text, so the number travels with it. It takes the right end
        // of the row, which is free because this row is built without a button.
        var number = UiFactory.At("Number", best.text.Transform, new Vector2(1f, 0.5f), new Vector2(-4f, 1f), new Vector2(60f, 10f));
        // With the pivot on the right edge, the offset of -4 is the gap to the row's end, and the
        // 60 units of width extend leftwards from there.
        number.Pivot = new Vector2(1f, 0.5f);
        panel.m_highscoreText = UiFactory.Label(number, "0", ScreenPrefabs.HIGHLIGHT, 1, TextAnchor.MIDDLE_RIGHT, ScreenPrefabs.SHADOW);
        panel.m_highScoreParent = best.row;
        panel.m_prizeParent = Row(rows.Transform, "PrizeRow", "WinPrize", "UI/trophy", panel.WinPrize).row;
        panel.m_giftParent = Row(rows.Transform, "GiftRow", "FreeGift", "UI/gift", panel.OpenGiftPanel).row;
        panel.m_sendChallengeParent = Row(rows.Transform, "SendChallengeRow", "SendChallenge", "UI/video", panel.SendChallenge).row;

        var coins = UiFactory.At("Coins", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 16f));
        // The coin at the row's left and the balance beside it, as long as the row: the largest balance still fits.
        var icon = UiFactory.At("CoinIcon", coins.Transform, new Vector2(0.5f), new Vector2(-ScreenPrefabs.ROW_WIDTH / 2f + 6f, 0f), new Vector2(12f, 12f));
        var coinImage = icon.GameObject.AddComponent<Image>();
        coinImage.Sprite = GameScenes.CoinSprite;
        coinImage.PreserveAspect = true;
        coinImage.RaycastTarget = false;
        // With centred pivots, the coin covers the first 12 units of the row. The text is 16
        // narrower than the row and shifted right by 8, so it starts 16 units in, 4 past the coin,
        // and ends flush with the row's right edge.
        var count = UiFactory.Label(UiFactory.At("CoinText", coins.Transform, new Vector2(0.5f), new Vector2(8f, 1f), new Vector2(ScreenPrefabs.ROW_WIDTH - 16f, 16f)),
            "0", ScreenPrefabs.HIGHLIGHT, 2, TextAnchor.MIDDLE_LEFT, ScreenPrefabs.SHADOW);
        // Keeps the balance on one line, so a long number is made smaller by ShrinkToFit instead
        // of breaking in two.
        count.Wrap = false;
        ShrinkToFit.On(count);
        count.GameObject.AddComponent<CoinText>().m_text = count;
        panel.m_coinsText = coins.GameObject;

        // The button slides inside a holder, so the window's layout does not pin its position.
        var holder = UiFactory.At("ContinueRow", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 20f));
        var main = UiFactory.At("ContinueButton", holder.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 20f));
        var close = ScreenPrefabs.DressButton(main, "Continue", ScreenPrefabs.HIGHLIGHT, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT);
        close.GameObject.AddComponent<HardwareBackButton>();
        close.OnClick.AddListener(panel.Close);
        panel.m_buttonXform = main;
        return panel;
    }

    /// <summary>One row: a backing that opens, a text that slides in and an optional button that settles.</summary>
    private static (GameObject row, RectTransform text) Row(Transform parent, string name, string term, string? buttonIcon, Action? onClick)
    {
        var row = UiFactory.At(name, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 22f));
        // The child names come from DeathPanel's constants; keep using these rather than literals,
        // so that builder and panel agree on them.
        var backing = UiFactory.Fill(DeathPanel.BACKING, row.Transform);
        UiFactory.Panel(backing, ROW, 1, ScreenPrefabs.BUTTON_BORDER);
        var text = UiFactory.Fill(DeathPanel.TEXT, row.Transform);
        var label = UiFactory.Label(UiFactory.Rect("Label", text.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 1f), Vector2.Zero),
            "", Color.White, 1, TextAnchor.MIDDLE_LEFT, ScreenPrefabs.SHADOW);
        label.RectTransform.OffsetMin = new Vector2(6f, 0f);
        ScreenPrefabs.Term(label, term);
        // A button needs both an icon and an action; with either one missing the row is text
        // alone.
        if (buttonIcon != null && onClick != null)
        {
            // Centred 12 from the right edge and 18 wide, the button leaves 3 units free at the
            // row's end and 2 above and below in the 22-unit row.
            var button = UiFactory.At(DeathPanel.BUTTON, row.Transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(18f, 18f));
            UiFactory.Panel(button, ScreenPrefabs.BUTTON, 1, ScreenPrefabs.HIGHLIGHT_BORDER);
            button.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
            ScreenPrefabs.Icon(button.Transform, "Icon", buttonIcon, 12f);
        }
        row.GameObject.SetActive(false);
        return (row.GameObject, text);
    }

    /// <summary>The hub's button that opens the results screen; it shows only while no run is under way.</summary>
    public static void BuildResultsButton(Transform canvas)
    {
        var holder = UiFactory.At("ResultsButton", canvas, new Vector2(0f, 1f), new Vector2(13f, -46f), new Vector2(20f, 20f));
        var rt = UiFactory.Fill("Button", holder.Transform);
        UiFactory.Panel(rt, ScreenPrefabs.BUTTON, 1, ScreenPrefabs.BUTTON_BORDER);
        // The manager is looked up at the click, not while building, so the button may be built
        // before it exists; a click without a manager does nothing.
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => ScreenManager.Instance?.FocusDeathScreen());
        ScreenPrefabs.Icon(rt.Transform, "Icon", "UI/trophy", 12f);
        rt.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        rt.GameObject.SetActive(false);
        // The watcher goes on the holder, which stays active, and not on the button it hides: a
        // component on an inactive object gets no Update and could not show the button again.
        holder.GameObject.AddComponent<HubOnlyButton>().m_button = rt.GameObject;
        // Under the score panel however tall its lines make it (Vietnamese's are taller).
        if (canvas.GetComponentInParent<HudFit>() is { } fit) fit.m_belowScorePanel.Add(holder);
    }

    // ---- the rewarded-video screen ----------------------------------------------------------------

    public static AdPanel BuildAdPanel(Transform canvas)
    {
        // The panel sits on the holder and just the "Screen" child is switched off at the end, so
        // hiding the picture does not deactivate the component that runs it.
        var holder = UiFactory.Fill("AdPanel", canvas);
        var panel = holder.GameObject.AddComponent<AdPanel>();
        var screen = UiFactory.Fill("Screen", holder.Transform);
        screen.GameObject.AddComponent<HitArea>();
        panel.m_screen = screen.GameObject;

        var backdrop = UiFactory.Fill("Backdrop", screen.Transform);
        backdrop.GameObject.AddComponent<Image>().Color = Color.Black;
        panel.m_image = backdrop.GameObject.GetComponent<Image>();

        // The banner waits off to the left and slides to the middle.
        var banner = UiFactory.At("Banner", screen.Transform, new Vector2(0.5f), new Vector2(-200f, -22f), new Vector2(ScreenPrefabs.ROW_WIDTH + 20f, 20f));
        UiFactory.Panel(banner, ScreenPrefabs.PANEL, 1, ScreenPrefabs.PANEL_BORDER);
        var label = UiFactory.Label(UiFactory.Fill("Label", banner.Transform), "", Color.White, 1, TextAnchor.MIDDLE_CENTER, ScreenPrefabs.SHADOW);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 1f);
        ScreenPrefabs.Term(label, "AdWaiting");
        // The whole banner is handed over, so its label moves along when the banner slides.
        panel.m_textXform = banner;

        var icon = UiFactory.At("AdIcon", screen.Transform, new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(30f, 30f));
        var image = icon.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite("UI/video");
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        panel.m_adIcon = icon;
        screen.GameObject.SetActive(false);
        return panel;
    }
}

/// <summary>Shows its button only in the hub: no run under way and no screen opened over it.</summary>
public sealed class HubOnlyButton : Component
{
    /// <summary>
    /// Must be a different object from the one this component is on, or hiding it would also stop
    /// the Update that brings it back.
    /// </summary>
    public GameObject? m_button;

    /// <summary>
    /// Works out the state afresh each frame instead of listening for events. A missing
    /// ChunkManager or ScreenManager counts as not being in the hub, while a missing PauseButton
    /// counts as not paused.
    /// </summary>
    protected override void Update()
    {
        if (m_button == null) return;
        // The opening cut-scene plays before the first run: the hub's buttons wait for it to end.
        bool hub = ChunkManager.exists && ChunkManager.Instance!.m_startedUp && !ChunkManager.Instance.GetIsPlaying()
                   && !(ChunkManager.Instance.m_openingCutscene.Exists() && ChunkManager.Instance.m_openingCutscene!.GameObject.ActiveInHierarchy)
                   && ScreenManager.exists && ScreenManager.Instance!.ShouldShowPauseScreen() && !(PauseButton.exists && PauseButton.Instance!.GetIsPaused());
        // SetActive is called on a change alone, so each showing enables the button once.
        if (m_button.ActiveSelf != hub) m_button.SetActive(hub);
    }
}

/// <summary>A slow glow: the alpha of its image breathes on real time.</summary>
public sealed class Pulse : Component
{
    /// <summary>
    /// Seconds for one full breath. It must be above zero, because Update divides by it.
    /// </summary>
    public float m_period = 1.2f;
    private Image? m_image;
    private float m_baseAlpha;

    protected override void Start()
    {
        m_image = GetComponent<Image>();
        // Taken once, so the image's colour must be set before Start runs. Update scales this
        // stored value and not the current alpha, which would otherwise compound from frame to
        // frame.
        m_baseAlpha = m_image?.Color.a ?? 1f;
    }

    protected override void Update()
    {
        if (m_image == null) return;
        // The phase within the current breath, from 0 up to but not including 1. Unscaled time
        // keeps the glow moving while game time is stopped.
        float t = (float)(Time.UnscaledTime % m_period) / m_period;
        // The factor runs from 0.2 to 1. With a base of 0.22 and a period of 1.2 s, alpha is 0.132
        // at the start, 0.22 after 0.3 s and 0.044 after 0.9 s. Red, green and blue are read back
        // from the image, so a change of tint made elsewhere survives, but a change of alpha is
        // overwritten.
        m_image.Color = m_image.Color.WithAlpha(m_baseAlpha * (0.6f + 0.4f * MathF.Sin(t * MathF.PI * 2f)));
    }
}
