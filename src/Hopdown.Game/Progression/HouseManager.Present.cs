using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Game.Collections;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.Effects;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// A single item received in the house as a present: the box appears over the player, the
/// camera zooms in, the box opens, the unlock pop-up names the item, and the item flies off to
/// the hat button. Kept ready for callers; nothing starts it yet.
/// </summary>
public sealed partial class HouseManager
{
    public const string PRESENT_OPEN_STATE = "OpenAnim", PRESENT_SHAKE_STATE = "ShakeOnwards";
    public const string PRESENT_BOTTOM = "PresentBot", PRESENT_ITEM = "UnlockableObj";
    /// <summary>How long the unlock pop-up is left to speak before the box goes.</summary>
    public const float PRESENT_DISPLAY_WAIT = 2f;

    public Prefab? m_unlockAnimRef;
    public bool m_adFinished;

    public IEnumerator PlayUnlock(UnlockableObject? unlockable, bool showAd)
    {
        if (m_unlockAnimRef == null) yield break;
        var box = m_unlockAnimRef.Instantiate();
        var player = ActivePlayer;
        m_adFinished = false;
        if (unlockable != null)
        {
            if (PrizePanel.exists) PrizePanel.Instance!.UnlockObject(unlockable);
            if (player != null) box.Transform.SetParent(player.Transform, false);
            box.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            box.SetActive(true);
            var holder = box.Transform.Find(PRESENT_BOTTOM)?.Find(PRESENT_ITEM);
            if (unlockable.m_visualRef != null && holder != null)
            {
                var item = unlockable.m_visualRef.Instantiate(holder);
                item.Transform.LocalPosition = Vector3.Zero;
                item.SetActive(true);
                if (item.GetComponent<Hat>() is { } hat) Destroy(hat);
            }
            m_animCurve = holder?.GameObject.GetComponent<AnimateCurveTo>();
        }
        box.SetActive(true);
        var cam = Cam;
        cam?.StartUnlockAnimation(showAd);
        float zoom = cam?.m_unlockAnimTime ?? 0f;
        if (!showAd)
        {
            yield return new WaitForSeconds(zoom);
            if (box.GetComponent<Animator>() is { } a && a.HasState(PRESENT_OPEN_STATE)) a.Play(PRESENT_OPEN_STATE);
        }
        else
        {
            yield return new WaitForSeconds(Math.Max(0f, zoom - 1f));
            // The video's answer may never come: the camera gives up after the same limit.
            for (float t = 0f; !m_adFinished && t < CameraController.UNLOCK_CALLBACK_LIMIT; t += Time.DeltaTime) yield return null;
            if (box.GetComponentInChildren<Animator>(true) is { } shake && shake.HasState(PRESENT_SHAKE_STATE)) shake.Play(PRESENT_SHAKE_STATE);
            yield return new WaitForSeconds(3f);
        }
        cam?.AdFinishedCallback();
        yield return new WaitForSeconds(1f);
        if (unlockable != null && ScreenManager.exists && ScreenManager.Instance!.GetScreen<UnlockableDisplayPanel>() is { } popup) popup.Initialize(unlockable);
        yield return new WaitForSeconds(PRESENT_DISPLAY_WAIT);
        if (box.Exists()) box.Transform.SetParent(null, true);
        cam?.UnlockFinishedCallback();
        yield return new WaitForSeconds(0.5f);
        if (box.Exists()) box.SetActive(false);
        if (m_animCurve.Exists() && m_hatTrigger != null)
        {
            m_animCurve!.GameObject.SetActive(false);
            m_animCurve.Transform.SetParent(null, true);
            m_animCurve.Initialize(m_hatTrigger.Transform);
        }
        m_hatTrigger?.Highlight();
    }

    public void AdFinishedCallback(bool successful)
    {
        _ = successful;
        m_adFinished = true;
    }
}
