using Hopdown.Engine.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Tools.Replays;

namespace Hopdown.Game.Tests.World;

/// <summary>
/// The lifts and creatures the worlds' depth bands name are met in a real run: the automatic
/// player plays three shipped Jungles in a row from a fresh installation, as "--world Jungle
/// --keys auto" does, and each piece is there once its start-up rules have kept or removed it.
/// </summary>
public class ShippedWorldPiecesTests
{
    [Fact]
    public void TheAutomaticPlayerPlaysTheJungleAmongGeysersSpringsPuppiesAndTurnGhostSpawnersWithoutAnErrorLine()
    {
        var errors = new List<string>();
        void OnLog(string message, LogType type, string stack)
        {
            if (type >= LogType.Error) errors.Add(message);
        }
        var seen = new HashSet<string>();
        bool followed = false;
        Log.MessageReceived += OnLog;
        try
        {
            RunRecorder.Record(3, onlyWorld: "Jungle", eachStep: r =>
            {
                // What the player meets is the point, not how long the automatic player lives.
                if (r.m_player is { } player && player.GetIsAlive()) player.m_health = Math.Max(player.m_health, 2);
                var run = r.m_run!;
                if (!run.GetIsWorldActive() || run.m_currentWorld?.Name != "Jungle") return;
                if (r.m_steps % 30 != 0) return;
                // What stands in the world once each piece's start-up rules have kept or removed it.
                if (GameObject.FindObjectsOfType<Geyser>().Count > 0) seen.Add("geyser");
                if (GameObject.FindObjectsOfType<BounceController>().Count > 0) seen.Add("spring");
                if (GameObject.FindObjectsOfType<TurnGhostSpawner>().Count > 0) seen.Add("spawner");
                foreach (var puppy in GameObject.FindObjectsOfType<MiniPlayer>()) { seen.Add("puppy"); followed |= puppy.m_aggroed; }
            });
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.Equal(new[] { "geyser", "puppy", "spawner", "spring" }, seen.Order());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(followed, "no puppy noticed the player and followed it");
    }
}
