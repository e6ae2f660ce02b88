using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Progression;

/// <summary>
/// The speech bubble over a mission gate in the house: the mission's condition icons and "x{amount}".
/// Until the icons exist each icon slot shows the condition in words, as the mission rows do.
/// </summary>
public sealed class ConditionBubble : Component
{
    /// <summary>Kept for the bubble's own icons; the house's list is the one shown.</summary>
    public List<Sprite?> m_conditionIcons = new();
    public Image? m_imageOne, m_imageTwo;
    public Text? m_text;
    public Vector2 m_textOffset = new(54f, -45f);
    /// <summary>The words in each icon slot, shown while the house has no icon for the condition.</summary>
    public Text? m_labelOne, m_labelTwo;
    /// <summary>The bubble's panel, sized to what it shows.</summary>
    public RectTransform? m_panel;
    public float m_popTime = 0.2f;
    private Vector3 m_restScale = Vector3.One;
    private bool m_hasRestScale;

    public void Initialize(ConditionsUnlock mission)
    {
        if (m_text != null) m_text.Value = "x{0}".SafeFormat(mission.m_amount);
        var house = HouseManager.exists ? HouseManager.Instance : null;
        SetIcon(m_imageOne, m_labelOne, mission.m_conditions.m_conditionOne, house);
        bool two = mission.GetIsTwoCondition();
        if (m_imageTwo != null)
        {
            m_imageTwo.GameObject.SetActive(two);
            if (two) SetIcon(m_imageTwo, m_labelTwo, mission.m_conditions.m_conditionTwo, house);
        }
        var last = two && m_imageTwo != null ? m_imageTwo : m_imageOne;
        if (m_text != null && last != null)
        {
            var textRect = m_text.GameObject.Rect();
            textRect.AnchoredPosition = last.GameObject.Rect().AnchoredPosition + m_textOffset;
            if (m_panel != null) m_panel.SizeDelta = new Vector2(textRect.AnchoredPosition.X + textRect.SizeDelta.X, m_panel.SizeDelta.Y);
        }
    }

    private static void SetIcon(Image? image, Text? label, ConditionType type, HouseManager? house)
    {
        var sprite = house?.ConditionToSprite(type);
        if (image != null)
        {
            // A slot shows the condition's icon whole, centred; without one, its word on the slot's own colour.
            image.Sprite = sprite;
            image.PreserveAspect = sprite != null;
            image.Color = sprite != null ? Color.White : SLOT;
        }
        if (label != null) label.Value = sprite == null ? MissionProgress.Word(type) : "";
    }

    /// <summary>Grows the bubble out of nothing with a small overshoot, from the scale it was made with.</summary>
    public void PopIn()
    {
        if (!m_hasRestScale)
        {
            m_restScale = Transform.LocalScale;
            m_hasRestScale = true;
        }
        StopAllCoroutines();
        StartCoroutine(Pop());
    }

    private IEnumerator Pop()
    {
        for (float t = 0f; t < m_popTime; t += Time.DeltaTime)
        {
            float k = t / m_popTime;
            // Up to 1.15 at two thirds of the way, then settling on 1.
            float s = k < 0.66f ? 1.15f * k / 0.66f : 1.15f - 0.15f * (k - 0.66f) / 0.34f;
            Transform.LocalScale = m_restScale * s;
            yield return null;
        }
        Transform.LocalScale = m_restScale;
    }

    // ---- the bubble as the game builds it -----------------------------------------------------

    /// <summary>Canvas units (8 to a tile) of one icon slot: wide enough for the longest condition word.</summary>
    public const float SLOT_WIDTH = 36f, BUBBLE_HEIGHT = 13f;
    /// <summary>The bubble's size on the world canvas: its words half the world titles' size, like the ghosts' names.</summary>
    public const float BUBBLE_SCALE = 0.5f;

    private static readonly Color PANEL = new(0.08f, 0.07f, 0.16f, 0.92f);
    private static readonly Color BORDER = new(0.03f, 0.02f, 0.08f, 1f);
    private static readonly Color SLOT = new(0.2f, 0.16f, 0.3f, 1f);
    private static readonly Color AMOUNT = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>The bubble: a flat bordered panel with a tail, sitting on its anchor point, which follows its gate.</summary>
    public static readonly Prefab Template = new("ConditionBubble", () =>
    {
        var root = new GameObject("ConditionBubble").Rect();
        root.SizeDelta = new Vector2(2f * SLOT_WIDTH + 20f, BUBBLE_HEIGHT + 3f);
        root.Pivot = new Vector2(0.5f, 0f);
        root.Transform.LocalScale = new Vector3(BUBBLE_SCALE, BUBBLE_SCALE, 1f);
        var bubble = root.GameObject.AddComponent<ConditionBubble>();
        // The panel is centred on the point and grows both ways when its width is set.
        var panel = UiFactory.Rect("Panel", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(0f, 3f), new Vector2(2f * SLOT_WIDTH + 20f, BUBBLE_HEIGHT));
        UiFactory.Panel(panel, PANEL, 1, BORDER);
        bubble.m_panel = panel;
        var tail = UiFactory.At("Tail", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(4f, 3f));
        UiFactory.Panel(tail, PANEL, 0);
        var tip = UiFactory.At("Tip", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 0.5f), new Vector2(2f, 1f));
        UiFactory.Panel(tip, BORDER, 0);
        bubble.m_imageOne = Slot(panel.Transform, "IconOne", 2f, out bubble.m_labelOne);
        bubble.m_imageTwo = Slot(panel.Transform, "IconTwo", 2f + SLOT_WIDTH + 1f, out bubble.m_labelTwo);
        var text = UiFactory.Rect("Amount", panel.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(20f, 7f));
        bubble.m_text = UiFactory.Label(text, "", AMOUNT, 1, TextAnchor.MIDDLE_LEFT);
        bubble.m_text.Wrap = false;
        bubble.m_textOffset = new Vector2(SLOT_WIDTH + 3f, 0f);
        root.GameObject.AddComponent<WorldTextFollow>().m_offset = new Vector3(0f, 0.6f, -1f);
        return root.GameObject;
    });

    private static Image Slot(Transform panel, string name, float x, out Text? label)
    {
        var rt = UiFactory.Rect(name, panel, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(SLOT_WIDTH, BUBBLE_HEIGHT - 4f));
        var image = UiFactory.Panel(rt, SLOT, 0);
        label = UiFactory.Label(UiFactory.Fill("Word", rt.Transform), "", Color.White, 1);
        label.Wrap = false;
        return image;
    }
}

/// <summary>A list of mission bubbles: one more under <see cref="m_parent"/> for each mission given.</summary>
public sealed class MissionDisplay : Component
{
    public Prefab? m_conditionRef;
    public RectTransform? m_parent;

    public void Initialize(ConditionsUnlock mission)
    {
        if (m_conditionRef == null) return;
        var go = m_conditionRef.Instantiate(m_parent?.Transform);
        go.GetComponent<ConditionBubble>()?.Initialize(mission);
    }
}
