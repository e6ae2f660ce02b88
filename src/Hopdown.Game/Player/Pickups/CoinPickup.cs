using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Pickups;

/// <summary>
/// A coin on a tile. The active player or the puppy takes it: coins and score, a flash, the coin
/// sound, a copy flipping into the backpack and the coin event the hats listen to.
/// </summary>
public class CoinPickup : Component, IRattleable
{
    /// <summary>The puppy's coins make no sound this far above or below the player.</summary>
    public const float PUPPY_SOUND_RANGE = 15f;

    public int m_amount = 1;
    public Prefab? m_particleRef;
    /// <summary>Text shown at the coin in the tutorial world.</summary>
    public Prefab? m_scoreTextRef;
    public float m_pickupScale = 1f;
    public Prefab? m_flipRef;
    public CoinManager? m_coinManager;
    public bool m_multiply = true;
    /// <summary>Taken already: a second collector in the same step gets nothing.</summary>
    public bool m_collected;

    protected override void Start() => m_coinManager ??= CoinManager.Instance;

    /// <summary>Replayed runners that have passed through this coin.</summary>
    private List<PlayerController>? m_passedBy;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_collected || PickupCollectors.FromCollider(other) is not { } player) return;
        if (!PickupCollectors.GetCanCollect(player))
        {
            PassThrough(player);
            return;
        }
        m_collected = true;
        OnCoinPickup(player);
    }

    /// <summary>
    /// A replayed runner takes no coin, but its own hats hear it, once per coin: headphones on a
    /// ghost keep the combo the recorded player had and hop its route at its pace.
    /// </summary>
    private void PassThrough(PlayerController runner)
    {
        if (runner.GetIsMiniPlayer()) return;
        m_passedBy ??= new List<PlayerController>();
        if (m_passedBy.Contains(runner)) return;
        m_passedBy.Add(runner);
        runner.RaiseCoinPickedUp();
    }

    public virtual void OnCoinPickup(PlayerController pController)
    {
        int amount = m_amount;
        var active = PickupCollectors.ActivePlayer();
        if (pController.GetIsMiniPlayer() && active?.GetComponentInChildren<IPuppyCoinBonus>() is { } bonus && bonus.GetPuppyCoinBonus() > 0)
        {
            bonus.PlayPerkAnim();
            amount += bonus.GetPuppyCoinBonus();
        }
        m_coinManager ??= CoinManager.Instance;
        m_coinManager?.AddCoins(amount, m_multiply);

        PickupFlash.Play(m_particleRef, Transform.Position, m_pickupScale);
        if (ReplayManager.exists) ReplayManager.Instance!.AddCoinPickedUp();
        if (m_scoreTextRef != null && ChunkManager.exists && ChunkManager.Instance!.GetIsInTutorialWorld())
            m_scoreTextRef.Instantiate().Transform.Position = Transform.Position;
        bool farPuppy = pController.GetIsMiniPlayer() && active != null
            && MathF.Abs(pController.Transform.Position.Y - active.Transform.Position.Y) > PUPPY_SOUND_RANGE;
        if (!farPuppy && SfxManager.exists) SfxManager.Instance!.PlaySfx(SfxType.COIN, false);
        pController.OnPickup(m_flipRef, true);
        active?.RaiseCoinPickedUp();
        Destroy(GameObject);
    }

    void IRattleable.Rattle() => PlayRattle();

    /// <summary>Lets the coin's model jump in place (a heavy landing nearby).</summary>
    public void PlayRattle()
    {
        if (Transform.ChildCount == 0) return;
        m_coinManager ??= CoinManager.Instance;
        m_coinManager?.RegisterRattle(Transform.GetChild(0));
    }
}

/// <summary>The fruit the chef's hat puts where coins would be: five coins, never multiplied, quietly.</summary>
public class FruitPickup : Component
{
    public int m_amount = 5;
    public Prefab? m_particleRef;
    public Prefab? m_flipRef;
    public CoinManager? m_coinManager;
    public bool m_collected;

    protected override void Start() => m_coinManager ??= CoinManager.Instance;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_collected || PickupCollectors.FromCollider(other) is not { } player || !PickupCollectors.GetCanCollect(player)) return;
        m_collected = true;
        OnCoinPickup(player);
    }

    public virtual void OnCoinPickup(PlayerController pController)
    {
        m_coinManager ??= CoinManager.Instance;
        m_coinManager?.AddCoins(m_amount, false);
        pController.OnPickup(m_flipRef, true);
        Destroy(GameObject);
    }
}

/// <summary>
/// A heart: heals a "Player" body that touches it. The active player or the puppy takes it; a
/// replayed runner is healed once as it passes and leaves it lying. While runners are in the
/// world, a heart the player took stays for them, unseen: a ghost meets the hearts its recording
/// met whoever got there first, or it would die where its recording lived.
/// </summary>
public class HealthPickup : Component
{
    public int m_healAmount = 1;
    public bool m_collected;
    /// <summary>The look, hidden when the player took a heart that runners may still meet.</summary>
    public GameObject? m_model;

    private List<PlayerController>? m_passedBy;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (PickupCollectors.FromCollider(other) is not { } player) return;
        if (!PickupCollectors.GetCanCollect(player))
        {
            m_passedBy ??= new List<PlayerController>();
            if (m_passedBy.Contains(player)) return;
            m_passedBy.Add(player);
            player.Heal(m_healAmount);
            return;
        }
        if (m_collected) return;
        m_collected = true;
        player.Heal(m_healAmount);
        if (GetAreRunnersInWorld() && m_model != null) m_model.SetActive(false);
        else Destroy(GameObject);
    }

    private static bool GetAreRunnersInWorld() =>
        ReplayManager.exists && ReplayManager.Instance!.m_players.Exists(p => p.Exists());
}

/// <summary>The pickup flash: a pooled ring and diamond that grow and fade where the item was.</summary>
public static class PickupFlash
{
    public static GameObject? Play(Prefab? template, Vector3 position, float endScale)
    {
        if (template == null) return null;
        var flash = PoolManager.exists ? PoolManager.Instance!.GetPooledObject(template) : template.Instantiate();
        flash.Transform.Position = position;
        if (flash.GetComponent<CoinAnim>() is { } anim)
        {
            anim.Reset();
            anim.m_diamondEndScaleMult = endScale;
            anim.m_ringEndScaleMult = endScale;
        }
        else flash.SetActive(true);
        for (int i = 0; i < flash.Transform.ChildCount; i++) flash.Transform.GetChild(i).LocalScale = Vector3.Zero;
        return flash;
    }
}
