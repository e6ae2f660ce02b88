using Hopdown.Engine.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Puzzle;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>
/// Every letter the level files may use builds what docs/puzzles.md says it builds, in the game
/// the real boot sets up: a tile in its cell, carrying its piece where the letter has one.
/// </summary>
public class LevelLetterTests
{
    /// <summary>The letter, the tile's rule component, and what stands on the tile (null: nothing).</summary>
    public static TheoryData<char, string, string?> Letters() => new()
    {
        { '#', "GroundObject", null },
        { 'S', "StartGround", null },
        { 'c', "GroundObject", "CoinPickup" },
        { '*', "GroundObject", "StarPickup" },
        { '^', "GroundObject", "SpikeController" },
        { 'G', "GroundObject", "GraveTrigger" },
        { 'x', "GroundObject", "ObstacleBlock" },
        { '$', "GroundObject", "SpookyCoin" },
        { 'g', "GroundObject", "Geyser" },
        { 'p', "GroundObject", "BounceController" },
        { 'i', "CrumblingGround", null },
        { '>', "DirectionalGround", null },
        { '<', "DirectionalGround", null },
        { '~', "SpectralGround", null },
        { 'C', "GroundObject", "CoinPickup" },
        { 'u', "ScrollingTrigger", null },
        { 'd', "GroundObject", "MiniPlayer" },
        { 'b', "GroundObject", "RainbowLootPinata" },
        { 'T', "GroundObject", "TurnGhostSpawner" },
    };

    [Theory]
    [MemberData(nameof(Letters))]
    public void EachLetterBuildsItsTileAndWhatStandsOnIt(char letter, string tileRule, string? onTop)
    {
        using var f = new Run.RunFixture();
        var level = LevelFile.Parse("{\"name\": \"Letters\", \"rows\": [\"S.\", \"." + letter + "\"]}");
        var root = level.Build();
        var tile = root.Transform.Children.Select(c => c.GameObject)
            .Single(go => go.Transform.LocalPosition == level.At(1, 1) && go.GetComponent<GroundObject>() != null);
        var rule = tile.GetComponent<GroundObject>()!;
        Assert.Contains(tileRule, tile.GetComponents<Component>().Select(c => c.GetType().Name));
        if (onTop != null)
        {
            // The piece stands on the tile as the tile's spawned object, the way the generator places one.
            Assert.NotNull(rule.m_spawnedObj);
            Assert.Contains(onTop, rule.m_spawnedObj!.GetComponentsInChildren<Component>(true).Select(c => c.GetType().Name));
            Assert.Same(tile.Transform, rule.m_spawnedObj.Transform.Parent);
        }
        else Assert.Null(rule.m_spawnedObj);
        if (letter is '>' or '<') Assert.Equal(letter == '>', ((Ground.Tiles.DirectionalGround)rule).m_isRight);
        // A tutorial coin flies on to the best score; a rising platform moves the tile's own body.
        if (letter == 'C') Assert.Equal("CoinToBest", rule.m_spawnedObj!.GetComponent<Hopdown.Game.Player.Pickups.CoinPickup>()!.m_scoreTextRef!.Name);
        if (letter == 'u') Assert.Same(tile.GetComponent<Hopdown.Engine.Physics.Rigidbody2D>(), tile.GetComponent<ScrollingTrigger>()!.m_moveXform);
        EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public void ACheckpointLetterPutsTheRespawnPointInTheCellAboveItsTile()
    {
        using var f = new Run.RunFixture();
        var level = LevelFile.Parse("{\"name\": \"Letters\", \"rows\": [\"S.\", \".r\"]}");
        var root = level.Build();
        var point = root.GetComponentInChildren<RespawnTrigger>()!;
        Assert.Equal(level.At(1, 0), point.Transform.Parent!.LocalPosition);
        EngineObject.DestroyImmediate(root);
    }
}
