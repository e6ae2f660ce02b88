using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Ground;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Core.World;

/// <summary>
/// World data names its tile and child templates; this resolves the names. Subsystems register
/// their real prefabs by name (before the world library loads); a name nobody registered yet
/// resolves to a stand-in: a plain tile for ground, a marker object for a child. One prefab
/// object is handed out per name, because prefabs are compared by reference.
/// </summary>
public static class TemplateRegistry
{
    public enum TemplateKind { GROUND, CHILD, HAZARD }

    private static readonly Dictionary<string, Prefab> s_registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Prefab> s_standIns = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_hazardNames = new(StringComparer.Ordinal);

    /// <summary>Whether some world's data names this template as a hazard (for tools that show worlds).</summary>
    public static bool IsHazardName(string name) => s_hazardNames.Contains(name);

    /// <summary>Registers (or replaces) the prefab for a template name.</summary>
    public static void Register(string name, Prefab prefab)
    {
        // Worlds already loaded keep the stand-in they were given: say so rather than mix the two.
        if (s_standIns.ContainsKey(name))
            Log.Warning($"Template \"{name}\" registered after a world used its stand-in; load the worlds after registering");
        s_registered[name] = prefab;
        Registered?.Invoke(name);
    }

    public static bool IsRegistered(string name) => s_registered.ContainsKey(name);

    /// <summary>Raised with each name as it is registered.</summary>
    public static event Action<string>? Registered;

    /// <summary>The registered prefab, else the name's stand-in.</summary>
    public static Prefab Resolve(string name, TemplateKind kind, Color colour)
    {
        if (kind == TemplateKind.HAZARD) s_hazardNames.Add(name);
        if (s_registered.TryGetValue(name, out var prefab)) return prefab;
        if (s_standIns.TryGetValue(name, out var standIn)) return standIn;
        standIn = kind == TemplateKind.GROUND ? PlainTile(name, colour) : Marker(name, kind == TemplateKind.HAZARD, colour);
        s_standIns.Add(name, standIn);
        return standIn;
    }

    /// <summary>Forgets stand-ins (tests that register a prefab after worlds were resolved).</summary>
    public static void ClearStandIns() => s_standIns.Clear();

    /// <summary>
    /// A plain solid tile with a one-unit box collider, drawn with its template's look from the
    /// art folders (top and body), else as a voxel block in the given colour.
    /// </summary>
    public static Prefab PlainTile(string name, Color colour)
    {
        var look = TileArt.LookFor(name);
        return new Prefab(name, () => BuildPlainTile(name, colour, look));
    }

    private static GameObject BuildPlainTile(string name, Color colour, TileArt.Look? look)
    {
        var go = new GameObject(name);
        go.AddComponent<GroundObject>();
        go.AddComponent<TileLook>().m_colour = colour;
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = look?.Top ?? TileArt.Block(colour);
        if (look != null)
        {
            var skin = go.AddComponent<TileSkin>();
            skin.m_filter = filter;
            skin.m_top = look.Top;
            skin.m_body = look.Body;
        }
        go.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
        // Solid for the actors' bodies: they fall onto it and stand on it.
        go.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return go;
    }

    private static Prefab Marker(string name, bool hazard, Color colour) => new(name, () =>
    {
        var go = new GameObject(name);
        var marker = go.AddComponent<TemplateMarker>();
        marker.m_templateName = name;
        marker.m_isHazard = hazard;
        marker.m_colour = colour;
        go.AddComponent<MeshFilter>().SharedMesh = hazard ? TileArt.Spike(colour) : TileArt.Gem(colour);
        go.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
        return go;
    });
}

/// <summary>The colour a tile is drawn with until it has voxel art of its own.</summary>
public sealed class TileLook : Component
{
    public Color m_colour = Color.White;
}

/// <summary>Stands in for a child template whose prefab is not registered yet.</summary>
public sealed class TemplateMarker : Component
{
    public string m_templateName = "";
    public bool m_isHazard;
    public Color m_colour = Color.White;
}
