using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player.Critters;

/// <summary>The rabbit's catch-and-merge area: its target catches it, another rabbit merges into it.</summary>
public sealed class LootPinataTrigger : Component
{
    public LootPinata? m_lootPinata;
    public bool m_started;

    protected override void Start() => ForceStart();

    private void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        m_lootPinata = GetComponentInParent<LootPinata>();
        if (m_lootPinata == null)
        {
            Destroy(GameObject);
            return;
        }
        if (GetComponent<Collider2D>() is { } own && m_lootPinata.GetCollider() is { } body) Physics2D.IgnoreCollision(own, body);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        ForceStart();
        if (m_lootPinata == null) return;
        // Rabbits carry the player's tag (one-way tiles push them), so a rabbit is asked first.
        var critter = other.GetComponentInParent<LootPinata>();
        if (critter != null)
        {
            if (!ReferenceEquals(critter, m_lootPinata)) m_lootPinata.Merge(critter);
            return;
        }
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>();
        if (player != null) m_lootPinata.OnPlayerEnter(player);
    }
}
