using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Core.World;

/// <summary>When the long passes of generation hand control back to the frame.</summary>
public enum GenerationYieldPolicy
{
    /// <summary>After a slice of real time (the default): keeps the frame rate while a world is made.</summary>
    REAL_TIME,
    /// <summary>At every check (tests: the most yields).</summary>
    ALWAYS,
    /// <summary>Never at the checks (tests and benchmarks: the fewest yields).</summary>
    NEVER,
}

/// <summary>
/// Seeded generation of one world on the tile grid. The layout is a storage format: recorded
/// runs, races and the daily challenge regenerate worlds from the seed, so every draw from
/// <see cref="m_random"/> happens in a fixed order and every set walked between draws is a
/// <see cref="SlotOrderedSet{T}"/>. Yielding never changes what is generated.
/// The run manager drives it (<c>ChunkManager.GenerateArea</c>); tests drive it directly.
/// </summary>
public sealed partial class WorldGenerator : IWorldRandom
{
    public const int FIRST_SEED = 18032017;
    public const int SMALL_WIDTH = 9;
    public const int CHUNK_SIZE_X = 8;
    public const int CHUNK_SIZE_Y = 13;
    /// <summary>Rows near the top where the walk never stops at random.</summary>
    private const int SAFE_TOP_ROWS = 9;
    private const int SMALL_PRUNE_ROUNDS = 100;

    // ---- tuning ---------------------------------------------------------------------------
    public int m_edgeIncreaseCount = 10;
    public int m_levelsDownToStart = 20;
    public int m_warmCount = 6;
    public int m_blockingCheck = 4;
    public GenerationYieldPolicy m_yieldPolicy = GenerationYieldPolicy.REAL_TIME;
    /// <summary>
    /// Real milliseconds a frame may take while a world is generated: a pass yields once the frame
    /// has used them, less what the rest of the frame took after the routine last time.
    /// </summary>
    public double m_frameSliceMilliseconds = 7.5;
    /// <summary>What the rest of a frame takes after the routine yields (a decaying peak of the frames seen, at most a third of the slice).</summary>
    public double m_frameTailMilliseconds;
    /// <summary>The least a resumed pass may run, however long the rest of the frame was.</summary>
    private const double MIN_SLICE_MILLISECONDS = 1.0;
    private long m_yieldedAt;
    // Kept from world to world: the tiles a pass walks while it spawns, and the chosen-cell grid.
    private readonly List<GroundObject> m_snapshot = new();
    private bool[,]? m_spareNodeGrid;

    // ---- state of the current world ---------------------------------------------------------
    public int m_seed = -1;
    public SubtractiveRandom? m_random;
    public WorldData? m_currentWorld;
    public GameObject? m_specialObject;
    public long m_lastYieldTimestamp;
    public readonly List<Node> m_nodesToSpawn = new();
    public bool m_finishedSpawning;
    public bool m_worldActive;
    public int m_frameYield;
    /// <summary>The routine is between its start and its end (or failure).</summary>
    public bool m_generating;
    /// <summary>Worlds this generator finished.</summary>
    public int m_generatedCount;
    /// <summary>Main-thread milliseconds spent inside the routine for the current world (for measuring).</summary>
    public double m_workMilliseconds;
    public readonly TileGrid m_grid = new();

    // Chunks: grid width / 8 + 1 by grid height / 13 + 1 cells, filled as tiles spawn.
    public int m_gridWidth = -1, m_gridHeight = -1;
    public GameObject?[,]? m_chunkGrid;
    public readonly List<ChunkController> m_chunkList = new();
    public bool m_cullUnusedChunks = true;
    /// <summary>Counts the worlds whose chunk batches were built; culling rebuilds the active batch when it moves.</summary>
    public int m_batchVersion;

    // Hats: templates with a replacer registered, and the hook over the depth-band pickers.
    public readonly Dictionary<Prefab, ISpawnReplacer?> m_mechanicReplacements = new(ReferenceEqualityComparer.Instance);
    public event OnSpawnableListCheck? m_prespawnCheck;

    /// <summary>Lets the hooked hats rewrite a world's fresh pickers.</summary>
    public void RunPrespawnCheck(List<RandomManager> pickers) => m_prespawnCheck?.Invoke(pickers);

