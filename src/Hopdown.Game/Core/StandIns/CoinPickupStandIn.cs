using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Core.StandIns;

/// <summary>
/// Stand-in for the coin pickup until the pickups land: a coin on a tile that the active player
/// collects by touching it, crediting one coin (ten points) and counting it for the run record.
/// Its model is kept out of the chunk batch so it can disappear when taken.
/// </summary>
public sealed class CoinPickupStandIn : Component
{
    public const string TEMPLATE_NAME = "Coin";
    public int m_amount = 1;
    private bool m_taken;

    /// <summary>The coin template, registered for worlds that name "Coin" unless a real pickup is registered.</summary>
    public static readonly Prefab Prefab = new(TEMPLATE_NAME, () =>
    {
        var go = new GameObject(TEMPLATE_NAME);
        CircleCollider2D.AddTrigger(go, 0.35f);
        go.AddComponent<CoinPickupStandIn>();
        var model = VoxelArt.Spawn("coin", go.Transform, "Model");
        model.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        model.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        model.Transform.LocalScale = new Vector3(0.7f);
        return go;
    });

    public static void Register()
    {
        if (!TemplateRegistry.IsRegistered(TEMPLATE_NAME)) TemplateRegistry.Register(TEMPLATE_NAME, Prefab);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_taken || other.GetComponentInParent<PlayerController>() is not { } player || !player.GetIsActivePlayer() || !player.GetIsAlive()) return;
        m_taken = true;
        CoinManager.Instance?.AddCoins(m_amount, true);
        if (ReplayManager.exists) ReplayManager.Instance!.AddCoinPickedUp();
        player.RaiseCoinPickedUp();
        GameObject.SetActive(false);
    }
}
