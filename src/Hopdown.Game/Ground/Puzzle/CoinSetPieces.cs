using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Collections.Hats;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Ground.Puzzle;

/// <summary>
/// A coin on a tile that, touched, bursts into a trail of coins jumping out one by one along a
/// downward path of tiles. The path is the level's own when it names one, else one found at run
/// time from the coin's tile.
/// </summary>
public class TrailCoin : Component
{
    /// <summary>Sideways moves of a path found at run time: six tiles, the coin's own first.</summary>
    public const int PATH_DEPTH = 5;

    public List<GroundObject?> m_groundObjects = new();
    public Prefab? m_pickupRef;
    public float m_spawnDelay = 0.2f;
    public float m_jumpAnimSpeed = 0.6f;
    public float m_jumpHeight = 1f;
    public float m_rotations = 5f;
    public AnimationCurve m_rotateAnimCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Up and back down: the look lands where the coin is.</summary>
    public AnimationCurve m_moveAnimCurve = new(new Keyframe(0f, 0f), new Keyframe(0.45f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve m_pickupAnimScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float m_endPickupAnimScale = 2.5f;
    public Prefab? m_flipCoinVisual;
    public GameObject? m_enableTarget;
    public bool m_spawning;
    public bool m_firstUpdate = true;

    private bool m_pathLooked;

    /// <summary>Finds the path once (the level must be on the grid); false when there is none.</summary>
    public bool EnsurePath()
    {
        if (!m_pathLooked)
        {
            m_pathLooked = true;
            if (m_groundObjects.Count == 0 && ChunkManager.exists)
            {
                var tile = GetComponentInParent<GroundObject>();
                var path = ChunkManager.Instance!.GetPath(tile, PATH_DEPTH);
                if (path != null) m_groundObjects.AddRange(path);
            }
        }
        return m_groundObjects.Count > 0;
    }

    /// <summary>Coins this piece is worth to its level: one per tile of the path, and its own.</summary>
    public int GetCoinsOffered() => EnsurePath() ? m_groundObjects.Count + 1 : 0;

    protected override void Update()
    {
        if (!m_firstUpdate) return;
        m_firstUpdate = false;
        if (!EnsurePath()) Destroy(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_spawning || PickupCollectors.FromCollider(other) is not { } player) return;
        if (!player.GetIsMiniPlayer() && !ReferenceEquals(PickupCollectors.ActivePlayer(), player)) return;
        Burst(player);
    }

    /// <summary>The touch: counts one coin for the recording, hides the look and starts the trail (once).</summary>
    public void Burst(PlayerController? player)
    {
        if (m_spawning || !EnsurePath()) return;
        m_spawning = true;
        OnTouched();
        if (ReplayManager.exists) ReplayManager.Instance!.AddCoinPickedUp();
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        // Out of its tile, so the coins it spawns there are not its children.
        var tile = GetComponentInParent<GroundObject>();
        if (tile != null) Transform.SetParent(tile.Transform.Parent, true);
        StartCoroutine(SpawnRoutine());
        player?.OnPickup(m_flipCoinVisual, true);
    }

    protected virtual void OnTouched() { }

    private IEnumerator SpawnRoutine()
    {
        for (int i = 0; i < m_groundObjects.Count; i++)
        {
            if (!m_groundObjects[i].Exists())
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "TrailCoin: m_groundObject [{0}] is null!", i));
                if (i == m_groundObjects.Count - 1) OnLastSpawned();
                continue;
            }
            if (m_pickupRef != null) SetupCoin(m_pickupRef.Instantiate(), i);
            if (i == m_groundObjects.Count - 1) OnLastSpawned();
            yield return new WaitForSeconds(m_spawnDelay);
        }
        yield return new WaitForSeconds(m_jumpAnimSpeed);
        OnSpawnComplete();
    }

    protected virtual void OnLastSpawned() { }

    /// <summary>The collect-flash scale of coin i of n along the trail.</summary>
    public float GetPickupScale(int index) =>
        MathX.Lerp(1f, m_endPickupAnimScale, m_pickupAnimScaleCurve.Evaluate(index / (float)Math.Max(1, m_groundObjects.Count)));

    public virtual void SetupCoin(GameObject coinGO, int index)
    {
        var tile = m_groundObjects[index]!;
        float lift = tile.m_spawnedObj.Exists() && tile.m_spawnedObj!.GetComponentInChildren<Geyser>(includeInactive: true) != null ? 0.15f : 0f;
        coinGO.Transform.Position = tile.Transform.Position + new Vector3(0f, 0.5f + lift, 0f);
        coinGO.Transform.SetParent(tile.Transform, true);
        coinGO.SetActive(true);
        if (coinGO.GetComponent<CoinPickup>() is { } coin) coin.m_pickupScale = GetPickupScale(index);
        StartCoroutine(JumpAnim(coinGO));
    }

    private IEnumerator JumpAnim(GameObject coinGO)
    {
        if (coinGO.Transform.ChildCount == 0) yield break;
        var look = coinGO.Transform.GetChild(0);
        var from = new Vector3(180f, m_rotations * 360f, 0f);
        float elapsed = 0f;
        while (elapsed < m_jumpAnimSpeed)
        {
            if (!coinGO.Exists() || !look.Exists()) yield break;
            elapsed += Time.DeltaTime;
            float t = elapsed / m_jumpAnimSpeed;
            look.LocalRotation = MathX.FromEuler(MathX.Lerp(from, Vector3.Zero, m_rotateAnimCurve.Evaluate(t)));
            look.LocalPosition = MathX.Lerp(Vector3.Zero, new Vector3(0f, m_jumpHeight, 0f), m_moveAnimCurve.Evaluate(t));
            yield return null;
        }
    }

    public virtual void OnSpawnComplete()
    {
        if (m_enableTarget != null) m_enableTarget.SetActive(true);
        Destroy(GameObject);
    }
}