    // ---- what the driver provides ---------------------------------------------------------
    /// <summary>Root the world's chunks live under; hidden until the world is activated.</summary>
    public Transform? m_worldChild;
    /// <summary>Narrow (9-column) world with a way out at the bottom.</summary>
    public bool m_isSmall;
    /// <summary>The mechanic replacers worn by the active player, in hierarchy order.</summary>
    public Func<IReadOnlyList<IMechanicReplacer>>? m_getMechanicReplacers;
    /// <summary>Clears the previous world; the run manager supplies its own clean-up.</summary>
    public Action? m_cleanupWorld;
    public IChunkBatcher? m_batcher;

    /// <summary>Set when generation could not finish (the reachability search threw).</summary>
    public bool m_generationFailed;
    public string? m_failureMessage;
    /// <summary>Raised on the main thread when generation fails; the message says why.</summary>
    public event Action<string>? m_generationFailedEvent;

    public int GetRandomInt(int min, int max) => m_random!.Next(min, max);

    /// <summary>
    /// Set while a generation clears the old world: its chunks stay (hidden) for the routine to
    /// destroy over the next frames, before any new tile is made.
    /// </summary>
    private bool m_leaveChunksToRoutine;

    /// <summary>Removes the world this generator built (tiles, chunks, special object).</summary>
    public void CleanupWorld()
    {
        if (m_worldChild != null)
        {
            m_worldChild.GameObject.SetActive(false);
            m_worldChild.LocalPosition = Vector3.Zero;
            if (!m_leaveChunksToRoutine)
                for (int i = m_worldChild.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(m_worldChild.GetChild(i).GameObject);
        }
        m_finishedSpawning = false;
        // The chunks' corner memory serves the next world's batches.
        foreach (var chunk in m_chunkList)
        {
            if (chunk == null) continue;
            chunk.m_batchedMesh?.ReleaseBuffers();
            chunk.m_batchedMesh = null;
        }
        m_chunkList.Clear();
        // Nothing may keep the old world's objects alive once they are destroyed.
        m_chunkGrid = null;
        if (m_specialObject.Exists()) EngineObject.Destroy(m_specialObject);
        m_specialObject = null;
    }

    /// <summary>The generation routine; start it as a routine on a live component.</summary>
    public IEnumerator GenerateArea(int seed, WorldData world)
    {
        m_generationFailed = false;
        m_failureMessage = null;
        // A search of an abandoned generation may still be running on its worker: it owns the
        // grid and the sets until it ends.
        while (GetIsSearching()) yield return null;

        m_generating = true;
        m_workMilliseconds = 0;
        // The passes are stepped here rather than by the routine host, so the time spent in them
        // can be counted; a nested pass runs at once and hands back to its parent, as the host does.
        var steps = new Stack<IEnumerator>();
        steps.Push(GenerateSteps(seed, world));
        try
        {
            while (steps.Count > 0)
            {
                var top = steps.Peek();
                long started = Stopwatch.GetTimestamp();
                bool moved = top.MoveNext();
                m_workMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!moved)
                {
                    (steps.Pop() as IDisposable)?.Dispose();
                    continue;
                }
                if (top.Current is IEnumerator nested) { steps.Push(nested); continue; }
                m_yieldedAt = Stopwatch.GetTimestamp();
                yield return top.Current;
                NoteFrameTail();
            }
        }
        finally
        {
            while (steps.Count > 0) (steps.Pop() as IDisposable)?.Dispose();
            m_generating = false;
        }
    }

