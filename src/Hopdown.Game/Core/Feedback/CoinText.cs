using System.Collections;
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Core.Feedback;

/// <summary>The coin balance of a screen: follows the balance each frame, or counts from one value to another.</summary>
public sealed class CoinText : Component
{
    public Text? m_text;
    public CoinManager? m_coinManager;
    /// <summary>The balance shown; −1 before anything is shown.</summary>
    public int m_coinCount = -1;
    public bool m_animating;
    private Coroutine? m_count;

    protected override void Start()
    {
        m_text ??= GetComponentInChildren<Text>();
        m_coinManager ??= CoinManager.Instance;
    }

    protected override void Update()
    {
        if (m_animating || m_coinManager == null) return;
        if (m_coinManager.m_coins != m_coinCount) SetCoinText(m_coinManager.m_coins);
    }

    public void SetCoinText(int count)
    {
        m_coinCount = count;
        if (m_text != null) m_text.Value = count.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> in unscaled seconds.</summary>
    public void Animate(int from, int to, float seconds)
    {
        if (m_count != null) StopCoroutine(m_count);
        m_count = StartCoroutine(Count(from, to, seconds));
    }

    private IEnumerator Count(int from, int to, float seconds)
    {
        m_animating = true;
        try
        {
            for (float t = 0f; t <= seconds; t += Time.UnscaledDeltaTime)
            {
                if (m_text != null) m_text.Value = ((int)MathX.SmoothStep(from, to, t / seconds)).ToString("N0", CultureInfo.InvariantCulture);
                yield return null;
            }
        }
        finally { m_animating = false; }
    }

    public void SetIsAnimating(bool flag) => m_animating = flag;
}
