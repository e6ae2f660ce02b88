using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Types the text on its object out like a typewriter: one character (two with
/// <see cref="m_doubleSpeed"/>) every <see cref="m_waitTime"/> seconds, with three extra frames
/// before a full stop, comma or ideographic full stop and one before a space, and an optional
/// typing loop. With <see cref="m_tapToSkip"/> a key or press while the player has no control
/// shows the whole text at once. Restarts every time its object is enabled.
/// </summary>
public sealed class TyperTextAnim : Component
{
    /// <summary>The typing loop (the fast wind of the experience bar).</summary>
    public const SfxType TYPER_TEXT_LOOP = SfxType.XP_BAR_WIND_FAST;

    public float m_waitTime = 0.5f;
    public bool m_doubleSpeed;
    public bool m_playSound;
    public bool m_tapToSkip;
    /// <summary>Shown when a skippable text has finished typing by itself.</summary>
    public GameObject? m_nextDialogObject;

    private Text? m_text;
    private bool m_startDone;
    private int m_sfxID = -1;
    private int m_displayedCharacters;
    private bool m_playing;

    public int DisplayedCharacters => m_displayedCharacters;

    /// <summary>From the start of a reveal until its step after the last character, or a skip.</summary>
    public bool GetIsPlaying() => m_playing;

    private void StartStep()
    {
        if (m_startDone) return;
        m_startDone = true;
        m_text = GetComponent<Text>();
        if (m_text != null && Localization.GetUsesVietnameseFont()) m_text.Font = FontVariant.VIETNAMESE;
    }

    protected override void OnEnable()
    {
        StartStep();
        RestartAnim();
    }

    /// <summary>Hides the text and types it again from the start (set the new text first).</summary>
    public void RestartAnim()
    {
        StartStep();
        if (m_text == null) return;
        Enabled = true;
        StopAllCoroutines();
        m_text.ForceMeshUpdate();
        m_text.MaxVisibleCharacters = 0;
        StopLoop();
        if (m_nextDialogObject != null) m_nextDialogObject.SetActive(false);
        if (GameObject.ActiveInHierarchy) StartCoroutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        var text = m_text!;
        int total = text.CharacterCount;
        m_displayedCharacters = 0;
        if (m_playSound) m_sfxID = UiHooks.PlaySfx((int)TYPER_TEXT_LOOP);
        m_playing = true;
        while (true)
        {
            if (total < m_displayedCharacters)
            {
                StopLoop();
                m_playing = false;
                yield return new WaitForSeconds(0.2f);
                if (m_nextDialogObject != null && m_tapToSkip) m_nextDialogObject.SetActive(true);
                yield break;
            }
            yield return new WaitForSeconds(m_waitTime);
            m_displayedCharacters += m_doubleSpeed ? 2 : 1;
            text.MaxVisibleCharacters = m_displayedCharacters;
            // Pauses read the raw text (tags included) at the next index, as the reveal always has.
            var raw = text.Value;
            if (raw.Length > m_displayedCharacters)
            {
                char next = raw[m_displayedCharacters];
                int extra = next is '.' or ',' or '\u3002' ? 3 : next == ' ' ? 1 : 0;
                for (int i = 0; i < extra; i++) yield return null;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (!m_tapToSkip || !m_playing || m_displayedCharacters < 1) return;
        if (!Input.AnyKeyDown || UiHooks.IsPlayerInputEnabled()) return;
        Log.Info("Skipping text!");
        EndText();
    }

    /// <summary>Shows the whole text now, stops the typing sound and disables the component.</summary>
    public void EndText()
    {
        Enabled = false;
        StopAllCoroutines();
        if (m_text != null)
        {
            m_text.MaxVisibleCharacters = -1;
            m_text.ForceMeshUpdate();
        }
        StopLoop();
        m_playing = false;
    }

    private void StopLoop()
    {
        UiHooks.StopSfx((int)TYPER_TEXT_LOOP, m_sfxID);
        m_sfxID = -1;
    }
}
