using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Content.Animations;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// Builds the free-gift screen (opened from the results screen's gift row) and the mechanic
/// screen (opened from its floor button in the house) under the game scene's canvas.
/// </summary>
public static class ProgressionScreens
{
    /// <summary>What a gift may hold from the second one on.</summary>
    public static readonly int[] GIFT_SIZES = { 100, 150, 200, 250, 300, 400 };

    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    /// <summary>The gift: a closed box with an open button, then the amount with a button back to the results.</summary>
    public static GiftPanel BuildGiftScreen(Transform canvas)
    {
        var root = ScreenPrefabs.ScreenRoot(canvas, "GiftPanel");
        var window = ScreenPrefabs.Window(root.Transform, "FreeGift");
        var gift = root.GameObject.AddComponent<GiftPanel>();
        gift.m_possibleGiftSizes.AddRange(GIFT_SIZES);

        var box = UiFactory.At("Gift", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 44f));
        var image = UiFactory.At("GiftImage", box.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(40f, 40f)).GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite("UI/gift");
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        gift.m_giftImage = image;
        gift.m_giftText = UiFactory.Label(UiFactory.At("GiftText", box.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 16f)),
            "", ScreenPrefabs.HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        gift.m_giftText.Wrap = false;
        gift.m_giftText.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;

        var open = ScreenPrefabs.TextButton(window, "OpenButton", "OpenGift", ScreenPrefabs.HIGHLIGHT, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT, 20f);
        open.OnClick.AddListener(gift.OpenGift);
        gift.m_giftButton = open.GameObject;

        var done = ScreenPrefabs.TextButton(window, "ContinueButton", "Continue", ScreenPrefabs.HIGHLIGHT, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT, 20f);
        done.GameObject.AddComponent<HardwareBackButton>();
        done.OnClick.AddListener(GiftPanel.Close);
        done.GameObject.SetActive(false);
        gift.m_giftPanel = done.GameObject;
        return gift;
    }

    /// <summary>
    /// The mechanic screen: the grid of mechanics with, under it, the open button (lit while a
    /// mechanic is due) or the countdown to the next one, and the pop-up of the one just opened.
    /// </summary>
    public static MechanicPanel BuildMechanicScreen(Transform canvas, PrizePanel? prizes)
    {
        var panel = CollectionScreens.Build<MechanicPanel>(canvas, "Mechanics", prizes);
        var root = panel.Transform;
        // The grid gives up its lower part to the open and waiting areas.
        var view = panel.m_buttonParent!.Transform.Parent!.GameObject.Rect();
        view.SizeDelta = new Vector2(-6, -146);
        view.AnchoredPosition = new Vector2(0, 50);

        var unlock = UiFactory.At("UnlockPanel", root, new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(ScreenPrefabs.ROW_WIDTH, 40f));
        var glow = UiFactory.At("Available", unlock.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH + 10f, 30f));
        glow.GameObject.AddComponent<Image>().Color = new Color(1f, 0.92f, 0.016f, 0.3f);
        glow.GameObject.AddComponent<Pulse>();
        panel.m_mechanicAvailableVisual = glow.GameObject;
        var open = ScreenPrefabs.DressButton(UiFactory.At("OpenButton", unlock.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 20f)),
            "OpenMechanic", ScreenPrefabs.HIGHLIGHT, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT);
        open.OnClick.AddListener(panel.OpenUnlock);
        panel.m_openButton = open;
        panel.m_openLabel = open.GetComponentInChildren<LocalizedText>();
        panel.m_unlockPanel = unlock.GameObject;

        var info = UiFactory.At("InfoPanel", root, new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(ScreenPrefabs.ROW_WIDTH, 40f));
        UiFactory.Panel(info, CollectionScreens.INSET, 1, CollectionScreens.PANEL_BORDER);
        var countdown = UiFactory.Label(UiFactory.Fill("Countdown", info.Transform, 2f), "", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        // On the screen itself, so it counts while either area shows.
        var timer = root.GameObject.AddComponent<MechanicTimer>();
        timer.m_text = countdown;
        timer.m_mechanicPanel = panel;
        panel.m_infoPanel = info.GameObject;

        // The pop-up over everything: the mechanic's picture and its name; a tap closes it.
        var pop = UiFactory.At("UnlockPopup", root, new Vector2(0.5f), Vector2.Zero, new Vector2(140f, 100f));
        UiFactory.Panel(pop, CollectionScreens.PANEL, 1, Backings.YELLOW);
        UiClips.AddStates(pop.GameObject.AddComponent<Animator>(), CollectionScreens.POP);
        var icon = UiFactory.At("Icon", pop.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(40f, 40f));
        panel.m_unlockImage = icon.GameObject.AddComponent<Image>();
        panel.m_unlockImage.PreserveAspect = true;
        panel.m_unlockImage.RaycastTarget = false;
        panel.m_unlockPopupText = UiFactory.Label(UiFactory.Rect("Text", pop.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(-8f, 24f)),
            "", ScreenPrefabs.HIGHLIGHT, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        // Closing it shows the wait that the opening started.
        pop.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
            panel.ToggleUnlock(MechanicPanel.GetIsDue(Application.Clock.UtcNow, MechanicPanel.GetUnlockTimestamp())));
        pop.GameObject.SetActive(false);
        panel.m_unlockPopup = pop.GameObject;

        panel.GameObject.SetActive(false);
        BuildMechanicComboScreen(canvas);
        return panel;
    }

    /// <summary>The screen for pairs of mechanics: registered, empty and hidden, since nothing fills it yet; its cross closes it.</summary>
    public static MechanicComboPanel BuildMechanicComboScreen(Transform canvas)
    {
        var root = ScreenPrefabs.ScreenRoot(canvas, "MechanicComboPanel");
        var combo = root.GameObject.AddComponent<MechanicComboPanel>();
        var grid = UiFactory.Fill("Grid", root.Transform, 8f);
        grid.GameObject.AddComponent<GridLayoutGroup>();
        combo.m_gridParent = grid;
        CollectionScreens.CloseButton(root.Transform, ScreenType.MECHANIC_COMBO);
        return combo;
    }
}
