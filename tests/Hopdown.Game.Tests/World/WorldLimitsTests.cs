/*
 * Checks that oversized or broken worlds are caught in three places: the JSON definition parser,
 * the generator's walk, and a full run. The parse tests change one value of a shared fixture text.
 * The walk test calls GenerateNode directly on a thread with a small stack. The run tests put a
 * faulty WorldData into the manager before StartGame, then wait for the scene to reload and look
 * at the hub, the banner and the error log.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.World;

public class WorldLimitsTests
{
    /// <summary>
    /// The theory edits this text by exact replacement, so key, spacing and number must match the
    /// "from" strings. A mismatch leaves the text valid and the expected exception never comes.
    /// </summary>
    private const string FIXTURE = """
        {"name": "Huge", "width": 20, "height": 60, "minYGap": 2, "maxYGap": 5,
         "palette": {"start": "#000000", "mid": "#000000", "midLower": "#000000", "end": "#000000", "fog": "#000000"},
         "groundObjects": [{"template": "LimitsPlain", "colour": "#00ff00"}],
         "spawnables": [{"template": null, "chances": 3}],
         "levelSpawns": [[{"template": null, "spawnChance": 100}]]}
        """;

    // Each definition is the fixture with one value pushed beyond what a world may hold.
    [Theory]
    [InlineData("\"height\": 60", "\"height\": 1000000", "height")]
    [InlineData("\"height\": 60", "\"height\": 100000000", "height")]
    [InlineData("\"width\": 20", "\"width\": 0", "width")]
    [InlineData("\"width\": 20", "\"width\": 1e999", "width")]
    [InlineData("\"chances\": 3", "\"chances\": 1e9", "spawnables[0].chances")]
    [InlineData("\"chances\": 3", "\"chances\": -1", "spawnables[0].chances")]
    [InlineData("\"spawnChance\": 100", "\"spawnChance\": 1e9", "levelSpawns[0][0].spawnChance")]
    [InlineData("\"minYGap\": 2", "\"minYGap\": 0", "minYGap")]
    public void DefinitionsBeyondTheLimitsAreRefusedNamingTheFileAndTheField(string from, string to, string field)
    {
        using var host = new HeadlessHost();
        // The unchanged fixture has to parse first, which ties the refusal below to the replaced
        // value.
        Assert.Equal("Huge", WorldLibrary.Parse(JsonNode.Parse(FIXTURE), "Huge.json").Name);
        var e = Assert.Throws<FormatException>(() => WorldLibrary.Parse(JsonNode.Parse(FIXTURE.Replace(from, to)), "Huge.json"));
        Assert.StartsWith("Huge.json: \"" + field + "\"", e.Message);
    }

    [Fact]
    public void TheWalkOfATallWorldNeedsNoDeepStack()
    {
        using var host = new HeadlessHost();
        var world = new WorldData { Name = "Tall", m_width = 40, m_height = WorldLimits.MAX_HEIGHT, m_minYGap = 3, m_maxYGap = 6 };
        var gen = new WorldGenerator { m_currentWorld = world, m_random = new SubtractiveRandom(7) };
        gen.m_grid.Create(world.m_width, world.m_height);
        gen.m_grid.m_nodeGrid = new bool[world.m_width, world.m_height];
        // An exception that escapes a thread ends the whole test process, so it is carried out
        // here and asserted after Join.
        Exception? failure = null;
        // A walk that recursed once per chosen cell would need far more than this stack.
        var walker = new Thread(() =>
        {
            try { gen.GenerateNode(world.m_width / 2, 0); }
            catch (Exception e) { failure = e; }
        }, maxStackSize: 64 * 1024);
        walker.Start();
        walker.Join();
        Assert.Null(failure);
        // A walk that gave up early would also leave no exception, so a node in the lower half of
        // the grid must exist.
        Assert.Contains(gen.m_nodesToSpawn, n => n.m_indexY > world.m_height / 2);
    }

    private static WorldData Throwing()
    {
        var w = WorldFixtures.FixtureWorld();
        w.Name = "Throwing";
        // The good templates go first, otherwise a tile choice could miss the throwing one.
        w.m_groundObjects.Clear();
        w.m_groundObjects.Add(new Prefab("ThrowingTile", () => throw new InvalidOperationException("the tile template is broken")));
        return w;
    }

    private static WorldData TooLarge()
    {
        var w = WorldFixtures.FixtureWorld();
        w.Name = "TooLarge";
        // Set on the object, so the height never passes through WorldLibrary.Parse and the refusal
        // has to come from generation.
        w.m_height = 100_000_000;
        return w;
    }

    // A world that cannot be generated ends the run at the hub with a message; nothing waits for it.
    [Theory]
    [InlineData("throws")]
    [InlineData("too large")]
    public void AFailedGenerationTakesTheRunBackToTheHubWithAMessage(string kind)
    {
        using var f = new RunFixture(worlds: 1);
        f.Run.m_worlds[0] = kind == "throws" ? Throwing() : TooLarge();
        // The reload makes a new manager. The old reference tells the two apart in the wait below.
        var before = f.Run;
        using var log = new Online.LogCapture(LogType.Error);
        f.Run.StartGame();
        // Only look: asking for the instance between the unload and the reload would make a stand-in manager.
        Assert.True(f.Until(() => ChunkManager.exists && ChunkManager.Instance is { } m && !ReferenceEquals(m, before) && m.m_startedUp, 10), "the game scene was not reloaded");
        f.Host.Frames(2);

        Assert.False(f.Run.GetIsPlaying());
        Assert.Equal(ChunkManager.HOUSE_LOCATION, f.Run.GetLocationName());
        Assert.True(f.Actor.GameObject.ActiveInHierarchy);
        Assert.Equal(Localization.GetTerm(NoticeBanner.WORLD_FAILED_TERM), GameObject.FindObjectOfType<NoticeBanner>()!.GetShownText());
        Assert.Contains(log.Lines, l => l.StartsWith("World generation failed: " + (kind == "throws" ? "Throwing" : "TooLarge"), StringComparison.Ordinal));
    }
}
