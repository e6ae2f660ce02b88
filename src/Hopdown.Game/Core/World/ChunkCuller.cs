using Hopdown.Engine.Core;

namespace Hopdown.Game.Core.World;

/// <summary>
/// Keeps only the chunks around the tracked actors enabled, once per physics step, and keeps the
/// active player's batch made of the nine chunks about it. Shows and hides only when the set of
/// enabled chunks changes, and rebuilds the batch only when the player changes chunk.
/// </summary>
public sealed class ChunkCuller
{
    /// <summary>Actors count as being in the next chunk down this many rows before reaching it.</summary>
    private const int ROW_LEAD = 3;

    private readonly WorldGenerator m_world;

    public bool m_cuedRattle;
    public bool m_builtNonCulledChunks;
    public int m_playerChunkX = -1, m_playerChunkY = -1;
    public readonly SlotOrderedSet<ChunkController> m_activeChunks = new();
    /// <summary>Actors whose surroundings stay enabled; destroyed ones are dropped as they are met.</summary>
    public readonly List<Component> m_trackedTargets = new();
    public readonly SlotOrderedSet<ChunkController> m_enabledChunkSet = new();
    public readonly List<ChunkController> m_playerChunks = new();
    private readonly List<IRattleable> m_rattleScratch = new();
    private int m_seenBatchVersion = -1;
    private int m_seenWholeBatchVersion = -1;

    public ChunkCuller(WorldGenerator world) => m_world = world;

    /// <summary>Forgets the player's chunk so the next world is batched even in the same chunk cell.</summary>
    public void ResetChunkIndex()
    {
        m_playerChunkX = -1;
        m_playerChunkY = -1;
        m_seenBatchVersion = -1;
        m_activeChunks.Clear();
    }

    /// <summary>A new world is shown: with culling on every chunk starts hidden, and the whole-world batch is built again when culling is off.</summary>
    public void OnWorldActivated()
    {
        m_builtNonCulledChunks = false;
        if (!m_world.m_cullUnusedChunks) return;
        foreach (var chunk in m_world.m_chunkList)
            if (chunk.Exists()) chunk.GameObject.SetActive(false);
        m_activeChunks.Clear();
    }

    public void AddChunk(List<ChunkController> list, int x, int y)
    {
        var c = m_world.GetChunk(x, y)?.GetComponent<ChunkController>();
        if (c != null) list.Add(c);
    }

    public void AddChunk(SlotOrderedSet<ChunkController> set, int x, int y)
    {
        var c = m_world.GetChunk(x, y)?.GetComponent<ChunkController>();
        if (c != null) set.Add(c);
    }

    public void Step(Component? activePlayer)
    {
        var batcher = m_world.m_batcher;
        if (!m_world.m_cullUnusedChunks)
        {
            if (m_builtNonCulledChunks && m_seenWholeBatchVersion == m_world.m_batchVersion) return;
            m_builtNonCulledChunks = true;
            m_seenWholeBatchVersion = m_world.m_batchVersion;
            batcher?.ClearSurfaceData();
            // Every chunk counts as shown, so culling hides the far ones again once it is back on.
            m_activeChunks.Clear();
            foreach (var chunk in m_world.m_chunkList)
            {
                if (!chunk.Exists()) continue;
                chunk.GameObject.SetActive(true);
                m_activeChunks.Add(chunk);
                batcher?.AddMesh(chunk.GetBatchedMesh());
            }
            if (m_world.m_worldChild != null) batcher?.AddMeshesToGameObject(m_world.m_worldChild);
            return;
        }

        m_enabledChunkSet.Clear();
        for (int i = 0; i < m_trackedTargets.Count; i++)
        {
            var target = m_trackedTargets[i];
            if (!target.Exists()) { m_trackedTargets.RemoveAt(i); i--; continue; }
            m_playerChunks.Clear();
            m_world.m_grid.CalculateIndex(target.Transform.Position, out int ix, out int iy);
            int cx = ix / WorldGenerator.CHUNK_SIZE_X;
            int cy = (iy + ROW_LEAD) / WorldGenerator.CHUNK_SIZE_Y;

            if (!ReferenceEquals(target, activePlayer))
            {
                AddChunk(m_enabledChunkSet, cx, cy);
                AddChunk(m_enabledChunkSet, cx - 1, cy);
                AddChunk(m_enabledChunkSet, cx + 1, cy);
                AddChunk(m_enabledChunkSet, cx, cy - 1);
                continue;
            }

            AddChunk(m_playerChunks, cx, cy);
            AddChunk(m_playerChunks, cx - 1, cy);
            AddChunk(m_playerChunks, cx + 1, cy);
            AddChunk(m_playerChunks, cx, cy - 1);
            AddChunk(m_playerChunks, cx - 1, cy - 1);
            AddChunk(m_playerChunks, cx + 1, cy - 1);
            AddChunk(m_playerChunks, cx - 1, cy + 1);
            AddChunk(m_playerChunks, cx + 1, cy + 1);
            AddChunk(m_playerChunks, cx, cy + 1);

            // A new world's batches also count as a change, even when the player's chunk cell is the same.
            if (cx != m_playerChunkX || cy != m_playerChunkY || m_seenBatchVersion != m_world.m_batchVersion)
            {
                m_seenBatchVersion = m_world.m_batchVersion;
                m_playerChunkX = cx;
                m_playerChunkY = cy;
                if (batcher != null)
                {
                    batcher.ClearSurfaceData();
                    foreach (var chunk in m_playerChunks) batcher.AddMesh(chunk.GetBatchedMesh());
                    if (m_playerChunks.Count > 0 && m_world.m_worldChild != null) batcher.AddMeshesToGameObject(m_world.m_worldChild);
                }
            }

            if (m_cuedRattle)
            {
                foreach (var chunk in m_playerChunks)
                {
                    m_rattleScratch.Clear();
                    chunk.GameObject.GetComponentsInChildren(m_rattleScratch, includeInactive: true);
                    foreach (var r in m_rattleScratch) r.Rattle();
                }
                m_cuedRattle = false;
            }

            foreach (var chunk in m_playerChunks) m_enabledChunkSet.Add(chunk);
        }

        if (m_activeChunks.SequenceEquals(m_enabledChunkSet)) return;

        foreach (var chunk in m_enabledChunkSet)
        {
            chunk.GameObject.SetActive(true);
            m_activeChunks.Remove(chunk);
        }
        foreach (var chunk in m_activeChunks)
            if (chunk.Exists()) chunk.GameObject.SetActive(false);
        m_activeChunks.Clear();
        m_activeChunks.AddAll(m_enabledChunkSet);
    }
}
