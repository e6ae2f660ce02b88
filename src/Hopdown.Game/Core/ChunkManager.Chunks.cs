using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Core;

public sealed partial class ChunkManager
{
    public const int CHUNK_SIZE_X = WorldGenerator.CHUNK_SIZE_X;
    public const int CHUNK_SIZE_Y = WorldGenerator.CHUNK_SIZE_Y;

    private ChunkCuller? m_cullerInstance;
    /// <summary>Chunk culling and the active player's batch, run each physics step of a run.</summary>
    public ChunkCuller m_culler => m_cullerInstance ??= new ChunkCuller(m_generator);

    /// <summary>The batch drawn for the active player's surroundings (the whole world with culling off).</summary>
    public readonly TriangleMesh m_activeMesh = new();

    public bool m_cullUnusedChunks { get => m_generator.m_cullUnusedChunks; set => m_generator.m_cullUnusedChunks = value; }
    public List<ChunkController> m_chunkList => m_generator.m_chunkList;
    public List<Component> m_trackedTargets => m_culler.m_trackedTargets;

    public static void NodeToChunkGrid(int indexX, int indexY, out int gridX, out int gridY) =>
        WorldGenerator.NodeToChunkGrid(indexX, indexY, out gridX, out gridY);

    public GameObject? GetChunk(int indexX, int indexY) => m_generator.GetChunk(indexX, indexY);

    /// <summary>The next step makes the coins about the active player rattle.</summary>
    public void QueueRattle() => m_culler.m_cuedRattle = true;

    /// <summary>An aggressive critter keeps its surroundings enabled too.</summary>
    public void OnAnimalAggroed(Component pinata) => m_culler.m_trackedTargets.Add(pinata);

    /// <summary>For the activation of a new world: chunks start hidden when culling is on.</summary>
    public void ResetChunksForActivation() => m_culler.OnWorldActivated();

    protected override void FixedUpdate()
    {
        if (!m_isPlaying) return;
        m_culler.Step(m_activePlayer);
    }
}
