using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Core.World;

public sealed partial class WorldGenerator
{
    /// <summary>Tiles found and not yet explored in the current wave; guarded by <see cref="m_openLock"/>.</summary>
    public readonly SlotOrderedSet<GroundObject> m_openNodes = new();
    /// <summary>Tiles explored: after the search, every reachable tile; guarded by <see cref="m_closedLock"/>.</summary>
    public readonly SlotOrderedSet<GroundObject> m_closedNodes = new();
    // Lock order: the closed set's before the open set's, never the reverse.
    public readonly object m_openLock = new();
    public readonly object m_closedLock = new();
    public readonly List<GroundObject> m_exploredLinkedObjects = new();
    // The wave being explored, kept between waves and worlds.
    private readonly List<GroundObject> m_wave = new();

    /// <summary>Test hook: runs on the worker before the search (to inject a failure).</summary>
    internal Action? m_beforeSearchOnWorker;
    private Task? m_search;
    /// <summary>Real milliseconds the last search took on its worker (for measuring).</summary>
    public double m_searchMilliseconds;

    /// <summary>Whether a reachability search is running on its worker thread.</summary>
    public bool GetIsSearching() => m_search is { IsCompleted: false };

    /// <summary>
    /// Runs the search on a pool thread while the main thread keeps drawing frames (a thread of its
    /// own took milliseconds of the frame to start on a busy machine). A search that throws is
    /// caught on the worker, logged, and fails the generation.
    /// </summary>
    public IEnumerator ExploreNodes()
    {
        yield return null;
        Exception? failure = null;
        var search = Task.Run(() =>
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                m_beforeSearchOnWorker?.Invoke();
                ExploreNodesParent();
            }
            catch (Exception e)
            {
                failure = e;
            }
            m_searchMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        });
        m_search = search;
        while (!search.IsCompleted) yield return null;
        search.Wait(); // publishes the worker's writes to this thread
        if (failure != null)
        {
            Log.Exception(failure, "Reachability search");
            lock (m_closedLock) lock (m_openLock)
            {
                m_openNodes.Clear();
                m_closedNodes.Clear();
            }
            MarkFailed($"World generation failed: the reachability search of {m_currentWorld?.Name} (seed {m_seed}) threw {failure.GetType().Name}: {failure.Message}");
        }
    }

    /// <summary>The search from the start tile: the first tile of the middle column near the top.</summary>
    public void ExploreNodesParent()
    {
        foreach (var t in m_openNodes) t.m_nodeLinks?.Clear();
        foreach (var t in m_closedNodes) t.m_nodeLinks?.Clear();
        m_openNodes.Clear();
        m_closedNodes.Clear();
        ExploreNodesParent(m_grid.GetNextDropOptimized(m_grid.m_maxWidth / 2, 0));
    }

    public void ExploreNodesParent(GroundObject? startObject)
    {
        if (startObject == null)
        {
            Log.Error("Reachability search: no tile under the top of the middle column to start from; nothing counts as reachable");
            return;
        }
        ContinueExploringNode(startObject);
    }

    /// <summary>
    /// Runs waves from one tile. A tile enters the closed set when its wave reaches it, so a tile
    /// found again while it still waits in the current wave is explored once more next wave.
    /// </summary>
    public void ContinueExploringNode(GroundObject? start)
    {
        if (start == null) return;
        m_openNodes.Add(start);
        while (true)
        {
            m_openNodes.CopyTo(m_wave);
            m_openNodes.Clear();
            foreach (var tile in m_wave)
            {
                m_closedNodes.Add(tile);
                ExploreNode(tile);
            }
            int open;
            lock (m_openLock) open = m_openNodes.Count;
            if (open == 0)
            {
                m_wave.Clear(); // holds no tile past the search
                return;
            }
        }
    }

    public void ExploreNode(GroundObject tile)
    {
        m_exploredLinkedObjects.Clear();
        tile.GetLinkedObjects(m_grid, m_exploredLinkedObjects);
        foreach (var t in m_exploredLinkedObjects)
        {
            lock (m_closedLock)
            {
                if (!m_closedNodes.Contains(t))
                {
                    lock (m_openLock) m_openNodes.Add(t);
                }
            }
            t.AddLinkFrom(tile);
        }
    }
}
