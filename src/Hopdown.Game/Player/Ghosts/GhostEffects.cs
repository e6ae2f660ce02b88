using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.Effects;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// The outside effects ghosts and hazards trigger (sound, camera shake, score, pop-up text, the
/// puff of a pop), gathered in one place so each caller reads as its rule and a missing manager
/// in a small test scene simply means no effect.
/// </summary>
public static class GhostEffects
{
    public static void PlaySfx(SfxType type)
    {
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(type, false);
    }

    public static void Shake(float amount, float duration) => CameraController.ShakeIfPresent(amount, duration);

    /// <summary>Credits a popped ghost's score: multiplied, so the coins get it and the score ten times it.</summary>
    public static void CreditGhostScore(int score)
    {
        if (CoinManager.exists) CoinManager.Instance!.AddScore(score, ConditionType.GHOST, true);
    }

    /// <summary>
    /// A pooled score text rising from <paramref name="position"/> at the template's scale times
    /// <paramref name="scaleFactor"/>, following <paramref name="follow"/> if set.
    /// </summary>
    public static ScorePopupText? ShowScoreText(Prefab? textRef, string text, Vector3 position, float scaleFactor, Transform? follow)
    {
        if (textRef == null || PoolManager.Instance is not { } pool) return null;
        var go = pool.GetPooledObject(textRef);
        ToWorldCanvas(go);
        var popup = go.GetComponent<ScorePopupText>();
        if (popup == null) return null;
        popup.Reset(text, popup.GetStartFontSize());
        popup.m_target = follow;
        popup.Initialize(popup.GetStartSpeed(), popup.GetStartMoveAmount(), position, popup.GetStartScaleAmount() * scaleFactor);
        return popup;
    }

    /// <summary>Texts in the world are drawn by the run's world-space canvas: pooled ones move under it.</summary>
    public static void ToWorldCanvas(GameObject text)
    {
        if (ChunkManager.exists && ChunkManager.Instance!.m_worldCanvas is { } canvas && canvas.Exists() && text.Transform.Parent != canvas.Transform)
            text.Transform.SetParent(canvas.Transform, true);
    }

    /// <summary>The puff of a popped ghost, sized by the ghost; attached to <paramref name="parent"/> to travel with it.</summary>
    public static void Puff(Prefab? puffRef, Vector3 position, Vector3 ghostScale, Transform? parent)
    {
        if (puffRef == null) return;
        var go = puffRef.Instantiate(position, Quaternion.Identity);
        if (parent != null) go.Transform.SetParent(parent, true);
        go.Transform.LocalScale = Vector3.One * (1f + 0.5f * ghostScale.X);
        // The smoke grows with the ghost: stretched 3 times its scale further along the pop.
        if (go.GetComponentInChildren<SmokeEffect>() is { } smoke)
        {
            smoke.m_dir.X += 3f * ghostScale.X;
            smoke.m_endScale += 3f * ghostScale;
        }
    }
}
