using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Keeps a large single-line text inside its box: at the largest whole size, up to the one it was
/// built with, at which the line is no wider than the box and its line (Vietnamese's stacked marks
/// included) no more than half again the box's height. A short word keeps its full size.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public Text? m_text;
    /// <summary>The size the text was designed at; 0 takes the text's scale when first seen.</summary>
    public int m_maxScale;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        m_text ??= GetComponent<Text>();
        if (m_text == null) return;
        if (m_maxScale <= 0) m_maxScale = m_text.Scale;
        var size = m_text.PreferredSize / m_text.Scale;
        var box = m_text.RectTransform.Size;
        int scale = m_maxScale;
        while (scale > 1 && (size.X * scale > box.X || size.Y * scale > box.Y * 1.5f)) scale--;
        if (m_text.Scale != scale) m_text.Scale = scale;
    }

    /// <summary>Adds the rule to a text and fits it now.</summary>
    public static Text On(Text text)
    {
        var fit = text.GameObject.GetComponent<ShrinkToFit>() ?? text.GameObject.AddComponent<ShrinkToFit>();
        fit.m_text = text;
        fit.m_maxScale = text.Scale;
        return text;
    }
}
