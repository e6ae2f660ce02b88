/*
 * Shows a recorded highlight as a small looping picture that can be enlarged, saved and shared.
 * InitializePreview comes first: it stores the highlight, clears the save flags and starts the
 * Preview coroutine. PlayFullscreenAnim and PlayMinimiseAnim then resize the polaroid through one
 * shared coroutine, Animate, whose callback settles the final state. Saving runs beside this
 * through HighlightManager, and m_enlarged, m_startedSaving and m_finishedSaving tie the two
 * together, so the file may be ready before or after the picture has finished growing.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// The kept highlight as a small polaroid on an end screen, looping its frames. A tap enlarges
/// it and writes the GIF; the bar under the picture fills as the file is written and the share
/// button shows once it is ready. Back shrinks it to where it was.
/// </summary>
public sealed class HighlightPolaroidController : Component
{
    public Button? m_button;
    public Button? m_shareButton;
    public Button? m_backbutton;
    public float m_animTime = 0.5f;
    /// <summary>Where the enlarged polaroid sits (the middle of the screen).</summary>
    public RectTransform? m_unattachedParent;
    public AnimationCurve m_animCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public GameObject? m_shareText;
    public RawImage? m_clipPreview;
    public Vector2 m_sizeOffset = new(8f, 14f);
    public Image? m_backingImage;
    /// <summary>The dimmed backdrop behind the enlarged polaroid, from clear to its colour.</summary>
    public Color m_fadeColour = new(0f, 0f, 0f, 0.6f);
    public RectTransform? m_shareBar;
    public Image? m_shareBarFill;
    public Text? m_progressText;

    /// <summary>The size the polaroid keeps on its end screen.</summary>
    public Vector2 m_smallSize = new(58f, 68f);
    /// <summary>Largest enlarged picture side, in canvas units.</summary>
    public float m_maxPictureSide = 140f;

    private HighlightObject? m_highlight;
    private Coroutine? m_preview;
    private Coroutine? m_anim;
    /// <summary>
    /// Set while Animate runs; both tap handlers return early on it, so neither starts a second
    /// animation over a running one.
    /// </summary>
    private bool m_animating;
    /// <summary>
    /// Becomes true when the enlarge animation has ended and false as soon as shrinking begins, so
    /// it is false during both moves.
    /// </summary>
    private bool m_enlarged;
    private bool m_startedSaving;
    private bool m_finishedSaving;
    /// <summary>
    /// The slot to return to. Enlarging calls SetParent directly instead of AttachToParent, so this
    /// still names the end screen's slot while the polaroid sits under the centre.
    /// </summary>
    private Transform? m_attachedParent;
    /// <summary>
    /// Keeps growing from one highlight to the next; neither InitializePreview nor Hide sets it
    /// back to zero.
    /// </summary>
    private int m_shownFrames;

    /// <summary>How many frames the loop has shown (a check reads it).</summary>
    public int GetShownFrameCount() => m_shownFrames;
    public bool GetIsEnlarged() => m_enlarged;
    public bool GetIsShowing() => GameObject.ActiveSelf;

    public void InitializePreview(HighlightObject highlight, Transform parent)
    {
        m_highlight = highlight;
        m_startedSaving = false;
        m_finishedSaving = false;
        m_enlarged = false;
        AttachToParent(parent);
        var rt = GameObject.Rect();
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = m_smallSize;
        SetEnlargedParts(false);
        if (m_button != null) m_button.GameObject.SetActive(true);
        if (m_shareText != null) m_shareText.SetActive(true);
        if (m_backingImage != null) m_backingImage.Color = m_fadeColour with { a = 0f };
        GameObject.SetActive(true);
        ScreenMotion.Pop(Transform);
        // The old loop is stopped before another starts, since two loops would keep overwriting
        // each other's texture. Without a GIF recorder no loop runs.
        if (m_preview != null) StopCoroutine(m_preview);
        m_preview = highlight.m_recorderType == RecorderType.GIF && highlight.m_recorder != null ? StartCoroutine(Preview(highlight.m_recorder)) : null;
    }

    /// <summary>Loops the recorder's frames; each pass plays a snapshot, so the queue may change meanwhile.</summary>
    private IEnumerator Preview(Recorder recorder)
    {
        while (true)
        {
            var frames = recorder.GetFrames().ToArray();
            // An empty queue must still yield, or this endless loop would hang the game; the next
            // update looks again.
            if (frames.Length == 0) { yield return null; continue; }
            foreach (var frame in frames)
            {
                // Frames stay shared with the recorder, so one in the snapshot can be released
                // before its turn comes; it is skipped.
                if (frame.IsReleased) continue;
                if (m_clipPreview != null) m_clipPreview.Texture = frame;
                m_shownFrames++;
                float t = 0f;
                // Yields before testing the time, so each picture lasts at least one update. At
                // 0.1 s per frame and updates of 0.04 s it stays for three updates (0.12 s), and
                // the surplus is not carried over. Unscaled time keeps the loop playing when game
                // time is stopped.
                do
                {
                    yield return null;
                    t += Time.UnscaledDeltaTime;
                } while (t < recorder.m_timePerFrame);
            }
        }
    }

    public void AttachToParent(Transform parent)
    {
        m_attachedParent = parent;
        Transform.SetParent(parent, false);
    }

    public void Hide()
    {
        if (m_preview != null) StopCoroutine(m_preview);
        if (m_anim != null) StopCoroutine(m_anim);
        m_preview = null;
        m_anim = null;
        // Stopping Animate midway means its callback does not run, so these flags are cleared by
        // hand; a leftover m_animating would make later taps return at once.
        m_animating = false;
        m_enlarged = false;
        if (m_clipPreview != null) m_clipPreview.Texture = null;
        if (m_backingImage != null) m_backingImage.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>The tap: enlarges the polaroid and, the first time, writes the GIF.</summary>
    public void PlayFullscreenAnim()
    {
        if (m_animating || m_enlarged || m_highlight == null) return;
        var rt = GameObject.Rect();
        var from = rt.SizeDelta;
        var fromPos = rt.AnchoredPosition;
        if (m_unattachedParent != null)
        {
            var world = Transform.Position;
            Transform.SetParent(m_unattachedParent.Transform, true);
            Transform.Position = world;
            // An anchored position is relative to the parent, so it is read again after the move;
            // the slot's value would make the polaroid jump as the animation starts.
            fromPos = rt.AnchoredPosition;
        }
        if (!m_startedSaving && m_highlight.m_recorder != null && HighlightManager.exists)
        {
            // Set before the call, so a failure reported from inside StartSavingGif can still
            // clear it. Enlarging again finds it set and does not write the file twice.
            m_startedSaving = true;
            SetProcessProgress(0f);
            HighlightManager.Instance!.StartSavingGif();
        }
        var (w, h) = HighlightManager.exists ? HighlightManager.Instance!.GetRecordingSizeUnclamped() : (from.X, from.Y);
        // The side becomes the picture's width, and the height follows the recording's shape. A
        // 200 by 200 recording gives min(140, 100) = 100, a picture of 100 by 100; with
        // m_sizeOffset and a bar 10 high the polaroid grows to 108 by 124. The floor of 1 under w
        // prevents a division by zero.
        float side = Math.Min(m_maxPictureSide, Math.Max(w, h) / 2f);
        var picture = new Vector2(side, side * h / Math.Max(1f, w));
        var to = picture + m_sizeOffset + new Vector2(0f, m_shareBar?.SizeDelta.Y ?? 0f);
        if (m_button != null) m_button.GameObject.SetActive(false);
        if (m_shareText != null) m_shareText.SetActive(false);
        if (m_backingImage != null) m_backingImage.GameObject.SetActive(true);
        m_anim = StartCoroutine(Animate(from, to, fromPos, Vector2.Zero, false, () =>
        {
            m_enlarged = true;
            if (m_backbutton != null) m_backbutton.GameObject.SetActive(true);
            // A save that finished while the polaroid was small or growing could not show the
            // share button then, so it is caught up here.
            if (m_finishedSaving) ShowShare();
            else if (HighlightManager.exists) SetProcessProgress(HighlightManager.Instance!.GetProgress());
        }));
    }

    /// <summary>Back: shrinks the polaroid to its place on the end screen.</summary>
    public void PlayMinimiseAnim()
    {
        if (m_animating || !m_enlarged) return;
        // Cleared before the animation, so progress arriving during the shrink does not bring the
        // bar or share button back.
        m_enlarged = false;
        SetEnlargedParts(false);
        var rt = GameObject.Rect();
        m_anim = StartCoroutine(Animate(rt.SizeDelta, m_smallSize, rt.AnchoredPosition, Vector2.Zero, true, () =>
        {
            if (m_attachedParent != null) AttachToParent(m_attachedParent);
            rt.AnchoredPosition = Vector2.Zero;
            if (m_button != null) m_button.GameObject.SetActive(true);
            if (m_shareText != null) m_shareText.SetActive(true);
            if (m_backingImage != null) m_backingImage.GameObject.SetActive(false);
        }));
    }

    private IEnumerator Animate(Vector2 fromSize, Vector2 toSize, Vector2 fromPos, Vector2 toPos, bool reverse, Action done)
    {
        m_animating = true;
        var rt = GameObject.Rect();
        float t = 0f;
        while (true)
        {
            // Evaluated before the end test, so the last pass lands exactly on the target: with
            // m_animTime 0.5 and t at 0.52 the clamp gives 1, the sizes are written, and only then
            // does the loop break.
            float k = m_animCurve.Evaluate(Math.Clamp(t / m_animTime, 0f, 1f));
            rt.SizeDelta = Vector2.Lerp(fromSize, toSize, k);
            if (m_unattachedParent != null) rt.AnchoredPosition = Vector2.Lerp(fromPos, toPos, k);
            // With the default alpha of 0.6, k = 0.25 gives 0.15 while enlarging and 0.45 while
            // shrinking.
            if (m_backingImage != null) m_backingImage.Color = m_fadeColour with { a = m_fadeColour.a * (reverse ? 1f - k : k) };
            if (t >= m_animTime) break;
            yield return null;
            t += Time.UnscaledDeltaTime;
        }
        m_animating = false;
        m_anim = null;
        done();
    }

    public void SetProcessProgress(float progress)
    {
        if (m_enlarged && m_shareBar != null) m_shareBar.GameObject.SetActive(true);
        if (m_shareBarFill != null) m_shareBarFill.FillAmount = Math.Clamp(progress, 0f, 1f);
        if (m_progressText != null) m_progressText.Value = Localization.GetTerm(progress < 1f ? "GifBuilding" : "GifReadyToShare");
        // The flag makes OnFinishedSaving run once per highlight, however often a progress of 1 is
        // reported.
        if (progress >= 1f && !m_finishedSaving)
        {
            m_finishedSaving = true;
            OnFinishedSaving();
        }
    }

    public void OnFinishedSaving()
    {
        if (m_enlarged) ShowShare();
    }

    /// <summary>A save that could not be made: the bar says so instead of building for ever, and a later tap tries again.</summary>
    public void OnSaveFailed()
    {
        // PlayFullscreenAnim returns while enlarged, so the retry needs the polaroid shrunk first.
        m_startedSaving = false;
        if (m_progressText != null) m_progressText.Value = Localization.GetTerm("GifFailed");
        if (m_shareBarFill != null) m_shareBarFill.FillAmount = 0f;
    }

    private void ShowShare()
    {
        if (m_shareButton != null) m_shareButton.GameObject.SetActive(true);
        if (m_shareBar != null) m_shareBar.GameObject.SetActive(true);
        if (m_progressText != null) m_progressText.Value = Localization.GetTerm("GifReadyToShare");
    }

    /// <summary>
    /// Both callers pass false. Turning on happens piece by piece, because the back button waits
    /// for the animation and the share button for the file.
    /// </summary>
    private void SetEnlargedParts(bool on)
    {
        if (m_shareButton != null) m_shareButton.GameObject.SetActive(on);
        if (m_backbutton != null) m_backbutton.GameObject.SetActive(on);
        if (m_shareBar != null) m_shareBar.GameObject.SetActive(on);
    }

    public void OnAnimationComplete() { }
}
