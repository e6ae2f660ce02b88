using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Screens;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// A scripted run for the screenshots of ghosts and hazards ("--ghost-demo"): the run starts, a
/// grave beside the player summons a ghost that chases it and kills it, the player is revived and
/// dies on spikes, is revived again, a second grave sends a wisp into a new ghost, and the player
/// drops to the end of the world: confetti, the ghost's pop, the level-complete screen and the
/// next world. Each moment asks the host for a screenshot; the program quits at the end.
/// </summary>
public sealed class GhostDemo : Component
{
    public string m_prefix = "ghosts-";

    /// <summary>The game as the program boots it, with the demo's director alongside.</summary>
    public static void Build()
    {
        GameScenes.Boot(new GameScenes.Settings { m_levels = PuzzleLevels.None });
        var director = new GameObject("GhostDemo");
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<GhostDemo>();
    }

    protected override void Start() => StartCoroutine(Script());

    private void Shot(string name)
    {
        Log.Info("ghost demo: " + name);
        ScreenshotRequests.Request(m_prefix + name + ".png");
    }

    private static ChunkManager? Run => ChunkManager.exists ? ChunkManager.Instance : null;
    private static PlayerController? Player => Run?.m_activePlayer as PlayerController;

    private static IEnumerator Until(Func<bool> condition, float realSeconds)
    {
        double end = Time.RealtimeSinceStartup + realSeconds;
        while (!condition() && Time.RealtimeSinceStartup < end) yield return null;
    }

    private IEnumerator Script()
    {
        yield return Until(() => Run is { m_startedUp: true } && Player != null, 30f);
        yield return new WaitForSeconds(0.5f);
        Run!.StartGame();
        yield return Until(() => Run!.GetIsWorldActive() && Player!.GetIsPlaying() && Player.GetIsGrounded(), 60f);
        yield return new WaitForSeconds(1.5f);
        var player = Player!;

        // A grave where the next hop lands: the ghost rises from it and gives chase.
        yield return HopOnto(player, HazardPrefabs.Grave);
        yield return Until(() => player.GetFollowingGhost() is { } g && g.Transform.LocalScale.X > 0.6f, 10f);
        Shot("1-grave");
        yield return Until(() => player.GetFollowingGhost() is { m_finishedSpawning: true }, 10f);
        for (int i = 0; i < 3; i++)
        {
            yield return HopAway(player);
            yield return new WaitForSeconds(0.45f);
        }
        yield return Until(() => player.GetIsGrounded() && player.GetFollowingGhost() is { } g
            && Vector3.Distance(g.Transform.Position, player.Transform.Position) < 4.5f, 20f);
        Shot("2-chase");

        // Standing still on its last health, the player is caught.
        player.m_health = 1;
        yield return Until(() => !player.GetIsAlive(), 30f);
        yield return new WaitForSecondsRealtime(0.15f);
        Shot("3-death-by-ghost");
        yield return Revive(player);

        // Spikes where the next hop lands.
        player.m_health = 1;
        yield return HopOnto(player, HazardPrefabs.Spikes);
        yield return Until(() => !player.GetIsAlive(), 5f);
        yield return new WaitForSecondsRealtime(0.15f);
        Shot("4-death-by-spikes");
        yield return Revive(player);
        player.m_health = 3;

        // Two graves: a ghost, then a wisp that makes it grow.
        yield return HopOnto(player, HazardPrefabs.Grave);
        yield return Until(() => player.GetFollowingGhost() is { m_finishedSpawning: true }, 10f);
        var grown = player.GetFollowingGhost();
        yield return HopOnto(player, HazardPrefabs.Grave);
        yield return Until(() => GameObject.FindObjectOfType<PowerupGhost>() is { m_stopping: false }, 5f);
        yield return new WaitForSeconds(0.15f);
        Shot("5-wisp");
        yield return Until(() => grown == null || grown.GetSize() > 1 && !grown.m_poweringUp, 5f);

        // Down to the end of the world, the ghost in tow.
        var run = Run!;
        var finish = run.m_newLevelTrigger!.GameObject.Transform.Position;
        var above = new Vector2(player.Transform.Position.X, finish.Y + 4f);
        player.GetRigidBody()!.Position = above;
        var ghost = player.GetFollowingGhost();
        // Waiting below the finish, so it pops beside the player as the player falls past.
        if (ghost != null) ghost.Transform.Position = new Vector3(above.X + 2.5f, finish.Y - 4f, ghost.Transform.Position.Z);
        var unlocks = UnlockManager.Instance!;
        yield return Until(() => unlocks.GetIsAnimating(), 10f);
        yield return new WaitForSeconds(0.3f);
        Shot("6-world-finished");
        if (ghost != null) yield return Until(() => ghost.m_lastPopText.Length > 0, 5f);
        yield return new WaitForSecondsRealtime(0.1f);
        Shot("7-ghost-pop");
        yield return Until(() => !unlocks.GetIsAnimating() && run.GetIsWorldActive() && player.GetIsGrounded(), 60f);
        yield return new WaitForSeconds(1.5f);
        Shot("8-next-world");
        yield return null;
        yield return null;
        Application.Quit();
    }

    private static IEnumerator Revive(PlayerController player)
    {
        yield return new WaitForSecondsRealtime(2f);
        if (ScreenManager.exists) ScreenManager.Instance!.HideScreen(ScreenType.REVIVE);
        player.Revive(true);
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Puts a hazard on the tile a hop to one side would land on, and makes that hop.</summary>
    private static IEnumerator HopOnto(PlayerController player, Prefab hazard)
    {
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 5f);
        var run = Run!;
        var grid = run.m_grid;
        var standing = grid.GetGroundObject(player.Transform.Position - Vector3.UnitY);
        if (standing == null) { Log.Warning("ghost demo: the player stands on no tile"); yield break; }
        foreach (int dir in new[] { 1, -1 })
        {
            int x = standing.m_indexX + dir, above = Math.Max(standing.m_indexY - 1, 0);
            if (!grid.GetIsValid(x, above) || grid.GetIsBlockingTile(x, above)) continue;
            var landing = grid.GetNextDropOptimized(x, above);
            if (landing == null) continue;
            if (landing.m_spawnedObj.Exists()) Destroy(landing.m_spawnedObj!);
            run.SpawnChildObject(landing, hazard);
            player.Move(new Vector3(dir, 0f, 0f));
            yield break;
        }
        Log.Warning("ghost demo: no way down beside the player");
    }

    /// <summary>A hop to whichever side is open.</summary>
    private static IEnumerator HopAway(PlayerController player)
    {
        yield return Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 3f);
        var grid = Run!.m_grid;
        grid.CalculateIndex(player.Transform.Position, out int x, out int y);
        int dir = !grid.GetIsBlockingTile(x - 1, y) && grid.GetIsValid(x - 1, y) ? -1 : 1;
        player.Move(new Vector3(dir, 0f, 0f));
    }
}