    private IEnumerator GenerateSteps(int seed, WorldData world)
    {
        // Clear the old world, seed, and lay out the cells with the walk.
        // With real-time slices the old chunks go a slice at a time, all before the walk, so
        // nothing new is made while old objects remain.
        m_leaveChunksToRoutine = m_yieldPolicy == GenerationYieldPolicy.REAL_TIME;
        try
        {
            if (m_cleanupWorld != null) m_cleanupWorld(); else CleanupWorld();
        }
        finally
        {
            m_leaveChunksToRoutine = false;
        }
        // The last search's sets and lists hold the old world's tiles, and through their links,
        // parents and children every destroyed object of the old world.
        lock (m_closedLock) lock (m_openLock)
        {
            m_openNodes.Clear();
            m_closedNodes.Clear();
            m_exploredLinkedObjects.Clear();
        }
        m_seed = seed;
        m_random = new SubtractiveRandom(seed);
        m_lastYieldTimestamp = Stopwatch.GetTimestamp();
        m_currentWorld = world;
        m_worldActive = false;
        m_finishedSpawning = false;
        int width = m_isSmall ? SMALL_WIDTH : world.m_width;
        int height = world.m_height;
        // Worlds made in code skip the loader's checks; one too large to hold fails here, not in the allocator.
        if (WorldLimits.CheckSize(width, height) is { } tooLarge)
        {
            MarkFailed($"World generation failed: {world.Name} cannot be generated: {tooLarge}");
            yield break;
        }
        m_grid.Create(width, height);
        m_grid.m_nodeGrid = m_spareNodeGrid is { } spare && spare.GetLength(0) == width && spare.GetLength(1) == height ? spare : new bool[width, height];
        Array.Clear(m_grid.m_nodeGrid);
        m_spareNodeGrid = m_grid.m_nodeGrid;
        if (world.m_specialObject != null) m_specialObject = world.m_specialObject.Instantiate();
        var spawnables = new List<SpawnChances>(world.m_spawnables.Count);
        foreach (var s in world.m_spawnables) spawnables.Add(new SpawnChances(s));
        m_nodesToSpawn.Clear();
        if (m_worldChild != null && m_yieldPolicy == GenerationYieldPolicy.REAL_TIME)
        {
            for (int left = m_worldChild.ChildCount; left > 0 && m_worldChild.ChildCount > 0; left--)
            {
                EngineObject.DestroyOneNow(m_worldChild.GetChild(m_worldChild.ChildCount - 1).GameObject);
                if (FrameYieldCheck()) { yield return null; MarkYield(); }
            }
        }
        // The old world's objects (left to the end of the frame under the test policies) and the
        // walk, which is not sliced, each get a frame of their own, so neither lands on top of a
        // pass's slice.
        if (m_yieldPolicy != GenerationYieldPolicy.NEVER) { yield return null; MarkYield(); }
        // The old world is gone and nothing of the new one is made yet: the cheapest moment for a
        // collection, which would otherwise fall inside a later slice and copy the half-built world.
        if (m_yieldPolicy == GenerationYieldPolicy.REAL_TIME) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        GenerateNode(width / 2, 0);
        if (m_yieldPolicy != GenerationYieldPolicy.NEVER) { yield return null; MarkYield(); }
        yield return PruneNodes();

        // A second pruning pass opens the pits the first one left.
        yield return PruneNodes();

        // Chunks, a floor for narrow worlds, then the tiles.
        m_gridWidth = width / CHUNK_SIZE_X + 1;
        m_gridHeight = height / CHUNK_SIZE_Y + 1;
        m_chunkGrid = new GameObject?[m_gridWidth, m_gridHeight];
        m_chunkList.Clear();
        if (m_isSmall)
        {
            for (int x = 0; x < width; x++)
            {
                if (m_grid.m_nodeGrid[x, height - 1]) continue;
                m_grid.m_nodeGrid[x, height - 1] = true;
                m_nodesToSpawn.Add(new Node(x, height - 1));
            }
        }
        yield return SpawnTiles();

        // Reachability, off the main thread.
        yield return ExploreNodes();
        if (m_generationFailed) yield break;

        // Narrow worlds: a way down to the bottom, then the floor goes.
        if (m_isSmall) yield return SmallWorldPrune();
        yield return null;

        // Batch each chunk's meshes.
        m_batcher?.ClearActive();
        if (m_cullUnusedChunks)
        {
            int batched = 0;
            foreach (var chunk in m_chunkList)
            {
                if (!chunk.Exists() || chunk.Transform.ChildCount == 0) continue;
                if (m_batcher != null)
                {
                    var batch = m_batcher.CreateBatch();
                    chunk.Initialize(batch);
                    for (int c = 0; c < chunk.Transform.ChildCount; c++) m_batcher.Merge(batch, chunk.Transform.GetChild(c).GameObject);
                }
                if (++batched % 4 == 0) yield return null;
                else if (RealTimeYield()) { yield return null; MarkYield(); }
            }
        }
        m_batcher?.FinishBatches();
        m_batchVersion++;

        // Hazards on the tiles the search did not reach, and on the outer edges.
        var badSet = m_isSmall ? new SlotOrderedSet<GroundObject>() : MakeEdgesPainful();
        m_grid.m_spawnedObjects.RemoveAll(m_closedNodes);
        badSet.AddAll(m_grid.m_spawnedObjects);
        var goodSet = m_closedNodes;
        goodSet.RemoveAll(badSet);

        var pool = BuildHazardPool(spawnables);
        // An empty pool has nothing to give: skip the bad tiles without drawing.
        if (pool.Count > 0)
        {
            badSet.CopyTo(m_snapshot);
            foreach (var tile in m_snapshot)
            {
                if (!tile.Exists()) continue;
                var pick = pool[m_random.Next(0, pool.Count)];
                if (pick != null) SpawnChildObject(tile, pick);
                if (FrameYieldCheck()) { yield return null; MarkYield(); }
            }
        }

        // Depth bands on the reachable tiles.
        var stale = new List<Prefab>();
        foreach (var kv in m_mechanicReplacements) if (!IsLive(kv.Value)) stale.Add(kv.Key);
        foreach (var key in stale) m_mechanicReplacements.Remove(key);

        var pickers = new List<RandomManager>(world.m_levelSpawns.Count);
        foreach (var band in world.m_levelSpawns)
        {
            var picker = new RandomManager();
            picker.Initialize(band.m_list, this);
            pickers.Add(picker);
        }
        RunPrespawnCheck(pickers);

        if (pickers.Count > 0)
        {
            int bands = pickers.Count;
            bool first = true;
            goodSet.CopyTo(m_snapshot);
            foreach (var tile in m_snapshot)
            {
                if (!tile.Exists()) continue;
                if (first) { first = false; continue; } // the start tile stays clear
                int band = (int)Math.Clamp((float)tile.m_indexY * (float)bands / (float)height, 0f, (float)bands);
                var prefab = pickers[band].GetPrefab();
                if (prefab == null) continue;
                SpawnChildObject(tile, prefab);
                tile.GameObject.Name = tile.GameObject.Name + "_" + band.ToString(CultureInfo.InvariantCulture);
                if (FrameYieldCheck()) { yield return null; MarkYield(); }
            }
        }

        // Done: the world may be activated.
        m_snapshot.Clear();
        m_grid.m_nodeGrid = null;
        m_finishedSpawning = true;
        m_generatedCount++;
    }

