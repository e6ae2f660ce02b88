using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// A visit to the creatures for the screenshots ("--creature-demo"): a run starts, a flat section
/// is gridded below the falling player, and the player meets a turn-ghost spawner, a rabbit, a
/// puppy and the spiky boss in turn. Each moment asks the host for a screenshot; then it quits.
/// </summary>
public sealed class CreatureDemo : Component
{
    public string m_prefix = "creatures-";

    private const int WIDTH = 40;
    private readonly Dictionary<int, GroundObject> m_tiles = new();

    public static void Build()
    {
        GameScenes.Boot(new GameScenes.Settings { m_levels = PuzzleLevels.None });
        var director = new GameObject("CreatureDemo");
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<CreatureDemo>();
    }

    protected override void Start() => StartCoroutine(Script());

    private IEnumerator Shot(string name)
    {
        Log.Info("creature demo: " + name);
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

    private GameObject BuildSection()
    {
        var root = new GameObject("CreatureSection");
        var ground = TemplateRegistry.Resolve("MeadowTurf", TemplateRegistry.TemplateKind.GROUND, Hopdown.Engine.Maths.Color.White);
        for (int x = 0; x < WIDTH; x++)
        {
            var tile = ground!.Instantiate(root.Transform);
            tile.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            m_tiles[x] = tile.GetComponent<GroundObject>()!;
        }
        return root;
    }

    private IEnumerator PutPlayer(PlayerController player, int x, float above = 1f)
    {
        var p = m_tiles[x].Transform.Position + Vector3.UnitY * above;
        var body = player.GetRigidBody()!;
        body.Position = new Vector2(p.X, p.Y + 0.2f);
        body.Velocity = Vector2.Zero;
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 5f);
        yield return new WaitForSeconds(1f);
    }

    private static IEnumerator Hop(PlayerController player, float dir)
    {
        player.Move(new Vector3(dir, 0f, 0f));
        yield return Until(() => player.GetIsMoving(), 2f);
        yield return Until(() => !player.GetIsMoving() && player.GetIsGrounded(), 3f);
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
        var section = BuildSection();
        run.AddSpawnedObjectsToGrid(section, run.GetWorld("Meadow"));
        player.m_health = 99;

        // The turn-based ghost: made above its spawner, a step closer with each hop.
        run.SpawnChildObject(m_tiles[4], TurnGhostPrefabs.Spawner);
        yield return PutPlayer(player, 3);
        yield return Hop(player, 1f);
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < 3; i++) yield return Hop(player, 1f);
        yield return new WaitForSeconds(0.3f);
        yield return Shot("1-turn-ghost");

        // A rabbit takes fright at a player dropping in above and to its right.
        run.SpawnChildObject(m_tiles[14], CritterPrefabs.Rabbit);
        // The section is a one-row grid: lift the rule that clears critters near a world's bottom.
        foreach (var r in m_tiles[14].GetComponentsInChildren<LootPinata>()) r.m_minHeight = 0;
        yield return new WaitForSeconds(0.3f);
        yield return PutPlayer(player, 17, 6f);
        yield return new WaitForSeconds(0.2f);
        yield return Shot("2-rabbit-scared");
        var rabbit = GameObject.FindObjectOfType<LootPinata>();
        if (rabbit != null)
        {
            rabbit.OnPlayerEnter(player);
            yield return new WaitForSecondsRealtime(0.45f);
            yield return Shot("3-rabbit-catch");
            yield return new WaitForSecondsRealtime(1f);
        }

        // The puppy notices the player and hops after it.
        run.SpawnChildObject(m_tiles[24], CritterPrefabs.Puppy);
        foreach (var p in m_tiles[24].GetComponentsInChildren<MiniPlayer>()) p.m_minHeight = 0;
        yield return PutPlayer(player, 28);
        yield return Hop(player, 1f);
        yield return new WaitForSeconds(0.1f);
        yield return Shot("4-puppy-caught");

        // The spiky boss: its hand comes down on the player's red tile.
        yield return PutPlayer(player, 33);
        SetPiecePrefabs.Boss.Instantiate(player.Transform.Position + new Vector3(-1f, 0f, 0f), Quaternion.Identity);
        yield return new WaitForSeconds(6.3f);
        yield return Shot("5-boss-slam");
        yield return new WaitForSeconds(1f);
        Application.Quit();
    }
}
