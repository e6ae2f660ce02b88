using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Tools.World;

/// <summary>
/// A generated world as text rows (for diffing seeds) and as a layout hash (for golden tests).
/// Rows: "." empty, a digit the tile template's index, a letter the child on the tile (upper case
/// for hazards). Both read only names and cells, so they are the same in every process.
/// </summary>
public static class WorldDump
{
    public static string ToTextRows(WorldGenerator gen)
    {
        var grid = gen.m_grid;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{gen.m_currentWorld?.Name} seed {gen.m_seed} size {grid.m_maxWidth}x{grid.m_height} reachable {gen.m_closedNodes.Count}\n");
        for (int y = 0; y < grid.m_height; y++)
        {
            for (int x = 0; x < grid.m_maxWidth; x++) sb.Append(CellChar(gen, x, y));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static char CellChar(WorldGenerator gen, int x, int y)
    {
        var tile = gen.m_grid.GetGroundObject(x, y);
        if (tile == null) return '.';
        var child = tile.m_spawnedObj;
        if (child.Exists())
        {
            string name = child!.Name;
            char c = name.Length > 0 ? name[0] : '?';
            bool hazard = tile.m_hasSpikes || TemplateRegistry.IsHazardName(name);
            return hazard ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        }
        int index = TemplateIndex(gen.m_currentWorld, tile.GameObject.Name);
        return index < 0 ? '#' : (char)('0' + Math.Min(index, 9));
    }

    private static int TemplateIndex(WorldData? world, string objectName)
    {
        if (world == null) return -1;
        int cut = objectName.IndexOf('_');
        string name = cut >= 0 ? objectName[..cut] : objectName;
        for (int i = 0; i < world.m_groundObjects.Count; i++)
            if (world.m_groundObjects[i]?.Name == name) return i;
        return -1;
    }

    /// <summary>FNV-1a over every cell's tile name, child name and position, and the reachable set in order.</summary>
    public static ulong LayoutHash(WorldGenerator gen)
    {
        ulong h = 14695981039346656037UL;
        void Mix(string s)
        {
            foreach (char c in s) { h ^= c; h = unchecked(h * 1099511628211UL); }
            h ^= 0xff; h = unchecked(h * 1099511628211UL);
        }
        var grid = gen.m_grid;
        Mix(string.Create(CultureInfo.InvariantCulture, $"{grid.m_maxWidth}x{grid.m_height}"));
        for (int y = 0; y < grid.m_height; y++)
        {
            for (int x = 0; x < grid.m_maxWidth; x++)
            {
                var tile = grid.GetGroundObject(x, y);
                if (tile == null) continue;
                Mix(string.Create(CultureInfo.InvariantCulture, $"{x},{y}"));
                Mix(tile.GameObject.Name);
                if (tile.m_spawnedObj.Exists()) Mix(tile.m_spawnedObj!.Name);
            }
        }
        foreach (var t in gen.m_closedNodes) Mix(string.Create(CultureInfo.InvariantCulture, $"{t.m_indexX},{t.m_indexY}"));
        return h;
    }
}
