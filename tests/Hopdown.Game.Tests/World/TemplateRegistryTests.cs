/*
 * Covers how names in world data become prefabs and how a bad world file is reported.
 * TemplateRegistry builds a template on the first request for a name and returns that same prefab
 * afterwards, unless a real prefab was registered under the name. Its state is static, so the
 * names used here are peculiar to this test.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Tests.World;

public class TemplateRegistryTests
{
    [Fact]
    public void NamesResolveToOnePrefabEachAndRegisteredPrefabsWin()
    {
        using var host = new HeadlessHost();
        var ground = TemplateRegistry.Resolve("RegistryTestGround", TemplateRegistry.TemplateKind.GROUND, Color.Green);
        // The name alone decides: the second request gets the first prefab, and its different
        // colour has no effect.
        Assert.Same(ground, TemplateRegistry.Resolve("RegistryTestGround", TemplateRegistry.TemplateKind.GROUND, Color.Red));
        var tile = ground.Instantiate();
        Assert.NotNull(tile.GetComponent<GroundObject>());
        Assert.NotNull(tile.GetComponent<BoxCollider2D>());

        var marker = TemplateRegistry.Resolve("RegistryTestHazard", TemplateRegistry.TemplateKind.HAZARD, Color.Red).Instantiate();
        Assert.True(marker.GetComponent<TemplateMarker>()!.m_isHazard);
        // Resolving the name as a hazard is what made the registry remember it as one.
        Assert.True(TemplateRegistry.IsHazardName("RegistryTestHazard"));
        Assert.Null(marker.GetComponent<GroundObject>());

        var real = new Prefab("RegistryTestCoin", () => new GameObject("RegistryTestCoin"));
        TemplateRegistry.Register("RegistryTestCoin", real);
        Assert.Same(real, TemplateRegistry.Resolve("RegistryTestCoin", TemplateRegistry.TemplateKind.CHILD, Color.Yellow));
    }

    [Fact]
    public void WorldFilesNameTheFileAndTheFaultWhenTheyCannotBeRead()
    {
        // A fresh name for each run keeps parallel or aborted runs out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "hopdown-worlds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, WorldLibrary.MANIFEST_FILE), "{\"worlds\": [\"Broken\"], \"rareWorlds\": []}");
            // Well-formed JSON whose values contradict each other: the smallest gap of 5 exceeds
            // the largest of 3.
            File.WriteAllText(Path.Combine(dir, "Broken.json"), "{\"name\": \"Broken\", \"width\": 10, \"height\": 20, \"minYGap\": 5, \"maxYGap\": 3}");
            var e = Assert.Throws<FormatException>(() => WorldLibrary.Load(dir));
            Assert.Contains("Broken.json", e.Message);
            Assert.Contains("maxYGap", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
