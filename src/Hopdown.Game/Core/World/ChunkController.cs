using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>The component of each chunk of 8×13 tiles: its tiles are the object's children, and it holds their batch.</summary>
public sealed class ChunkController : Component
{
    /// <summary>The chunk's merged mesh, made once at generation; none until then.</summary>
    public object? m_batchedMesh;

    public void Initialize(object batchedMesh) => m_batchedMesh = batchedMesh;

    public object? GetBatchedMesh() => m_batchedMesh;
}

/// <summary>
/// How chunk tiles are merged into batches and drawn: the mesh batching of the renderer plugs
/// in here. Without one, chunks are still culled but nothing is merged.
/// </summary>
public interface IChunkBatcher
{
    /// <summary>Empties the active batch entirely (its mesh objects are destroyed).</summary>
    void ClearActive();
    /// <summary>A new, empty batch for one chunk.</summary>
    object CreateBatch();
    /// <summary>Merges one child of a chunk (and what hangs under it) into the chunk's batch.</summary>
    void Merge(object batch, GameObject child);
    /// <summary>Drops the active batch's surfaces, keeping its mesh objects for reuse.</summary>
    void ClearSurfaceData();
    /// <summary>Adds a chunk's batch to the active batch; nothing for none.</summary>
    void AddMesh(object? batch);
    /// <summary>Rebuilds the active batch's mesh objects under the world root.</summary>
    void AddMeshesToGameObject(Transform root);
}

/// <summary>A child that shakes when the player lands near it (coins).</summary>
public interface IRattleable
{
    void Rattle();
}
