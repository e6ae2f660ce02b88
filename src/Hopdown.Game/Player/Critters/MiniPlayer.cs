using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// The puppy: it sits on a tile until the player comes near, then hops after the player by the
/// player's own rules, collecting on its way; its own ghost may chase it. The player catches it
/// for score, and two puppies that meet merge into a bigger, slower one.
/// </summary>
public sealed class MiniPlayer : PlayerController
{
    public const string SCORE_TEXT_FORMAT = "+{0}";

    public Rect m_scareBounds = new(-2.5f, -6f, 7.5f, 20f);
    public int m_minHeight = 20;
    public GameObject? m_exclamation;
    public Prefab? m_flashRef;
    public Prefab? m_scoreTextRef;
    public Prefab? m_ghostPinataRef;
    public Prefab? m_flipVisual;
    public bool m_isInReplay;
    public bool m_aggroed;
    public PlayerController? m_targetPlayer;
    public bool m_destroying;
    public int m_scoreAmount = 5;
    public MiniPlayer? m_puzzleClone;
    public Vector3 m_startPos;
    public bool m_miniPlayerStarted;
    /// <summary>What the last catch credited and showed.</summary>
    public int m_lastCatchAmount;
    public string m_lastCatchText = "";

    private bool m_cleanupRegistered;

    public override bool GetIsMiniPlayer() => true;
    public override bool GetIsReplayCopy() => m_isInReplay;
    public PlayerController? GetTargetPlayer() => m_targetPlayer;
    public void SetTargetPlayer(PlayerController player)
    {
        m_targetPlayer = player;
        m_isInReplay = true;
    }
    public bool GetIsDestroying() => m_destroying;
    public void SetIsDestroying(bool destroying) => m_destroying = destroying;
    public int GetScoreAmount() => m_scoreAmount;

    private static ChunkManager? Run() => ChunkManager.exists ? ChunkManager.Instance : null;

    protected override void Start() => StartMini();

    public void StartMini()
    {
        if (m_miniPlayerStarted) return;
        m_miniPlayerStarted = true;
        ForceStart();
        var cm = Run();
        bool puzzle = cm != null && cm.GetIsInPuzzleMode();
        var tile = GetComponentInParent<GroundObject>();
        if (!puzzle && tile != null && cm != null && cm.GetHeight() - tile.m_indexY < m_minHeight)
        {
            Destroy(GameObject);
            return;
        }
        m_isActivePlayer = false;
        // A copy leaves with its world too, or it would sit on in the next one.
        if (cm != null)
        {
            cm.m_worldFinishedEvent += Cleanup;
            m_cleanupRegistered = true;
        }
        if (!m_isInReplay)
        {
            m_targetPlayer = cm?.m_activePlayer as PlayerController;
            // A ghost's puppy is drawn as its ghost is, see-through.
            LootPinata.CopyForReplayedRunners(this, "MiniPlayer_{0}", (copy, p) =>
            {
                ((MiniPlayer)copy).SetTargetPlayer(p);
                GhostRunnerLook.Apply(copy);
            });
        }
        CritterOwners.Separate(this);
        if (puzzle && m_puzzleClone == null)
        {
            m_startPos = Transform.Position;
            var clone = GameObject.Instantiate(GameObject, Transform.Parent);
            clone.SetActive(false);
            m_puzzleClone = clone.GetComponent<MiniPlayer>();
            if (m_puzzleClone != null)
            {
                // The copy was taken mid start-up: it starts again on its own, and makes no copy of its own.
                m_puzzleClone.ClearMoveListeners();
                m_puzzleClone.m_miniPlayerStarted = false;
                m_puzzleClone.m_cleanupRegistered = false;
                m_puzzleClone.m_puzzleClone = m_puzzleClone;
            }
        }
    }

    public void Cleanup()
    {
        if (GameObject.Exists()) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (m_cleanupRegistered && ChunkManager.exists) ChunkManager.Instance!.m_worldFinishedEvent -= Cleanup;
        m_cleanupRegistered = false;
    }

    public override void Kill(DeathCause cause)
    {
        if (GetIsAlive()) base.Kill(cause);
    }

    protected override void FixedUpdate()
    {
        var cm = Run();
        // A ghost's copy goes with its ghost.
        if (m_isInReplay && m_targetPlayer is not null && !m_targetPlayer.Exists())
        {
            Destroy(GameObject);
            return;
        }
        if (!m_targetPlayer.Exists() || m_destroying || !GetIsAlive()) return;
        if (cm != null && cm.GetIsInPuzzleMode() && !m_targetPlayer!.GetIsAlive()) return;
        var d = m_targetPlayer!.Transform.Position - Transform.Position;
        if (!m_aggroed)
        {
            if (LootPinata.GetIsInBox(m_scareBounds, d.X, d.Y)) Notice(cm);
        }
        else if (MathF.Abs(d.Y) >= 20f)
        {
            Destroy(GameObject);
            return;
        }
        else if (GetCanMove())
        {
            if (m_targetPlayer.GetIsMoving()) d.X = m_targetPlayer.GetEndPos().X - Transform.Position.X;
            if (MathF.Abs(d.X) > 0.1f) Move(new Vector3(d.X > 0f ? 1f : -1f, 0f, 0f));
        }
        base.FixedUpdate();
    }

    private void Notice(ChunkManager? cm)
    {
        m_aggroed = true;
        if (cm != null && cm.m_worldChild.Exists()) Transform.SetParent(cm.m_worldChild!.Transform, true);
        cm?.OnAnimalAggroed(this);
        if (m_exclamation != null)
        {
            m_exclamation.SetActive(true);
            m_exclamation.GetComponent<Hopdown.Engine.Animation.Animator>()?.Play("Exclamation");
        }
        if (!m_isInReplay && ReplayManager.exists) ReplayManager.Instance!.AddPuppyAggroed();
    }

