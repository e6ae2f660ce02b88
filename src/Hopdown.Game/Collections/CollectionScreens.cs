using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Content.Animations;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// Builds a collection grid screen the way the scene editor would lay one out: a flat panel with
/// a title, the selected item shown large with its name, and a scrolling three-wide grid of item
/// buttons. Sized for a canvas of half the game's picture (180 × 320), so the pixel font lands on
/// whole pixels, like the in-run display.
/// </summary>
public static class CollectionScreens
{
    public static readonly Vector2 REFERENCE = new(180, 320);
    public static readonly Vector2 CELL = new(56, 76);
    public const int COLUMNS = 3;
    public const string BOUNCE = "ButtonBounce";
    public const string POP = "AppearBounce";
    public const string RIBBON_IDLE = "ButtonWriggleIdle";

    public static readonly Color PANEL = Color.Hex("#1b1638");
    public static readonly Color PANEL_BORDER = Color.Hex("#0b0818");
    public static readonly Color INSET = Color.Hex("#120e28");
    public static readonly Color INK = Color.Hex("#0b0818");
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// A grid screen of <typeparamref name="T"/> filling <paramref name="parent"/>. With a default
    /// item the template button is that item's; otherwise the template stays hidden in the grid.
    /// </summary>
    public static T Build<T>(Transform parent, string titleTerm, PrizePanel? prizes, UnlockableObject? defaultItem = null)
        where T : UnlockablePanel, new()
    {
        var root = UiFactory.Fill(typeof(T).Name, parent);
        UiFactory.Panel(root, PANEL, 1, PANEL_BORDER);
        var panel = root.GameObject.AddComponent<T>();
        // Opened from a floor button in the walkable house: the player stays put behind it.
        root.GameObject.AddComponent<HubInputHold>();
        panel.m_prizePanel = prizes;
        panel.m_defaultUnlockable = defaultItem;

        var title = UiFactory.Label(UiFactory.Rect("Title", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(0, 16)),
            "", Backings.YELLOW, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        Localize(title, titleTerm);
        ShrinkToFit.On(title);

        // The selected item, large, on an inset with its name under it.
        var shown = UiFactory.At("Selected", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -25), new Vector2(64, 52));
        UiFactory.Panel(shown, INSET, 1, PANEL_BORDER);
        var big = UiFactory.At("SelectedImage", shown.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        panel.m_selectedImage = big.GameObject.AddComponent<Image>();
        panel.m_selectedImage.PreserveAspect = true;
        panel.m_selectedImage.RaycastTarget = false;
        Fit(panel.m_selectedImage, 40f);
        UiClips.AddStates(shown.GameObject.AddComponent<Animator>(), POP).DefaultState = null;
        var pop = shown.GameObject.AddComponent<SelectedItemPop>();
        pop.m_image = panel.m_selectedImage;
        panel.m_selectedText = UiFactory.Label(UiFactory.Rect("SelectedText", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(-8, 9)),
            "", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        panel.m_selectedText.Wrap = false;

        // The grid: a masked viewport over a content column that the grid layout fits.
        var view = UiFactory.Rect("Viewport", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-6, -96));
        view.Pivot = new Vector2(0.5f, 0);
        view.AnchoredPosition = new Vector2(0, 4);
        UiFactory.Panel(view, INSET, 1, PANEL_BORDER);
        view.GameObject.AddComponent<Mask>();
        var content = UiFactory.Rect("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CELL;
        grid.Spacing = new Vector2(1, 2);
        grid.Padding = new RectOffset(2, 2, 3, 3);
        grid.Constraint = GridConstraint.FIXED_COLUMN_COUNT;
        grid.ConstraintCount = COLUMNS;
        grid.ChildAlignment = TextAnchor.UPPER_CENTER;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.CLAMPED;

        panel.m_buttonParent = content;
        panel.m_buttonRef = ButtonTemplate(content.Transform).GameObject;

        if (panel is UIScreen screen) CloseButton(root.Transform, screen.GetScreenType());
        return panel;
    }

    /// <summary>The cross at the top right that closes a screen; the back key presses it too.</summary>
    public static Button CloseButton(Transform root, ScreenType type)
    {
        var close = UiFactory.Button(UiFactory.At("CloseButton", root, new Vector2(1, 1), new Vector2(-4, -5), new Vector2(16, 16)), "X", Backings.REGULAR.Fill, Color.White);
        close.GameObject.AddComponent<HardwareBackButton>();
        close.OnClick.AddListener(() => { if (ScreenManager.exists) ScreenManager.Instance!.HideScreen(type); });
        return close;
    }

    /// <summary>
    /// The hat screen: the three worn-hat slots over the grid, the hat's pop-up with buy, the two
    /// perks with their pips and prices and the wear button, and the unlock pop-up over it all.
    /// </summary>
    public static HatPanel BuildHatScreen(Transform parent, PrizePanel? prizes)
    {
        var panel = Build<HatPanel>(parent, "Hats", prizes);
        panel.m_openOnSelect = true;
        var root = panel.Transform;
        // The worn slots take the place of the big picture.
        panel.m_selectedImage!.Transform.Parent!.GameObject.SetActive(false);
        panel.m_selectedText!.GameObject.SetActive(false);
        var view = panel.m_buttonParent!.Transform.Parent!.GameObject.Rect();
        view.SizeDelta = new Vector2(-6, -110);

        var slots = UiFactory.Rect("Slots", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-6, CELL.Y + 4));
        UiFactory.Panel(slots, INSET, 1, PANEL_BORDER);
        panel.m_equippedParent = slots;
        for (int i = 0; i < HatPanel.MAX_HAT_SLOTS; i++)
        {
            int slot = i;
            var backing = UiFactory.At("Slot" + (i + 1), slots.Transform, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (CELL.X + 1), 0), CELL);
            var image = UiFactory.Panel(backing, Backings.REGULAR.Fill, 1, Backings.REGULAR.Border);
            // As wide as the slot and two lines tall: "Sombrero 1" breaks at its space, not inside the word.
            var number = UiFactory.At("Number", backing.Transform, new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(CELL.X - 2, 18));
            number.Pivot = new Vector2(0.5f, 1);
            UiFactory.Label(number, Localization.GetTerm("HatNumber").SafeFormat(i + 1), Color.White, 1, TextAnchor.UPPER_CENTER, SHADOW).Wrap = true;
            panel.m_hatUnlockTexts[i] = UiFactory.Label(UiFactory.At("Unlock", backing.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(52, 20)),
                "", Backings.YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
            var button = backing.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => panel.EquipUnusedSlot(slot));
            UiClips.AddStates(backing.GameObject.AddComponent<Animator>(), HatPanel.WRIGGLE_IDLE, HatPanel.WRIGGLE_LOCKED_IDLE, CollectionScreens.BOUNCE,
                HatPanel.WRIGGLE, HatPanel.WRIGGLE_UNLOCK);
            panel.m_hatBackingTransforms[i] = backing.GameObject;
        }

        // The hat's pop-up.
        var pop = UiFactory.At("UpgradePanel", root, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(168, 196));
        UiFactory.Panel(pop, PANEL, 1, Backings.YELLOW);
        panel.m_upgradePanel = pop.GameObject;
        panel.m_upgradePanelAnimator = UiClips.AddStates(pop.GameObject.AddComponent<Animator>(), CostumePanel.BOUNCE_STATE);
        panel.m_selectedHatAnimator = panel.m_upgradePanelAnimator;
        var icon = UiFactory.At("HatIcon", pop.Transform, new Vector2(0, 1), new Vector2(6, -6), new Vector2(32, 32));
        icon.Pivot = new Vector2(0, 1);
        panel.m_hatIcon = icon.GameObject.AddComponent<Image>();
        panel.m_hatIcon.PreserveAspect = true;
        Fit(panel.m_hatIcon, 32f);
        panel.m_descriptionText = UiFactory.Label(UiFactory.Rect("Description", pop.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(42, -6), new Vector2(-48, 32)),
            "", Color.White, 1, TextAnchor.UPPER_LEFT, SHADOW);
        var perks = UiFactory.Rect("Perks", pop.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(-8, 2 * PERK_ROW_HEIGHT + 3));
        panel.m_perkParent = perks.GameObject;
        PerkRow(perks.Transform, 0, out panel.m_perkOneText, out panel.m_perkOneDescriptionText, out panel.m_perkOneButton, out panel.m_perkOnePriceText, panel.m_perkLevelOnePips, panel.m_perkLevelOneFlashes, panel.UpgradePerkOne);
        PerkRow(perks.Transform, -(PERK_ROW_HEIGHT + 3), out panel.m_perkTwoText, out panel.m_perkTwoDescriptionText, out panel.m_perkTwoButton, out panel.m_perkTwoPriceText, panel.m_perkLevelTwoPips, panel.m_perkLevelTwoFlashes, panel.UpgradePerkTwo);

        panel.m_buyButton = UiFactory.Button(UiFactory.At("Buy", pop.Transform, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(80, 16)), "", Backings.YELLOW, INK);
        panel.m_buyText = panel.m_buyButton.GetComponentInChildren<Text>();
        panel.m_buyPrice = UiFactory.Label(UiFactory.At("BuyPrice", panel.m_buyButton.Transform, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(80, 8)), "", Backings.YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        panel.m_buyButton.OnClick.AddListener(panel.BuySelected);
        ShimmerButton.AddTo(panel.m_buyButton);
        var wear = UiFactory.Button(UiFactory.At("Wear", pop.Transform, new Vector2(0, 0), new Vector2(28, 8), new Vector2(48, 14)), Localization.GetTerm("Use"), Backings.REGULAR_EQUIPPED.Fill, Color.White);
        wear.GameObject.Rect().Pivot = new Vector2(0.5f, 0.5f);
        wear.OnClick.AddListener(panel.ToggleWearSelected);
        panel.m_wearButton = wear;
        var close = UiFactory.Button(UiFactory.At("Close", pop.Transform, new Vector2(1, 0), new Vector2(-28, 8), new Vector2(48, 14)), "X", Backings.REGULAR.Fill, Color.White);
        close.OnClick.AddListener(() => pop.GameObject.SetActive(false));
        pop.GameObject.SetActive(false);

        panel.m_scrollRect = panel.m_buttonParent.Transform.Parent!.GameObject.GetComponent<ScrollRect>();
        panel.m_tutorialUnlockable = prizes?.GetUnlockableObject(TUTORIAL_HAT);
        BuildTutorial(panel, root);

        panel.m_unlockDisplay = BuildUnlockDisplay(root);
        panel.m_unlockDisplay.GameObject.SetActive(false);
        BuildSlotUnlock(panel, root);
        return panel;
    }

    /// <summary>The hat the tutorial asks for first: the first level's reward.</summary>
    public const string TUTORIAL_HAT = "TopHat";

    /// <summary>The tutorial's pointing hand and the shopkeeper with the speech bubble, at the screen's foot.</summary>
    private static void BuildTutorial(HatPanel panel, Transform root)
    {
        var keeper = UiFactory.At("Shopkeeper", root, new Vector2(0, 0), new Vector2(4, 4), new Vector2(36, 48));
        keeper.Pivot = new Vector2(0, 0);
        var figure = keeper.GameObject.AddComponent<Image>();
        figure.Sprite = VoxelArt.Sprite("UI/shopkeeper");
        figure.PreserveAspect = true;
        figure.RaycastTarget = false;
        panel.m_shopkeeperAnimator = UiClips.AddStates(keeper.GameObject.AddComponent<Animator>(), CostumePanel.BOUNCE_STATE);
        panel.m_shopkeeperAnimator.DefaultState = null;
        keeper.GameObject.SetActive(false);

        var bubble = UiFactory.At("TutorialBubble", root, new Vector2(0, 0), new Vector2(40, 10), new Vector2(134, 36));
        bubble.Pivot = new Vector2(0, 0);
        UiFactory.Panel(bubble, Color.White, 1, INK);
        panel.m_textAnimator = UiClips.AddStates(bubble.GameObject.AddComponent<Animator>(), CostumePanel.BOUNCE_STATE);
        panel.m_textAnimator.DefaultState = null;
        panel.m_tutorialText = UiFactory.Label(UiFactory.Fill("Text", bubble.Transform, 3), "", INK, 1, TextAnchor.MIDDLE_LEFT);
        panel.m_tutorialText.Wrap = true;
        var typer = panel.m_tutorialText.GameObject.AddComponent<TyperTextAnim>();
        typer.m_waitTime = 0.03f;
        typer.m_doubleSpeed = true;
        panel.m_tutorialTextParent = bubble.GameObject;
        bubble.GameObject.SetActive(false);

        var hand = UiFactory.At("TutorialHand", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 24));
        hand.Pivot = new Vector2(0.5f, 1);
        var art = UiFactory.Fill("Art", hand.Transform);
        var image = art.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite("UI/hand");
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        art.GameObject.AddComponent<HandBob>();
        hand.GameObject.SetActive(false);
        panel.m_tutorialHand = hand;
    }

