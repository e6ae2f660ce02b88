using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Bench.Micro;

/// <summary>
/// One physics step of a busy shaft: 600 static tiles, 20 actors each chased by its own hostile
/// ghost, and 40 hazards working (spikes, timed spikes, fireball spawners with fireballs in
/// flight, portal pairs, graves).
/// </summary>
public class GhostsHazardsBenchmarks
{
    private const int COLUMNS = 30, ROWS = 20, ACTORS = 20;
    private HeadlessHost? m_host;

    /// <summary>A target that paces left and right on its row and never dies.</summary>
    private sealed class Pacer : Component, IHopActor
    {
        public float Phase;
        private Vector3 m_home;
        private GhostController? m_ghost;
        public int Kills;

        protected override void Start() => m_home = Transform.Position;

        protected override void FixedUpdate()
        {
            Phase += Time.FixedDeltaTime;
            Transform.Position = m_home + new Vector3(3f * MathF.Sin(Phase), 0f, 0f);
        }

        public bool GetIsAlive() => true;
        public bool GetIsPlaying() => true;
        public void Kill(DeathCause cause) => Kills++;
        public bool GetIsMiniPlayer() => false;
        public GhostController? GetFollowingGhost() => m_ghost;
        public void SetFollowingGhost(GhostController? ghost) => m_ghost = ghost;
        public void OnPickup(GameObject? visual, bool playSound) { }
        public void PlayConfetti() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        var host = m_host = new HeadlessHost();

        for (int row = 0; row < ROWS; row++)
            for (int x = 0; x < COLUMNS; x++)
            {
                var tile = new GameObject("tile");
                tile.Transform.Position = new Vector3(x, -row * 4f, 0f);
                tile.AddComponent<BoxCollider2D>();
            }

        var pool = PoolManager.Instance!;
        var pacers = new List<Pacer>();
        for (int i = 0; i < ACTORS; i++)
        {
            var go = new GameObject("actor") { Tag = HopActors.PLAYER_TAG };
            go.Transform.Position = new Vector3(4 + i % 5 * 5, -(i / 5) * 16f + 1f, 0f);
            go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.KINEMATIC;
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.8f);
            var pacer = go.AddComponent<Pacer>();
            pacer.Phase = i;
            pacers.Add(pacer);

            // Its ghost starts 10 units above it and creeps after it, so it chases through the
            // whole measurement without reaching it (a touch would end that ghost's chase).
            var ghostGo = pool.GetPooledObject(GhostPrefabs.Ghost);
            ghostGo.Transform.Position = go.Transform.Position + new Vector3(0f, 8f, 0f);
            var ghost = ghostGo.GetComponent<GhostController>()!;
            ghost.Reset();
            ghost.m_moveSpeed = ghost.m_fastSpeed = 0.05f;
            ghost.PlaySpawnAnim(pacer);
        }

        // Hazards stand on tiles of rows the actors do not walk.
        var hazards = new[] { HazardPrefabs.Spikes, HazardPrefabs.TimedSpikes, HazardPrefabs.FireballSpawner, HazardPrefabs.Portal, HazardPrefabs.Grave };
        int[] counts = { 10, 10, 10, 5, 5 };
        int placed = 0;
        for (int k = 0; k < hazards.Length; k++)
            for (int n = 0; n < counts[k]; n++, placed++)
            {
                int x = 1 + placed % 14 * 2, row = 1 + placed / 14 * 4 + 2;
                hazards[k].Instantiate(new Vector3(x, -row * 4f + 0.5f, 0f), Quaternion.Identity);
            }

        host.Frames(1500); // ghosts hostile; fireballs have lived out their 20 s, so the pool is warm
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public void Step_20GhostsChasing40HazardsWorking() => m_host!.Frame();
}
