using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Collections;

/// <summary>
/// Sizes an icon to the largest whole multiple of its picture that fits a box, so pixel art keeps
/// square, even pixels whatever the picture's size (an 8-pixel costume and a 12-pixel hat alike).
/// </summary>
public sealed class PixelIconFit : Component
{
    public Image? m_image;
    public float m_box = 28f;
    private object? m_fitted;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (m_image == null || ReferenceEquals(m_fitted, m_image.Sprite)) return;
        m_fitted = m_image.Sprite;
        if (m_image.Sprite is not Sprite sprite || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0) return;
        float scale = MathF.Max(1f, MathF.Floor(m_box / Math.Max(sprite.Rect.Width, sprite.Rect.Height)));
        m_image.RectTransform.SizeDelta = new Vector2(sprite.Rect.Width * scale, sprite.Rect.Height * scale);
    }
}