    /// <summary>
    /// Whether a long pass should yield now: once the frame it runs in has used its slice of real
    /// time, counted from the frame's start (what the frame did before the pass counts too), and
    /// after at least one item since the pass resumed, so every frame moves it on. The clock is
    /// read at every check: a timestamp costs far less than an item.
    /// </summary>
    public bool FrameYieldCheck()
    {
        m_frameYield++;
        bool yes = m_yieldPolicy switch
        {
            GenerationYieldPolicy.ALWAYS => true,
            GenerationYieldPolicy.NEVER => false,
            _ => Stopwatch.GetElapsedTime(SliceStart).TotalMilliseconds > Math.Max(MIN_SLICE_MILLISECONDS, m_frameSliceMilliseconds - m_frameTailMilliseconds),
        };
        if (yes) m_frameYield = 0;
        return yes;
    }

    private void MarkYield() => m_lastYieldTimestamp = Stopwatch.GetTimestamp();

    /// <summary>
    /// On resuming: how long the last frame ran on after the routine yielded (other routines,
    /// late updates, drawing, deferred destroys), kept as a peak that decays, so the next slice
    /// leaves that much of the frame's time to them. It counts at most a third of the slice: a
    /// window that waits for its frame rate inside its drawing would otherwise leave the passes
    /// nothing.
    /// </summary>
    private void NoteFrameTail()
    {
        long end = Hopdown.Engine.Core.Time.FrameEndTimestamp;
        double tail = end > m_yieldedAt ? Stopwatch.GetElapsedTime(m_yieldedAt, end).TotalMilliseconds : 0;
        m_frameTailMilliseconds = Math.Min(m_frameSliceMilliseconds / 3, Math.Max(tail, m_frameTailMilliseconds * 0.8));
    }