    /// <summary>What the slot-opening animation uses: a blocker over everything and the two darkening edges.</summary>
    private static void BuildSlotUnlock(HatPanel panel, Transform root)
    {
        var blocker = UiFactory.Fill("InputBlocker", root);
        blocker.GameObject.AddComponent<HitArea>();
        blocker.GameObject.SetActive(false);
        panel.m_inputBlocker = blocker.GameObject;
        Image Edge(string name, float anchorY)
        {
            var rt = UiFactory.Rect(name, root, new Vector2(0, anchorY), new Vector2(1, anchorY), new Vector2(0.5f, anchorY), Vector2.Zero, new Vector2(0, 110));
            var edge = rt.GameObject.AddComponent<Image>();
            // Dark at the screen's edge, fading out towards the middle: the fade's colour tints it.
            edge.Sprite = EdgeFade(towardsTop: anchorY < 0.5f);
            edge.Color = Color.Clear;
            edge.RaycastTarget = false;
            rt.GameObject.SetActive(false);
            return edge;
        }
        panel.m_topGradient = Edge("TopGradient", 1);
        panel.m_botGradient = Edge("BotGradient", 0);
        // The edges darken the grid behind the slots row, which stays in front of them.
        if (panel.m_equippedParent is { } slots)
        {
            int at = slots.Transform.GetSiblingIndex();
            panel.m_botGradient.Transform.SetSiblingIndex(at);
            panel.m_topGradient.Transform.SetSiblingIndex(at);
        }
    }

