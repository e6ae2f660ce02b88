/*
 * Assembles the experience screen from code. Build makes the LevelUpPanel, hangs its widgets under
 * one root, stores their references in the panel's public fields and returns the panel with the
 * root still inactive. BuildMap makes the scrolling map, for Build or on its own with a null
 * panel. The repeated objects (map nodes, panel backings and score icons) are handed over as
 * Prefab templates, whose factories create a fresh set of children and wire them to their
 * component. Creation order matters, because later siblings draw over earlier ones.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Content.Animations;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression.Experience;

/// <summary>
/// Builds the experience screen on the HUD: the level badge and bar text at the top, the row of
/// score icons with its running count, the level map, the end-run button and the reward pop-up.
/// </summary>
public static class ExperiencePrefabs
{
    /// <summary>
    /// Sizes the node template as well as the grid's cells, so both change together. With
    /// GRID_SPACING.Y it gives a row pitch of 30 + 26 = 56, and so a panel of two rows is 112 high.
    /// </summary>
    public const float CELL = 30f;
    public static readonly Vector2 GRID_SPACING = new(34f, 26f);
    /// <summary>
    /// The window is a little taller than one 112-unit panel, so 24 units of a neighbouring panel
    /// show as well. The backings are cut 6 units narrower than the width.
    /// </summary>
    public const float MAP_WIDTH = 150f, MAP_HEIGHT = 136f;

    private static readonly Color BACKDROP = new(0.06f, 0.05f, 0.13f, 1f);
    private static readonly Color NODE = new(0.2f, 0.18f, 0.38f, 1f);
    private static readonly Color NODE_BORDER = new(0.04f, 0.03f, 0.1f, 1f);
    private static readonly Color BAR_BACK = new(0.12f, 0.1f, 0.24f, 1f);
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Build names the two objects with these constants and PolaroidTarget finds them again by the
    /// same names, the target as a direct child of the holder. Moving either object in the
    /// hierarchy breaks that lookup.
    /// </summary>
    public const string POLAROID_HOLDER = "PolaroidHolder";
    public const string POLAROID_TARGET = "PolaroidTarget";

    /// <summary>The experience screen's slot for the highlight's polaroid.</summary>
    public static Transform? PolaroidTarget(LevelUpPanel panel) => panel.Transform.Find(POLAROID_HOLDER)?.Find(POLAROID_TARGET);

    /// <summary>
    /// Returns the panel with its root switched off, so the caller has to activate it to show the
    /// screen. Widgets that wait for their moment (score display, end button, tap prompt, pop-up)
    /// are also switched off one by one, and stay hidden when the root comes on.
    /// </summary>
    public static LevelUpPanel Build(Transform hud, UnlockableCatalogue catalogue)
    {
        // Comes before the AddStates calls, which ask for clips by name alone. BuildMap uses named
        // states too but does not make this call itself.
        UiClips.Register();
        var root = UiFactory.Fill("LevelUpPanel", hud);
        var panel = root.GameObject.AddComponent<LevelUpPanel>();
        panel.SetCatalogue(catalogue);
        UiFactory.Panel(UiFactory.Fill("Backdrop", root.Transform), BACKDROP, 0);

        // The level badge, its number popping at a level-up, and the bar's text.
        var badge = UiFactory.At("LevelBadge", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(44f, 34f));
        UiFactory.Panel(badge, ScreenPrefabs.HIGHLIGHT, 1, ScreenPrefabs.HIGHLIGHT_BORDER);
        var caption = UiFactory.Label(UiFactory.At("Caption", badge.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -3f), new Vector2(44f, 8f)), "", ScreenPrefabs.DARK_TEXT, 1);
        // The label is built with empty text; the term on LocalizedText is what names its wording.
        // The other fixed captions on this screen work the same way.
        caption.GameObject.AddComponent<LocalizedText>().m_term = "Level";
        var number = UiFactory.At("Number", badge.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(44f, 16f));
        panel.m_levelText = UiFactory.Label(number, "0", ScreenPrefabs.DARK_TEXT, 2);
        panel.m_levelAnimator = UiClips.AddStates(badge.GameObject.AddComponent<Animator>(), "ButtonBounce");
        // With no default state the badge rests until a state is played by name.
        panel.m_levelAnimator.DefaultState = null;
        // A clip of no length with a single key at scale 1: playing it puts the badge back to
        // normal size, whatever an earlier bounce or flash left behind.
        panel.m_levelAnimator.AddState(LevelUpPanel.EMPTY_STATE, new AnimationClip(LevelUpPanel.EMPTY_STATE, 0f).Scale("", (0f, 1f, Ease.LINEAR)));
        // Swells to 1.35 within 0.12 seconds and settles back to 1 at 0.5, so the badge ends at
        // the size it started from.
        panel.m_levelAnimator.AddState(LevelUpPanel.UNLOCK_FLASH_STATE, new AnimationClip(LevelUpPanel.UNLOCK_FLASH_STATE, 0.5f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.12f, 1.35f, Ease.OUT), (0.5f, 1f, Ease.BACK_OUT)));

        var display = UiFactory.At("LevelDisplay", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(170f, 60f));
        panel.m_levelDisplayParent = display.GameObject;
        panel.m_currentTextXP = UiFactory.Label(UiFactory.At("XPText", display.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(160f, 8f)), "", ScreenPrefabs.SOFT_TEXT, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        // The row of score icons: its first child is a spacer that always stays.
        var row = UiFactory.At("Icons", display.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(170f, 22f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 1f;
        layout.ChildAlignment = TextAnchor.MIDDLE_CENTER;
        UiFactory.At("Spacer", row.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(0f, 18f));
        panel.m_collectableDisplayParent = row;
        // Only the template is stored here; the row holds nothing but its spacer until icons are
        // instantiated into it.
        panel.m_collectableDisplayRef = IconTemplate();
        panel.m_scoreText = UiFactory.Label(UiFactory.At("Explanation", display.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(160f, 14f)), "", ScreenPrefabs.HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, SHADOW);
        display.GameObject.SetActive(false);

        // The map, the backpack beside the current level, and the flown icons' layer above it.
        var map = BuildMap(root.Transform, panel);
        // Made after the map and outside its mask, so flying icons draw over the map unclipped. If
        // this were left null, MapPanel.Fly would fall back to the masked content.
        map.m_flightParent = UiFactory.Fill("Flights", root.Transform);
        panel.m_mapPanel = map;

        // The bag that holds the score while it is counted.
        var bag = UiFactory.At("Bag", root.Transform, new Vector2(0f, 1f), new Vector2(22f, -26f), new Vector2(24f, 24f));
        var bagImage = bag.GameObject.AddComponent<Image>();
        bagImage.Sprite = Icon("backpack");
        bagImage.PreserveAspect = true;
        panel.m_bagAnimator = bag.GameObject.AddComponent<Animator>();
        // Grows from nothing, overshoots to 1.15 at 0.3 seconds and settles at 1. The hide clip
        // below runs the other way and ends at scale 0, so the bag vanishes without its object
        // being switched off.
        panel.m_bagAnimator.AddState(LevelUpPanel.BACKPACK_DISPLAY_STATE, new AnimationClip(LevelUpPanel.BACKPACK_DISPLAY_STATE, 0.4f)
            .Scale("", (0f, 0f, Ease.LINEAR), (0.3f, 1.15f, Ease.OUT), (0.4f, 1f, Ease.IN_OUT)));
        panel.m_bagAnimator.AddState(LevelUpPanel.BACKPACK_HIDE_STATE, new AnimationClip(LevelUpPanel.BACKPACK_HIDE_STATE, 0.3f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.1f, 1.1f, Ease.OUT), (0.3f, 0f, Ease.IN)));

        // The end-run button, glowing once the counting is done, and the prompt under a reward.
        var end = UiFactory.At("EndRunButton", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(90f, 20f));
        UiFactory.Panel(end, ScreenPrefabs.HIGHLIGHT, 1, ScreenPrefabs.HIGHLIGHT_BORDER);
        var endButton = end.GameObject.AddComponent<Button>();
        endButton.OnClick.AddListener(panel.TransitionOut);
        // Shown once the counting is done; the back key presses it then.
        end.GameObject.AddComponent<HardwareBackButton>();
        var endLabel = UiFactory.Label(UiFactory.Fill("Label", end.Transform), "", ScreenPrefabs.DARK_TEXT, 1);
        // Keeps the text from catching the pointer, so a press on the word still reaches the
        // button beneath it.
        endLabel.RaycastTarget = false;
        endLabel.GameObject.AddComponent<LocalizedText>().m_term = "Continue";
        panel.m_endRunButton = endButton;
        panel.m_endRunAnimator = end.GameObject.AddComponent<Animator>();
        // The first and last keys are both 1, so the loop restarts without a jump.
        var glow = new AnimationClip("EndRunGlow", 1.2f, loop: true).Scale("", (0f, 1f, Ease.LINEAR), (0.6f, 1.08f, Ease.IN_OUT), (1.2f, 1f, Ease.IN_OUT));
        // Despite its name the field holds an AnimatorState, not an Animator. The state is not
        // added to the button's own animator here, so the glow starts only when the panel makes
        // use of it.
        panel.m_glowAnimator = new AnimatorState(glow.Name, glow, 1f, null);
        end.GameObject.SetActive(false);
        var tap = UiFactory.At("TapToContinue", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(160f, 10f));
        UiFactory.Label(tap, "", Color.White, 1, TextAnchor.MIDDLE_CENTER, SHADOW).GameObject.AddComponent<LocalizedText>().m_term = "TapToContinue";
        tap.GameObject.SetActive(false);
        panel.m_tapToContinueText = tap.GameObject;

        // The kept highlight's polaroid, offered once the counting is done: top right, beside the
        // level badge, in a slot its holder's x puts there (the highlights place the holder).
        var holder = UiFactory.At(POLAROID_HOLDER, root.Transform, new Vector2(0f, 1f), new Vector2(0f, -32f), new Vector2(1f, 1f));
        // Sits 62 units right of the holder's centre and moves with it, so code that places the
        // holder has to allow for that offset.
        var slot = UiFactory.At(POLAROID_TARGET, holder.Transform, new Vector2(0.5f), new Vector2(62f, 0f), new Vector2(1f, 1f));
        // Whatever is parented to the slot inherits this scale and shows at three quarters of its
        // size.
        slot.LocalScale = new System.Numerics.Vector3(0.75f, 0.75f, 1f);

        // Created last under the root, so the reward pop-up covers the map, the bag and the
        // buttons.
        var popup = CollectionScreens.BuildUnlockDisplay(root.Transform);
        popup.GameObject.SetActive(false);
        panel.m_unlockableDisplayPanel = popup;
        root.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Gives null and logs a warning when the art cannot be read or parsed, so one bad picture does
    /// not stop the screen from being built. Other exceptions still reach the caller. A node given
    /// a null sprite hides its picture.
    /// </summary>
    private static object? Icon(string art)
    {
        try { return VoxelArt.Sprite(art); }
        catch (Exception e) when (e is IOException or FormatException) { Log.Warning("No icon " + art + ": " + e.Message); return null; }
    }

    /// <summary>The map's scroll view: a clipped window over content holding the panels' backings, the node grid and the backpack.</summary>
    public static MapPanel BuildMap(Transform parent, LevelUpPanel? panel)
    {
        var view = UiFactory.At("LevelMap", parent, new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(MAP_WIDTH, MAP_HEIGHT));
        UiFactory.Panel(view, new Color(0f, 0f, 0f, 0.35f), 1, NODE_BORDER);
        view.GameObject.AddComponent<Mask>().ShowMaskGraphic = true;
        // Anchored and pivoted at the window's top edge and stretched to its width, so extra
        // height grows downwards. The height of 400 lasts only until MapPanel.SetUp works out the
        // real one from the panels.
        var content = UiFactory.Rect("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 400f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        // The width is exactly two cells and the gap between them: 30 × 2 + 34 = 94.
        var gridRt = UiFactory.Rect("Grid", content.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CELL * 2 + GRID_SPACING.X, 400f));
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CELL, CELL);
        grid.Spacing = GRID_SPACING;
        grid.Constraint = GridConstraint.FIXED_COLUMN_COUNT;
        // MapPanel relies on two columns: its sibling swap for the right-to-left rows and its
        // panel height of two rows are both wrong with any other count.
        grid.ConstraintCount = 2;
        var map = view.GameObject.AddComponent<MapPanel>();
        // May be null when the map is built on its own; MapPanel.SetUp then looks for the panel
        // through the ScreenManager.
        map.m_levelUpPanel = panel;
        map.m_scrollRect = scroll;
        map.m_contentParent = content;
        map.m_gridParent = gridRt;
        // The first row sits a quarter of a panel down, the second three quarters: each panel holds two rows.
        map.m_gridStartY = -((CELL + GRID_SPACING.Y) * 2f / 4f - CELL / 2f);
        map.m_levelIconRef = NodeTemplate();
        map.m_backingImageRef = BackingTemplate();
        map.m_firstLevelSprite = Icon("player");
        map.m_comingSoonSprite = Icon("exclamation");
        // The backpack's positions are counted from its holder: level 0 lands beside the first row.
        float panelSize = (CELL + GRID_SPACING.Y) * 2f;
        // The holder's y is -(190 - 56) - 28 = -162. MapPanel places the backpack at 190 - 56 =
        // 134 for level 0, and -162 + 134 = -28 is the centre line of the first row.
        var holder = UiFactory.Rect("BackpackHolder", content.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -(MapPanel.BACKPACK_TOP - panelSize / 2f) - panelSize / 4f), Vector2.Zero);
        var pack = UiFactory.At("Backpack", holder.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(14f, 14f));
        var packImage = pack.GameObject.AddComponent<Image>();
        packImage.Sprite = Icon("backpack");
        packImage.PreserveAspect = true;
        packImage.RaycastTarget = false;
        map.m_backpackRect = pack;
        return map;
    }

    /// <summary>
    /// Each run of the factory makes one node and points the LevelUpIcon's fields at that node's
    /// own children. Child order sets the layering: bar, lit ring, face, number.
    /// </summary>
    private static Prefab NodeTemplate() => new("LevelUpIcon", () =>
    {
        var rt = new GameObject("LevelUpIcon").Rect();
        rt.SizeDelta = new Vector2(CELL, CELL);
        var icon = rt.GameObject.AddComponent<LevelUpIcon>();
        // The bar to the next node, drawn behind the node.
        var bar = UiFactory.At("XPBar", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(40f, 6f));
        UiFactory.Panel(bar, BAR_BACK, 1, NODE_BORDER);
        // Both anchors start at x 0 with no size of its own, so the fill has no width.
        // SetFillPercentage moves the right anchor, and 0.5 then covers half the bar at any
        // length.
        var fill = UiFactory.Rect("Fill", bar.Transform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        UiFactory.Panel(fill, ScreenPrefabs.HIGHLIGHT, 0);
        bar.GameObject.SetActive(false);
        icon.m_xpBarParent = bar;
        icon.m_xpBarChild = fill;
        // The lit ring while the node is the one being filled.
        var lit = UiFactory.Fill("Active", rt.Transform, -3f);
        var litImage = lit.GameObject.AddComponent<Image>();
        litImage.Color = ScreenPrefabs.HIGHLIGHT;
        litImage.Type = ImageType.FILLED;
        litImage.FillMethod = FillMethod.RADIAL_360;
        litImage.RaycastTarget = false;
        lit.GameObject.SetActive(false);
        icon.m_activeImage = litImage;
        var face = UiFactory.Fill("Face", rt.Transform);
        UiFactory.Panel(face, NODE, 1, NODE_BORDER);
        var picture = UiFactory.Fill("Icon", face.Transform, 4f);
        icon.m_icon = picture.GameObject.AddComponent<Image>();
        icon.m_icon.PreserveAspect = true;
        icon.m_icon.RaycastTarget = false;
        var number = UiFactory.At("Number", rt.Transform, new Vector2(1f, 0f), new Vector2(-2f, 3f), new Vector2(14f, 8f));
        icon.m_levelNumberText = UiFactory.Label(number, "", Color.White, 1, TextAnchor.MIDDLE_RIGHT, SHADOW);
        // Has the node's size and centre; MapPanel.GetEndPos reads its position as the place where
        // flown icons land.
        var point = UiFactory.At("ActivePoint", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(CELL, CELL));
        UiClips.AddStates(point.GameObject.AddComponent<Animator>(), MapPanel.ACTIVE_POINT_STATE).DefaultState = null;
        icon.m_activePoint = point;
        // The animator sits on the face, not on the node's root, so it has to be assigned here:
        // the fallback in LevelUpIcon.Initialize searches the root only.
        icon.m_animator = UiClips.AddStates(face.GameObject.AddComponent<Animator>(), LevelUpIcon.UNLOCKED_STATE, LevelUpIcon.LOCKED_STATE, LevelUpIcon.UNLOCK_ANIM_STATE);
        icon.m_animator.DefaultState = null;
        var tapArea = rt.GameObject.AddComponent<HitArea>();
        _ = tapArea;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(icon.OnClick);
        return rt.GameObject;
    });

    private static Prefab BackingTemplate() => new("LevelUpBacking", () =>
    {
        var rt = new GameObject("LevelUpBacking").Rect();
        // Anchor and pivot are both at the top centre, so the y that MapPanel.Place sets is the
        // backing's top edge. Panel 1 at -112 reaches from -112 to -224.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        // Only the width of 150 - 6 = 144 is kept; Place overwrites the height with the panel
        // size.
        rt.SizeDelta = new Vector2(MAP_WIDTH - 6f, 100f);
        var backing = rt.GameObject.AddComponent<LevelUpBacking>();
        backing.m_image = UiFactory.Panel(UiFactory.Fill("Image", rt.Transform, 2f), NODE, 0);
        // Covers the upper half of the backing and takes the world's start colour, over the image
        // behind it in the mid colour.
        var gradient = UiFactory.Rect("Gradient", rt.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-4f, -2f));
        backing.m_gradientImage = UiFactory.Panel(gradient, NODE, 0);
        var active = UiFactory.Fill("Active", rt.Transform);
        var frame = active.GameObject.AddComponent<Image>();
        // Fully transparent, so only the one-unit border shows and the colours beneath stay
        // visible.
        frame.Color = new Color(0f, 0f, 0f, 0f);
        frame.BorderWidth = 1;
        frame.BorderColor = ScreenPrefabs.HIGHLIGHT;
        frame.RaycastTarget = false;
        backing.m_activeObject = active.GameObject;
        var label = UiFactory.At("Label", rt.Transform, new Vector2(1f, 1f), new Vector2(-8f, -3f), new Vector2(100f, 8f));
        backing.m_labelText = UiFactory.Label(label, "", Color.White, 1, TextAnchor.MIDDLE_RIGHT, SHADOW);
        return rt.GameObject;
    });

    private static Prefab IconTemplate() => new("CollectableDisplay", () =>
    {
        var rt = new GameObject("CollectableDisplay").Rect();
        // With the row's spacing of 1 each icon takes 18 units, so nine of them come to 162 of the
        // row's 170.
        rt.SizeDelta = new Vector2(17f, 22f);
        var display = rt.GameObject.AddComponent<CollectableDisplay>();
        var icon = UiFactory.At("Icon", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 7f), new Vector2(14f, 14f));
        display.m_icon = icon.GameObject.AddComponent<Image>();
        display.m_icon.PreserveAspect = true;
        display.m_icon.RaycastTarget = false;
        display.m_iconAnimator = UiClips.AddStates(icon.GameObject.AddComponent<Animator>(), LevelUpPanel.APPEAR_BOUNCE_STATE);
        display.m_iconAnimator.DefaultState = null;
        // Begins at scale zero with no default state, so the picture stays unseen until something
        // raises its scale, such as the appear state.
        icon.LocalScale = Vector3.Zero;
        var count = UiFactory.At("Count", rt.Transform, new Vector2(1f, 0f), new Vector2(-1f, 6f), new Vector2(12f, 8f));
        display.m_countText = UiFactory.Label(count, "", Color.White, 1, TextAnchor.MIDDLE_RIGHT, SHADOW);
        var score = UiFactory.At("Score", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(30f, 8f));
        display.m_scoreText = UiFactory.Label(score, "", ScreenPrefabs.HIGHLIGHT, 1, TextAnchor.MIDDLE_CENTER, SHADOW);
        // The score has its own animator, so it can flash without disturbing the icon's bounce.
        display.m_scoreAnimator = UiClips.AddStates(score.GameObject.AddComponent<Animator>(), LevelUpPanel.SCORE_FLASH_STATE);
        display.m_scoreAnimator.DefaultState = null;
        return rt.GameObject;
    });
}
