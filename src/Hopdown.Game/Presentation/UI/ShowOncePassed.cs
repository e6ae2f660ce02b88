using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Keeps a world title's letters hidden until the player has fallen past it. The title stands
/// over the middle of the world's top row, where every fall comes down, so shown from the start
/// its letters would cross the falling player; once the player is below it, it stays up.
/// </summary>
public sealed class ShowOncePassed : Component
{
    public Transform? m_player;
    /// <summary>How far above its position the player's box reaches (the hat included).</summary>
    public float m_playerAbove = 0.9f;
    private bool m_passed;

    public bool GetHasPassed() => m_passed;

    protected override void OnEnable() => Apply(judge: false);

    protected override void LateUpdate() => Apply(judge: true);

    private void Apply(bool judge)
    {
        if (judge && !m_passed && (m_player == null || !m_player.Exists() || m_player.Position.Y + m_playerAbove < Bottom()))
            m_passed = true;
        foreach (var text in GetComponentsInChildren<Text>(includeInactive: true))
            if (text.Enabled != m_passed) text.Enabled = m_passed;
    }

    /// <summary>The world height of the bottom of the title's box.</summary>
    private float Bottom()
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rt) return Transform.Position.Y;
        float half = rt.SizeDelta.Y * rt.Pivot.Y * Transform.LossyScale.Y;
        return Transform.Position.Y - half;
    }
}
