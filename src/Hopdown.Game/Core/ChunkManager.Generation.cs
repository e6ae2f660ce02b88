using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

public sealed partial class ChunkManager : IWorldRandom
{
    public const int FIRST_SEED = WorldGenerator.FIRST_SEED;

    /// <summary>Builds the worlds; holds the grid, the chunks and the search sets.</summary>
    public readonly WorldGenerator m_generator = new();
    private Coroutine? m_generation;
    private bool m_generating;
    private int m_activationsPending;
    /// <summary>The key under which the simulation waits for a world.</summary>
    private readonly object m_worldHold = new();

    public int m_seed => m_generator.m_seed;
    public SubtractiveRandom? m_random => m_generator.m_random;
    public bool m_finishedSpawning { get => m_generator.m_finishedSpawning; set => m_generator.m_finishedSpawning = value; }
    public bool m_worldActive { get => m_generator.m_worldActive; set => m_generator.m_worldActive = value; }
    public WorldData? m_currentWorld { get => m_generator.m_currentWorld; set => m_generator.m_currentWorld = value; }
    public Dictionary<Prefab, ISpawnReplacer?> m_mechanicReplacements => m_generator.m_mechanicReplacements;

    public event OnSpawnableListCheck? m_prespawnCheck
    {
        add => m_generator.m_prespawnCheck += value;
        remove => m_generator.m_prespawnCheck -= value;
    }

    /// <summary>Generates a world with the seed of its saved record (the first seed without one).</summary>
    public void GenerateArea(WorldData world)
    {
        var info = GetWorldInfo(world);
        int seed = info?.GetRandomSeed() ?? FIRST_SEED;
        if (GetShouldFetchRace())
        {
            // A race run may replace the world and its seed; the fetch starts the generation.
            m_generator.m_currentWorld = world;
            m_generator.m_seed = seed;
            if (m_raceFetch != null) StopCoroutine(m_raceFetch);
            m_raceFetch = StartCoroutine(GetRace());
            return;
        }
        // A world after a race is an ordinary one again.
        if (m_gameMode == GameMode.RACE)
        {
            m_gameMode = GameMode.LAND;
            m_smallWorld = GetIsSmall();
        }
        GenerateArea(world, seed);
    }

    /// <summary>
    /// Generates a world with a given seed; the current world and seed are set before this
    /// returns. The simulation holds still until the world is built (and, when an activation
    /// waits for it, placed), so the machine's speed never shows in a run: a recorded move
    /// string meets the world at the same step and height on a slow machine and a fast one.
    /// </summary>
    public void GenerateArea(WorldData world, int seed)
    {
        WireGenerator();
        m_generator.m_currentWorld = world;
        m_generator.m_seed = seed;
        if (m_generation != null) StopCoroutine(m_generation);
        m_generating = true;
        UpdateWorldHold();
        // Whatever throws inside generation (a nested pass, running out of memory) fails it, so
        // nothing waits for a world that will never come; the hold's finally still lets time go.
        m_generation = CoroutineUtils.StartThrowingCoroutine(this, HoldWhileGenerating(m_generator.GenerateArea(seed, world)), e =>
        {
            if (e != null) m_generator.MarkFailed($"World generation failed: {world.Name} (seed {seed}) threw {e.GetType().Name}: {e.Message}");
        });
    }

    private IEnumerator HoldWhileGenerating(IEnumerator generation)
    {
        try
        {
            yield return generation;
        }
        finally
        {
            m_generating = false;
            UpdateWorldHold();
        }
    }

    /// <summary>A world is being generated.</summary>
    public bool GetIsGenerating() => m_generating;

    /// <summary>
    /// Game time stands still while a world is generated, and after that while a spawned world
    /// waits for an activation already under way; an activation started later (the
    /// level-complete screen's) finds the world ready and places it in the step it runs in.
    /// </summary>
    private void UpdateWorldHold()
    {
        if (m_generating || m_finishedSpawning && m_activationsPending > 0) TimeScaleService.Freeze(m_worldHold);
        else TimeScaleService.Release(m_worldHold);
    }

    private bool m_listensForFailure;
    private bool m_returningToHub;

    /// <summary>
    /// A world that could not be generated ends the run: the player is told, and the game scene
    /// is loaded again through the death scene, which opens the hub.
    /// </summary>
    private void OnGenerationFailed(string message)
    {
        // The world tool and world tests host worlds without a run to recover.
        if (!m_startedUp || GetActiveActor() is not { } actor || m_returningToHub) return;
        m_returningToHub = true;
        NoticeBanner.PostForNextScene(Localization.GetTerm(NoticeBanner.WORLD_FAILED_TERM));
        CleanupWorld();
        m_isPlaying = false;
        actor.SetIsPlaying(false);
        SceneManager.LoadSceneAsync(RevivePanel.DEATH_SCENE, additive: true);
    }

    private void WireGenerator()
    {
        if (!m_listensForFailure)
        {
            m_listensForFailure = true;
            m_generator.m_generationFailedEvent += OnGenerationFailed;
        }
        m_generator.m_worldChild = m_worldChild?.Transform;
        m_generator.m_isSmall = m_smallWorld;
        // The old world goes with its title, walls and finish trigger before the next is laid out.
        m_generator.m_cleanupWorld ??= CleanupWorld;
        m_generator.m_batcher ??= new TriangleMeshBatcher(m_activeMesh);
        m_generator.m_getMechanicReplacers ??= () =>
            m_activePlayer.Exists() ? m_activePlayer!.GetComponentsInChildren<IMechanicReplacer>() : Array.Empty<IMechanicReplacer>();
    }

    /// <summary>Removes the generated world and forgets the chunk the player was batched in.</summary>
    public void CleanupGeneratedWorld()
    {
        m_generator.m_worldChild = m_worldChild?.Transform;
        m_generator.CleanupWorld();
        m_culler.ResetChunkIndex();
        m_culler.m_builtNonCulledChunks = false;
    }

    public int GetRandomInt(int min, int max) => m_generator.GetRandomInt(min, max);

    public bool FrameYieldCheck() => m_generator.FrameYieldCheck();

    public void SpawnChildObject(GroundObject tile, Prefab? childRef) => m_generator.SpawnChildObject(tile, childRef);

    public List<GroundObject>? GetPath(GroundObject? startObject, int depth) => m_generator.GetPath(startObject, depth);

    public List<GroundObject>? TraversePath(int indexX, int indexY, int depth) => m_generator.TraversePath(indexX, indexY, depth);

    public SlotOrderedSet<GroundObject> m_closedNodes => m_generator.m_closedNodes;
}
