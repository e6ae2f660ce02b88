using System.Reflection;
using System.Text.RegularExpressions;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Codebase;

/// <summary>
/// Everything built is in the shipped game: each component type of the game is created by code
/// outside the tests and tools, and each template the game scene registers is named by shipped
/// content. What is not is listed, with its reason, in <see cref="UnplacedPieces"/>.
/// </summary>
public class ShippedPiecesRuleTests
{
    private static readonly Assembly s_game = typeof(GameScenes).Assembly;

    private static string ShippedSource()
    {
        string src = Path.Combine(NamespaceRuleTests.RepoRoot(), "src");
        return string.Join("\n", Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(src, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Select(File.ReadAllText));
    }

    /// <summary>
    /// The type names that shipped code creates: added to an object, handed to a generic maker
    /// (not a lookup), named by typeof, or a manager reached through its instance.
    /// </summary>
    private static HashSet<string> CreatedNames(string source)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        static string Last(string qualified) => qualified[(qualified.LastIndexOf('.') + 1)..];
        foreach (Match m in Regex.Matches(source, @"\b(\w+)<\s*([\w.]+)\s*>\s*\("))
            if (!Regex.IsMatch(m.Groups[1].Value, "^(Get|Find|TryGet|Has|Require)")) names.Add(Last(m.Groups[2].Value));
        foreach (Match m in Regex.Matches(source, @"typeof\(\s*([\w.]+)\s*\)")) names.Add(Last(m.Groups[1].Value));
        foreach (Match m in Regex.Matches(source, @"\b(\w+)\.Instance\b")) names.Add("Instance:" + m.Groups[1].Value);
        return names;
    }

    private static bool IsManager(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(MonoSingleton<>)) return true;
        return false;
    }

    /// <summary>Created itself, or through a type that derives from it.</summary>
    private static bool IsCreated(HashSet<string> created, Type type, IReadOnlyList<Type> all) =>
        created.Contains(type.Name) || IsManager(type) && created.Contains("Instance:" + type.Name)
        || all.Any(t => t != type && t.IsSubclassOf(type) && IsCreated(created, t, all));

    [Fact]
    public void Every_component_type_of_the_game_is_created_by_shipped_code()
    {
        var created = CreatedNames(ShippedSource());
        var types = s_game.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.Name.StartsWith('<'))
            .ToList();
        Assert.True(types.Count > 100, $"only {types.Count} component types found");
        var uncreated = types.Where(t => !IsCreated(created, t, types)).Select(t => t.Name).ToHashSet();
        var faults = uncreated.Where(n => !UnplacedPieces.Components.ContainsKey(n)).Select(n => n + ": nothing creates it").ToList();
        faults.AddRange(UnplacedPieces.Components.Keys.Where(n => !uncreated.Contains(n)).Select(n => n + ": listed as unplaced, but created (take it off the list)"));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Order()));
    }

    /// <summary>Every quoted word of the shipped worlds, levels, house and unlockables.</summary>
    private static HashSet<string> ContentNames()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "Content");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "Worlds", "Levels", "House", "Unlockables" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(content, folder), "*.json", SearchOption.AllDirectories))
                foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"([^\"\\\\]+)\""))
                    names.Add(m.Groups[1].Value);
        return names;
    }

    [Fact]
    public void Every_template_the_game_scene_registers_is_named_by_shipped_content()
    {
        using var prefs = new Online.TempPreferences();
        ChunkManager.ResetProcessState();
        var registered = new HashSet<string>(StringComparer.Ordinal);
        void Note(string name) => registered.Add(name);
        TemplateRegistry.Registered += Note;
        try
        {
            using var host = new HeadlessHost();
            GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_yieldPolicy = GenerationYieldPolicy.NEVER });
            Assert.True(World.WorldFixtures.RunUntil(host, () => ChunkManager.exists, 30), "the game scene never loaded");
            Assert.True(registered.Count > 10, $"only {registered.Count} templates registered");
            var named = ContentNames();
            var unnamed = registered.Where(n => !named.Contains(n)).ToHashSet();
            var faults = unnamed.Where(n => !UnplacedPieces.Templates.ContainsKey(n)).Select(n => n + ": registered, but no shipped content names it").ToList();
            // The pickups register once per process: a listed one this boot did not register again is judged by name alone.
            faults.AddRange(UnplacedPieces.Templates.Keys.Where(n => !unnamed.Contains(n) && (registered.Contains(n) || !TemplateRegistry.IsRegistered(n) || named.Contains(n)))
                .Select(n => n + (named.Contains(n) ? ": listed, but shipped content names it (take it off the list)" : ": listed, but the game scene does not register it")));
            Assert.True(faults.Count == 0, string.Join("\n", faults.Order()));
        }
        finally
        {
            TemplateRegistry.Registered -= Note;
            ChunkManager.ResetProcessState();
        }
    }
}