    /// <summary>
    /// A yield check for passes that yield nowhere else under the test policies: only the
    /// real-time slice yields here, so the frames a test world takes stay as they were.
    /// </summary>
    private bool RealTimeYield() => m_yieldPolicy == GenerationYieldPolicy.REAL_TIME && FrameYieldCheck();

    /// <summary>The start of the frame the pass resumed in; the resume itself when no frame loop started one before it.</summary>
    private long SliceStart
    {
        get
        {
            long frame = Hopdown.Engine.Core.Time.FrameStartTimestamp;
            return frame != 0 && frame <= m_lastYieldTimestamp ? frame : m_lastYieldTimestamp;
        }
    }

    // ---- the walk -------------------------------------------------------------------------

    /// <summary>
    /// The branching walk: chooses (x, y), then walks one column to the right and afterwards one
    /// column to the left, each a drawn gap further down. The direction draw is Next(0, 1), which
    /// never advances the generator, so the right branch always comes first. The right branches
    /// still to come back from wait on a stack of their own rather than the call stack, so a
    /// tall world cannot overflow it; the draws come in the same order as a recursive walk's.
    /// </summary>
    internal void GenerateNode(int x, int y)
    {
        var world = m_currentWorld!;
        var nodeGrid = m_grid.m_nodeGrid!;
        // Cells whose right branch is being walked: when it ends, their left branch follows.
        var pending = new Stack<(int x, int y, int dir)>();
        while (true)
        {
            if (TryChoose(x, y, nodeGrid))
            {
                int dir = m_random!.Next(0, 1);
                int g1 = m_random.Next(world.m_minYGap, world.m_maxYGap);
                pending.Push((x, y, dir));
                x = dir == 1 ? x - 1 : x + 1;
                y += g1;
                continue;
            }
            if (pending.Count == 0) return;
            var (px, py, pdir) = pending.Pop();
            int g2 = m_random!.Next(world.m_minYGap, world.m_maxYGap);
            x = pdir == 1 ? px + 1 : px - 1;
            y = py + g2;
        }
    }

    /// <summary>One step of the walk: whether (x, y) is chosen (drawing the stop when below the top rows).</summary>
    private bool TryChoose(int x, int y, bool[,] nodeGrid)
    {
        if (x < 0 || x >= m_grid.m_maxWidth || y < 0 || y >= m_grid.m_height) return false;
        if (y >= SAFE_TOP_ROWS && m_random!.Next(0, 8) == 0) return false;
        for (int i = 0; i < m_blockingCheck; i++)
        {
            int cy = y + i - m_blockingCheck / 2;
            if (cy >= 0 && cy < m_grid.m_height && nodeGrid[x, cy]) return false;
        }
        m_nodesToSpawn.Add(new Node(x, y));
        nodeGrid[x, y] = true;
        return true;
    }

    // ---- pruning --------------------------------------------------------------------------

    private bool IsChosen(int x, int y)
    {
        // Cells outside the grid count as not chosen (the closure scans reach past both edges).
        var nodeGrid = m_grid.m_nodeGrid!;
        return x >= 0 && x < m_grid.m_maxWidth && y >= 0 && y < m_grid.m_height && nodeGrid[x, y];
    }

    private bool RowChosen(int y, int fromX, int toX)
    {
        for (int c = fromX; c <= toX; c++) if (!IsChosen(c, y)) return false;
        return true;
    }

    /// <summary>Whether a tile one row up closes the floor on the left of (x, y). Column x − k is skipped on purpose.</summary>
    internal bool IsClosedLeft(int x, int y)
    {
        for (int k = 0; k <= x - 1; k++)
            if (IsChosen(x - k - 1, y - 1) && RowChosen(y, x - k + 1, x - 1)) return true;
        return false;
    }

    internal bool IsClosedRight(int x, int y)
    {
        for (int j = 1; j <= m_grid.m_maxWidth - x; j++)
            if (IsChosen(x + j, y - 1) && RowChosen(y, x, x + j - 1)) return true;
        return false;
    }