    private const int EDGE_STEPS = 22;

    /// <summary>A white strip whose alpha falls from the screen's edge to nothing, in pixel-art steps.</summary>
    public static Sprite EdgeFade(bool towardsTop)
    {
        var px = new Color32[EDGE_STEPS];
        for (int row = 0; row < EDGE_STEPS; row++)
        {
            // Row 0 is the strip's top; the edge end is fully dark.
            int fromEdge = towardsTop ? EDGE_STEPS - 1 - row : row;
            px[row] = new Color32(255, 255, 255, (byte)(255 * (EDGE_STEPS - fromEdge) / EDGE_STEPS));
        }
        return Sprite.Create(new Texture2D(1, EDGE_STEPS, px, towardsTop ? "EdgeFadeBottom" : "EdgeFadeTop"), 8f);
    }

    /// <summary>
    /// A perk row's height: the title, two lines of description (in the Vietnamese cut too, whose
    /// lines are taller) and, under them, the pips and the upgrade button.
    /// </summary>
    private const float PERK_ROW_HEIGHT = 64f;

    private static void PerkRow(Transform parent, float y, out Text? title, out Text? description, out Button? button, out Text? price, List<Image> pips, List<Animator> flashes, Action upgrade)
    {
        var row = UiFactory.Rect("Perk", parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, PERK_ROW_HEIGHT));
        UiFactory.Panel(row, INSET, 1, PANEL_BORDER);
        title = UiFactory.Label(UiFactory.Rect("Title", row.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(4, -3), new Vector2(-8, 8)), "", Backings.YELLOW, 1, TextAnchor.UPPER_LEFT, SHADOW);
        description = UiFactory.Label(UiFactory.Rect("Description", row.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(4, -13), new Vector2(-8, 24)), "", Color.White, 1, TextAnchor.UPPER_LEFT, SHADOW);
        for (int i = 0; i < HatPanel.MAX_HAT_LEVEL; i++)
        {
            var pip = UiFactory.At("Pip" + i, row.Transform, new Vector2(0, 0), new Vector2(6 + i * 10, 5), new Vector2(8, 6));
            pip.Pivot = new Vector2(0, 0);
            pips.Add(UiFactory.Panel(pip, HatPanel.PIP_OFF, 1, INK));
            var flash = UiFactory.Fill("Flash", pip.Transform);
            flash.GameObject.AddComponent<Image>().Color = Color.White;
            var animator = UiClips.AddStates(flash.GameObject.AddComponent<Animator>(), HatPanel.UNLOCK_FLASH);
            animator.DefaultState = null;
            // A one-shot: it hides once it has flashed rather than staying, clear and grown, over the pip.
            flash.GameObject.AddComponent<DisableOnAnimComplete>();
            flash.GameObject.SetActive(false);
            flashes.Add(animator);
        }
        button = UiFactory.Button(UiFactory.At("Upgrade", row.Transform, new Vector2(1, 0), new Vector2(-4, 2), new Vector2(54, 13)), "", Backings.YELLOW, INK);
        price = button.GetComponentInChildren<Text>();
        button.OnClick.AddListener(upgrade);
        ShimmerButton.AddTo(button);
    }

    /// <summary>
    /// The unlock pop-up: the item's picture, name and description and the bonus line (a perk's new
    /// value after an upgrade); a tap closes it. Description and bonus each have room for two lines.
    /// </summary>
    public static UnlockableDisplayPanel BuildUnlockDisplay(Transform parent)
    {
        var rt = UiFactory.At("UnlockableDisplayPanel", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 140));
        UiFactory.Panel(rt, PANEL, 1, Backings.YELLOW);
        var display = rt.GameObject.AddComponent<UnlockableDisplayPanel>();
        display.m_unlockAnimator = UiClips.AddStates(rt.GameObject.AddComponent<Animator>(), POP);
        display.m_unlockAnimator.DefaultState = null;
        display.m_nameText = UiFactory.Label(UiFactory.Rect("Name", rt.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(-8, 16)), "", Backings.YELLOW, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        var icon = UiFactory.At("Icon", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(36, 36));
        display.m_unlockableIcon = icon.GameObject.AddComponent<Image>();
        display.m_unlockableIcon.PreserveAspect = true;
        Fit(display.m_unlockableIcon, 36f);
        display.m_descriptionText = UiFactory.Label(UiFactory.Rect("Description", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-10, 36)), "", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        display.m_bonusText = UiFactory.Label(UiFactory.Rect("Bonus", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-10, 36)), "", Backings.YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        var close = rt.GameObject.AddComponent<Button>();
        close.OnClick.AddListener(display.OnLoseFocus);
        // Built after its screen's own close, so the back key closes the pop-up first.
        rt.GameObject.AddComponent<HardwareBackButton>();
        return display;
    }

    /// <summary>How much lower the costume grid starts than the other screens' grids: the origin line's height and a gap.</summary>
    private const float ORIGIN_ROOM = 10f;

    /// <summary>Backing tints of costumes by origin: none, chest, challenge.</summary>
    public static readonly Color[] COSTUME_SOURCE_COLOURS = { Color.Hex("#2b2550"), Color.Hex("#2b3f66"), Color.Hex("#5a2f5e") };

    /// <summary>The costume screen: the grid with the origin line under the picture; its default costume is always owned.</summary>
    public static CostumePanel BuildCostumeScreen(Transform parent, PrizePanel? prizes, UnlockableCatalogue catalogue)
    {
        var panel = Build<CostumePanel>(parent, "Costumes", prizes, catalogue.Get(UnlockableCatalogue.DEFAULT_COSTUME));
        panel.m_costumeTypeColours.AddRange(COSTUME_SOURCE_COLOURS);
        var shown = panel.m_selectedImage!.Transform.Parent!;
        panel.m_animator = UiClips.AddStates(shown.GameObject.GetComponent<Animator>()!, CostumePanel.BOUNCE_STATE);
        panel.m_costumeExplanationText = UiFactory.Label(UiFactory.Rect("Origin", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(-8, 8)),
            "", Backings.YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        panel.m_costumeExplanationText.Wrap = false;
        // The grid starts under the origin line rather than behind it.
        var view = panel.Transform.Find("Viewport")!.GameObject.Rect();
        view.SizeDelta = new Vector2(view.SizeDelta.X, view.SizeDelta.Y - ORIGIN_ROOM);
        return panel;
    }

    /// <summary>
    /// The hub's costume button under the results button: a shirt on a flat button that opens the
    /// costume screen and turns yellow and back while new costumes wait to be seen.
    /// </summary>
    public static CostumeButton BuildCostumeButton(Transform canvas, CostumePanel costumes)
    {
        var rt = UiFactory.At("CostumeButton", canvas, new Vector2(0, 1), new Vector2(13, -70), new Vector2(20, 20));
        UiFactory.Panel(rt, ScreenPrefabs.BUTTON, 1, ScreenPrefabs.BUTTON_BORDER);
        var icon = UiFactory.At("Icon", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(12, 12)).GameObject.AddComponent<Image>();
        icon.Sprite = VoxelArt.Sprite("UI/costume");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<CostumeButton>();
        button.m_costumePanel = costumes.GameObject;
        // The count the costume screen keeps too, so a look at the screen from the house also counts.
        button.m_unlockableCountKey = CostumePanel.COSTUMES_UNLOCKED_COUNT_KEY;
        button.m_image = icon;
        button.m_highlightSprite = VoxelArt.Sprite("UI/costume_lit");
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(button.OnClick);
        rt.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        rt.GameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// One grid button: its backing, the item's icon, a caption for the level (or price), the
    /// hidden name label, the "new" ribbon and, for hats, the cost text in a corner.
    /// </summary>
    /// <summary>A term in capitals that follows the language.</summary>
    private static void Localize(Text text, string term)
    {
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized.m_upperCase = true;
        localized.SetTerm(term);
    }

    private static void Fit(Image image, float box)
    {
        var fit = image.GameObject.AddComponent<PixelIconFit>();
        fit.m_image = image;
        fit.m_box = box;
    }

    public static UnlockableEquipButton ButtonTemplate(Transform parent)
    {
        var rt = UiFactory.At("ItemButton", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, CELL);
        var backing = rt.GameObject.AddComponent<Image>();
        Backings.REGULAR.ApplyTo(backing);
        var button = rt.GameObject.AddComponent<UnlockableEquipButton>();
        button.m_backingImage = backing;
        // The press tint comes from the engine's button; the click goes to the grid button through
        // a handler on the object itself, so every copy of the template answers for its own item.
        rt.GameObject.AddComponent<Button>().TargetGraphic = backing;
        rt.GameObject.AddComponent<GridButtonPress>();
        UiClips.AddStates(rt.GameObject.AddComponent<Animator>(), BOUNCE).DefaultState = null;

        // The icon's box sits under the cost line; the icon is centred in it at a whole scale.
        var icon = UiFactory.Rect("Icon", rt.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -26), new Vector2(36, 36));
        button.m_image = icon.GameObject.AddComponent<Image>();
        button.m_image.PreserveAspect = true;
        button.m_image.RaycastTarget = false;
        Fit(button.m_image, 36f);

        button.m_levelText = UiFactory.Label(UiFactory.Rect("Level", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(-4, 28)),
            "", Color.White, 1, TextAnchor.LOWER_CENTER, SHADOW);
        button.m_levelText.Wrap = true;
        button.m_costText = UiFactory.Label(UiFactory.At("Cost", rt.Transform, new Vector2(1, 1), new Vector2(-3, -3), new Vector2(40, 8)),
            "", Color.White, 1, TextAnchor.UPPER_RIGHT, SHADOW);
        button.m_costText.Wrap = false;
        button.m_costText.GameObject.SetActive(false);

        // The name label: a panel and its text on one object, so it shows and hides as one.
        var label = UiFactory.Rect("Name", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(-2, 20));
        UiFactory.Panel(label, INK, 1, Backings.YELLOW);
        button.m_unlockableLabel = UiFactory.Label(label, "", Color.White, 1);
        label.GameObject.SetActive(false);

        // Wide enough for "Nuevo" on one line: a wrapped word would drop out of the ribbon.
        var ribbon = UiFactory.At("NewRibbon", rt.Transform, new Vector2(0, 1), new Vector2(5, 2), new Vector2(33, 9));
        UiFactory.Panel(ribbon, Backings.YELLOW, 1, Color.Hex("#a07800"));
        var ribbonText = UiFactory.Label(UiFactory.Fill("Text", ribbon.Transform), "", INK, 1);
        ribbonText.Wrap = false;
        Localize(ribbonText, "New");
        UiClips.AddStates(ribbon.GameObject.AddComponent<Animator>(), RIBBON_IDLE).DefaultState = RIBBON_IDLE;
        button.m_newRibbon = ribbon.GameObject;
        ribbon.GameObject.SetActive(false);
        return button;
    }
}

