using System.Numerics;
using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>
/// The outside effects ghosts and hazards trigger (sound, camera shake, score, pop-up text, the
/// puff of a pop), gathered in one place so each caller reads as its rule and a missing manager
/// in a small test scene simply means no effect.
/// </summary>
public static class GhostEffects
{
    /// <summary>Camera shake (amount, seconds); the game camera installs its own when it starts.</summary>
    public static Action<float, float> s_shake = static (_, _) => { };

    /// <summary>Score credited to the coin keeper (amount, source, multiply); the keeper installs it.</summary>
    public static Action<int, ConditionType, bool> s_addScore = static (_, _, _) => { };

    public static void PlaySfx(SfxType type)
    {
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(type, false);
    }

    public static void Shake(float amount, float duration) => s_shake(amount, duration);

    public static void CreditGhostScore(int score) => s_addScore(score, ConditionType.GHOST, true);

    /// <summary>A pooled score text (template, text, position, scale factor, followed transform); the feedback code installs it.</summary>
    public static Action<Prefab?, string, Vector3, float, Transform?> s_showScoreText = static (_, _, _, _, _) => { };

    public static void ShowScoreText(Prefab? textRef, string text, Vector3 position, float scaleFactor, Transform? follow) =>
        s_showScoreText(textRef, text, position, scaleFactor, follow);

    /// <summary>The puff of a popped ghost, sized by the ghost; attached to <paramref name="parent"/> to travel with it.</summary>
    public static void Puff(Prefab? puffRef, Vector3 position, Vector3 ghostScale, Transform? parent)
    {
        if (puffRef == null) return;
        var go = puffRef.Instantiate(position, Quaternion.Identity);
        if (parent != null) go.Transform.SetParent(parent, true);
        go.Transform.LocalScale = Vector3.One * (1f + ghostScale.X);
    }
}