    /// <summary>Opens floors that a tile one row higher closes at both ends.</summary>
    internal IEnumerator PruneNodes()
    {
        for (int i = 0; i < m_nodesToSpawn.Count; i++)
        {
            var node = m_nodesToSpawn[i];
            int x = node.m_indexX, y = node.m_indexY;
            if (y + 1 < m_grid.m_height && IsClosedLeft(x, y) && IsClosedRight(x, y))
            {
                m_nodesToSpawn.RemoveAt(i);
                m_grid.m_nodeGrid![x, y] = false;
                i--;
            }
            if (FrameYieldCheck()) { yield return null; MarkYield(); }
        }
    }

    // ---- tiles and chunks -------------------------------------------------------------------

    public static void NodeToChunkGrid(int indexX, int indexY, out int gridX, out int gridY)
    {
        gridX = indexX / CHUNK_SIZE_X;
        gridY = indexY / CHUNK_SIZE_Y;
    }

    /// <summary>
    /// Empties one cell; with <paramref name="deleteObj"/> the tile there is destroyed too, and as its
    /// renderers were merged away its triangles also leave its chunk's batch, so it stops being drawn.
    /// </summary>
    public void DestroyTile(int indexX, int indexY, bool deleteObj)
    {
        bool hadTile = deleteObj && m_grid.GetGroundObject(indexX, indexY).Exists();
        m_grid.DestroyChunk(indexX, indexY, deleteObj);
        if (!hadTile) return;
        NodeToChunkGrid(indexX, indexY, out int cx, out int cy);
        var batch = GetChunk(cx, cy)?.GetComponent<ChunkController>()?.GetBatchedMesh();
        if (batch == null) return;
        var centre = m_grid.CalculatePosition(indexX, indexY);
        // The culler rebuilds the drawn batch when the version moves.
        if (batch.RemoveTrianglesCentredIn(new Vector2(centre.X, centre.Y), 0.5f) > 0) m_batchVersion++;
    }

    public GameObject? GetChunk(int x, int y)
    {
        if (m_chunkGrid == null || x < 0 || x >= m_gridWidth || y < 0 || y >= m_gridHeight) return null;
        var chunk = m_chunkGrid[x, y];
        return chunk.Exists() ? chunk : null;
    }

    private IEnumerator SpawnTiles()
    {
        var templates = m_currentWorld!.m_groundObjects;
        foreach (var node in m_nodesToSpawn)
        {
            int x = node.m_indexX, y = node.m_indexY;
            var position = m_grid.CalculatePosition(x, y);
            int index = m_random!.Next(0, templates.Count);
            NodeToChunkGrid(x, y, out int cx, out int cy);
            var chunkObject = m_chunkGrid![cx, cy];
            if (chunkObject == null)
            {
                chunkObject = new GameObject(string.Format(CultureInfo.InvariantCulture, "Chunk ({0},{1})", cx, cy));
                if (m_worldChild != null) chunkObject.Transform.SetParent(m_worldChild, true);
                m_chunkGrid[cx, cy] = chunkObject;
                m_chunkList.Add(chunkObject.AddComponent<ChunkController>());
            }
            if (y == 0) index = 0;
            var template = index < templates.Count ? templates[index] : null;
            if (template != null)
            {
                var tileObject = template.Instantiate(position, Quaternion.Identity, chunkObject.Transform);
                var tile = tileObject.GetComponent<GroundObject>();
                if (tile == null)
                {
                    Log.Error($"Tile template {template.Name} has no GroundObject");
                }
                else
                {
                    m_grid.m_gObjectGrid![x, y] = tile;
                    tile.m_indexX = x;
                    tile.m_indexY = y;
                    m_grid.m_spawnedObjects.Add(tile);
                    // The walk already chose every cell, so the tile knows whether one sits on it.
                    tileObject.GetComponent<TileSkin>()?.SetCovered(y > 0 && m_grid.m_nodeGrid![x, y - 1]);
                }
            }
            if (FrameYieldCheck()) { yield return null; MarkYield(); }
        }
        m_nodesToSpawn.Clear();
    }

    // ---- after the search -----------------------------------------------------------------

