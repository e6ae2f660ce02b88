/*
 * Drives a rabbit through start-up, fright, flight and either a timed despawn or a catch.
 * StartPinata runs once, binds a target player and clones the local rabbit for each replayed
 * runner; SetTargetPlayer must mark a clone before its own start-up runs. FixedUpdate then
 * compares the target's position with the scare box, which leads to Aggro and Flee or advances
 * m_despawnDt, and Update turns that same timer into transparency. OnPlayerEnter hands over to the
 * DestroyAnim coroutine, and from then on m_destroying shuts out movement, fading, merging and a
 * second catch.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// The rabbit: a catchable critter that takes fright when the player comes down toward it and
/// hops away, a little slower with every move; left alone it fades and vanishes. A catch freezes
/// the game for a short burst, pops the player's ghosts and pays coins. Two scared rabbits that
/// meet merge into one worth both. It hops by the player's own rules.
/// </summary>
public class LootPinata : PlayerController, ICritter
{
    /// <summary>
    /// The literal 0 after the placeholder makes the shown number ten times the credited one: a
    /// total of 20 reads "+200".
    /// </summary>
    public const string RABBIT_TEXT_FORMAT = "+{0}0";

    // ---- tuning -------------------------------------------------------------------------------
    public Rect m_scareBounds = new(0f, 4f, 5f, 10f);
    /// <summary>
    /// Seconds a frightened rabbit may spend outside the scare box. Update divides by it, so it
    /// must stay above zero.
    /// </summary>
    public float m_despawnTime = 4f;
    /// <summary>
    /// Added to m_moveSpeed on each move request; a larger m_moveSpeed means a slower rabbit.
    /// </summary>
    public float m_moveSpeedDecrease = 0.005f;
    /// <summary>
    /// The catch animation times are in unscaled seconds, since the local catch holds the game
    /// frozen while they run.
    /// </summary>
    public float m_decreaseTime = 0.15f;
    public float m_increaseTime = 0.15f;
    public float m_fadeTime = 0.15f;
    public float m_endScale = 20f;
    public float m_betweenStepsWaitTime = 0.1f;
    /// <summary>
    /// Smallest gap, in tile rows, between the world height and the rabbit's tile; see the check in
    /// StartPinata.
    /// </summary>
    public int m_minHeight = 20;
    public int m_coins = 20;

    public AnimationCurve m_fadeCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve m_diamondDecreaseCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_diamondIncreaseCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_diamondFadeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public GameObject? m_diamondObj;
    public Prefab? m_scoreTextRef;
    public Prefab? m_ghostPinataRef;
    public Prefab? m_flipVisual;
    public GameObject? m_exclamation;
    public Material? m_ghostMaterial;
    public Material? m_regularMat;
    public Material? m_transparentMat;

    // ---- state ----------------------------------------------------------------------------------
    public PlayerController? m_targetPlayer;
    /// <summary>
    /// Set on copies bound to a replayed runner. It keeps them from copying themselves again,
    /// freezing time, reporting to ReplayManager or paying coins.
    /// </summary>
    public bool m_isInReplay;
    public bool m_aggroed;
    public bool m_destroying;
    /// <summary>
    /// Time since the target was last inside the scare box, counted only after the fright; zero
    /// means full opacity.
    /// </summary>
    public float m_despawnDt;
    public float m_lastAlpha = 1f;
    /// <summary>
    /// Fixed steps taken with a living target and no catch under way. Its value at the fright seeds
    /// m_random.
    /// </summary>
    public int m_frameCount;
    /// <summary>
    /// Created in Aggro, which FixedUpdate runs before the first Flee, so Flee can use it without a
    /// null check.
    /// </summary>
    public SubtractiveRandom? m_random;
    public Collider2D? m_mergeCollider;
    public MeshRenderer? m_renderer;
    public MaterialPropertyBlock? m_props;
    /// <summary>The hop directions this rabbit chose, in order (x of each).</summary>
    public readonly List<int> m_hops = new();
    /// <summary>What the last catch credited and showed.</summary>
    public int m_lastCatchTotal;
    public string m_lastCatchText = "";

    internal bool m_pinataStarted;
    private bool m_cleanupRegistered;

    /// <summary>The replayed runners to copy a critter for, with their names: the ghosts in the world.</summary>
    public static Func<IReadOnlyList<(string name, PlayerController player)>> s_replayedRunners = static () =>
        ReplayManager.exists ? ReplayManager.Instance!.GetRunners() : Array.Empty<(string, PlayerController)>();

    public override bool GetIsReplayCopy() => m_isInReplay;

    public PlayerController? GetTargetPlayer() => m_targetPlayer;
    public bool GetIsDestroying() => m_destroying;
    public void SetIsDestroying(bool destroying) => m_destroying = destroying;

    /// <summary>
    /// Must run before StartPinata: with m_isInReplay still false, start-up would replace the
    /// target with the active player and make further copies.
    /// </summary>
    public void SetTargetPlayer(PlayerController player)
    {
        m_isInReplay = true;
        m_targetPlayer = player;
        var r = m_renderer ?? GetComponentInChildren<MeshRenderer>();
        if (r != null && m_ghostMaterial != null) r.SharedMaterial = m_ghostMaterial;
    }

    protected override void Start() => StartPinata();

    /// <summary>
    /// Reached from Start or from an early OnPlayerEnter, whichever comes first; the flag turns
    /// later calls into no-ops.
    /// </summary>
    public void StartPinata()
    {
        if (m_pinataStarted) return;
        m_pinataStarted = true;
        ForceStart();
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        m_renderer ??= GetComponentInChildren<MeshRenderer>();
        var tile = GetComponentInParent<GroundObject>();
        // Drops a rabbit too near the top of the count: with height 100 and a tile at row 85 the
        // gap is 15, below 20, so it goes. Puzzle mode, a missing ChunkManager or a rabbit without
        // a parent tile skips the check.
        if (tile != null && cm != null && !cm.GetIsInPuzzleMode() && cm.GetHeight() - tile.m_indexY < m_minHeight)
        {
            Destroy(GameObject);
            return;
        }
        m_isActivePlayer = false;
        OnPlayerMove += OnMoved;
        float slow = CreaturePerks.Use(CreaturePerk.RABBIT_SLOW);
        // A perk value of 0.1 multiplies m_moveSpeed by 1.1, which lengthens the move and so slows
        // the rabbit.
        if (slow > 0f) SetMoveSpeed(m_moveSpeed * (1f + slow));
        var trigger = GetComponentInChildren<LootPinataTrigger>();
        m_mergeCollider = trigger?.GetComponent<Collider2D>();
        // Merging is for scared rabbits only, so the trigger stays off until Aggro turns it on.
        if (m_mergeCollider != null) m_mergeCollider.Enabled = false;
        // A copy leaves with its world too, or it would sit on in the next one.
        if (cm != null)
        {
            cm.m_worldFinishedEvent += Cleanup;
            m_cleanupRegistered = true;
        }
        // Only the local rabbit looks up the active player and spawns copies; a copy already has
        // its runner and must not multiply.
        if (!m_isInReplay)
        {
            m_targetPlayer = cm?.m_activePlayer as PlayerController;
            CopyForReplayedRunners(this, "LootPinata_{0}", (copy, p) => ((LootPinata)copy).SetTargetPlayer(p));
        }
        CritterOwners.Separate(this);
    }

    /// <summary>
    /// One copy of <paramref name="critter"/> per replayed runner (the viewer's downloads, a race's
    /// ghosts), bound to that runner: the critter its recording met, for it alone.
    /// </summary>
    internal static void CopyForReplayedRunners(PlayerController critter, string nameFormat, Action<PlayerController, PlayerController> bind)
    {
        foreach (var (name, player) in s_replayedRunners())
        {
            var go = GameObject.Instantiate(critter.GameObject, critter.Transform.Parent);
            go.Transform.Position = critter.Transform.Position;
            go.Name = string.Format(CultureInfo.InvariantCulture, nameFormat, name);
            var copy = go.GetComponent<PlayerController>();
            if (copy == null) continue;
            // The copy was taken mid start-up: it starts on its own, with nobody on its moves.
            copy.ClearMoveListeners();
            // The source raised its started flag before being cloned, so the clone's flag is
            // lowered here or its own start-up would return at once.
            if (copy is LootPinata rabbit) rabbit.m_pinataStarted = false;
            if (copy is MiniPlayer puppy) puppy.m_miniPlayerStarted = false;
            bind(copy, player);
        }
    }

    public void Cleanup()
    {
        if (GameObject.Exists()) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Unsubscribing keeps the world's event from calling into a destroyed rabbit. The flag
        // limits this to rabbits that got as far as subscribing, as start-up can end early.
        if (m_cleanupRegistered && ChunkManager.exists) ChunkManager.Instance!.m_worldFinishedEvent -= Cleanup;
        m_cleanupRegistered = false;
        // Covers a rabbit destroyed in mid-catch, before DestroyAnim reaches its own Release;
        // otherwise the freeze would outlive its holder.
        if (TimeScaleService.GetIsHeldBy(this)) TimeScaleService.Release(this);
    }

    public override void Move(Vector3 dir) => base.Move(dir);

    /// <summary>Each of the rabbit's own move requests: it slows a little.</summary>
    public virtual void OnMoved(Vector3 dir) => SetMoveSpeed(m_moveSpeed + m_moveSpeedDecrease);

    private static bool GetIsInPuzzle() => ChunkManager.exists && ChunkManager.Instance!.GetIsInPuzzleMode();

    // ---- fright and flight ------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        // Returning before the base call also stops the inherited movement step, so a caught
        // rabbit stays where it is.
        if (!m_targetPlayer.Exists() || m_destroying) return;
        // Points from the rabbit to the player: positive Y means the player is above, negative X
        // that the player is to the left.
        var d = m_targetPlayer!.Transform.Position - Transform.Position;
        if (GetIsInBox(m_scareBounds, d.X, d.Y))
        {
            // Coming back into range restarts the whole countdown, and Update then restores the
            // opaque look.
            m_despawnDt = 0f;
            if (!m_aggroed) Aggro();
            if (GetCanMove()) Flee(d.X);
        }
        else if (m_aggroed && !GetIsInPuzzle())
        {
            m_despawnDt += Time.FixedDeltaTime;
            if (m_despawnDt >= m_despawnTime)
            {
                Destroy(GameObject);
                return;
            }
        }
        m_frameCount++;
        base.FixedUpdate();
    }

    /// <summary>
    /// X and Y are the box's low edges, not its centre, and the high edges are excluded: with X 0
    /// and Width 5, an offset of 0 is inside and 5 is outside.
    /// </summary>
    internal static bool GetIsInBox(Rect box, float dx, float dy) =>
        dx >= box.X && dx < box.X + box.Width && dy >= box.Y && dy < box.Y + box.Height;

    private void Aggro()
    {
        m_aggroed = true;
        if (m_mergeCollider != null)
        {
            m_mergeCollider.Enabled = true;
            // The merge trigger sits on the rabbit itself, so without this it could meet the
            // rabbit's own body.
            if (GetCollider() is { } own) Physics2D.IgnoreCollision(m_mergeCollider, own);
        }
        // Seeding by step count makes the random choices repeatable: a fright on the same step
        // gives the same sequence.
        m_random = new SubtractiveRandom(m_frameCount);
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        // Moves the rabbit out from under its tile, so that it no longer depends on that tile
        // while it hops away.
        if (cm != null && cm.m_worldChild.Exists()) Transform.SetParent(cm.m_worldChild!.Transform, true);
        cm?.OnAnimalAggroed(this);
        if (m_exclamation != null)
        {
            m_exclamation.SetActive(true);
            m_exclamation.GetComponent<Hopdown.Engine.Animation.Animator>()?.Play("Exclamation");
        }
        GhostEffects.PlaySfx(SfxType.RABBIT_STARTLE);
        if (!m_isInReplay && ReplayManager.exists) ReplayManager.Instance!.AddRabbitAggroed();
    }

    /// <summary>
    /// Picks one hop from the player's side and the safety of both neighbouring columns. An offset
    /// under 0.1 counts as directly overhead, with no side to run from.
    /// </summary>
    private void Flee(float dx)
    {
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        if (cm == null) return;
        cm.CalculateIndex(Transform.Position, out int x, out int y);
        bool leftSafe = GetIsSafe(cm.GetNextDrop(x - 1, y));
        bool rightSafe = GetIsSafe(cm.GetNextDrop(x + 1, y));
        bool away = MathF.Abs(dx) >= 0.1f;
        int dir;
        // Both sides are equally good or equally bad, so safety decides nothing: with dx at -2 the
        // player is to the left and the rabbit hops right, even onto spikes if both sides have
        // them.
        if (leftSafe == rightSafe)
        {
            if (away) dir = dx < 0f ? 1 : -1;
            else dir = m_random!.Next(0, 2) == 1 ? 1 : -1;
        }
        else if (away)
        {
            // With one safe side, it hops only if that side also leads away. With dx at -2 and
            // only the left safe, it stays put and tries again on a later step.
            if (dx < 0f && rightSafe) dir = 1;
            else if (dx > 0f && leftSafe) dir = -1;
            else return;
        }
        else dir = leftSafe ? -1 : 1;
        m_hops.Add(dir);
        Move(new Vector3(dir, 0f, 0f));
    }

    /// <summary>A side is unsafe only when its landing tile carries armed spikes.</summary>
    private static bool GetIsSafe(GroundObject? tile)
    {
        // No landing tile, or one with nothing spawned on it, counts as safe.
        if (tile == null || !tile.m_spawnedObj.Exists()) return true;
        var spikes = tile.m_spawnedObj!.GetComponentInChildren<SpikeController>();
        if (spikes == null) return true;
        var col = spikes.GetComponentInChildren<Collider2D>();
        return col == null || !col.Enabled;
    }

    // ---- fading -----------------------------------------------------------------------------------

    protected override void Update()
    {
        base.Update();
        if (!m_aggroed || GetIsInPuzzle() || m_destroying) return;
        // With the default curve, alpha runs from 1 when the timer is at zero to 0 when it reaches
        // m_despawnTime, the moment FixedUpdate removes the rabbit.
        float a = m_fadeCurve.Evaluate(m_despawnDt / m_despawnTime);
        // m_lastAlpha starts at 1, so a rabbit that has not begun to fade leaves its material
        // alone.
        if (MathX.Approximately(a, m_lastAlpha)) return;
        if (m_renderer != null)
        {
            // A zero timer here means the player returned during a fade, so the regular material
            // comes back and the tint is cleared.
            if (m_despawnDt != 0f)
            {
                if (m_transparentMat != null) m_renderer.SharedMaterial = m_transparentMat;
                m_props ??= new MaterialPropertyBlock();
                m_props.SetColor(Material.COLOR, new Color(1f, 1f, 1f, a));
                m_renderer.SetPropertyBlock(m_props);
            }
            else
            {
                if (m_regularMat != null) m_renderer.SharedMaterial = m_regularMat;
                m_renderer.SetPropertyBlock(null);
            }
        }
        m_lastAlpha = a;
    }

    // ---- merge and catch --------------------------------------------------------------------------

    public void Merge(LootPinata other)
    {
        // Rabbits bound to different players never merge, which keeps replay copies apart from the
        // local one.
        if (m_destroying || other.m_destroying || !ReferenceEquals(m_targetPlayer, other.m_targetPlayer)) return;
        m_coins += other.m_coins;
        // Raised before Destroy so that a matching Merge call from the other rabbit returns at its
        // guard and the coins are not added twice.
        other.m_destroying = true;
        Destroy(other.GameObject);
        Transform.LocalScale = Vector3.One * MergeScale(m_coins);
        m_moveSpeed += 0.05f;
        SetMoveSpeed(m_moveSpeed + 0.05f);
    }

    /// <summary>The merged size for a worth: (1 - 1 / (worth / 5)) / 5 + 0.6, the division by 5 whole.</summary>
    public static float MergeScale(int worth)
    {
        // A worth of 40 gives q = 8, then (1 - 0.125) / 5 + 0.6 = 0.775. The result starts at 0.6
        // for q = 1 and stays below 0.8 however much is merged.
        int q = worth / 5;
        // Below 5 the whole division is 0: keep the smallest merged size rather than divide by it.
        if (q < 1) q = 1;
        return (1f - 1f / q) / 5f + 0.6f;
    }

    public void OnPlayerEnter(PlayerController player)
    {
        // A touch can arrive before the rabbit's own Start, and the target compared below is set
        // during start-up.
        StartPinata();
        if (m_destroying || !ReferenceEquals(player, m_targetPlayer)) return;
        StartCoroutine(DestroyAnim());
    }

    /// <summary>
    /// Shrinks the diamond while drawing in the ghost, pops the ghost, grows and fades the diamond,
    /// then pays. Waits use real time because scaled time would not advance during the freeze.
    /// </summary>
    private IEnumerator DestroyAnim()
    {
        m_destroying = true;
        var target = m_targetPlayer!;
        Vector3 diamondScale = Vector3.One;
        if (m_diamondObj != null)
        {
            m_diamondObj.SetActive(true);
            diamondScale = m_diamondObj.Transform.LocalScale;
        }
        var g = target.GetFollowingGhost();
        var t = target.GetFollowingTurnGhost();
        GetComponentInChildren<FaceController>()?.OnRabbitCaught();
        if (!m_isInReplay)
        {
            GhostEffects.Shake(0.6f, 1f);
            TimeScaleService.Freeze(this);
            if (ReplayManager.exists) ReplayManager.Instance!.AddRabbitCaught();
        }
        else if (g != null) g.PlayPopAnim(true);
        // A replay copy's catch never pays the local run: only the local rabbit pops the turn ghost.
        if (t != null && !m_isInReplay)
        {
            t.Destroy();
            if (ReplayManager.exists) ReplayManager.Instance!.AddRabbitGhostPop();
        }
        // A copy has already popped its runner's ghost above; clearing g skips the pull, the
        // second pop and the bonus coins.
        if (m_isInReplay) g = null;

        yield return null;
        yield return null;

        float timer = 0f;
        Vector3 start = Vector3.Zero, end = Vector3.Zero;
        if (g != null)
        {
            start = end = g.Transform.Position;
            // A ghost out of range is drawn to m_fastDist from the player along the same
            // direction: player at (0, 0), ghost at (0, 10) and a distance of 4 end at (0, 4).
            if (g.GetIsOutsideRange())
                end = target.Transform.Position + MathX.Normalize(g.Transform.Position - target.Transform.Position) * g.m_fastDist;
        }
        GhostEffects.PlaySfx(SfxType.RABBIT_CATCH);
        // The timer advances before it is used, so the last pass has u at 1 or more and reaches
        // the end pose; the clamp keeps the diamond from overshooting.
        while (timer <= m_decreaseTime)
        {
            timer += Time.UnscaledDeltaTime;
            float u = timer / m_decreaseTime;
            if (m_diamondObj != null) m_diamondObj.Transform.LocalScale = Vector3.Lerp(diamondScale, Vector3.Zero, MathX.Clamp01(m_diamondDecreaseCurve.Evaluate(u)));
            if (g != null)
            {
                var p = Vector3.Lerp(start, end, MathX.SmoothStep(u));
                g.Transform.Position = new Vector3(p.X, p.Y, 0f);
                g.SetPopPos(g.Transform.Position);
            }
            yield return null;
        }
        yield return new WaitForSecondsRealtime(m_betweenStepsWaitTime);
        timer = 0f;

        if (g != null)
        {
            // A ghost within 1.5 units pops directly; a farther one first gets a flyer sent to it.
            // If no flyer can be made, the pop still happens.
            if (Vector3.Distance(Transform.Position, g.Transform.Position) > 1.5f && SpawnFlyingGhost() is { } flyer)
            {
                flyer.PlayAnimation(g);
                yield return new WaitForSecondsRealtime(m_betweenStepsWaitTime * 0.5f);
            }
            g.PlayPopAnim(true);
            if (ReplayManager.exists) ReplayManager.Instance!.AddRabbitGhostPop();
            float top = CreaturePerks.Get(CreaturePerk.GHOST_KILL_BONUS);
            if (top > 0f && CoinManager.exists)
            {
                CoinManager.Instance!.AddScore((int)top, ConditionType.TOP_HAT, true);
                CreaturePerks.PlayAnim(CreaturePerk.GHOST_KILL_BONUS);
            }
        }
        else if (LootPinataGhost.s_boss?.Invoke() is { } boss && boss.GameObject.Exists() && SpawnFlyingGhost() is { } toBoss)
        {
            toBoss.PlayAnimation(boss);
            yield return new WaitForSecondsRealtime(m_betweenStepsWaitTime * 0.5f);
        }

        while (timer <= m_increaseTime)
        {
            timer += Time.UnscaledDeltaTime;
            if (m_diamondObj != null) m_diamondObj.Transform.LocalScale = Vector3.Lerp(Vector3.Zero, Vector3.One * m_endScale, MathX.Clamp01(m_diamondIncreaseCurve.Evaluate(timer / m_increaseTime)));
            yield return null;
        }
        timer = 0f;
        yield return new WaitForSecondsRealtime(m_betweenStepsWaitTime);
        var burst = m_diamondObj?.GetComponentInChildren<Renderer>();
        var burstBlock = new MaterialPropertyBlock();
        // Alpha is 1 - k, so the burst goes from opaque to clear as the curve rises.
        while (timer <= m_fadeTime)
        {
            timer += Time.UnscaledDeltaTime;
            float k = MathX.Clamp01(m_diamondFadeCurve.Evaluate(timer / m_fadeTime));
            burstBlock.SetColor(Material.COLOR, new Color(1f, 1f, 1f, 1f - k));
            burst?.SetPropertyBlock(burstBlock);
            yield return null;
        }

        if (!m_isInReplay)
        {
            // m_coins already includes merged rabbits: two of 20 pay 40 before perks, shown as
            // "+400".
            int total = m_coins;
            total += (int)CreaturePerks.Use(CreaturePerk.RABBIT_CATCH_BONUS);
            // The falling bonus needs a downward speed above 5, read before the freeze is
            // released.
            if (target.GetRigidBody() is { } body && body.Velocity.Y < -5f)
                total += (int)CreaturePerks.Use(CreaturePerk.FALLING_CATCH_BONUS);
            m_lastCatchTotal = total;
            m_lastCatchText = string.Format(CultureInfo.InvariantCulture, RABBIT_TEXT_FORMAT, total);
            GhostEffects.ShowScoreText(m_scoreTextRef, m_lastCatchText, Transform.Position + 2f * Vector3.UnitY - CameraForward(), 1f, null);
            TimeScaleService.Release(this);
            if (CoinManager.exists) CoinManager.Instance!.AddScore(total, ConditionType.RABBIT, true);
        }
        // Runs for copies too, so a replayed runner also gets its pickup reaction.
        target.OnPickup(m_flipVisual, false);
        Destroy(GameObject);
    }

    /// <summary>
    /// Returns null without a prefab, a pool or the ghost component; callers test for that and skip
    /// the flight.
    /// </summary>
    private LootPinataGhost? SpawnFlyingGhost()
    {
        if (m_ghostPinataRef == null || PoolManager.Instance is not { } pool) return null;
        var flyer = pool.GetPooledObject(m_ghostPinataRef).GetComponent<LootPinataGhost>();
        flyer?.Initialize(Transform.Position);
        return flyer;
    }

    internal static Vector3 CameraForward()
    {
        var cam = Camera.Main;
        return cam != null ? cam.Transform.Forward : Vector3.UnitZ;
    }
}
