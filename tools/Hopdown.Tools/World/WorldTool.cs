using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;

namespace Hopdown.Tools.World;

/// <summary>
/// "--world NAME [--seed N] [--small]": generates one shipped world headless, then prints it as
/// text rows ("--dump-world") and its layout hash, and hands it on for a picture. For looking at
/// worlds and diffing seeds.
/// </summary>
public static class WorldTool
{
    /// <summary>The shipped worlds, with the real hazard templates registered first so worlds that name them use them.</summary>
    public static WorldLibrary LoadLibrary()
    {
        HazardPrefabs.Register();
        return WorldLibrary.Load();
    }

    /// <summary>The world of that name, or null with the line that says so and lists the names there are.</summary>
    public static WorldData? Find(WorldLibrary library, string name, out string? error)
    {
        var world = library.Get(name);
        error = world == null ? $"no world named \"{name}\"; worlds: {string.Join(", ", library.All.Select(w => w.Name))}" : null;
        return world;
    }

    /// <summary>
    /// Whether the shipped manifest names a world of that name, read without loading the worlds
    /// (the game loads them itself, after registering its templates); otherwise the line that says so.
    /// </summary>
    public static bool IsShippedWorld(string name, out string? error)
    {
        var manifest = Hopdown.Engine.Serialization.JsonNode.Parse(File.ReadAllText(Path.Combine(WorldLibrary.DefaultFolder, WorldLibrary.MANIFEST_FILE)));
        var names = new List<string>();
        foreach (var key in new[] { "worlds", "rareWorlds" })
            if (manifest[key].Kind == Hopdown.Engine.Serialization.JsonKind.Array) names.AddRange(manifest[key].Items.Select(n => n.AsString));
        error = names.Contains(name, StringComparer.Ordinal) ? null : $"no world named \"{name}\" to play; worlds: {string.Join(", ", names)}";
        return error == null;
    }

    /// <summary>Generates the world and prints it; <paramref name="picture"/>, when given, draws the generated world and answers the exit code.</summary>
    public static int Run(string name, int? seed, bool small, bool dumpWorld, Func<WorldGenerator, WorldData, int>? picture = null)
    {
        using var host = new HeadlessHost();
        WorldLibrary library;
        try { library = LoadLibrary(); }
        catch (FormatException e) { Console.Error.WriteLine($"hopdown: {e.Message}"); return 2; }
        var world = Find(library, name, out var error);
        if (world == null)
        {
            Console.Error.WriteLine($"hopdown: {error}");
            return 2;
        }

        var root = new GameObject("World");
        var manager = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        manager.m_worldChild = root;
        manager.m_smallWorld = small;
        manager.m_generator.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        manager.m_worlds.AddRange(library.m_worlds);
        manager.m_specialWorlds.AddRange(library.m_specialWorlds);
        manager.LoadWorldInfo();
        if (seed is { } s) manager.GenerateArea(world, s);
        else manager.GenerateArea(world);
        var gen = manager.m_generator;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!gen.m_finishedSpawning && !gen.m_generationFailed && clock.Elapsed.TotalSeconds < 60)
        {
            host.Frame();
            Thread.Yield();
        }
        if (!gen.m_finishedSpawning || gen.m_generationFailed)
        {
            Console.Error.WriteLine($"hopdown: generation of {name} failed: {gen.m_failureMessage}");
            return 1;
        }
        host.Frame();

        if (dumpWorld) Console.Write(WorldDump.ToTextRows(gen));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"layout hash {WorldDump.LayoutHash(gen):x16}"));
        return picture?.Invoke(gen, world) ?? 0;
    }
}