/// <summary>
/// A trail of numbered coins to take in order: in order, the camera shows an obstacle opening;
/// out of order, the coins of the try vanish and the set can be touched again.
/// </summary>
public sealed class OrderedCoin : TrailCoin
{
    public List<OrderedCoinChild> m_orderedCoins = new();
    public int m_currentIndex = -1;
    public ObstacleBlock? m_obstacleToClear;
    public Prefab? m_scaleAnimRef;
    public ParticleSystem? m_particles;
    public Prefab? m_particleRef;
    public float m_pickupScale = 1f;

    /// <summary>Coins this set has added to the recording's count, over all its tries.</summary>
    public int m_coinsCounted;
    private bool m_allSpawned;

    protected override void Start() => Initialize();

    /// <summary>Armed again: nothing collected, the look shown, ready to be touched.</summary>
    public void Initialize()
    {
        StopAllCoroutines();
        m_currentIndex = 0;
        m_orderedCoins.Clear();
        m_allSpawned = false;
        GameObject.SetActive(true);
        m_spawning = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
    }

    protected override void OnTouched() => m_coinsCounted++;

    protected override void OnLastSpawned() => m_allSpawned = true;

    /// <summary>What the recording counted beyond one full set (path + 1): a retried set pays once.</summary>
    public int GetExcessCoins() => Math.Max(0, m_coinsCounted - (m_groundObjects.Count + 1));

    public override void SetupCoin(GameObject coinGO, int index)
    {
        base.SetupCoin(coinGO, index);
        if (coinGO.GetComponent<OrderedCoinChild>() is not { } child) return;
        child.Initialize(index, this);
        m_orderedCoins.Add(child);
    }

    /// <summary>Kept, switched off, for a reset.</summary>
    public override void OnSpawnComplete() => GameObject.SetActive(false);

