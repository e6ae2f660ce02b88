/*
 * Constructs the hub's interface in code: game objects are created, laid out with anchors and
 * fixed offsets, given their components, and the components' fields are filled with the parts they
 * drive. Build runs the order: world select, puzzle screen and puzzle end screen first, then the
 * tab bar, which needs the first two to switch between them. The finished selector is returned,
 * while the end screen is reached through the static PuzzleEndHooks.Show. Buttons meant to be
 * copied are made as templates carrying HubButtonPress, which looks up its target on its own
 * object at press time, whereas buttons that exist once get ordinary click listeners.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Content.Animations;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Screens;

/// <summary>
/// Builds the hub's screens on the HUD canvas (180 × 320): world select and the puzzle screen
/// side by side under the tab bar, the puzzle level's end screen, all as the scene editor would
/// lay them out. The tab bar comes last, so its close button is the back key's while it is up.
/// </summary>
public static class HubScreenPrefabs
{
    /// <summary>
    /// Heights of the two bars in canvas units; BuildTabBar uses them as the size of bars that
    /// stretch across the full width.
    /// </summary>
    public const float TOP_BAR = 22f, BOTTOM_BAR = 30f;
    private static readonly Color BG = Color.Hex("#1b1638");
    private static readonly Color BORDER = Color.Hex("#0b0818");
    private static readonly Color INSET = Color.Hex("#120e28");
    private static readonly Color BAR = Color.Hex("#241d4a");
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);
    private static readonly Color YELLOW = new(1f, 0.92f, 0.016f, 1f);
    /// <summary>
    /// Alpha 0.55 lets the picture show through; shared by the chosen world's card and the shortcut
    /// buttons, so a change here affects the legibility of both.
    /// </summary>
    private static readonly Color NAME_BAND = new(0.08f, 0.07f, 0.16f, 0.55f);
    private static readonly Color INK = Color.Hex("#1a1430");
    private static readonly Color SOFT = new(0.72f, 0.72f, 0.86f, 1f);

    /// <summary>
    /// Call once per canvas, with a library that can already supply its packs: they are read here
    /// and handed to the puzzle panel, not asked for again by this class. The level pack may be
    /// null and is passed on as it is.
    /// </summary>
    public static ScreenSelector Build(Transform canvas, IPuzzleLibrary library)
    {
        var world = BuildWorldSelect(canvas);
        var puzzles = BuildPuzzleScreen(canvas, library.GetPacks(), library.GetLevelPack());
        var end = BuildPuzzleEnd(canvas);
        // The hook is static, so it outlives the screen it captures and is replaced by the next
        // Build. Once the captured screen is gone, moveOn runs at once, because otherwise nothing
        // would call it and the level's end would never continue.
        PuzzleEndHooks.Show = (coins, record, moveOn) =>
        {
            if (end.Exists()) end.Present(coins, record, moveOn);
            else moveOn();
        };
        return BuildTabBar(canvas, world, puzzles);
    }

    // ---- the tab bar ---------------------------------------------------------------------------

    private static ScreenSelector BuildTabBar(Transform canvas, WorldSelectPanel world, PuzzlePanel puzzles)
    {
        // Takes both panels as arguments because the selector keeps their rectangles and the
        // puzzle tab keeps the panel itself, so they must be built before the bar.
        var root = UiFactory.Fill("ScreenSelector", canvas);
        // The bar's own rectangle takes no presses: the screens under it do.
        var selector = root.GameObject.AddComponent<ScreenSelector>();
        root.GameObject.AddComponent<HubInputHold>();
        var top = UiFactory.Rect("TopBar", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TOP_BAR));
        UiFactory.Panel(top, BAR, 1, BORDER);
        // The size of -60 against stretched anchors leaves 30 units free on each side, which keeps
        // the centred text off the close button, whose 18 units start 3 from the left edge and end
        // at 21.
        var coinsGap = UiFactory.Label(UiFactory.Rect("Title", top.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-60, 0)),
            "", YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        // Despite the variable's name, this label shows the game title; its text starts empty and
        // comes from the term.
        ScreenPrefabs.Term(coinsGap, "GameTitle");
        var close = UiFactory.At("CloseButton", top.Transform, new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(18, 16));
        close.Pivot = new Vector2(0, 0.5f);
        var closeButton = ScreenPrefabs.DressButton(close, "", ScreenPrefabs.BUTTON, ScreenPrefabs.BUTTON_BORDER, Color.White);
        ScreenPrefabs.Icon(close.Transform, "Cross", "UI/cross", 8f);
        close.GameObject.AddComponent<HardwareBackButton>();
        // The close button asks the screen manager to hide the selector instead of deactivating
        // the object itself, so the manager stays in charge of what is showing. Without a manager
        // the press does nothing.
        closeButton.OnClick.AddListener(() => ScreenManager.Instance?.HideScreen(ScreenType.SCREEN_SELECTOR));
        selector.m_topBar = top;

        var bottom = UiFactory.Rect("BottomBar", root.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BOTTOM_BAR));
        UiFactory.Panel(bottom, BAR, 1, BORDER);
        selector.m_botBar = bottom;
        // Worlds go in first and puzzles second, and the Tab calls below add their colour strips
        // to m_buttons in the same order. Keep the two lists in step: index 0 is worlds and index
        // 1 is puzzles in both.
        selector.m_screens.Add(world.GameObject.Rect());
        selector.m_screens.Add(puzzles.GameObject.Rect());
        selector.m_worldSelectPanel = world;
        Tab(selector, bottom.Transform, 0, "Worlds", "UI/world", ScreenType.WORLD_SELECT, null);
        Tab(selector, bottom.Transform, 1, "Puzzles", "star", ScreenType.PUZZLE, puzzles);
        // Hidden only after the bars, screens and tabs are wired up, so the bar is complete by the
        // time it is first shown.
        root.GameObject.SetActive(false);
        return selector;
    }

    /// <summary>
    /// Adds one tab covering half of the bar, chosen by index: 0 spans anchors 0 to 0.5 and 1 spans
    /// 0.5 to 1, so a third tab would need another width. The -4 size leaves a 2 unit margin on
    /// each side. The highlightable is what the badge reports on; it is null for the worlds tab,
    /// which still gets a badge object.
    /// </summary>
    private static void Tab(ScreenSelector selector, Transform bar, int index, string term, string art, ScreenType type, IExclamationHighlightable? highlightable)
    {
        var rt = UiFactory.Rect(term + "Tab", bar, new Vector2(index * 0.5f, 0), new Vector2(index * 0.5f + 0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-4, -4));
        UiFactory.Panel(rt, ScreenPrefabs.BUTTON, 1, ScreenPrefabs.BUTTON_BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        var tab = rt.GameObject.AddComponent<TransitionToScreenButton>();
        tab.m_screenToTransitionTo = type;
        tab.m_screenSelector = selector;
        tab.m_highlightable = highlightable;
        // A direct listener is fine here because the tabs are used as built and not copied from a
        // template.
        button.OnClick.AddListener(tab.OnClick);
        // The tab's colour strip: yellow while its screen shows.
        var strip = UiFactory.Rect("Strip", rt.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-2, 2));
        var stripImage = strip.GameObject.AddComponent<Image>();
        // Starts in the selector's regular colour, so a tab looks unselected until the selector
        // recolours the strip it receives through m_buttons.
        stripImage.Color = selector.m_regularButtonColour;
        // The strip lies over the tab, so it must not take the press meant for the button beneath
        // it.
        stripImage.RaycastTarget = false;
        selector.m_buttons.Add(stripImage);
        var icon = ScreenPrefabs.Icon(rt.Transform, "Icon", art, 12f);
        icon.RectTransform.AnchoredPosition = new Vector2(-26, 0);
        var label = UiFactory.Label(UiFactory.At("Label", rt.Transform, new Vector2(0.5f), new Vector2(10, 0), new Vector2(50, 10)), "", Color.White, 1, TextAnchor.MIDDLE_LEFT, SHADOW);
        label.RaycastTarget = false;
        ScreenPrefabs.Term(label, term);
        tab.m_highlightButton = AttentionBadge(rt.Transform, "Badge", new Vector2(-2, -2));
    }

    /// <summary>A hidden "!" in its parent's top right corner that blinks while it shows, to catch the eye.</summary>
    private static GameObject AttentionBadge(Transform parent, string name, Vector2 position)
    {
        var badge = UiFactory.At(name, parent, new Vector2(1, 1), position, new Vector2(8, 8));
        var image = badge.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite("exclamation");
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        badge.GameObject.AddComponent<ImageBlinkAnim>();
        // Starts inactive; the caller stores the returned object in a field of the component that
        // decides when to show it. Activating the object is all that is needed, since the blinking
        // component is already on it.
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    // ---- world select ------------------------------------------------------------------------

    private static WorldSelectPanel BuildWorldSelect(Transform canvas)
    {
        // The backing is a sibling of Content rather than its parent. The panel is given only
        // Content as m_contentParent, so moving that leaves the tagged background where it is.
        var root = UiFactory.Fill("WorldSelectPanel", canvas);
        var bg = UiFactory.Fill("Backing", root.Transform);
        UiFactory.Panel(bg, BG, 1, BORDER);
        bg.GameObject.Tag = ScreenManager.BACKGROUND_TAG;
        var panel = root.GameObject.AddComponent<WorldSelectPanel>();
        panel.m_revealWait = 0.15f;
        panel.m_transitionAmount = new Vector2(0, -24);
        panel.m_transitionTime = 0.35f;
        var content = UiFactory.Fill("Content", root.Transform);
        panel.m_contentParent = content;

        var title = UiFactory.Label(UiFactory.Rect("Title", content.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(0, 10)),
            "", YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        ScreenPrefabs.Term(title, "ChooseWorld");

        // The picture of the chosen world: its sky in two bands, its ground, its name and number.
        var card = UiFactory.At("WorldVisual", content.Transform, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(150, 86));
        // This panel fills the whole card and the sky image covers its upper half, so what stays
        // visible of it below forms the second colour band.
        var back = UiFactory.Panel(card, Color.Black, 1, BORDER);
        var visual = card.GameObject.AddComponent<WorldSelectVisual>();
        visual.m_background = back;
        var sky = UiFactory.Rect("Sky", card.Transform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-2, -1));
        visual.m_foreground = sky.GameObject.AddComponent<Image>();
        visual.m_foreground.RaycastTarget = false;
        var ground = UiFactory.Rect("Ground", card.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-2, 24));
        visual.m_groundObjectParent = ground;
        // Seven tiles each take a seventh of the width through their anchors, so they meet without
        // gaps whatever the card's width. The height follows i % 3: remainder 0 gives 18, 1 gives
        // 13 and 2 gives 8, so the strip runs 18, 13, 8, 18, 13, 8, 18. Raised by 1, the tallest
        // ends at 19, inside the 24 unit ground.
        for (int i = 0; i < 7; i++)
        {
            // A stepped strip of ground, as a world's first platforms would look.
            float h = i % 3 == 1 ? 13f : i % 3 == 2 ? 8f : 18f;
            var tile = UiFactory.Rect("GroundTile" + i, ground.Transform, new Vector2(i / 7f, 0), new Vector2((i + 1) / 7f, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(0, h));
            var img = UiFactory.Panel(tile, Color.Gray, 1, new Color(0f, 0f, 0f, 0.35f));
            img.RaycastTarget = false;
            visual.m_groundObjects.Add(img);
        }
        // The name and number on a dark see-through band, so they read on a pale world's sky as on a dark one.
        var band = UiFactory.Rect("NameBand", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -7), new Vector2(-2, 30));
        UiFactory.Panel(band, NAME_BAND, 0).RaycastTarget = false;
        visual.m_nameText = UiFactory.Label(UiFactory.Rect("Name", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -9), new Vector2(0, 16)),
            "", Color.White, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        // The name has a single 16 unit line at scale 2 with the number right under it, so a
        // wrapped second line would run into the number.
        visual.m_nameText.Wrap = false;
        visual.m_numberText = UiFactory.Label(UiFactory.Rect("Number", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -27), new Vector2(0, 9)),
            "", YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        panel.m_currentWorldSelect = visual;

        // The animators are written straight into the panel through out arguments, which C# allows
        // for fields but not for properties, so these members have to stay fields.
        panel.m_highscoreText = BounceLabel(content.Transform, "BestLabel", -108, out panel.m_highscoreAnimator);
        panel.m_furthestWorldText = BounceLabel(content.Transform, "FurthestLabel", -118, out panel.m_furthestWorldAnimator);

        var shortcuts = ScreenPrefabs.TextButton(content.Transform, "ShortcutsButton", "Shortcuts", ScreenPrefabs.BUTTON, ScreenPrefabs.BUTTON_BORDER, Color.White);
        var sr = shortcuts.GameObject.Rect();
        sr.SizeDelta = new Vector2(100, 18);
        sr.AnchoredPosition = new Vector2(0, -130);
        shortcuts.OnClick.AddListener(panel.OpenShortcutsUI);
        panel.m_shortcutUnlockHighlight = AttentionBadge(sr.Transform, "NewShortcut", new Vector2(2, 3));

        panel.m_worldMap = BuildWorldMap(content.Transform);

        var play = UiFactory.At("PlayButton", content.Transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(110, 28));
        var playButton = ScreenPrefabs.DressButton(play, "Play", YELLOW, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT);
        // Relies on DressButton having put a Text below the button for the "Play" term; if there
        // were none, this line would throw while the hub is being built.
        playButton.GetComponentInChildren<Text>()!.Scale = 2;
        playButton.OnClick.AddListener(panel.OnPlayPressed);
        panel.m_playButtonAnimator = UiClips.AddStates(play.GameObject.AddComponent<Animator>(), WorldSelectPanel.BOUNCE);
        // With no default state the button rests until the panel plays the bounce; the same is
        // done for the two labels and the map icons.
        panel.m_playButtonAnimator.DefaultState = null;

        // The list of startable worlds, over the screen while it is open.
        var dim = UiFactory.Fill("ShortcutBacking", root.Transform);
        dim.GameObject.AddComponent<Image>().Color = ScreenPrefabs.DIM;
        // A press on the dimmed area calls the same method as the Shortcuts button, so
        // OpenShortcutsUI is also reached while the list is open and has to cope with that. The
        // backing is created after Content and before the list, so it covers the first and lies
        // behind the second.
        dim.GameObject.AddComponent<Button>().OnClick.AddListener(panel.OpenShortcutsUI);
        dim.GameObject.SetActive(false);
        panel.m_shortcutSelectorBacking = dim.GameObject;
        var list = UiFactory.At("ShortcutList", root.Transform, new Vector2(0.5f), new Vector2(0, 6), new Vector2(150, 150));
        UiFactory.Panel(list, BG, 1, YELLOW);
        var listTitle = UiFactory.Label(UiFactory.Rect("Title", list.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(0, 10)),
            "", YELLOW, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        ScreenPrefabs.Term(listTitle, "Shortcuts");
        // Stretched over the list but 8 narrower and 22 shorter, with its top 18 down to clear the
        // title, which leaves 4 units at the bottom. The width of 150 - 8 = 142 holds four
        // columns: 4 × 32 plus 3 gaps of 4 is 140.
        var grid = UiFactory.Rect("Grid", list.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(-8, -22));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(32, 32);
        layout.Spacing = new Vector2(4, 4);
        layout.Constraint = GridConstraint.FIXED_COLUMN_COUNT;
        layout.ConstraintCount = 4;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        list.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        panel.m_shortcutRef = ShortcutButtonTemplate(grid.Transform);
        list.GameObject.SetActive(false);
        panel.m_shortcutSelectorUI = list.GameObject;

        root.GameObject.SetActive(false);
        return panel;
    }

    // ---- the world map ----------------------------------------------------------------------------

    private const float MAP_ICON = 18f, MAP_STEP = 26f, MAP_RARE = 30f;

    /// <summary>
    /// A strip of the world map under the shortcuts: worlds one under the other, rare twins to the
    /// right, the player marker to the left. Choosing a world scrolls the strip to it.
    /// </summary>
    private static WorldMap BuildWorldMap(Transform content)
    {
        // The strip is a 110 × 70 window with a mask, so icons scrolled beyond its edges are cut
        // off. The method only sets offsets, prefabs and the parent; the icons and links
        // themselves are left to WorldMap.
        var view = UiFactory.At("WorldMap", content, new Vector2(0.5f, 1), new Vector2(0, -153), new Vector2(110, 70));
        UiFactory.Panel(view, INSET, 1, BORDER);
        view.GameObject.AddComponent<Mask>();
        var map = view.GameObject.AddComponent<WorldMap>();
        // The map puts a focused icon 100 units below its origin; the origin sits so that lands mid-strip.
        var origin = UiFactory.At("Origin", view.Transform, new Vector2(0.5f, 1), new Vector2(-MAP_RARE / 2f, 100f - 35f), Vector2.Zero);
        // Worlds and their links hang from this zero-sized point. Its origin is 65 above the
        // strip's top edge (100 - 35), so a focused icon 100 lower lands at -35, the middle of the
        // 70 unit height. The shift of -15 to the left centres the pair of columns: worlds at -15
        // and rare twins at +15.
        var parent = UiFactory.At("Worlds", origin.Transform, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        map.m_worldParentXform = parent;
        // Icons are placed by their centre, so half an icon down puts the first one's top edge
        // level with the parent. Each next world is 26 lower: -9, -35, -61 and so on.
        map.m_initialPos = new Vector3(0f, -MAP_ICON / 2f, 0f);
        map.m_spawnOffset = new Vector3(0f, -MAP_STEP, 0f);
        map.m_rareOffset = new Vector3(MAP_RARE, 0f, 0f);
        // The last two terms cancel out, so the offset is (26 - 18) / 2 = 4, half of the 8 unit
        // gap between two icons.
        map.m_linkOffset = new Vector3(0f, (MAP_STEP - MAP_ICON) / 2f - MAP_ICON / 2f + MAP_ICON / 2f, 0f);
        map.m_rareLinkOffset = new Vector3(0f, -MAP_ICON / 2f, 0f);
        map.m_playerOffset = new Vector3(-20f, -MAP_ICON / 2f, 0f);
        map.m_worldIconRef = MapIcon;
        // The link is 3 wide and 26 - 18 + 2 = 10 long, 2 more than the gap, so it can reach under
        // the icons at both ends and leave no seam. The rare link is the same bar turned sideways,
        // as long as the distance to the twin.
        map.m_worldLinkRef = MapLink(new Vector2(3f, MAP_STEP - MAP_ICON + 2f));
        map.m_rareWorldLinkRef = MapLink(new Vector2(MAP_RARE, 3f));
        var player = UiFactory.At("Player", parent.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(12, 12));
        var face = player.GameObject.AddComponent<Image>();
        face.Sprite = VoxelArt.Sprite("UI/heart");
        face.PreserveAspect = true;
        face.RaycastTarget = false;
        map.m_playerIcon = player;
        return map;
    }

    /// <summary>
    /// Static and so shared by each map that is built: the factory must make a fresh object and
    /// must not hold on to anything from a scene. It uses constants and the colours above, and the
    /// map supplies parent and position.
    /// </summary>
    private static readonly Prefab MapIcon = new("WorldMapIcon", () =>
    {
        var rt = new GameObject("WorldMapIcon").Rect();
        rt.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(MAP_ICON, MAP_ICON);
        var own = UiFactory.Panel(rt, Color.White, 0);
        own.RaycastTarget = false;
        var icon = rt.GameObject.AddComponent<WorldMapIcon>();
        icon.m_fullSize = rt.SizeDelta;
        var backing = UiFactory.Fill("Backing", rt.Transform);
        icon.m_backingImage = UiFactory.Panel(backing, WorldMapIcon.LOCKED_BACKING, 1, BORDER);
        // The order of creation is the drawing order. The ring is filled radially to show
        // progress, its child hole covers the middle in the backing's colour so just an outline
        // remains, and the picture and question mark come on top. Moving the hole out of the ring
        // or before it would turn the outline into a solid pie.
        var ring = UiFactory.Fill("Ring", rt.Transform, 2f);
        icon.m_progressImage = UiFactory.Panel(ring, YELLOW, 0);
        icon.m_progressImage.Type = ImageType.FILLED;
        icon.m_progressImage.FillMethod = FillMethod.RADIAL_360;
        var hole = UiFactory.Fill("Hole", ring.Transform, 2f);
        UiFactory.Panel(hole, WorldMapIcon.LOCKED_BACKING, 0).RaycastTarget = false;
        var picture = UiFactory.Fill("Picture", rt.Transform, 3f);
        icon.m_worldImage = UiFactory.Panel(picture, Color.White, 0);
        icon.m_questionText = UiFactory.Label(UiFactory.Fill("Question", rt.Transform), "?", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        UiClips.AddStates(rt.GameObject.AddComponent<Animator>(), WorldMapIcon.APPEAR_STATE).DefaultState = null;
        return rt.GameObject;
    });

    /// <summary>
    /// A method instead of a shared field because the size differs per use; the factory captures
    /// it, so each call gives a separate prefab with its own size. Up-and-down links are 3 × 10,
    /// sideways ones 30 × 3.
    /// </summary>
    private static Prefab MapLink(Vector2 size) => new("WorldMapLink", () =>
    {
        var rt = new GameObject("WorldMapLink").Rect();
        rt.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        UiFactory.Panel(rt, Color.White, 0).RaycastTarget = false;
        return rt.GameObject;
    });

    /// <summary>
    /// Makes an empty, centred text line at the given height, with an animator that knows the
    /// panel's bounce state but plays nothing by itself. The caller receives both, as the panel
    /// sets the text and starts the bounce separately.
    /// </summary>
    private static Text BounceLabel(Transform parent, string name, float y, out Animator? animator)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(150, 9));
        var text = UiFactory.Label(rt, "", SOFT, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        animator = UiClips.AddStates(rt.GameObject.AddComponent<Animator>(), WorldSelectPanel.BOUNCE);
        animator.DefaultState = null;
        return text;
    }

    /// <summary>
    /// Template for one startable world, the size of a grid cell. The button has no listener of its
    /// own: HubButtonPress finds the ShortcutButton on whichever copy was pressed. The decorations
    /// are not raycast targets, so presses reach the backing.
    /// </summary>
    private static GameObject ShortcutButtonTemplate(Transform grid)
    {
        var rt = UiFactory.At("ShortcutButton", grid, new Vector2(0.5f), Vector2.Zero, new Vector2(32, 32));
        var backing = UiFactory.Panel(rt, INSET, 1, BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = backing;
        var shortcut = rt.GameObject.AddComponent<ShortcutButton>();
        rt.GameObject.AddComponent<HubButtonPress>();
        var top = UiFactory.Rect("Top", rt.Transform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-2, -1));
        shortcut.m_topGradient = top.GameObject.AddComponent<Image>();
        shortcut.m_topGradient.RaycastTarget = false;
        var bot = UiFactory.Rect("Bottom", rt.Transform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-2, -1));
        shortcut.m_botGradient = bot.GameObject.AddComponent<Image>();
        shortcut.m_botGradient.RaycastTarget = false;
        var ground = UiFactory.Rect("Ground", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(-2, 8));
        shortcut.m_groundImage = ground.GameObject.AddComponent<Image>();
        shortcut.m_groundImage.RaycastTarget = false;
        // The number on the same see-through band as the chosen world's name.
        var band = UiFactory.Rect("NumberBand", rt.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 4), new Vector2(-2, 18));
        UiFactory.Panel(band, NAME_BAND, 0).RaycastTarget = false;
        shortcut.m_levelNumberText = UiFactory.Label(UiFactory.Rect("Number", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 4), Vector2.Zero),
            "", Color.White, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        shortcut.m_levelNumberText.RaycastTarget = false;
        var selected = UiFactory.Fill("Selected", rt.Transform);
        var frame = selected.GameObject.AddComponent<Image>();
        // A clear fill with a 1 unit border draws just the outline, leaving the button visible.
        // The field holds the image, but it is its object that starts inactive, so showing the
        // border means activating the object.
        frame.Color = Color.Clear;
        frame.BorderWidth = 1;
        frame.BorderColor = YELLOW;
        frame.RaycastTarget = false;
        selected.GameObject.SetActive(false);
        shortcut.m_selectedBorder = frame;
        return rt.GameObject;
    }

    // ---- the puzzle screen -----------------------------------------------------------------------

    private static PuzzlePanel BuildPuzzleScreen(Transform canvas, IReadOnlyList<PuzzlePack> packs, PuzzlePack? levelPack)
    {
        var root = UiFactory.Fill("PuzzlePanel", canvas);
        var bg = UiFactory.Fill("Backing", root.Transform);
        UiFactory.Panel(bg, BG, 1, BORDER);
        bg.GameObject.Tag = ScreenManager.BACKGROUND_TAG;
        var panel = root.GameObject.AddComponent<PuzzlePanel>();
        root.GameObject.AddComponent<HubInputHold>();
        // The packs are added to the panel's own list, while the level pack is kept in a separate
        // field and may be null.
        panel.m_puzzlePacks.AddRange(packs);
        panel.m_levelPuzzlePack = levelPack;

        var title = UiFactory.Label(UiFactory.Rect("Title", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(0, 16)),
            "", YELLOW, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        ScreenPrefabs.Term(title, "Puzzles");
        var level = UiFactory.At("LevelText", root.Transform, new Vector2(1, 1), new Vector2(-5, -9), new Vector2(40, 9));
        panel.m_levelText = UiFactory.Label(level, "", SOFT, 1, TextAnchor.MIDDLE_RIGHT, SHADOW);
        UiClips.AddStates(level.GameObject.AddComponent<Animator>(), PuzzlePanel.BOUNCE).DefaultState = null;

        // At the full 180 width the row is 172 wide, enough for two 80 unit tabs and the 4 unit
        // gap between them (164).
        var tabs = UiFactory.Rect("PackTabs", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(-8, 18));
        var tabLayout = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        tabLayout.Spacing = 4f;
        tabLayout.ChildAlignment = TextAnchor.MIDDLE_LEFT;
        panel.m_puzzlePackParent = tabs;
        panel.m_puzzlePackButtonRef = PackTabTemplate(tabs.Transform);

        // Starts 48 down, below title and tabs, and is 80 shorter than the screen, which leaves 32
        // at the bottom. The close button ends at 6 + 18 = 24, so 8 units stay free between them.
        var view = UiFactory.Rect("Viewport", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(-8, -80));
        UiFactory.Panel(view, INSET, 1, BORDER);
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.CLAMPED;
        panel.m_scrollRect = scroll;
        var gridRef = UiFactory.Rect("GridTemplate", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var grid = gridRef.GameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 × 50 + 2 × 4 + 4 + 4 = 166 units and fit the 172 wide viewport. The
        // cell size matches PuzzleIconTemplate; change both together, since the icon's inner parts
        // use fixed offsets.
        grid.CellSize = new Vector2(50, 56);
        grid.Spacing = new Vector2(4, 5);
        grid.Padding = new RectOffset(4, 4, 5, 5);
        grid.Constraint = GridConstraint.FIXED_COLUMN_COUNT;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UPPER_CENTER;
        // The grid starts with no height and takes it from its rows, which is what makes scrolling
        // possible. Ten puzzles make four rows: 4 × 56 + 3 × 5 + 10 = 249, more than the 240 unit
        // viewport at full canvas height.
        gridRef.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        panel.m_gridLayoutGroup = grid;
        panel.m_puzzleIconRef = PuzzleIconTemplate(gridRef.Transform);
        gridRef.GameObject.SetActive(false);
        panel.m_puzzleParent = gridRef.GameObject;

        var close = ScreenPrefabs.TextButton(root.Transform, "CloseButton", "Close", YELLOW, ScreenPrefabs.HIGHLIGHT_BORDER, ScreenPrefabs.DARK_TEXT, 18f);
        var cr = close.GameObject.Rect();
        cr.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        cr.Pivot = new Vector2(0.5f, 0);
        cr.SizeDelta = new Vector2(80, 18);
        cr.AnchoredPosition = new Vector2(0, 6);
        close.GameObject.AddComponent<HardwareBackButton>();
        // Inside the tab bar the bar closes with it; opened on its own, only this screen closes.
        close.OnClick.AddListener(() =>
        {
            // Without a screen manager the pattern below fails and the else branch does nothing
            // either, so the press is simply ignored.
            var screens = ScreenManager.Instance;
            if (screens?.GetScreen<ScreenSelector>() is { } bar && bar.GameObject.ActiveSelf) screens.HideScreen(ScreenType.SCREEN_SELECTOR);
            else screens?.HideScreen(ScreenType.PUZZLE);
        });
        root.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Margin on each side of a pack's name: 80 - 2 × 4 leaves 72 units of text width in a tab.
    /// </summary>
    private const float PACK_TAB_INSET = 4f;

    /// <summary>
    /// Template for one pack's tab, kept inactive under the row, so a copy has to be activated
    /// before it shows. The selected frame and the unplayed badge are separate objects that start
    /// hidden; the tab component gets references to switch them on.
    /// </summary>
    private static GameObject PackTabTemplate(Transform parent)
    {
        var rt = UiFactory.At("PackTab", parent, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, 18));
        var image = UiFactory.Panel(rt, ScreenPrefabs.BUTTON, 1, BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        var tab = rt.GameObject.AddComponent<PuzzlePackSelectButton>();
        rt.GameObject.AddComponent<HubButtonPress>();
        tab.m_image = image;
        var selected = UiFactory.Fill("Selected", rt.Transform);
        var frame = selected.GameObject.AddComponent<Image>();
        frame.Color = Color.Clear;
        frame.BorderWidth = 1;
        frame.BorderColor = YELLOW;
        frame.RaycastTarget = false;
        selected.GameObject.SetActive(false);
        tab.m_selectedObjectBacking = selected.GameObject;
        // The name keeps clear of the tab's border; a long one takes a second line.
        var name = UiFactory.Fill("Name", rt.Transform);
        name.SizeDelta = new Vector2(-PACK_TAB_INSET * 2, -2);
        tab.m_nameText = UiFactory.Label(name, "", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        tab.m_nameText.Wrap = true;
        tab.m_nameText.RaycastTarget = false;
        var badge = UiFactory.At("Unplayed", rt.Transform, new Vector2(1, 1), new Vector2(3, 4), new Vector2(11, 9));
        UiFactory.Panel(badge, ScreenPrefabs.DANGER, 1, BORDER).RaycastTarget = false;
        tab.m_unplayedText = UiFactory.Label(UiFactory.Fill("Count", badge.Transform), "", Color.White, 1);
        tab.m_unplayedText.RaycastTarget = false;
        badge.GameObject.SetActive(false);
        tab.m_unplayedParent = badge.GameObject;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Template for one puzzle's button, inactive like the pack tab. Later children cover earlier
    /// ones, so the locked overlay is created last to darken number, marks and ribbon alike.
    /// </summary>
    private static GameObject PuzzleIconTemplate(Transform grid)
    {
        var rt = UiFactory.At("PuzzleIcon", grid, new Vector2(0.5f), Vector2.Zero, new Vector2(50, 56));
        var image = UiFactory.Panel(rt, ScreenPrefabs.BUTTON, 1, BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var icon = rt.GameObject.AddComponent<PuzzleIcon>();
        icon.m_image = image;
        rt.GameObject.AddComponent<HubButtonPress>();
        // A darker inset behind the number, so it reads on every pack colour.
        var plate = UiFactory.At("Plate", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(42, 26));
        UiFactory.Panel(plate, new Color(0f, 0f, 0f, 0.25f), 0).RaycastTarget = false;
        icon.m_numberText = UiFactory.Label(UiFactory.Fill("Number", plate.Transform), "", Color.White, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        icon.m_numberText.RaycastTarget = false;
        // Three 10 unit marks centred at -15, 0 and 15 leave gaps of 5 and span 40 of the icon's
        // 50 units. They end 14 above the bottom edge, just under the mechanics row, which starts
        // at 16.
        icon.m_tickIcon = Mark(rt.Transform, "Tick", "UI/tick", -15);
        icon.m_starIcon = Mark(rt.Transform, "Star", "star", 0);
        icon.m_coinIcon = Mark(rt.Transform, "Coin", "coin", 15);
        var mechanics = UiFactory.Rect("Mechanics", rt.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-4, 7));
        var row = mechanics.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 1f;
        row.ChildAlignment = TextAnchor.MIDDLE_CENTER;
        // A hidden template within the template: the row's layout group places the copies side by
        // side, so its own position does not matter.
        var mechanic = UiFactory.At("Mechanic", mechanics.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(7, 7));
        var mechanicImage = mechanic.GameObject.AddComponent<Image>();
        mechanicImage.PreserveAspect = true;
        mechanicImage.RaycastTarget = false;
        mechanic.GameObject.SetActive(false);
        icon.m_mechanicIconRef = mechanic.GameObject;
        var ribbon = UiFactory.At("NewRibbon", rt.Transform, new Vector2(1, 1), new Vector2(3, 3), new Vector2(34, 11));
        UiFactory.Panel(ribbon, YELLOW, 1, ScreenPrefabs.HIGHLIGHT_BORDER).RaycastTarget = false;
        var ribbonText = UiFactory.Label(UiFactory.Fill("Text", ribbon.Transform), "", INK, 1);
        ribbonText.RaycastTarget = false;
        ScreenPrefabs.Term(ribbonText, "New");
        // Unlike the bounce animators, this one keeps its default state, as the idle motion is
        // meant to run whenever the ribbon is showing.
        UiClips.AddStates(ribbon.GameObject.AddComponent<Animator>(), CollectionScreens.RIBBON_IDLE);
        ribbon.GameObject.SetActive(false);
        icon.m_newRibbon = ribbon.GameObject;
        var locked = UiFactory.Fill("Locked", rt.Transform);
        UiFactory.Panel(locked, new Color(0f, 0f, 0f, 0.55f), 0).RaycastTarget = false;
        var padlock = ScreenPrefabs.Icon(locked.Transform, "Padlock", "UI/padlock", 14f);
        padlock.RectTransform.AnchoredPosition = new Vector2(0, 8);
        locked.GameObject.SetActive(false);
        icon.m_lockedIcon = locked.GameObject;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Anchored to the bottom centre, so x is measured from the icon's middle and may be negative.
    /// The image ignores raycasts, which leaves the press to the icon's button.
    /// </summary>
    private static Image Mark(Transform parent, string name, string art, float x)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f, 0), new Vector2(x, 4), new Vector2(10, 10));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite(art);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    // ---- the puzzle level's end ------------------------------------------------------------------

    private static PuzzleEndScreen BuildPuzzleEnd(Transform canvas)
    {
        var root = ScreenPrefabs.ScreenRoot(canvas, "PuzzleEndScreen");
        var screen = root.GameObject.AddComponent<PuzzleEndScreen>();
        // The button sits on the screen's root, so a tap outside the window moves on too, not just
        // one on a certain control.
        root.GameObject.AddComponent<Button>().OnClick.AddListener(screen.MoveOn);
        var window = ScreenPrefabs.Window(root.Transform, "Puzzle level complete!");
        // The headline is long: one size down, so it fits the window in every language.
        foreach (var headline in window.GameObject.GetComponentsInChildren<Text>(includeInactive: true)) headline.Scale = 1;
        // Has to come after the loop above, which sets each text already in the window to scale 1.
        // Added earlier, the coin amount would be shrunk from its scale of 2 as well.
        var row = UiFactory.At("CoinRow", window, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(ScreenPrefabs.ROW_WIDTH, 20));
        var coin = ScreenPrefabs.Icon(row.Transform, "Coin", "coin", 14f);
        coin.RectTransform.AnchoredPosition = new Vector2(-28, 0);
        screen.m_coinText = UiFactory.Label(UiFactory.At("CoinText", row.Transform, new Vector2(0.5f), new Vector2(12, 1), new Vector2(60, 16)), "", YELLOW, 2, TextAnchor.MIDDLE_LEFT, SHADOW);
        ScreenPrefabs.SmallLabel(window, "Tap to continue");
        return screen;
    }
}

/// <summary>
/// The press of a button copied from a template: it goes to the copy's own shortcut, pack tab or
/// puzzle button (a listener added on the template would call the template's).
/// </summary>
public sealed class HubButtonPress : Component, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Pointer clicks and submit events from keyboard or gamepad both end in Press, so a copied
    /// button reacts the same way to either.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Press();
    public void OnSubmit(BaseEventData e) => Press();

    /// <summary>
    /// Looks the target up on this object at press time, so nothing has to be rewired after
    /// copying. The templates above each carry one of the three components, so one call goes
    /// through and the other two are skipped as null; an object with two of them would run both.
    /// </summary>
    public void Press()
    {
        GetComponent<ShortcutButton>()?.OnClick();
        GetComponent<PuzzlePackSelectButton>()?.OnClick();
        GetComponent<PuzzleIcon>()?.OnClicked();
    }
}
