using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Core.Feedback;

/// <summary>
/// The pooled floating text of every bonus, mission step and pickup: it rises and fades over its
/// lifetime in unscaled time (so it keeps moving through hit-stops), optionally following a
/// target, and returns to the pool at the end. Callers take one from the pool, reset it, may set
/// <see cref="m_target"/>, then initialise it.
/// </summary>
public sealed class ScorePopupText : Component, IPoolableObject
{
    public const int DEFAULT_FONT_SIZE = 30;

    /// <summary>Lifetime in seconds.</summary>
    public float m_speed = 0.6f;
    public Vector3 m_moveAmount = new(0f, 2f, 0f);
    public AnimationCurve m_moveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_fadeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Transform? m_target;
    /// <summary>Someone the pop-up must not cover (the player under "New Highscore!"): it drops below them when it would.</summary>
    public Transform? m_keepClearOf;

    /// <summary>The card behind the words: sized to them each frame and faded with them.</summary>
    public Image? m_card;
    /// <summary>Room between the words' line and the card's edge, in canvas units.</summary>
    public const float CARD_PAD_X = 3f, CARD_PAD_Y = 2f;

    private Text? m_text;
    private Color m_cardColour, m_cardBorder;
    private float m_dt;
    private Vector3 m_startPos;
    private bool m_startValuesSaved;
    private Prefab? m_prefabRef;
    private Vector3 m_startScale = Vector3.One;
    private float m_startSpeed;
    private float m_startMoveAmount;
    private int m_startFontSize = DEFAULT_FONT_SIZE;
    private string m_startText = "";

    private void SetUp()
    {
        if (m_startValuesSaved) return;
        m_startValuesSaved = true;
        m_text = GetComponentInChildren<Text>(includeInactive: true);
        if (m_text != null)
        {
            m_startText = m_text.Value;
            m_startFontSize = m_text.Scale;
        }
        if (m_card != null) (m_cardColour, m_cardBorder) = (m_card.Color, m_card.BorderColor ?? m_card.Color);
        m_startScale = Transform.LocalScale;
        m_startSpeed = m_speed;
        m_startMoveAmount = m_moveAmount.Y;
        RecomputeStart();
    }

    private void RecomputeStart() =>
        m_startPos = m_target != null ? Transform.Position - m_target.Position : Transform.Position;

    protected override void Awake() => SetUp();

    /// <summary>Starts the rise: <paramref name="lifetime"/> seconds, <paramref name="rise"/> units up, from a position at a scale.</summary>
    public void Initialize(float lifetime, float rise, Vector3 position, Vector3 startScale)
    {
        SetUp();
        m_speed = lifetime;
        m_moveAmount = new Vector3(0f, rise, 0f);
        Transform.LocalScale = startScale;
        Transform.Position = position;
        RecomputeStart();
    }

    /// <summary>Back to the captured text, size and scale, for reuse from the pool.</summary>
    public void Reset()
    {
        SetUp();
        Restore(m_startText, m_startFontSize, matchLanguageFont: true);
    }

    /// <summary>As <see cref="Reset()"/>, with a new text and size, keeping the font it has.</summary>
    public void Reset(string newText, int fontSize)
    {
        SetUp();
        Restore(newText, fontSize, matchLanguageFont: false);
    }

    private void Restore(string text, int fontSize, bool matchLanguageFont)
    {
        m_target = null;
        m_keepClearOf = null;
        GameObject.SetActive(true);
        m_dt = 0f;
        m_speed = m_startSpeed;
        m_moveAmount = new Vector3(0f, m_startMoveAmount, 0f);
        Transform.LocalScale = m_startScale;
        if (m_text == null) return;
        m_text.Scale = fontSize;
        m_text.Color = Color.White;
        m_text.Value = text;
        if (matchLanguageFont) m_text.Font = Localization.GetUsesVietnameseFont() ? FontVariant.VIETNAMESE : FontVariant.REGULAR;
    }

    public float GetStartMoveAmount() { SetUp(); return m_startMoveAmount; }
    public int GetStartFontSize() { SetUp(); return m_startFontSize; }
    public Vector3 GetStartScaleAmount() { SetUp(); return m_startScale; }
    public float GetStartSpeed() => m_startValuesSaved ? m_startSpeed : m_speed;

    protected override void LateUpdate()
    {
        m_dt += Time.UnscaledDeltaTime;
        float t = m_speed > 0f ? m_dt / m_speed : 1f;
        float alpha = 1f - m_fadeCurve.Evaluate(t);
        if (m_text != null) m_text.Color = new Color(1f, 1f, 1f, alpha);
        FitCard(alpha);
        var start = m_target != null ? m_target.Position + m_startPos : m_startPos;
        Transform.Position = KeepInside(MathX.Lerp(start, start + m_moveAmount, m_moveCurve.Evaluate(t)));
        if (m_dt >= m_speed) MarkForDelete();
    }

    private void FitCard(float alpha)
    {
        if (m_card == null || m_text == null) return;
        bool shown = m_text.Value.Length > 0;
        if (m_card.Enabled != shown) m_card.Enabled = shown;
        if (!shown) return;
        var size = CardSize();
        var rt = m_card.RectTransform;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        m_card.Color = new Color(m_cardColour.r, m_cardColour.g, m_cardColour.b, m_cardColour.a * alpha);
        if (m_card.BorderColor != null) m_card.BorderColor = new Color(m_cardBorder.r, m_cardBorder.g, m_cardBorder.b, m_cardBorder.a * alpha);
    }

    /// <summary>What the pop-up covers, in its own units: the card round the words, or the words alone.</summary>
    private Vector2 CardSize()
    {
        var size = m_text!.PreferredSize;
        return m_card == null ? size : new Vector2(MathF.Ceiling(size.X) + 2f * CARD_PAD_X, MathF.Ceiling(size.Y) + 2f * CARD_PAD_Y);
    }

    /// <summary>Share of the view's width kept clear at each side.</summary>
    public const float VIEW_MARGIN = 0.04f;
    // A pop-up is read whole: one wider than the view shrinks to fit it, and it slides in from the
    // edges and stays under the HUD; one that must not cover the player and would, once pushed under
    // the HUD, goes below them.
    private Vector3 KeepInside(Vector3 position)
    {
        if (m_text == null || m_text.Value.Length == 0) return position;
        var size = CardSize();
        float width = size.X * Transform.LossyScale.X;
        float share = KeepInView.FitShare(width, VIEW_MARGIN);
        if (share < 1f)
        {
            Transform.LocalScale *= share;
            width *= share;
        }
        float height = size.Y * Transform.LossyScale.Y;
        var inside = KeepInView.Inside(position, width * 0.5f, VIEW_MARGIN, height * 0.5f, 1f - HudFit.CoveredShare);
        return m_keepClearOf != null && m_keepClearOf.Exists() ? KeepInView.ClearOf(inside, width * 0.5f, height * 0.5f, m_keepClearOf.Position) : inside;
    }

    public void MarkForDelete()
    {
        if (m_prefabRef == null) { Destroy(GameObject); return; }
        GameObject.SetActive(false);
        PoolManager.Instance?.AddToPool(this);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;
    public GameObject GetGameObject() => GameObject;
}
