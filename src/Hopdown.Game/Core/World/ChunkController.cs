using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Core.World;

/// <summary>The component of each chunk of 8×13 tiles: its tiles are the object's children, and it holds their batch.</summary>
public sealed class ChunkController : Component
{
    /// <summary>The chunk's merged mesh, made once at generation; none until then.</summary>
    public TriangleMesh? m_batchedMesh;

    public void Initialize(TriangleMesh batchedMesh) => m_batchedMesh = batchedMesh;

    public TriangleMesh? GetBatchedMesh() => m_batchedMesh;
}

/// <summary>
/// How chunk tiles are merged into batches and drawn. The game uses <see cref="TriangleMeshBatcher"/>;
/// tests count calls. Without one, chunks are still culled but nothing is merged.
/// </summary>
public interface IChunkBatcher
{
    /// <summary>Empties the active batch entirely (its mesh objects are destroyed).</summary>
    void ClearActive();
    /// <summary>A new, empty batch for one chunk.</summary>
    TriangleMesh CreateBatch();
    /// <summary>Merges one child of a chunk (and what hangs under it) into the chunk's batch.</summary>
    void Merge(TriangleMesh batch, GameObject child);
    /// <summary>The world's batches are made: the batcher lets go of the last chunk it merged.</summary>
    void FinishBatches() { }
    /// <summary>Drops the active batch's surfaces, keeping its mesh objects for reuse.</summary>
    void ClearSurfaceData();
    /// <summary>Adds a chunk's batch to the active batch; nothing for none.</summary>
    void AddMesh(TriangleMesh? batch);
    /// <summary>Rebuilds the active batch's mesh objects under the world root.</summary>
    void AddMeshesToGameObject(Transform root);
}

/// <summary>
/// Chunk batching on triangle meshes: each chunk's tiles are merged into its own batch once (the
/// merged renderers go), and the active batch is the chunks about the player, rebuilt when it moves.
/// </summary>
public sealed class TriangleMeshBatcher(TriangleMesh activeMesh) : IChunkBatcher
{
    public TriangleMesh m_activeMesh = activeMesh;
    // A chunk's matrix, worked out once for all its tiles while its batch is filled.
    private Transform? m_chunk;
    private Matrix4x4 m_chunkToWorld;

    public void ClearActive() => m_activeMesh.Clear();

    public TriangleMesh CreateBatch()
    {
        m_chunk = null;
        return new TriangleMesh();
    }

    public void Merge(TriangleMesh batch, GameObject child)
    {
        var parent = child.Transform.Parent;
        if (parent == null) { batch.RecursivelyAddMeshes(child); return; }
        if (!ReferenceEquals(parent, m_chunk))
        {
            m_chunk = parent;
            m_chunkToWorld = parent.LocalToWorld;
        }
        batch.RecursivelyAddMeshes(child, m_chunkToWorld);
    }
    // A chunk held on to would keep its whole world alive after the world is destroyed.
    public void FinishBatches() => m_chunk = null;
    public void ClearSurfaceData() => m_activeMesh.ClearSurfaceData();
    public void AddMesh(TriangleMesh? batch) => m_activeMesh.AddMesh(batch);
    public void AddMeshesToGameObject(Transform root) => m_activeMesh.AddMeshesToGameObject(root.GameObject);
}

/// <summary>A child that shakes when the player lands near it (coins).</summary>
public interface IRattleable
{
    void Rattle();
}
