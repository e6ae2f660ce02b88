using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Ground;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Parallax;

namespace Hopdown.Game.Collections;

/// <summary>
/// The end-of-world wall and the hat shelves: a world's wall is its own voxel art with a shelf in
/// front; a shortcut platform in the house carries a smaller shelf of its own.
/// </summary>
public static class HatWall
{
    /// <summary>Step between hats on a shelf: hats are a tile wide, so they stand a little apart.</summary>
    public static readonly Vector3 HAT_STEP = new(1.1f, 0f, 0f);
    /// <summary>How large hats show on the wall's shelf and on a platform's.</summary>
    public const float WALL_SHELF_SCALE = 0.7f, HOUSE_SHELF_SCALE = 0.5f;
    /// <summary>Where the wall's shelf stands on the wall, a little below its middle and in front of it.</summary>
    public static readonly Vector3 WALL_SHELF_AT = new(-ShelfCentre(WALL_SHELF_SCALE), -0.3f, -0.7f);
    public static readonly Color WOOD = Color.Hex("#7a5536");

    private static readonly Dictionary<string, Prefab> s_walls = new(StringComparer.Ordinal);

    /// <summary>How far right of its origin a full shelf's middle is, at a scale.</summary>
    public static float ShelfCentre(float scale) => scale * HAT_STEP.X * (HatShelf.MAX_HATS_PER_SHELF - 1) * 0.5f;

    /// <summary>
    /// A world's end wall: the art (hazed a little towards the sky, like all background) with the
    /// wall's behaviour and its shelf, which shows nothing until the wall is dressed.
    /// </summary>
    public static Prefab EndWall(string art, Color haze, float hazeAmount, float scale, Color shelf)
    {
        string key = string.Create(CultureInfo.InvariantCulture, $"{art}|{haze.ToColor32().GetHashCode():x8}|{hazeAmount:0.###}|{scale:0.###}|{shelf.ToColor32().GetHashCode():x8}");
        if (s_walls.TryGetValue(key, out var prefab)) return prefab;
        var model = ParallaxArt.Template(art, haze, hazeAmount, scale);
        var plank = ParallaxArt.Haze(shelf.ToColor32(), haze, hazeAmount * 0.5f).ToColor();
        prefab = new Prefab("EndWall " + art, () =>
        {
            var go = new GameObject("EndWall");
            model.Instantiate(go.Transform).Name = "Model";
            var wall = go.AddComponent<WallController>();
            wall.m_hatShelf = Shelf(go.Transform, WALL_SHELF_AT, WALL_SHELF_SCALE, plank);
            wall.m_hatShelf.GameObject.SetActive(false);
            return go;
        });
        s_walls.Add(key, prefab);
        return prefab;
    }

    /// <summary>A shelf: a plank under a row of five hats, at a scale; its copies carry the plank too.</summary>
    public static HatShelf Shelf(Transform parent, Vector3 at, float scale, Color plank)
    {
        var go = new GameObject("HatShelf", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        var shelf = go.AddComponent<HatShelf>();
        shelf.m_hatOffset = HAT_STEP;
        var board = new GameObject("Plank", go.Transform);
        float length = HAT_STEP.X * (HatShelf.MAX_HATS_PER_SHELF - 1) + 1.2f;
        board.Transform.LocalPosition = new Vector3(HAT_STEP.X * (HatShelf.MAX_HATS_PER_SHELF - 1) * 0.5f, -0.1f, 0f);
        board.Transform.LocalScale = new Vector3(length, 0.2f, 0.7f);
        board.AddComponent<MeshFilter>().SharedMesh = TileArt.Block(plank);
        board.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
        return shelf;
    }
}