    /// <summary>
    /// Narrow worlds: digs out the deepest reachable tile until something on the bottom row is
    /// reached, then removes the bottom row so the player falls out of the world.
    /// </summary>
    private IEnumerator SmallWorldPrune()
    {
        ExploreNodesParent();
        int bottom = m_grid.m_height - 1;
        for (int round = 0; round < SMALL_PRUNE_ROUNDS; round++)
        {
            bool reached = false;
            for (int x = 0; x < m_grid.m_maxWidth && !reached; x++)
            {
                var t = m_grid.GetGroundObject(x, bottom);
                if (t != null && t.m_nodeLinks != null && t.m_nodeLinks.m_fromNodes.Count > 0) reached = true;
            }
            if (reached) continue;

            GroundObject? deepest = null;
            foreach (var t in m_closedNodes)
                if (deepest == null || t.m_indexY > deepest.m_indexY) deepest = t;
            if (deepest == null) continue;

            m_closedNodes.Remove(deepest);
            m_grid.m_nodeGrid![deepest.m_indexX, deepest.m_indexY] = false;
            m_grid.m_gObjectGrid![deepest.m_indexX, deepest.m_indexY] = null;
            if (deepest.m_nodeLinks != null)
                foreach (var to in deepest.m_nodeLinks.m_toNodes.ToArray()) ContinueExploringNode(to);
            EngineObject.Destroy(deepest.GameObject);
            if (RealTimeYield()) { yield return null; MarkYield(); }
        }
        for (int x = 0; x < m_grid.m_maxWidth; x++)
        {
            var t = m_grid.GetGroundObject(x, bottom);
            if (t == null) continue;
            m_grid.m_spawnedObjects.Remove(t);
            EngineObject.Destroy(t.GameObject);
            m_grid.m_nodeGrid![x, bottom] = false;
        }
    }

    /// <summary>
    /// The outermost tile of each row below the start rows, when it lies beyond every edge tile
    /// found above it. The first warm rows only set the edges.
    /// </summary>
    internal SlotOrderedSet<GroundObject> MakeEdgesPainful()
    {
        var result = new SlotOrderedSet<GroundObject>();
        int width = m_grid.m_maxWidth, height = m_grid.m_height;
        if (m_levelsDownToStart >= height) return result;
        int leftBound = width, rightBound = 0, warm = m_warmCount;
        for (int r = m_levelsDownToStart; r < height; r++)
        {
            for (int c = 0; c < leftBound && c < width; c++)
            {
                var t = m_grid.GetGroundObject(c, r);
                if (t == null) continue;
                if (warm <= 0) result.Add(t);
                leftBound = c;
                break;
            }
            for (int c = width - 1; c >= 1 && c > rightBound; c--)
            {
                var t = m_grid.GetGroundObject(c, r);
                if (t == null) continue;
                if (warm <= 0) result.Add(t);
                rightBound = c;
                break;
            }
            warm--;
        }
        return result;
    }

    private List<Prefab?> BuildHazardPool(List<SpawnChances> spawnables)
    {
        var replacers = m_getMechanicReplacers?.Invoke() ?? Array.Empty<IMechanicReplacer>();
        var pool = new List<Prefab?>();
        foreach (var entry in spawnables)
        {
            for (int unit = 0; unit < entry.m_chances; unit++)
            {
                int copies = entry.m_isBad ? m_edgeIncreaseCount : entry.m_spawnRef == null ? 2 : 0;
                for (int c = 0; c < copies; c++)
                {
                    var template = entry.m_spawnRef;
                    foreach (var r in replacers) template = r.MechanicReplace(template);
                    pool.Add(template);
                }
            }
        }
        return pool;
    }

    /// <summary>Spawns a child on a tile, through the replacer a hat registered for the template.</summary>
    public void SpawnChildObject(GroundObject tile, Prefab? childRef)
    {
        if (childRef == null) return;
        if (m_mechanicReplacements.TryGetValue(childRef, out var replacer) && IsLive(replacer))
            childRef = replacer!.MechanicReplace(childRef);
        tile.SpawnChild(childRef);
    }

    /// <summary>A replacer is missing when unset or, for a hat component, destroyed.</summary>
    private static bool IsLive(ISpawnReplacer? replacer) =>
        replacer is not null && (replacer is not EngineObject engineObject || engineObject.Exists());

    /// <summary>Marks the generation failed: logged, reported, and raised so the run can recover.</summary>
    public void MarkFailed(string message)
    {
        m_generationFailed = true;
        m_failureMessage = message;
        Log.Error(message);
        Online.ReplayManager.SendErrorEvent(AnalyticsSeverity.Critical, message);
        m_generationFailedEvent?.Invoke(message);
    }
}
