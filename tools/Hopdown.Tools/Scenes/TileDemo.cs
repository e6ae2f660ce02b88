using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Player;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// A visit to every special tile for the screenshots ("--tile-demo"): a run starts, a hand-made
/// section of ice, one-way, rhythm and spectral tiles, a geyser and a spring is gridded below the
/// falling player the way designed levels are, and the player is set down at each in turn. Each
/// moment asks the host for a screenshot; the program quits at the end.
/// </summary>
public sealed class TileDemo : Component
{
    public string m_prefix = "tiles-";

    // The section: '#' ground, 'I' ice, '>' '<' one-way, 'R' rhythm, 'S' spectral, 'G' a geyser
    // on ground, 'J' a spring on ground. Rows run downwards.
    private static readonly string[] SECTION =
    {
        "..#I..........#RRRR.............#.......",
        "........................................",
        "........................................",
        "########>#<####RRRR###SSSSSS#####G####J#",
        "########################################",
    };

    public static void Build()
    {
        GameScenes.Boot(new GameScenes.Settings { m_levels = PuzzleLevels.None });
        var director = new GameObject("TileDemo");
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<TileDemo>();
    }

    protected override void Start() => StartCoroutine(Script());

    /// <summary>Asks for a screenshot of this frame, and holds the script until it is drawn.</summary>
    private IEnumerator Shot(string name)
    {
        Log.Info("tile demo: " + name);
        ScreenshotRequests.Request(m_prefix + name + ".png");
        yield return null;
    }

    private static ChunkManager? Run => ChunkManager.exists ? ChunkManager.Instance : null;
    private static PlayerController? Player => Run?.m_activePlayer as PlayerController;

    private static IEnumerator Until(Func<bool> condition, float realSeconds)
    {
        double end = Time.RealtimeSinceStartup + realSeconds;
        while (!condition() && Time.RealtimeSinceStartup < end) yield return null;
    }

    private readonly Dictionary<(int x, int y), GroundObject> m_tiles = new();

    private GameObject BuildSection()
    {
        var root = new GameObject("TileSection");
        for (int y = 0; y < SECTION.Length; y++)
        {
            for (int x = 0; x < SECTION[y].Length; x++)
            {
                char c = SECTION[y][x];
                var prefab = c switch
                {
                    '#' or 'G' or 'J' => TemplateRegistry.Resolve("GlacierSnow", TemplateRegistry.TemplateKind.GROUND, Hopdown.Engine.Maths.Color.White),
                    'I' => TilePrefabs.Crumbling,
                    '>' => TilePrefabs.Directional,
                    '<' => TilePrefabs.DirectionalLeft,
                    'R' => TilePrefabs.Rhythm,
                    'S' => TilePrefabs.Spectral,
                    _ => null,
                };
                if (prefab == null) continue;
                var tile = prefab.Instantiate(root.Transform);
                tile.Transform.LocalPosition = new Vector3(x, -y, 0f);
                tile.GetComponent<TileSkin>()?.SetCovered(y > 0 && SECTION[y - 1][x] != '.');
                m_tiles[(x, y)] = tile.GetComponent<GroundObject>()!;
            }
        }
        return root;
    }

    private IEnumerator Script()
    {
        yield return Until(() => Run is { m_startedUp: true } && Player != null, 30f);
        yield return new WaitForSeconds(0.5f);
        Run!.StartGame();
        yield return Until(() => Run!.GetIsWorldActive() && Player!.GetIsPlaying() && Player.GetIsGrounded(), 60f);
        yield return new WaitForSeconds(1f);
        var run = Run!;
        var player = Player!;

        // The section takes the place of the world's grid, as a designed level does.
        var section = BuildSection();
        run.AddSpawnedObjectsToGrid(section, run.GetWorld("Glacier"));
        foreach (var ((x, y), t) in m_tiles)
            if (SECTION[y][x] is 'G' or 'J') run.SpawnChildObject(t, SECTION[y][x] == 'G' ? TilePrefabs.Geyser : TilePrefabs.Spring);
        // The path search links the section as it would a world: the geyser learns who comes down
        // onto it, and spectral reveals spread along the links.
        foreach (var tile in m_tiles.Values) run.m_generator.ContinueExploringNode(tile);

        // Ice: it fades and shakes under the player, then gives way.
        yield return HopFrom(player, 2, 0);
        yield return new WaitForSeconds(0.8f);
        yield return Shot("1-ice-giving-way");
        yield return Until(() => player.Transform.Position.Y < m_tiles[(3, 0)].Transform.Position.Y - 0.5f, 5f);
        yield return new WaitForSeconds(0.1f);
        yield return Shot("2-ice-broken");

        // One-way: the arrow shows the push; it hides once the tile has pushed the player.
        yield return HopFrom(player, 7, 3, wait: false);
        yield return Until(() => player.GetIsGrounded(), 3f);
        yield return Shot("3-one-way");
        yield return new WaitForSeconds(0.8f);

        // Rhythm: solid and blinking, then faint and open.
        var clock = RhythmManager.Instance!.m_clocks.FirstOrDefault();
        yield return HopFrom(player, 14, 0);
        yield return Until(() => clock == null || clock.m_fixedDt is > 0.8f and < 0.95f, 5f);
        yield return Shot("4-rhythm-blink");
        yield return Until(() => clock == null || clock.m_fixedDt is > 1.05f and < 1.3f, 5f);
        yield return Shot("5-rhythm-open");
        yield return new WaitForSeconds(1f);

        // Spectral: the reveal runs out from the landing.
        yield return HopFrom(player, 21, 3, wait: false);
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 3f);
        yield return new WaitForSeconds(0.25f);
        yield return Shot("6-spectral-reveal");

        // Geyser: stand still and the column lifts the player.
        yield return HopFrom(player, 32, 3, wait: false);
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 3f);
        yield return new WaitForSeconds(0.5f);
        yield return Shot("7-geyser");
        yield return new WaitForSeconds(1.5f);

        // Spring: thrown up at once.
        yield return HopFrom(player, 37, 3, wait: false);
        yield return Until(() => player.GetRigidBody()!.Velocity.Y > 1f, 3f);
        yield return Until(() => player.GetRigidBody()!.Velocity.Y < 1f, 3f);
        yield return Shot("8-spring");
        yield return new WaitForSeconds(1f);
        Application.Quit();
    }

    /// <summary>
    /// Sets the player down on a plain tile beside a station and, once the camera has caught up,
    /// hops it one column right onto the station; with <paramref name="wait"/> it waits for the landing.
    /// </summary>
    private IEnumerator HopFrom(PlayerController player, int x, int y, bool wait = true)
    {
        var p = m_tiles[(x, y)].Transform.Position + Vector3.UnitY;
        var body = player.GetRigidBody()!;
        body.Position = new Vector2(p.X, p.Y + 0.2f);
        body.Velocity = Vector2.Zero;
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 5f);
        yield return new WaitForSeconds(1.5f);
        player.Move(new Vector3(1f, 0f, 0f));
        yield return Until(() => player.GetIsMoving(), 2f);
        if (wait) yield return Until(() => !player.GetIsMoving() && player.GetIsGrounded(), 3f);
    }
}
