/*
 * Runs the creature demo on a headless host until it has requested a given screenshot, then checks
 * the order of the shots and that the player and the turn ghost both project into the open part of
 * the view. The chunk manager's process state is reset before and after the run, and the
 * screenshot queue is emptied at the end.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Tests.Online;
using Hopdown.Tools.Scenes;

namespace Hopdown.Game.Tests.Tools.Scenes;

public sealed class CreatureDemoTests
{
    [Fact]
    public void FromAFreshDataFolderTheDemosFirstRunShotShowsThePlayerBesideTheTurnGhost()
    {
        using var prefs = new TempPreferences();
        ChunkManager.ResetProcessState();
        var host = new HeadlessHost();
        try
        {
            CreatureDemo.Build();
            var shots = new List<string>();
            // Empties the request queue into the list on each poll, so the list keeps the order of
            // the requests and a name taken in an earlier poll is still found.
            bool Shot(string name)
            {
                while (ScreenshotRequests.TryTake(out var file)) shots.Add(file);
                return shots.Contains(name);
            }
            Assert.True(host.RunUntil(() => Shot("creatures-1-turn-ghost.png"), 60 * 120), "the demo never reached its first run shot; shots: " + string.Join(", ", shots));
            // The comparison is ordered and complete: one further shot in between, or the two
            // swapped, fails here.
            Assert.Equal(["creatures-11-shopkeeper.png", "creatures-1-turn-ghost.png"], shots);

            var camera = CameraController.Instance!;
            Assert.False(camera.GetIsInCameraDolly(), "the camera is on a dolly, away from the section");
            var player = (PlayerController)ChunkManager.Instance!.m_activePlayer!;
            var ghost = GameObject.FindObjectOfType<TurnBasedGhost>();
            Assert.NotNull(ghost);
            foreach (var (what, at) in new[] { ("the player", player.Transform.Position), ("the turn ghost", ghost.Transform.Position) })
            {
                var seen = camera.m_camera!.WorldToViewportPoint(at);
                // Under the score panel, which covers the view's top fifth.
                Assert.True(seen.X is > 0f and < 1f && seen.Y is > 0f and < 0.8f, $"{what} is out of the shot at {seen}");
            }
        }
        finally
        {
            // Requests made after the last poll are taken off the queue, or a later test that
            // reads it would find them.
            host.Dispose();
            while (ScreenshotRequests.TryTake(out _)) { }
            ChunkManager.ResetProcessState();
        }
    }
}
