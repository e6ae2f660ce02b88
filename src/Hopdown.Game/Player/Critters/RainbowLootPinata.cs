using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Pickups;

namespace Hopdown.Game.Player.Critters;

/// <summary>The rainbow rabbit: a rabbit that leaves a coin, with a flash, on the empty tile under it at each of its moves.</summary>
public sealed class RainbowLootPinata : LootPinata
{
    public Prefab? m_coinRef = PickupPrefabs.Coin;
    public Prefab? m_spawnAnim = PickupPrefabs.Flash;

    public override void OnMoved(Vector3 dir)
    {
        base.OnMoved(dir);
        if (m_coinRef == null || !ChunkManager.exists) return;
        var tile = ChunkManager.Instance!.GetGroundObject(Transform.Position - Vector3.UnitY);
        if (tile == null || tile.m_spawnedObj.Exists()) return;
        tile.SpawnChild(m_coinRef);
        PickupFlash.Play(m_spawnAnim, tile.Transform.Position + new Vector3(0f, 0.5f, 0f), 1f);
    }
}
