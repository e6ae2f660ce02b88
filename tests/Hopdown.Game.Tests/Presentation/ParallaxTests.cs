/*
 * Tests the background layers behind a world: how ParallaxManager spawns them from layer
 * descriptions, moves them with the camera and merges the walls, and whether the shipped worlds'
 * layers are complete. Small hand-made layers drive the manager tests, while the shipped worlds
 * are loaded from WorldLibrary and prefabs of their layers are built. The manager keeps a root
 * object per layer kind, and UpdateBackground shifts each root by the camera's movement times its
 * strength. Scene objects need a running HeadlessHost, so the tests that create any start one
 * first.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.Parallax;

namespace Hopdown.Game.Tests.Presentation;

public class ParallaxTests
{
    private static readonly Prefab Thing = new("Thing", () => new GameObject("Thing"));

    /// <summary>
    /// Without templates the layer falls back to Thing, so a test that wants an empty list has to
    /// clear m_objectRefs afterwards. The box is centred on (1, 2, 3) with size 4, so x runs from
    /// -1 to 3.
    /// </summary>
    private static ParallaxLayer Layer(ParallaxType type, int count, float strength = 0.5f, params Prefab?[] refs) => new()
    {
        m_parallaxType = type,
        m_spawnCount = count,
        m_parallaxStrength = strength,
        m_spawnBounds = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(4f, 4f, 4f)),
        m_objectRefs = refs.Length == 0 ? new List<Prefab?> { Thing } : refs.ToList(),
    };

    /// <summary>
    /// The input box is centred on (1, 2, 3); 20 along the unit z forward and 7 down give (1, -5,
    /// 23). The count of 3 stays for the first three kinds and becomes 17 for the others.
    /// </summary>
    [Theory]
    // A 10 × 15 level: box (20, 25, 0) around centre + forward × 20 - (0, 7, 0); landmarks, far floaties and the end wall keep their count.
    [InlineData(ParallaxType.LANDMARK, 3)]
    [InlineData(ParallaxType.FAR_FLOATIES, 3)]
    [InlineData(ParallaxType.WALL, 3)]
    [InlineData(ParallaxType.FLOATY, 17)]
    [InlineData(ParallaxType.FAR_FLOATIES_2, 17)]
    [InlineData(ParallaxType.END_OF_LEVEL, 17)]
    public void PuzzleLevelLayersAreBoxedAroundTheLevel(ParallaxType type, int count)
    {
        var world = Layer(type, 3);
        var copy = ParallaxManager.GetPuzzleLayers(new[] { world }, 10, 15, Vector3.UnitZ).Single();
        Assert.Equal(new Vector3(20f, 25f, 0f), copy.m_spawnBounds.Size);
        Assert.Equal(new Vector3(1f, 2f - 7f, 23f), copy.m_spawnBounds.Center);
        Assert.Equal(count, copy.m_spawnCount);
        Assert.Equal(3, world.m_spawnCount);                       // the world's own layer is untouched
        Assert.Equal(new Vector3(4f, 4f, 4f), world.m_spawnBounds.Size);
    }

    private static (ParallaxManager manager, CameraController camera) Scene()
    {
        var camera = new GameObject("Main Camera").AddComponent<CameraController>();
        var manager = new GameObject("ParallaxManager").AddComponent<ParallaxManager>();
        return (manager, camera);
    }

    /// <summary>
    /// Both floaty layers put their things, 2 + 3, under one root, and the second layer's 0.5
    /// replaces the first's 0.25. A camera drop of 10 therefore moves that root by 5, not 2.5,
    /// while the landmarks with strength 1 follow the camera fully.
    /// </summary>
    [Fact]
    public void LayersOfOneKindShareARootThatMovesWithTheLaterStrength()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Scene();
        manager.Initialize(new[] { Layer(ParallaxType.FLOATY, 2, 0.25f), Layer(ParallaxType.FLOATY, 3, 0.5f), Layer(ParallaxType.LANDMARK, 1, 1f) });
        var floaty = manager.GetRoot(ParallaxType.FLOATY)!;
        Assert.Equal(5, floaty.Transform.ChildCount);
        foreach (var child in floaty.Transform.Children)
            Assert.InRange(child.LocalPosition.X, -1f, 3f);          // inside the box (centre 1, half-size 2)

        manager.UpdateBackground();                                  // the camera has not moved: nothing does
        Assert.Equal(Vector3.Zero, floaty.Transform.Position);
        camera.Transform.Position += new Vector3(0f, -10f, 0f);
        manager.UpdateBackground();
        Assert.Equal(new Vector3(0f, -5f, 0f), floaty.Transform.Position);
        Assert.Equal(new Vector3(0f, -10f, 0f), manager.GetRoot(ParallaxType.LANDMARK)!.Transform.Position);
    }

    private sealed class Wall : Component, IWallController
    {
        public void Initialize(Hopdown.Game.Core.World.WorldInfo? worldInfo) { }
    }

    private static readonly Prefab WallPiece = new("Wall", () =>
    {
        var go = new GameObject("Wall");
        go.AddComponent<Wall>();
        return go;
    });

    [Fact]
    public void TheLowestTierBuildsOnlyWallsAndOddDataPlacesNothingWithoutFailing()
    {
        using var host = new HeadlessHost();
        // Graphics.Tier is static, so the finally block puts it back for the tests that follow.
        int tier = Graphics.Tier;
        try
        {
            var (manager, _) = Scene();
            Graphics.Tier = 0;
            manager.Initialize(new[] { Layer(ParallaxType.FLOATY, 4), Layer(ParallaxType.WALL, 1, 0.5f, WallPiece) });
            Assert.Null(manager.GetRoot(ParallaxType.FLOATY));
            Assert.NotNull(manager.m_wallController);

            // Next world: an empty template list, a missing entry and a wall layer that places nothing.
            Graphics.Tier = 2;
            var empty = Layer(ParallaxType.FLOATY, 4);
            empty.m_objectRefs.Clear();
            // The cast matters: a bare null would be taken as the whole params array, whereas this
            // gives a list with one null entry. The same manager is initialized again, so what the
            // first world left must go as well.
            manager.Initialize(new[] { empty, Layer(ParallaxType.LANDMARK, 2, 0.5f, (Prefab?)null), Layer(ParallaxType.WALL, 0, 0.5f, WallPiece) });
            host.Frame();
            Assert.Null(manager.m_wallController);                   // the old wall is gone, and so is its controller
            // A wall layer with count 0 still gets its root, just without children, whereas the
            // layer with no templates gets none.
            Assert.Equal(0, manager.GetRoot(ParallaxType.WALL)!.Transform.ChildCount);
            Assert.Null(manager.GetRoot(ParallaxType.FLOATY));
        }
        finally
        {
            Graphics.Tier = tier;
        }
    }

    /// <summary>
    /// In the first case 5 over a span of 10 gives 0.5. In the second, start and end share x = 2,
    /// where dividing by the span would be a division by zero, so 2 itself is returned.
    /// </summary>
    [Theory]
    // Sideways: the camera's travel over the child's span; a child without a span keeps its own x.
    [InlineData(0f, 0f, 10f, 0f, 5f, 0.5f)]
    [InlineData(2f, 0f, 2f, 0f, 5f, 2f)]
    public void HeightChildrenMoveSidewaysByTheirSpan(float startX, float startY, float endX, float endY, float travel, float x)
    {
        var child = new ParallaxHeightChild { m_startPos = new Vector3(startX, startY, 0f), m_endPos = new Vector3(endX, endY, 0f) };
        Assert.Equal(x, ParallaxHeightObject.GetSideways(travel, child), 4);
    }

    [Fact]
    public void ShippedWorldsCarryBackgroundLayersOfTheirOwnArt()
    {
        using var host = new HeadlessHost();
        var library = WorldLibrary.Load();
        foreach (var name in new[] { "Meadow", "Caverns", "Glacier", "Desert", "Jungle", "Volcano" })
        {
            var world = library.Get(name)!;
            Assert.Contains(world.m_parallaxLayers, l => l.m_parallaxType == ParallaxType.FAR_FLOATIES && l.m_spawnCount > 0);
            // Building every template fails the test on a missing entry as well as on art that
            // cannot be built.
            foreach (var layer in world.m_parallaxLayers)
                Assert.All(layer.m_objectRefs, r => Assert.NotNull(r!.Build()));
        }
    }

    [Fact]
    public void EveryShippedWorldEndsInItsOwnWallStandingOnTheEndOfWorldCloud()
    {
        using var host = new HeadlessHost();
        var library = WorldLibrary.Load();
        // Holds each world's wall mesh by name; the last check compares meshes by reference, so
        // two of the six named worlds sharing one mesh object would bring the count below 6.
        var walls = new Dictionary<string, Mesh>();
        foreach (var world in library.All)
        {
            var wall = Assert.Single(world.m_parallaxLayers, l => l.m_parallaxType == ParallaxType.WALL);
            Assert.Equal(1, wall.m_spawnCount);
            // A box without size pins the wall to its centre. With the centre 3.7 above -m_height
            // - CLOUD_ROWS and the wall 5 tall, its foot is 2.5 lower, 1.2 above that level.
            Assert.Equal(Vector3.Zero, wall.m_spawnBounds.Size);
            // Five units tall about its middle: its foot stands in the cloud's puffs, its lowest shelf just above them.
            Assert.Equal(-world.m_height - ChunkManager.CLOUD_ROWS + 3.7f, wall.m_spawnBounds.Center.Y, 3);
            var built = Assert.Single(wall.m_objectRefs)!.Build();
            Assert.NotNull(built.GetComponent<Hopdown.Game.Collections.WallController>()?.m_hatShelf);
            walls[world.Name] = built.Transform.Find("Model")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;

            var end = Assert.Single(world.m_parallaxLayers, l => l.m_parallaxType == ParallaxType.END_OF_LEVEL);
            var bit = end.m_objectRefs[0]!.Build();
            Assert.True(bit.GetComponent<ParallaxObjController>() != null && bit.GetComponent<ParallaxSwitcher>() != null);
            var landmark = world.m_parallaxLayers.First(l => l.m_parallaxType == ParallaxType.LANDMARK);
            Assert.Single(landmark.m_objectRefs[0]!.Build().GetComponent<ParallaxHeightObject>()!.m_objectsToMove);
        }
        // A wall per look: the six worlds' walls all differ.
        Assert.Equal(6, new[] { "Meadow", "Caverns", "Glacier", "Desert", "Jungle", "Volcano" }.Select(n => walls[n]).Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void TheWallLayerMergesIntoOneBatchThatStillMovesWithItsRoot()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Scene();
        Assert.Null(manager.CreateStaticBatch());                     // no wall root yet
        var wall = Hopdown.Game.Collections.HatWall.EndWall("Meadow/end_wall", Color.White, 0.2f, 2f, Hopdown.Game.Collections.HatWall.WOOD);
        manager.Initialize(new[] { Layer(ParallaxType.WALL, 2, 0.5f, wall) });
        var root = manager.GetRoot(ParallaxType.WALL)!;
        // Only what is shown: the walls' empty shelves are hidden and stay so.
        int triangles = root.GetComponentsInChildren<MeshRenderer>().Sum(r => r.GetComponent<MeshFilter>()!.SharedMesh!.IndexCount);

        // The index total was taken before merging, since afterwards the source renderers are
        // switched off and their geometry is drawn by the merged meshes.
        var batch = manager.CreateStaticBatch()!;
        host.Frame();
        var drawn = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, r => Assert.Equal(TriangleMesh.ROOT_NAME, r.Transform.Parent!.Name));
        // Equal totals mean the merge neither lost a piece nor picked up the hidden shelves.
        Assert.Equal(triangles, drawn.Sum(r => r.GetComponent<MeshFilter>()!.SharedMesh!.IndexCount));
        Assert.NotNull(manager.m_wallController);                     // the walls' behaviour stays
        camera.Transform.Position += new Vector3(0f, -4f, 0f);
        manager.UpdateBackground();
        // A camera move of -4 at strength 0.5 gives -2, so the batch has to follow the layer's
        // root and not stay where it was merged.
        Assert.Equal(new Vector3(0f, -2f, 0f), batch.m_dummy!.Transform.Position);
    }

    [Fact]
    public void ADrifterWithoutMoveStrengthStaysStillWhileTheCameraDoes()
    {
        using var host = new HeadlessHost();
        var (_, camera) = Scene();
        var drifter = new GameObject("Drifter").AddComponent<ParallaxObjController>();
        drifter.m_moveRange = Vector2.Zero;
        // Equal ends leave one possible strength, 0.5, which makes the value checked below
        // predictable.
        drifter.m_parallaxRange = new Vector2(0.5f, 0.5f);
        host.Frames(10);
        Assert.Equal(Vector3.Zero, drifter.Transform.Position);
        Assert.Equal(0.5f, drifter.m_parallaxStrength);
        _ = camera;
    }
}
