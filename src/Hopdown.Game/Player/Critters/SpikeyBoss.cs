/*
 * Drives the boss through three strands: Update hovers it, the AttackCycle coroutine picks and
 * slams tiles, and each accepted Hurt starts a HurtFlashes coroutine. They meet in shared fields:
 * m_attacking halts the hover during a slam, m_health and m_startHealth hold back or end the
 * cycle, and m_dying stops a new slam from starting and later hits from counting. Start has to
 * come first, as it records the starting health, hand positions and material that the coroutines
 * rely on.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// A large floating enemy that hovers beside the player at its height and, in a slow cycle, slams
/// a hand onto the player's tile: the tile glows red for the slam; a player still on it is struck,
/// otherwise the tile is smashed. Caught critters' little ghosts hurt it; after its last health it
/// flashes out, taking the objects it guards with it.
/// </summary>
public sealed class SpikeyBoss : MonoSingleton<SpikeyBoss>, IPinataGhostTarget
{
    public float m_waitTime = 0.3f;
    public float m_postAttackWaitTime = 4f;
    public float m_attackTime = 2f;
    public float m_initialWaitTime = 5f;
    public float m_smoothDampMove = 0.4f;
    public int m_health = 3;

    public GameObject? m_leftHand;
    public GameObject? m_rightHand;
    public AnimationCurve m_attackCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public GameObject? m_hitGO;
    public List<GameObject> m_objectsToDelete = new();
    public Prefab? m_flashRef;
    public GameObject? m_healthbarParent;
    public GameObject? m_hurtVisualIndicator;
    public List<Renderer> m_renderers = new();

    public PlayerController? m_pController;
    public ChunkManager? m_chunkManager;
    /// <summary>
    /// Health as it was in Start: the full length of the health bar, and the value AttackCycle
    /// compares with to tell whether the boss has been hurt yet.
    /// </summary>
    public int m_startHealth;
    public Vector3 m_velocity;
    public bool m_attacking;
    /// <summary>
    /// Phase of the hover in radians, advanced by 3 per second, so one sway takes about 2.1
    /// seconds.
    /// </summary>
    public float m_moveDt;
    public int m_attackCounter;
    /// <summary>
    /// Local positions, so a hand returns to its place on the body wherever the boss has hovered to
    /// since.
    /// </summary>
    public Vector3 m_startLeftHandPos, m_startRightHandPos;
    public Material? m_startMat, m_redMat, m_whiteMat;
    public bool m_dying;
    /// <summary>Game time of each slam's start and the hand used (true: left), for the record.</summary>
    public readonly List<(double time, bool left)> m_slams = new();
    public int m_flashes;

    protected override void Start()
    {
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        m_pController = m_chunkManager?.m_activePlayer as PlayerController;
        m_startHealth = m_health;
        if (m_leftHand != null) m_startLeftHandPos = m_leftHand.Transform.LocalPosition;
        if (m_rightHand != null) m_startRightHandPos = m_rightHand.Transform.LocalPosition;
        m_redMat = new Material(Shader.Unlit, "BossRed") { Color = new Color(1f, 0.2f, 0.2f) };
        m_whiteMat = new Material(Shader.Unlit, "BossWhite") { Color = new Color(2.2f, 2.2f, 2.2f) };
        m_startMat = m_renderers.Count > 0 ? m_renderers[0].SharedMaterial : null;
        // Looks the boss up at each call instead of capturing this one, so callers get null once
        // no instance exists.
        LootPinataGhost.s_boss = static () => exists ? Instance : null;
        StartCoroutine(AttackCycle());
    }

    public Vector3 GetHitPosition() => (m_hitGO ?? GameObject).Transform.Position;

    protected override void Update()
    {
        if (m_attacking || !m_pController.Exists())
        {
            // SmoothDamp carries its speed over between frames; clearing it lets the hover restart
            // from rest after a slam.
            m_velocity = Vector3.Zero;
            return;
        }
        m_moveDt += 3f * Time.DeltaTime;
        var p = Transform.Position;
        // Height follows the player, but x is aimed around the boss's own position, so it sways in
        // place and does not chase the player sideways.
        var aim = new Vector3(p.X + 0.25f * MathF.Sin(m_moveDt), m_pController!.Transform.Position.Y + 0.25f * MathF.Cos(m_moveDt), p.Z);
        Transform.Position = MathX.SmoothDamp(p, aim, ref m_velocity, m_smoothDampMove, Time.DeltaTime);
    }

    /// <summary>The tile a fall from 3 units above the player would land on, or null.</summary>
    public GroundObject? GetPlayerGroundObject()
    {
        if (!m_pController.Exists() || m_chunkManager == null) return null;
        var p = m_pController!.Transform.Position;
        // Halves round to the even number, so x 2.5 gives 2 and 3.5 gives 4.
        var at = new Vector3(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven) + 3f, p.Z);
        m_chunkManager.CalculateIndex(at, out int x, out int y);
        return m_chunkManager.GetNextDrop(x, y);
    }

    private static IEnumerator WaitForFixedTime(float t)
    {
        // The test comes before the step is added, so even a wait of zero lasts one fixed step.
        float c = 0f;
        while (c <= t)
        {
            c += Time.FixedDeltaTime;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private IEnumerator AttackCycle()
    {
        yield return new WaitForSeconds(m_initialWaitTime);
        while (m_health > 0)
        {
            // One attack, then it waits until first hurt.
            while (m_attackCounter == 1 && m_health == m_startHealth) yield return WaitForFixedUpdate.Instance;
            yield return WaitForFixedTime(m_waitTime);
            // The last hit may have landed during the wait, and no slam should begin while the
            // boss flashes out.
            if (m_dying) yield break;
            var g = GetPlayerGroundObject();
            if (g == null)
            {
                // Without a tile there is no slam: m_attackCounter stays as it is, so this round
                // does not use up the one attack made before the first hurt.
                yield return WaitForFixedTime(m_postAttackWaitTime);
                continue;
            }
            // Columns up to 4 get the left hand, 5 and above the right.
            bool left = g.m_indexX < 5;
            var hand = left ? m_leftHand : m_rightHand;
            var tilePos = g.Transform.Position;
            var end = tilePos + (left ? new Vector3(-0.5f, 0.6f, 0f) : new Vector3(0.25f, 0.6f, 0f));
            var startOffset = left ? new Vector3(-0.5f, 6f, 0f) : new Vector3(0.25f, 6f, 0f);
            // The hand starts 6 above the tile and ends 0.6 above it, a drop of 5.4 over
            // m_attackTime.
            if (hand != null) hand.Transform.Position = tilePos + startOffset;
            var tileRenderer = g.GetComponentInChildren<Renderer>();
            var tileMat = tileRenderer?.SharedMaterial;
            if (tileRenderer != null) tileRenderer.SharedMaterial = m_redMat;
            if (m_hurtVisualIndicator != null)
            {
                m_hurtVisualIndicator.Transform.Position = tilePos + new Vector3(0f, 0.5f, 0f);
                m_hurtVisualIndicator.SetActive(true);
            }
            m_attacking = true;
            m_slams.Add((Time.GameTime, left));
            float timer = 0f;
            // With no hand assigned, the slam still runs its full time and strikes; just the
            // movement is skipped.
            var start = hand?.Transform.Position ?? tilePos + startOffset;
            while (timer <= m_attackTime)
            {
                timer += Time.FixedDeltaTime;
                // The last step takes timer past m_attackTime, so the curve's result is clamped to
                // keep the hand from overshooting the tile.
                if (hand != null) hand.Transform.Position = Vector3.Lerp(start, end, MathX.Clamp01(m_attackCurve.Evaluate(timer / m_attackTime)));
                yield return WaitForFixedUpdate.Instance;
            }
            // The tile is looked up afresh, so a player in the air above it still counts as on it.
            // A match with g also means the player exists, which the Kill call needs.
            if (ReferenceEquals(GetPlayerGroundObject(), g))
            {
                m_pController!.Kill(DeathCause.GHOST);
                // The tile survives this outcome, so it gets its own material back; in the other
                // one it is destroyed.
                if (tileRenderer != null) tileRenderer.SharedMaterial = tileMat;
            }
            else if (g.Exists())
            {
                m_chunkManager?.DestroyChunk(g.m_indexX, g.m_indexY, true);
            }
            GhostEffects.Shake(60f, 0.3f);
            yield return WaitForFixedTime(0.5f);
            m_attacking = false;
            if (hand != null) hand.Transform.LocalPosition = left ? m_startLeftHandPos : m_startRightHandPos;
            // The first slam brings this to 1, which holds the cycle at its top until m_health
            // drops below m_startHealth.
            m_attackCounter++;
            if (m_hurtVisualIndicator != null) m_hurtVisualIndicator.SetActive(false);
            yield return WaitForFixedTime(m_postAttackWaitTime);
        }
    }

    /// <summary>Takes one health; ignored once dying, so a late little ghost never hurts a dying boss.</summary>
    public void Hurt()
    {
        // Testing m_health as well refuses hits from the moment the last one is taken, whether or
        // not HurtFlashes has set m_dying yet.
        if (m_dying || m_health <= 0 || !GameObject.Exists()) return;
        m_health--;
        // The cast avoids integer division: 2 of 3 health gives a scale of 0.67, not 0.
        if (m_healthbarParent != null) m_healthbarParent.Transform.LocalScale = new Vector3((float)m_health / m_startHealth, 1f, 1f);
        StartCoroutine(HurtFlashes());
    }

    private IEnumerator HurtFlashes()
    {
        GhostEffects.Shake(80f, 0.3f);
        m_dying = m_health <= 0;
        m_flashRef?.Instantiate(Transform.Position, Quaternion.Identity);
        // A dying boss flashes 3 times here and twice more after its guarded objects are gone; a
        // surviving one flashes 5 times, 0.15 seconds each.
        int n = m_dying ? 3 : 5;
        for (int i = 0; i < n; i++) yield return Flash();
        if (!m_dying) yield break;
        m_flashRef?.Instantiate(Transform.Position, Quaternion.Identity);
        yield return new WaitForSeconds(0.075f);
        foreach (var go in m_objectsToDelete) if (go.Exists()) Destroy(go);
        yield return new WaitForSeconds(0.075f);
        for (int i = 0; i < 2; i++) yield return Flash();
        Destroy(GameObject);
    }

    private IEnumerator Flash()
    {
        m_flashes++;
        SetMaterial(m_whiteMat);
        yield return new WaitForSeconds(0.075f);
        // Every renderer gets the material Start read from the first one, so they are expected to
        // share it.
        SetMaterial(m_startMat);
        yield return new WaitForSeconds(0.075f);
    }

    public void SetMaterial(Material? material)
    {
        if (material == null) return;
        foreach (var r in m_renderers) if (r != null) r.SharedMaterial = material;
    }
}
