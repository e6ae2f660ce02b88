using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Progression;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// A visit to the creatures for the screenshots ("--creature-demo"): a run starts, a flat section
/// with a staircase at its right end is gridded below the falling player, and the player meets a
/// turn-ghost spawner, a rabbit, a puppy, the spiky boss, a twin trigger, a treasure key that leads
/// down the stairs to its chest, and the cloud's key in turn; before the run, the shopkeeper in the
/// house. Each moment asks the host for a screenshot; then it quits.
/// </summary>
public sealed class CreatureDemo : Component
{
    public string m_prefix = "creatures-";

    private const int WIDTH = 40;
    /// <summary>Steps of the staircase down from the flat row's right end: one column and two rows each.</summary>
    private const int STAIRS = 17;
    private readonly Dictionary<int, GroundObject> m_tiles = new();

    public static void Build()
    {
        // A player back from a few runs (the program gives the demo a throwaway data folder): a
        // first run would hold the camera on its dolly down the world, away from the section.
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED, 1);
        Preferences.SetString(ReplayManager.USER_ID_KEY,
            ReplayManager.CreateUserID("Demo", new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), 7, SplitTestID.CONTROL));
        Preferences.Save();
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
        for (int i = 0; i < STAIRS; i++)
        {
            var tile = ground!.Instantiate(root.Transform);
            tile.Transform.LocalPosition = new Vector3(WIDTH + i, -2f * i, 0f);
            m_tiles[WIDTH + i] = tile.GetComponent<GroundObject>()!;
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

        // In the house the shopkeeper follows the player to the buttons, dressed for the hat area.
        var hub = Player!;
        yield return Until(() => hub.GetIsGrounded() && hub.GetIsInputEnabled(), 10f);
        for (int i = 0; i < 4; i++) yield return Hop(hub, -1f);
        yield return new WaitForSeconds(0.4f);
        yield return Shot("11-shopkeeper");
        for (int i = 0; i < 4; i++) yield return Hop(hub, 1f);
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
        // Back and forth under it until it has come down out from under the score panel: far
        // off it creeps a tenth of a unit a hop, and a run away to the right would leave it behind.
        var ghost = GameObject.FindObjectOfType<TurnBasedGhost>();
        for (int i = 0; i < 30 && ghost.Exists() && PlanarDistance(ghost!.Transform.Position, player.Transform.Position) > 2.5f; i++)
            yield return Hop(player, (i & 1) == 0 ? -1f : 1f);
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
        var boss = SetPiecePrefabs.Boss.Instantiate(player.Transform.Position + new Vector3(-1f, 0f, 0f), Quaternion.Identity);
        yield return new WaitForSeconds(6.3f);
        yield return Shot("5-boss-slam");
        yield return new WaitForSeconds(1f);
        GameObject.Destroy(boss);

        // The twin: stepping onto its trigger makes a copy one unit to the left that repeats each hop.
        run.SpawnChildObject(m_tiles[11], SetPiecePrefabs.Twin);
        yield return PutPlayer(player, 10);
        yield return Hop(player, 1f);
        yield return new WaitForSeconds(0.5f);
        yield return Hop(player, 1f);
        yield return Hop(player, 1f);
        player.Move(new Vector3(1f, 0f, 0f));
        yield return new WaitForSeconds(0.12f);
        yield return Shot("6-twin");
        yield return Until(() => !player.GetIsMoving() && player.GetIsGrounded(), 3f);
        foreach (var twin in GameObject.FindObjectsOfType<TwinLink>()) GameObject.Destroy(twin.GameObject);

        // A treasure key at the top of the stairs: each touch sends it down ahead, to the chest at the bottom.
        run.SpawnChildObject(m_tiles[WIDTH + 1], TreasurePrefabs.Key);
        yield return new WaitForSeconds(0.2f);
        var key = GameObject.FindObjectOfType<TreasureKey>();
        if (key != null && key.m_path.Count > 0)
        {
            yield return PutPlayer(player, WIDTH, 1f);
            yield return Stand(player, key.m_path[0].Transform.Position);
            yield return new WaitForSeconds(0.1f);
            yield return Shot("7-treasure-key");
            while (key.Exists() && !key.m_opened)
            {
                yield return Until(() => !key.m_moving, 2f);
                yield return Stand(player, key.m_path[key.m_index].Transform.Position);
            }
            // Step back up the stairs, out of the way of the chest.
            if (key.Exists() && key.m_path.Count > 2) yield return Stand(player, key.m_path[^3].Transform.Position);
            yield return new WaitForSeconds(1.4f);
            yield return Shot("8-chest-open");
            yield return new WaitForSeconds(2f);
        }
        else Log.Warning("creature demo: the key found no path down the stairs");

        // The cloud below the section holds a key that flies off as the player comes down to it.
        if (run.m_tutorialCloud is { } cloud)
        {
            var cloudTop = cloud.Transform.Position + new Vector3(0f, 7f, 0f);
            var body = player.GetRigidBody()!;
            float gravity = body.GravityScale;
            body.GravityScale = 0f;
            body.Position = new Vector2(cloudTop.X, cloudTop.Y);
            body.Velocity = Vector2.Zero;
            yield return new WaitForSeconds(1.2f);
            yield return Shot("9-cloud-key");
            body.GravityScale = gravity;
            yield return Until(() => cloud.GetComponentInChildren<KeyPickupController>(true) is { m_collected: true }, 5f);
            yield return new WaitForSeconds(0.2f);
            yield return Shot("10-cloud-key-collected");
        }
        Application.Quit();
    }

    private static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    private static IEnumerator Stand(PlayerController player, Vector3 tile)
    {
        var body = player.GetRigidBody()!;
        body.Position = new Vector2(tile.X, tile.Y + 1.2f);
        body.Velocity = Vector2.Zero;
        yield return new WaitForSeconds(0.35f);
    }
}
