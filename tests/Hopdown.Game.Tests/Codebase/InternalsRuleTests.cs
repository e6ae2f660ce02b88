using System.Text.RegularExpressions;

namespace Hopdown.Game.Tests.Codebase;

/// <summary>
/// The game uses the engine (and every other project) only through what they make public, so no
/// project opens its internals to the game assembly.
/// </summary>
public class InternalsRuleTests
{
    private const string GAME = "Hopdown.Game";

    // <InternalsVisibleTo Include="Name" /> in project files, [assembly: InternalsVisibleTo("Name")] in code;
    // a public key may follow the name.
    private static readonly Regex s_projectGrant = new(@"<InternalsVisibleTo\s+Include\s*=\s*""([^"",]+)", RegexOptions.IgnoreCase);
    private static readonly Regex s_codeGrant = new(@"InternalsVisibleTo(?:Attribute)?\s*\(\s*""([^"",]+)");

    [Fact]
    public void NoProjectGrantsItsInternalsToTheGame()
    {
        string root = NamespaceRuleTests.RepoRoot();
        var grants = new List<(string file, string to)>();
        var files = Directory.EnumerateFiles(root, "Directory.Build.*", SearchOption.TopDirectoryOnly)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "src"), "*", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            string rel = Path.GetRelativePath(root, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            var pattern = Path.GetExtension(file) switch
            {
                ".csproj" or ".props" or ".targets" => s_projectGrant,
                ".cs" => s_codeGrant,
                _ => null,
            };
            if (pattern == null) continue;
            foreach (Match m in pattern.Matches(File.ReadAllText(file))) grants.Add((rel, m.Groups[1].Value.Trim()));
        }

        // The engine's own tests see its internals; finding that grant shows the search works.
        Assert.Contains(grants, g => g.to == "Hopdown.Engine.Tests");
        var toGame = grants.Where(g => g.to == GAME).Select(g => g.file).ToList();
        Assert.True(toGame.Count == 0, $"internals visible to {GAME} in: " + string.Join(", ", toGame));
    }
}
