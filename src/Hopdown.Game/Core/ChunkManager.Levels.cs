using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core;

/// <summary>
/// Marks a tile of a hand-made level as the player's start: its presence makes the level's grid
/// symmetric about the spawn column.
/// </summary>
public sealed class StartGround : Component { }

/// <summary>
/// Hand-made levels and the house on the grid: a level made of tiles is placed below the active
/// player and the tile grid is rebuilt from the tiles it contains, so movement and hazards use
/// the same grid queries as in generated worlds.
/// </summary>
public sealed partial class ChunkManager
{
    /// <summary>Depth below the player at which a level is placed from the hub, and while a run is played.</summary>
    public const float LEVEL_DEPTH = 20f, LEVEL_DEPTH_PLAYING = 80f;
    /// <summary>Layer whose first child of a tile is that tile's spawned object.</summary>
    public const int IGNORE_RAYCAST_LAYER = 2;

    /// <summary>The next gridding places its level 80 units below the player; survives the reload after a death.</summary>
    public static bool s_respawnFromHeight;

    /// <summary>Where the level was placed: below the active player, rounded.</summary>
    public Vector3 m_spawnPos;
    /// <summary>The spawned hand-made level, if any.</summary>
    public GameObject? m_designedLevel;

    private readonly List<GroundObject> m_levelTiles = new();

    /// <summary>Grids the house's tiles (each time the house opens).</summary>
    public void AddHouseObjectsToChunks()
    {
        var house = m_houseManager != null ? m_houseManager.m_houseGO : HouseManager.Instance?.m_houseGO;
        if (house != null) AddSpawnedObjectsToGrid(house, null);
    }

    /// <summary>Places a level below the active player, grids its tiles and, given a world look, dresses it.</summary>
    public void AddSpawnedObjectsToGrid(GameObject parentGO, WorldData? world)
    {
        float depth = LEVEL_DEPTH;
        if (s_respawnFromHeight || m_isPlaying)
        {
            depth = LEVEL_DEPTH_PLAYING;
            s_respawnFromHeight = false;
        }
        var p = GetActivePlayerPosition() - new Vector3(0f, depth, 0f);
        m_spawnPos = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0f);
        m_initialPos = new Vector3(m_spawnPos.X, m_spawnPos.Y, 0f);
        parentGO.Transform.Position = m_initialPos;
        UpdateGroundPositions(parentGO, true);
        // Paths drawn in a level depend on its name only.
        m_generator.m_random = new SubtractiveRandom(NameHash(parentGO.Name));
        if (world != null)
        {
            CameraHooks.SetWorldsColour(world, m_initialPos);
            PlaceBackgroundLayers(world);
            m_isPlaying = true;
            ActivateCloud();
            ArmBottomTrigger();
            m_replayManager?.StartNewReplay();
        }
        RhythmManager.Instance!.StartUpdating();
        m_currentWorld = GetNextWorld();
    }

    /// <summary>h = h × 31 + c over the name's UTF-16 units in order, wrapping.</summary>
    public static int NameHash(string name)
    {
        unchecked
        {
            int h = 0;
            foreach (char c in name) h = h * 31 + c;
            return h;
        }
    }

    /// <summary>Rebuilds the grid size and every tile's indexes from the tiles under a level.</summary>
    public void UpdateGroundPositions(GameObject parentGO, bool changeParentPos)
    {
        m_levelTiles.Clear();
        parentGO.GetComponentsInChildren(m_levelTiles);
        float minX = 1000f, maxX = -1000f, minY = 1000f, maxY = -1000f;
        foreach (var t in m_levelTiles)
        {
            var rel = t.Transform.Position - m_spawnPos;
            minX = Math.Min(minX, rel.X);
            maxX = Math.Max(maxX, rel.X);
            minY = Math.Min(minY, rel.Y);
            maxY = Math.Max(maxY, rel.Y);
        }
        if (m_levelTiles.Count == 0) minX = maxX = minY = maxY = 0f;

        int width, height, columnOffset;
        var origin = m_initialPos;
        if (parentGO.GetComponentInChildren<StartGround>() == null)
        {
            width = (int)MathF.Ceiling(maxX - minX) + 1;
            height = (int)(maxY - minY) + 1;
            columnOffset = (int)minX;
            if (changeParentPos)
            {
                origin.X += MathF.Ceiling((maxX + minX) * 0.5f);
                origin.Y += MathF.Round(maxY);
            }
        }
        else
        {
            int g = (int)MathF.Ceiling(Math.Max(Math.Abs(maxX), Math.Abs(minX)));
            width = 2 * g + 1;
            height = (int)(maxY - minY) + 1;
            columnOffset = -g;
            if (changeParentPos)
            {
                origin.X = m_spawnPos.X;
                parentGO.Transform.Position = origin;
                origin.Y += MathF.Round(maxY);
            }
        }
        m_initialPos = origin;
        m_grid.Create(width, height);
        m_grid.m_lowestX = 100000;
        var parentPos = parentGO.Transform.Position;
        foreach (var t in m_levelTiles)
        {
            var rel = t.Transform.Position - parentPos;
            int column = (int)(rel.X - columnOffset);
            int row = (int)(maxY - rel.Y);
            t.m_indexX = column;
            t.m_indexY = row;
            m_grid.m_lowestX = Math.Min(m_grid.m_lowestX, column);
            if (t.Transform.ChildCount > 0 && t.Transform.GetChild(0).GameObject.Layer == IGNORE_RAYCAST_LAYER)
                t.m_spawnedObj = t.Transform.GetChild(0).GameObject;
            if (m_grid.GetIsValid(column, row))
            {
                m_grid.m_gObjectGrid![column, row] = t;
                m_grid.m_spawnedObjects.Add(t);
            }
        }
        m_levelTiles.Clear();
        if (!changeParentPos)
        {
            ActivateCloud();
            ArmBottomTrigger();
        }
    }

    private void ArmBottomTrigger()
    {
        if (m_newLevelTrigger == null || !m_newLevelTrigger.GameObject.Exists()) return;
        m_newLevelTrigger.GameObject.SetActive(true);
        m_newLevelTrigger.GameObject.Transform.Position = m_initialPos + new Vector3(0f, -m_grid.m_height - FINISH_TRIGGER_ROWS, 0f);
        m_newLevelTrigger.ResetTrigger();
    }
}
