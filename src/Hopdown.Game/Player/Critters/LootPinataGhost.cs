using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player.Critters;

/// <summary>Something a caught critter's little ghost can fly to and hurt (the spiky boss).</summary>
public interface IPinataGhostTarget
{
    GameObject GameObject { get; }
    /// <summary>Where the ghost aims.</summary>
    Vector3 GetHitPosition();
    void Hurt();
}

/// <summary>
/// The small pooled ghost that flies from a caught critter to the ghost about to pop, or to the
/// boss, which it hurts on arrival. It flies on real time, so it also flies during a catch's freeze.
/// </summary>
public sealed class LootPinataGhost : Component, IPoolableObject
{
    public ParticleSystem? m_trailRenderer;
    public float m_animTime = 0.2f;
    public AnimationCurve m_moveCurveX = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_moveCurveY = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Prefab? m_prefabRef;

    /// <summary>The boss of the scene if one exists; the boss installs itself here.</summary>
    public static Func<IPinataGhostTarget?>? s_boss;

    public void Initialize(Vector3 position)
    {
        Transform.Position = position;
        Transform.Rotation = Quaternion.Identity;
        GameObject.SetActive(true);
    }

    public void PlayAnimation(GhostController? ghost)
    {
        if (ghost == null || !ghost.Exists()) return;
        StartCoroutine(Fly(() => ghost.Exists() ? ghost.GetPopPos() : null, null));
    }

    public void PlayAnimation(IPinataGhostTarget? boss)
    {
        if (boss == null || !boss.GameObject.Exists()) return;
        StartCoroutine(Fly(() => boss.GameObject.Exists() ? boss.GetHitPosition() : null, () => { if (boss.GameObject.Exists()) boss.Hurt(); }));
    }

    private IEnumerator Fly(Func<Vector3?> endPoint, Action? onArrive)
    {
        m_trailRenderer?.Clear(false);
        float timer = 0f;
        var start = Transform.Position;
        var end = endPoint() ?? start;
        while (timer < m_animTime)
        {
            timer += Time.UnscaledDeltaTime;
            end = endPoint() ?? end;
            float u = timer / m_animTime;
            Transform.Position = new Vector3(
                MathX.Lerp(start.X, end.X, MathX.Clamp01(m_moveCurveX.Evaluate(u))),
                MathX.Lerp(start.Y, end.Y, MathX.Clamp01(m_moveCurveY.Evaluate(u))),
                start.Z);
            yield return null;
        }
        onArrive?.Invoke();
        yield return null;
        yield return null;
        MarkForDelete();
    }

    public void Reset() => m_trailRenderer?.Clear(false);

    public void MarkForDelete()
    {
        StopAllCoroutines();
        GameObject.SetActive(false);
        if (PoolManager.Instance is { } pool) pool.AddToPool(this);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public GameObject GetGameObject() => GameObject;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;
}
