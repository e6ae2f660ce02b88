using Hopdown.Engine.Maths;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// A rhythm tile's beat: solid for <see cref="m_rhythmTimer"/> seconds, passable for
/// <see cref="m_offTime"/>, blinking a warning over the last <see cref="m_blinkTime"/> of the
/// solid phase; the clock starts at <see cref="m_startOffset"/>.
/// </summary>
[Serializable]
public sealed class RhythmData
{
    public float m_rhythmTimer = 1f;
    public float m_offTime = 1f;
    public float m_blinkTime = 0.5f;
    public float m_startOffset;
    /// <summary>How much of the tile shows over the warning blink (0..1 of the blink).</summary>
    public AnimationCurve m_animCurve = DefaultBlink();

    public RhythmData() { }

    public RhythmData(RhythmData other)
    {
        m_rhythmTimer = other.m_rhythmTimer;
        m_offTime = other.m_offTime;
        m_blinkTime = other.m_blinkTime;
        m_startOffset = other.m_startOffset;
        m_animCurve = other.m_animCurve;
    }

    public RhythmData(float rhythmTimer, float offTime, float blinkTime, float startOffset)
    {
        m_rhythmTimer = rhythmTimer;
        m_offTime = offTime;
        m_blinkTime = blinkTime;
        m_startOffset = startOffset;
    }

    /// <summary>
    /// The clock a tile joins: its four settings, each as its exact bit pattern. Two different
    /// settings never share a clock (a sum of the patterns would let them); the curve plays no part.
    /// </summary>
    public (int, int, int, int) GetHash() => (
        BitConverter.SingleToInt32Bits(m_rhythmTimer),
        BitConverter.SingleToInt32Bits(m_offTime),
        BitConverter.SingleToInt32Bits(m_blinkTime),
        BitConverter.SingleToInt32Bits(m_startOffset));

    /// <summary>Three quick flickers, ending fully shown as the tile goes.</summary>
    public static AnimationCurve DefaultBlink() => new(
        new Keyframe(0f, 1f), new Keyframe(0.17f, 0.35f), new Keyframe(0.33f, 1f),
        new Keyframe(0.5f, 0.35f), new Keyframe(0.67f, 1f), new Keyframe(0.83f, 0.35f), new Keyframe(1f, 0.6f));
}
