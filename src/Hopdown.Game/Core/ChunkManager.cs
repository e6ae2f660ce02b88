using Hopdown.Engine.Core;

namespace Hopdown.Game.Core;

/// <summary>
/// The run manager. Its members are spread over files by concern: the tile grid
/// (ChunkManager.Grid.cs), seeded generation (ChunkManager.Generation.cs), chunks and culling
/// (ChunkManager.Chunks.cs) and the saved world records (ChunkManager.Records.cs); the run
/// flow lives in its own files.
/// </summary>
public sealed partial class ChunkManager : MonoSingleton<ChunkManager>
{
    // Run state the world code reads; the run flow sets it.
    /// <summary>Root under which the generated world's chunks, tiles and actors live.</summary>
    public GameObject? m_worldChild;
    /// <summary>The local player (the culling centre and the carrier of worn hats).</summary>
    public Component? m_activePlayer;
    /// <summary>A run, race, challenge or hand-made level is being played.</summary>
    public bool m_isPlaying;
    /// <summary>The next generated world is the narrow kind (9 columns); the run flow sets it from its mode and hats.</summary>
    public bool m_smallWorld;
}
