using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Keeps a sign's dark card at least as tall as the words on it: Vietnamese's taller lines wrap a
/// message onto three lines that a card sized for English does not hold. The words are centred on
/// the card, so it grows evenly up and down; a <see cref="KeepInView"/> on the sign learns its new height.
/// </summary>
public sealed class CardFit : Component
{
    public RectTransform? m_card;
    public Text? m_text;
    /// <summary>The card's designed size; it never shrinks below it.</summary>
    public Vector2 m_minimum;
    /// <summary>Card units round the words, top and bottom together.</summary>
    public float m_padding = 6f;
    /// <summary>World units per card unit, to tell a <see cref="KeepInView"/> its half height.</summary>
    public float m_worldPerUnit;

    protected override void LateUpdate()
    {
        if (m_card == null || m_text == null) return;
        float height = MathF.Max(m_minimum.Y, MathF.Ceiling(m_text.PreferredSize.Y) + m_padding);
        var size = new Vector2(m_minimum.X, height);
        if (m_card.SizeDelta != size) m_card.SizeDelta = size;
        if (m_worldPerUnit > 0f && GetComponent<KeepInView>() is { } keep) keep.m_halfHeight = height * 0.5f * m_worldPerUnit;
    }
}