/// <summary>A grid button's click: the button's own handler, then a bounce.</summary>
public sealed class GridButtonPress : Component, IPointerClickHandler, ISubmitHandler
{
    public void OnPointerClick(PointerEventData e) => Press();
    public void OnSubmit(BaseEventData e) => Press();

    private void Press()
    {
        GetComponent<UnlockableEquipButton>()?.OnClicked();
        var animator = GetComponent<Animator>();
        if (animator != null && animator.HasState(CollectionScreens.BOUNCE)) animator.Play(CollectionScreens.BOUNCE);
    }
}

/// <summary>The tutorial hand's picture nudging upwards at what the hand points to.</summary>
public sealed class HandBob : Component
{
    protected override void LateUpdate()
    {
        float t = (float)(Time.UnscaledTime % 0.8) / 0.8f;
        GameObject.Rect().AnchoredPosition = new Vector2(0f, -3f * MathF.Abs(MathF.Sin(t * MathF.PI)));
    }
}

/// <summary>Pops the selected item's picture in whenever it changes.</summary>
public sealed class SelectedItemPop : Component
{
    public Image? m_image;
    private object? m_shown;

    protected override void LateUpdate()
    {
        if (m_image == null) return;
        // Nothing selected yet shows an empty inset, not a blank picture.
        m_image.Enabled = m_image.Sprite != null;
        if (ReferenceEquals(m_image.Sprite, m_shown)) return;
        m_shown = m_image.Sprite;
        var animator = GetComponent<Animator>();
        if (m_shown != null && animator != null && animator.HasState(CollectionScreens.POP)) animator.Play(CollectionScreens.POP);
    }
}