    public void OnChildPickedUp(int count)
    {
        m_coinsCounted++;
        if (count == m_currentIndex)
        {
            m_currentIndex = count + 1;
            // Every coin of the try must be out before the last one can close the set.
            if (m_allSpawned && m_currentIndex == m_orderedCoins.Count)
            {
                Log.Info("Ordered coins cleared!");
                var host = ChunkManager.exists ? (Component)ChunkManager.Instance! : this;
                host.StartCoroutine(CompletionRoutine());
            }
            return;
        }
        foreach (var coin in m_orderedCoins) if (coin.Exists() && !coin.m_collected) Destroy(coin.GameObject);
        if (m_particleRef != null) PickupFlash.Play(m_particleRef, Transform.Position, m_pickupScale);
        Initialize();
    }

    private IEnumerator CompletionRoutine() => PieceAnims.ClearObstacleShot(this, m_obstacleToClear, m_scaleAnimRef, m_particles, 1f);
}

/// <summary>A numbered coin of an ordered set.</summary>
public sealed class OrderedCoinChild : CoinPickup
{
    public Text? m_textMesh;
    public OrderedCoin? m_orderedCoin;
    public int m_count = -1;

    public void Initialize(int count, OrderedCoin orderedCoin)
    {
        m_count = count;
        m_orderedCoin = orderedCoin;
        if (m_textMesh == null) return;
        m_textMesh.Value = (count + 1).ToString(CultureInfo.InvariantCulture);
        m_textMesh.GameObject.SetActive(true);
    }

    public override void OnCoinPickup(PlayerController pController)
    {
        base.OnCoinPickup(pController);
        if (m_orderedCoin.Exists()) m_orderedCoin!.OnChildPickedUp(m_count);
    }
}

/// <summary>
/// A coin worth more to the wearer of the spooky hat, whose chasing ghost it also freezes for a
/// moment. Without the hat it is a plain coin that multipliers never touch.
/// </summary>
public sealed class SpookyCoin : CoinPickup
{
    public const int BASE_AMOUNT = 10;
    public const float FREEZE_PER_LEVEL = 0.2f;

    protected override void Start()
    {
        base.Start();
        m_multiply = false;
        if (PickupCollectors.ActivePlayer() is { } active && BestValue(active) is { } value) m_amount = value + BASE_AMOUNT;
    }

    /// <summary>Coins paid to the hat's wearer: its clamped second perk level + 10.</summary>
    public static int GetAmount(Hat hat) => Hat.GetClampedLevel(hat.GetPerkTwoLevel()) + BASE_AMOUNT;

    /// <summary>How long the wearer's ghost stands still: 0.2 s per clamped first perk level.</summary>
    public static float GetFreezeTime(Hat hat) => Hat.GetClampedLevel(hat.GetPerkOneLevel()) * FREEZE_PER_LEVEL;

    /// <summary>The best spooky-coin level among the actor's hats, or none without such a hat.</summary>
    private static int? BestValue(PlayerController actor)
    {
        int? best = null;
        foreach (var hat in actor.GetComponentsInChildren<ISpookyCoinHat>())
            best = Math.Max(best ?? 0, hat.GetSpookyCoinValue(0));
        return best;
    }

    public override void OnCoinPickup(PlayerController pController)
    {
        var pos = Transform.Position;
        base.OnCoinPickup(pController);
        var hats = pController.GetComponentsInChildren<ISpookyCoinHat>();
        if (hats.Count == 0) return;
        if (ReferenceEquals(PickupCollectors.ActivePlayer(), pController))
        {
            float freeze = hats.Max(h => h.GetSpookyCoinFreeze());
            if (freeze > 0f && pController.GetFollowingGhost() is { } ghost) ghost.Freeze(freeze);
        }
        if (m_scoreTextRef != null)
        {
            var text = PoolManager.exists ? PoolManager.Instance!.GetPooledObject(m_scoreTextRef) : m_scoreTextRef.Instantiate();
            text.SetActive(true);
            if (text.GetComponent<ScorePopupText>() is { } popup)
            {
                popup.Reset("+{0}".SafeFormat(m_amount), popup.GetStartFontSize());
                popup.Initialize(0.75f, 1f, pos + new Vector3(0f, 0.5f, 0.4f), popup.GetStartScaleAmount() * 0.6f);
            }
        }
        foreach (var hat in hats) hat.PlayPerkAnim();
    }
}
