/*
 * Runs the touch-and-fly key and the chest at the end of its path. The first Update asks the
 * ChunkManager for the path and hides the chest on its last tile. From then on FixedUpdate,
 * OnPlayerMove and TreasureKeyTrigger all advance the key through MoveToNextPos, which ignores
 * calls during a flight or after the opening. Each advance starts MoveTo until m_index runs past
 * the path; then the score is credited and OpenAnim plays the lid, the ghosts, the prize and the
 * light rays. OnDestroy gives back what outlives the object: the listener, the time hold, the
 * chest and the prize.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Ground;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// A key on a tile of a generated world. Touched, it flies ahead down a random path of tiles, one
/// to three per touch, and past the last tile the chest there opens: the run gets the chest's
/// score, a random costume spins out, and in the ghost-killing variant the chasing ghosts pop.
/// </summary>
public sealed class TreasureKey : Component
{
    public const float FLIGHT_TIME = 0.2f;
    /// <summary>
    /// Greatest height difference, in world units, that a flight may cover when it skips tiles; at
    /// or above it the key advances by a single tile.
    /// </summary>
    public const float LOOK_AHEAD_LIMIT = 8f;
    public const float UNLOCK_TEXT_DELAY = 0.1f, UNLOCK_TEXT_STAY = 1.8f;
    public const int UNLOCK_FONT_SIZE = 30;

    public GameObject? m_treasureChest;
    public GameObject? m_treasureChestTop;
    public Prefab? m_scoreTextRef;
    public GameObject? m_treasureKey;
    public GameObject? m_godRayParent;
    public GameObject? m_flashImage;
    public Prefab? m_diamondEffect;

    public AnimationCurve m_keyMoveCurveX = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_keyMoveCurveY = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_openAnimCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_keyBobCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 0.15f);
    public AnimationCurve m_alphaCurve = new(new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(1f, 0.6f));
    public AnimationCurve m_flashCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_flashAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    // The prize spins fast out of the chest and settles facing the player; it grows quickly,
    // holds, and shrinks away at the end instead of vanishing at full size.
    public AnimationCurve m_unlockSpinCurve = new(new Keyframe(0f, 0f, 0f, 2.5f), new Keyframe(0.6f, 1f), new Keyframe(1f, 1f));
    public AnimationCurve m_unlockScaleCurve = new(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.2f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f, -6f, 0f));
    public Vector3 m_endTopRot = new(-110f, 0f, 0f);
    public Vector3 m_unlockPosOffset = new(0f, 2f, -0.5f);
    public Vector3 m_unlockPosStartOffset = Vector3.Zero;
    public float m_rotateTime = 0.4f;
    public float m_openTime = 3f;
    /// <summary>
    /// A duration in seconds despite the name: UnlockAnim divides elapsed time by it, so a larger
    /// value makes the prize animation slower.
    /// </summary>
    public float m_unlockAnimSpeed = 3f;
    public float m_unlockRotateAmount = 720f;
    public float m_unlockEndScale = 2.2f;
    public float m_keyBobTime = 0.3f;
    /// <summary>
    /// Selects the ghost-killing variant: a path request of 7 instead of 14, perk freezes on each
    /// flight, and an opening that runs on unscaled time.
    /// </summary>
    public bool m_killGhosts;

    public GameObject? m_unlockableGO;
    public ChunkManager? m_chunkManager;
    public PlayerController? m_player;
    public List<GroundObject> m_path = new();
    /// <summary>
    /// Offset of the visible key from this object, with half a unit of height taken out. Update
    /// adds that half back only on the starting tile, because later targets already lie one unit
    /// above their tile.
    /// </summary>
    public Vector3 m_keyOffset;
    public bool m_firstUpdate = true;
    public bool m_opened;
    public bool m_touched;
    public bool m_moving;
    /// <summary>
    /// Position in m_path of the tile the key is on, 0 before any touch. It reaches m_path.Count
    /// when the chest opens, so it is not a valid index after that.
    /// </summary>
    public int m_index;
    public int m_score = 30;
    public float m_keyBobDt;
    /// <summary>What the opening credited, and the costume it drew (if any).</summary>
    public int m_creditedScore;
    public UnlockableObject? m_drawn;

    /// <summary>
    /// Remembers that the listener was added, so OnDestroy removes it only if Start got that far.
    /// </summary>
    private bool m_subscribed;

    protected override void Start()
    {
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        // Read once, here. If the active player is not a PlayerController this stays null,
        // FixedUpdate does nothing, and only the trigger can advance the key.
        m_player = m_chunkManager?.m_activePlayer as PlayerController;
        if (m_player != null)
        {
            m_player.OnPlayerStartMove += OnPlayerMove;
            m_subscribed = true;
        }
        if (m_treasureKey != null) m_keyOffset = m_treasureKey.Transform.LocalPosition - new Vector3(0f, 0.5f, 0f);
    }

    protected override void Update()
    {
        if (m_firstUpdate)
        {
            m_firstUpdate = false;
            var start = GetComponentInParent<GroundObject>();
            m_path = m_chunkManager?.GetPath(start, m_killGhosts ? 7 : 14) ?? new List<GroundObject>();
            // Without a path there is nowhere to fly and no tile for the chest, so the whole key
            // goes. The return keeps the rest of this Update off the empty list, where m_path[^1]
            // would throw.
            if (m_path.Count == 0)
            {
                Destroy(GameObject);
                return;
            }
            if (m_treasureChest != null)
            {
                var last = m_path[^1];
                // Detached so that the chest stays on the last tile while this object moves along
                // the path. That also means it is not destroyed along with the key, which is why
                // OnDestroy does it explicitly.
                m_treasureChest.Transform.SetParent(null, true);
                if (last.m_spawnedObj.Exists()) Destroy(last.m_spawnedObj!);
                m_treasureChest.Transform.Position = last.Transform.Position + new Vector3(0f, 0.5f, 0.65f);
                m_treasureChest.SetActive(false);
            }
        }
        // During a flight MoveTo owns the key's position; bobbing at the same time would overwrite
        // it.
        if (m_moving || !m_treasureKey.Exists()) return;
        m_keyBobDt += Time.DeltaTime;
        // Runs from 0 up to m_keyBobTime and back, so the curve is read from 0 to 1 and then in
        // reverse. With the default 0.3 s, one full bob takes 0.6 s.
        float p = MathX.PingPong(m_keyBobDt, m_keyBobTime);
        float y = m_keyBobCurve.Evaluate(p / m_keyBobTime);
        if (m_index == 0) y += 0.5f;
        m_treasureKey!.Transform.Position = Transform.Position + m_keyOffset + new Vector3(0f, y, 0f);
    }

    protected override void FixedUpdate()
    {
        if (m_opened || m_firstUpdate || !m_player.Exists() || m_player!.GetIsMoving() || m_chunkManager == null) return;
        m_chunkManager.CalculateIndex(m_player.Transform.Position, out int px, out int py);
        m_chunkManager.CalculateIndex(Transform.Position, out int kx, out int ky);
        var a = m_player.Transform.Position;
        var b = Transform.Position;
        // Either sharing a grid cell or being within half a unit, ignoring depth, counts as a
        // touch. This catches a player already resting on the key's tile, with no new trigger
        // contact needed.
        if ((px == kx && py == ky) || Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) < 0.5f) MoveToNextPos();
    }

    public void OnPlayerMove(Vector3 dir)
    {
        // Sends the key off as the hop towards it begins, rather than on landing. The index test
        // excludes the last tile, so the start of a hop cannot open the chest; the player has to
        // arrive there.
        if (m_player.Exists() && m_index + 1 < m_path.Count && Vector3.Distance(m_player!.GetMovePos(dir), Transform.Position) < 1f)
            MoveToNextPos();
        if (m_chunkManager != null && m_chunkManager.m_worldChild.Exists()) Transform.SetParent(m_chunkManager.m_worldChild!.Transform, true);
    }

    public void MoveToNextPos()
    {
        if (m_opened || m_moving || m_path.Count == 0) return;
        m_index++;
        if (m_index >= m_path.Count)
        {
            m_opened = true;
            if (m_treasureKey != null) Destroy(m_treasureKey);
            int amount = m_score;
            float bonus = CreaturePerks.Use(CreaturePerk.CHEST_BONUS, 1f);
            // The cast drops the fraction: 30 with a bonus of 1.25 gives 37.5 and credits 37. A
            // bonus of 1 or less leaves the score as it is.
            if (bonus > 1f) amount = (int)(amount * bonus);
            m_creditedScore = amount;
            if (CoinManager.exists) CoinManager.Instance!.AddScore(amount, ConditionType.CHEST, true);
            // An opened chest counts for missions whether or not a costume comes out of it.
            if (ReplayManager.exists) ReplayManager.Instance!.AddChestUnlocked();
            StartCoroutine(OpenAnim());
            return;
        }
        StopAllCoroutines();
        if (m_killGhosts && m_player.Exists())
        {
            float freeze = CreaturePerks.Use(CreaturePerk.GHOST_FREEZE_TIME);
            if (freeze > 0f) m_player!.GetFollowingGhost()?.Freeze(freeze);
        }
        if (!m_touched)
        {
            m_touched = true;
            if (ReplayManager.exists) ReplayManager.Instance!.AddKeyTouched();
            if (m_treasureChest != null) m_treasureChest.SetActive(true);
        }
        var target = m_path[m_index].Transform.Position + Vector3.UnitY;
        // Looks up to two tiles beyond the step already taken, without passing the end. When
        // height allows each jump, a path of 7 stops at indexes 3 and 6 and the next touch opens
        // the chest; a path of 14 stops at 3, 6, 9, 12 and 13 first.
        int f = m_index + 2 < m_path.Count ? 2 : m_index + 1 < m_path.Count ? 1 : 0;
        if (f > 0)
        {
            var ahead = m_path[m_index + f].Transform.Position + Vector3.UnitY;
            if (MathF.Abs(ahead.Y - Transform.Position.Y) < LOOK_AHEAD_LIMIT)
            {
                m_index += f;
                target = ahead;
            }
        }
        StartCoroutine(MoveTo(target));
    }

    private IEnumerator MoveTo(Vector3 endPos)
    {
        // Taken before this object jumps to the target, then put back on the key. The touch
        // position is therefore at the new tile at once, while the visible key still has to fly
        // there.
        var start = m_treasureKey != null ? m_treasureKey.Transform.Position : Transform.Position;
        Transform.Position = endPos;
        if (m_treasureKey != null) m_treasureKey.Transform.Position = start;
        m_moving = true;
        if (m_diamondEffect != null) m_diamondEffect.Instantiate(start + LootPinata.CameraForward() * 0.2f, Quaternion.Identity);
        float elapsed = 0f;
        var end = endPos + m_keyOffset;
        while (elapsed <= FLIGHT_TIME)
        {
            elapsed += Time.FixedDeltaTime;
            // Goes slightly over 1 on the last step, since the time is added before the division.
            // Clamping the curve results keeps the key from overshooting its end.
            float u = elapsed / FLIGHT_TIME;
            if (m_treasureKey != null)
                m_treasureKey.Transform.Position = new Vector3(
                    MathX.Lerp(start.X, end.X, MathX.Clamp01(m_keyMoveCurveX.Evaluate(u))),
                    MathX.Lerp(start.Y, end.Y, MathX.Clamp01(m_keyMoveCurveY.Evaluate(u))), 0f);
            yield return WaitForFixedUpdate.Instance;
        }
        // Restarts the bob at the curve's beginning, which is 0 by default, so the key carries on
        // from the height where the flight ended.
        m_keyBobDt = 0f;
        m_moving = false;
    }

    private IEnumerator OpenAnim()
    {
        if (m_treasureChest != null) m_treasureChest.SetActive(true);
        if (m_flashImage != null) m_flashImage.SetActive(true);
        var lid = m_treasureChestTop?.Transform;
        var from = lid?.LocalRotation ?? Quaternion.Identity;
        var to = MathX.FromEuler(m_endTopRot.X, m_endTopRot.Y, m_endTopRot.Z);
        var flashRenderer = m_flashImage?.GetComponentInChildren<Renderer>(true);
        var flashScale = m_flashImage?.Transform.LocalScale ?? Vector3.One;
        var flashBlock = new MaterialPropertyBlock();
        var flashColour = flashRenderer?.SharedMaterial?.Color ?? Color.White;
        GhostEffects.PlaySfx(SfxType.CHEST_OPEN);
        GhostController? ghost = null;
        TurnBasedGhost? turn = null;
        if (m_killGhosts && m_player.Exists())
        {
            ghost = m_player!.GetFollowingGhost();
            turn = m_player.GetFollowingTurnGhost() as TurnBasedGhost;
            // Held only when there is a ghost to pop. The release further down tests the same two
            // locals, so the hold and its release stay paired.
            if (ghost != null || turn != null) TimeScaleService.Freeze(this);
        }
        float t = 0f;
        while (t < m_rotateTime)
        {
            // Unscaled time in the ghost variant, because the lid must keep turning while this
            // object holds the time scale.
            t += m_killGhosts ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float u = t / m_rotateTime;
            if (flashRenderer != null)
            {
                flashColour.a = m_flashAlphaCurve.Evaluate(u);
                flashBlock.SetColor(Material.COLOR, flashColour);
                flashRenderer.SetPropertyBlock(flashBlock);
            }
            if (m_flashImage != null) m_flashImage.Transform.LocalScale = Vector3.Lerp(Vector3.Zero, flashScale, m_flashCurve.Evaluate(u));
            if (lid != null) lid.LocalRotation = Quaternion.Slerp(from, to, MathX.Clamp01(m_openAnimCurve.Evaluate(u)));
            yield return null;
        }
        if (m_killGhosts && (ghost != null || turn != null))
        {
            int bonus = (int)CreaturePerks.Use(CreaturePerk.CHEST_KILL_BONUS);
            if (ghost != null)
            {
                ghost.PlayPopAnim(true);
                if (bonus > 0 && CoinManager.exists) CoinManager.Instance!.AddScore(bonus, ConditionType.PIRATE_HAT, true);
            }
            if (turn != null)
            {
                turn.Destroy();
                if (bonus > 0 && CoinManager.exists) CoinManager.Instance!.AddScore(bonus, ConditionType.PIRATE_HAT, true);
            }
            // Waits in real time because the hold is still in force; it is released only after
            // this pause.
            yield return new WaitForSecondsRealtime(0.5f);
            TimeScaleService.Release(this);
        }
        if (m_flashImage != null) m_flashImage.SetActive(false);
        var prizes = PrizePanel.exists ? PrizePanel.Instance : null;
        m_drawn = prizes?.GetRandomUnlockable(UnlockableType.COSTUME);
        // The visual is checked here because UnlockAnim instantiates it without a test of its own.
        // A draw without one is neither unlocked nor announced.
        if (m_drawn != null && m_drawn.m_visualRef != null)
        {
            prizes!.UnlockObject(m_drawn);
            StartCoroutine(UnlockAnim(m_drawn));
            StartCoroutine(CreateTextDelay(UNLOCK_TEXT_DELAY, Terms.Get("Unlocked"), UNLOCK_FONT_SIZE, UNLOCK_TEXT_STAY));
            if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(m_drawn + ":Unlocked");
        }
        if (m_godRayParent != null) StartCoroutine(FadeLightRays(m_godRayParent));
    }

    // The rays share one copy of their material so a single colour change fades them all.
    private IEnumerator FadeLightRays(GameObject rays)
    {
        rays.SetActive(true);
        var renderers = rays.GetComponentsInChildren<Renderer>(true);
        if (renderers.Count == 0 || renderers[0].SharedMaterial is not { } source) yield break;
        var shared = new Material(source);
        foreach (var r in renderers) r.SharedMaterial = shared;
        float t = 0f;
        // With the default curve and 3 s, the rays reach full alpha at 0.6 s and end at 0.6 alpha.
        // They are not switched off afterwards.
        while (t < m_openTime)
        {
            t += Time.DeltaTime;
            var c = shared.Color;
            c.a = m_alphaCurve.Evaluate(t / m_openTime);
            shared.Color = c;
            yield return null;
        }
    }

    private IEnumerator CreateTextDelay(float delay, string textMessage, int fontSize, float stayTime)
    {
        yield return new WaitForSeconds(delay);
        if (m_scoreTextRef == null || PoolManager.Instance is not { } pool) yield break;
        var go = pool.GetPooledObject(m_scoreTextRef);
        GhostEffects.ToWorldCanvas(go);
        if (go.GetComponent<ScorePopupText>() is not { } popup) yield break;
        // Must come before Initialize, since a pooled popup can still carry its earlier text and
        // size.
        popup.Reset(textMessage, fontSize);
        popup.m_target = null;
        var pos = Transform.Position + 1.5f * Vector3.UnitY - LootPinata.CameraForward();
        popup.Initialize(stayTime, popup.GetStartMoveAmount(), pos, popup.GetStartScaleAmount());
    }

    private IEnumerator UnlockAnim(UnlockableObject unlockable)
    {
        var parent = new GameObject("UnlockAnimParent");
        // Kept in a field so OnDestroy can remove the prize if the key goes away before this
        // routine reaches its own Destroy.
        m_unlockableGO = parent;
        var visual = unlockable.m_visualRef!.Instantiate(parent.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
        float t = 0f;
        while (t < m_unlockAnimSpeed)
        {
            t += Time.DeltaTime;
            float u = MathX.Clamp01(t / m_unlockAnimSpeed);
            parent.Transform.Position = Vector3.Lerp(Transform.Position + m_unlockPosStartOffset, Transform.Position + m_unlockPosOffset, MathX.SmoothStep(u));
            // Turns from 180 to 720 degrees by default, one and a half turns. The spin curve
            // reaches 1 at 0.6 of the duration, so with 3 s the prize stands still from 1.8 s on.
            parent.Transform.Rotation = MathX.FromEuler(0f, MathX.Lerp(180f, m_unlockRotateAmount, m_unlockSpinCurve.Evaluate(u)), 0f);
            parent.Transform.LocalScale = Vector3.One * MathX.Lerp(0f, m_unlockEndScale, m_unlockScaleCurve.Evaluate(u));
            yield return null;
        }
        Destroy(parent);
    }

    protected override void OnDestroy()
    {
        if (m_subscribed && m_player != null) m_player.OnPlayerStartMove -= OnPlayerMove;
        m_subscribed = false;
        // Destruction can cut OpenAnim off between its freeze and its release; without this the
        // time scale would stay held.
        if (TimeScaleService.GetIsHeldBy(this)) TimeScaleService.Release(this);
        if (m_treasureChest.Exists()) Destroy(m_treasureChest!);
        if (m_unlockableGO.Exists()) Destroy(m_unlockableGO!);
    }
}

/// <summary>The key's touch area: the active player or a puppy advances it.</summary>
public sealed class TreasureKeyTrigger : Component
{
    public TreasureKey? m_treasureKey;
    public bool m_started;

    protected override void Start()
    {
        m_started = true;
        m_treasureKey = GetComponentInParent<TreasureKey>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A contact can arrive before the engine has called Start, when the key is not yet looked
        // up. Running Start twice is harmless, as it only repeats the lookup.
        if (!m_started) Start();
        if (m_treasureKey == null || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>();
        if (player == null) return;
        // Repeated contacts need no filter here, because MoveToNextPos drops calls made while the
        // key is flying or once the chest is open.
        if (HopActors.GetIsActivePlayer(player) || player.GetIsMiniPlayer()) m_treasureKey.MoveToNextPos();
    }
}