    /// <summary>The catch: only the puppy's target catches it.</summary>
    public void OnPlayerEnter(PlayerController player)
    {
        StartMini();
        if (m_destroying || !ReferenceEquals(player, m_targetPlayer)) return;
        m_destroying = true;
        if (m_flashRef != null) m_flashRef.Instantiate(Transform.Position, Quaternion.Identity);
        GhostEffects.PlaySfx(SfxType.PUPPY_CATCH);
        // A ghost that catches its own copy pays nothing into the player's run.
        if (!m_isInReplay) PayCatch(player);
        var own = GetFollowingGhost();
        if (own != null)
        {
            var theirs = player.GetFollowingGhost();
            if (theirs != null) own.PowerupOtherGhost(theirs);
            else
            {
                own.SetTargetPlayer(player);
                SetFollowingGhost(null);
                if (m_ghostPinataRef != null && PoolManager.Instance is { } pool && pool.GetPooledObject(m_ghostPinataRef).GetComponent<LootPinataGhost>() is { } flyer)
                {
                    flyer.Initialize(Transform.Position);
                    flyer.PlayAnimation(own);
                }
            }
        }
        player.OnPickup(m_flipVisual, false);
        SendHeart(this, player);
        Destroy(GameObject);
    }

    private void PayCatch(PlayerController player)
    {
        GhostEffects.Shake(0.6f, 1f);
        int amount = m_scoreAmount;
        if (player.GetRigidBody() is { } body && body.Velocity.Y < -5f)
            amount += (int)CreaturePerks.Use(CreaturePerk.FALLING_CATCH_BONUS);
        if (!GetIsAlive())
        {
            float bonus = CreaturePerks.Use(CreaturePerk.DEATH_BONUS);
            if (bonus > 0f) amount = (int)(amount * (1f + bonus));
        }
        m_lastCatchAmount = amount;
        if (CoinManager.exists) CoinManager.Instance!.AddScore(amount, ConditionType.PUPPY, true);
        m_lastCatchText = string.Format(CultureInfo.InvariantCulture, SCORE_TEXT_FORMAT, m_scoreAmount * 10);
        GhostEffects.ShowScoreText(m_scoreTextRef, m_lastCatchText, Transform.Position + new Vector3(0f, 2f, 0f) - LootPinata.CameraForward(), 1f, null);
        if (ReplayManager.exists) ReplayManager.Instance!.AddPuppyCaught();
    }

    // The puppy's heart leaves it for whoever took it in: the player who caught it, or the puppy it merged into.
    private static void SendHeart(MiniPlayer from, PlayerController to)
    {
        if (from.GetComponentInChildren<MiniPlayerHeart>(true) is { } heart) heart.Initialize(to);
    }

    /// <summary>Absorbs another puppy of the same runner: worth both, bigger and a little slower.</summary>
    public void Merge(MiniPlayer other)
    {
        if (m_destroying || other.m_destroying || ReferenceEquals(other, this) || !ReferenceEquals(m_targetPlayer, other.m_targetPlayer)) return;
        m_scoreAmount += other.m_scoreAmount;
        other.GetFollowingGhost()?.Despawn();
        other.m_destroying = true;
        SendHeart(other, this);
        Destroy(other.GameObject);
        Transform.LocalScale = Vector3.One * LootPinata.MergeScale(m_scoreAmount);
        SetMoveSpeed(m_moveSpeed + 0.05f);
    }

    /// <summary>The puzzle restart: a fresh copy takes this puppy's place, or it goes back and revives.</summary>
    public void Reset(PlayerController player)
    {
        if (m_puzzleClone != null && !ReferenceEquals(m_puzzleClone, this) && m_puzzleClone.Exists())
        {
            m_puzzleClone.GameObject.SetActive(true);
            Destroy(GameObject);
            return;
        }
        GameObject.SetActive(true);
        if (ReferenceEquals(player, m_targetPlayer))
        {
            Transform.Position = m_startPos;
            if (GetRigidBody() is { } body) body.Position = new Vector2(m_startPos.X, m_startPos.Y);
        }
        if (!GetIsAlive()) Revive(false);
    }

    /// <summary>Resets every puppy of the level and every turn-ghost spawner for one character (the puzzle revive).</summary>
    public static void ResetAll(PlayerController player)
    {
        foreach (var puppy in GameObject.FindObjectsOfType<MiniPlayer>()) puppy.Reset(player);
        TurnGhostSpawner.ResetAll(player);
    }
}

/// <summary>The puppy's catch area: the runner it follows catches it, another puppy merges into it.</summary>
public sealed class MiniPlayerTrigger : Component
{
    public MiniPlayer? m_miniPlayer;
    public bool m_started;

    protected override void Start() => ForceStart();

    private void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        m_miniPlayer = GetComponentInParent<MiniPlayer>();
        if (m_miniPlayer == null)
        {
            Destroy(GameObject);
            return;
        }
        if (GetComponent<Collider2D>() is { } own && m_miniPlayer.GetCollider() is { } body) Physics2D.IgnoreCollision(own, body);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        ForceStart();
        if (m_miniPlayer == null || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        var actor = other.GetComponentInParent<PlayerController>();
        if (actor == null) return;
        if (HopActors.GetIsActivePlayer(actor) || ReferenceEquals(actor, m_miniPlayer.GetTargetPlayer())) m_miniPlayer.OnPlayerEnter(actor);
        else if (actor is MiniPlayer puppy) m_miniPlayer.Merge(puppy);
    }
}
