using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Progression;

/// <summary>
/// What each floor button of the house opens, said over it: a picture of its screen on a small dark
/// card over it, always shown (the buttons stand side by side, so only pictures fit), and the
/// screen's name under the floor while the player stands at the button, in the open sky below the
/// room where neither the hud nor the companion covers it. A locked button's note says instead how it opens.
/// </summary>
public static class HouseButtonSigns
{
    /// <summary>Canvas units to a tile on the signs' canvases: half-size letters.</summary>
    public const float DENSITY = 2f;
    public const float ICON_HEIGHT = 2.7f, NAME_HEIGHT = -1.4f, DEPTH = -0.7f;
    public static readonly Color CARD = new(0.08f, 0.07f, 0.16f, 0.82f), RIM = new(1f, 1f, 1f, 0.35f);
    private const float ICON_CARD = 14f, ICON = 10f, PAD_X = 4f, PAD_Y = 3f, NOTE_WIDTH = 160f;

    /// <summary>The picture and name term of the screen each button letter opens.</summary>
    public static (string art, string term) Of(char kind) => kind switch
    {
        'c' => ("UI/costume", "Costumes"),
        'h' => ("Hats/SunHat", "Hats"),
        'd' => ("Conditions/daily_run", "DailyChallengeTitle"),
        'p' => ("star", "Puzzles"),
        'm' => ("Conditions/ice_block", "Mechanics"),
        'w' => ("UI/world", "Worlds"),
        'f' => ("ghost", "Friends"),
        _ => ("star", ""),
    };

    /// <summary>Puts the picture and the name over the area of a button of <paramref name="kind"/>.</summary>
    public static HouseButtonLabel Attach(Transform area, char kind)
    {
        var (art, term) = Of(kind);
        var iconCanvas = Canvas(area, "SignIcon", ICON_HEIGHT);
        var card = Card(iconCanvas, new Vector2(ICON_CARD, ICON_CARD));
        var icon = new GameObject("Icon", card.Transform).Rect();
        icon.SizeDelta = new Vector2(ICON, ICON);
        var image = icon.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite(art);
        image.RaycastTarget = false;

        var label = area.GameObject.AddComponent<HouseButtonLabel>();
        label.m_term = term;
        label.m_name = Note(area, "SignName", NAME_HEIGHT, out label.m_nameText);
        label.m_name.SetActive(false);
        return label;
    }

    /// <summary>A card with one line of text on a canvas of its own, <paramref name="height"/> tiles over the floor; hidden until shown.</summary>
    public static GameObject Note(Transform area, string name, float height, out Text text)
    {
        var canvas = Canvas(area, name, height);
        var card = Card(canvas, new Vector2(ICON_CARD, ICON_CARD));
        var rt = new GameObject("Text", card.Transform).Rect();
        text = rt.GameObject.AddComponent<Text>();
        text.Color = Color.White;
        text.Shadow = new Color(0f, 0f, 0f, 0.7f);
        text.Alignment = TextAnchor.MIDDLE_CENTER;
        // Long notes wrap inside a box a few tiles wide; the card then follows the lines.
        text.Wrap = true;
        text.RectTransform.SizeDelta = new Vector2(NOTE_WIDTH, 48f);
        card.GameObject.AddComponent<CardFitsText>().m_text = text;
        canvas.GameObject.AddComponent<KeepInView>().m_halfWidth = 0.5f;
        return canvas.GameObject;
    }

    private static RectTransform Canvas(Transform area, string name, float height)
    {
        var go = new GameObject(name, area);
        go.Transform.LocalPosition = new Vector3(0f, height, DEPTH);
        float s = 1f / (GameScenes.WORLD_CANVAS_PIXELS * DENSITY);
        go.Transform.LocalScale = new Vector3(s, s, 1f);
        var rt = go.Rect();
        rt.SizeDelta = new Vector2(ICON_CARD, ICON_CARD);
        go.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WORLD_SPACE;
        return rt;
    }

    private static RectTransform Card(RectTransform canvas, Vector2 size)
    {
        var card = new GameObject("Card", canvas.Transform).Rect();
        card.SizeDelta = size;
        UiFactory.Panel(card, CARD, 1, RIM);
        return card;
    }

    /// <summary>The card's width around its text: the text's line plus padding, so short words get small cards.</summary>
    public static Vector2 CardSize(Text text)
    {
        var size = text.PreferredSize;
        return new Vector2(MathF.Max(ICON_CARD, MathF.Ceiling(size.X) + PAD_X * 2f), MathF.Max(ICON_CARD, MathF.Ceiling(size.Y) + PAD_Y * 2f));
    }
}

/// <summary>Keeps a note's card as wide as its text, and its slide-into-view as wide as the card.</summary>
public sealed class CardFitsText : Component
{
    public Text? m_text;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (m_text == null) return;
        var size = HouseButtonSigns.CardSize(m_text);
        var card = GetComponent<RectTransform>()!;
        if (card.SizeDelta != size) card.SizeDelta = size;
        if (GetComponentInParent<KeepInView>() is { } keep)
            keep.m_halfWidth = size.X * 0.5f / (GameScenes.WORLD_CANVAS_PIXELS * HouseButtonSigns.DENSITY);
    }
}

/// <summary>
/// Shows a floor button's name while the player stands at it (the neighbouring buttons' names would
/// not fit side by side), unless the button's locked note is up in its place.
/// </summary>
public sealed class HouseButtonLabel : Component
{
    /// <summary>How far to the side, in tiles, the player still counts as at the button.</summary>
    public const float REACH = 0.6f;
    public string m_term = "";
    public GameObject? m_name;
    public Text? m_nameText;
    public GameObject? m_lockNote;

    protected override void Update()
    {
        if (m_name == null) return;
        var player = HopActors.GetActivePlayer() as Component;
        bool near = player != null && player.GameObject.ActiveInHierarchy
            && MathF.Abs(player.Transform.Position.X - Transform.Position.X) < REACH
            && MathF.Abs(player.Transform.Position.Y - Transform.Position.Y - 1f) < 1.5f;
        bool show = near && (m_lockNote == null || !m_lockNote.ActiveSelf);
        if (show && m_nameText != null) m_nameText.Value = Localization.GetTerm(m_term);
        if (m_name.ActiveSelf != show) m_name.SetActive(show);
    }
}

/// <summary>The words of a locked button's note, read again each time it shows: the language or the rule may have changed.</summary>
public sealed class HouseLockNote : Component
{
    public char m_kind;
    public Text? m_text;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (m_text != null) m_text.Value = Words(m_kind);
    }

    public static string Words(char kind)
    {
        var house = HouseManager.exists ? HouseManager.Instance : null;
        return kind switch
        {
            'c' => Localization.GetTerm("CostumesLocked"),
            'h' => Localization.GetTerm("UnlockPuzzleAt").SafeFormat(HouseManager.HATS_UNLOCK_INDEX + 1),
            'd' when house != null && house.m_challengeLockedText.Length > 0 => house.m_challengeLockedText,
            _ => Localization.GetTerm("AreaLocked"),
        };
    }
}
