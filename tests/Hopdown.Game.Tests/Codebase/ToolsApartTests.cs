using System.Reflection;
using System.Text.RegularExpressions;
using Hopdown.Game.Core;
using Hopdown.Tools.Player;

namespace Hopdown.Game.Tests.Codebase;

/// <summary>
/// The shipped game holds no demo scene, test scene or automatic player: those live in
/// Hopdown.Tools, which the game does not reference.
/// </summary>
public class ToolsApartTests
{
    private static readonly Assembly s_game = typeof(GameScenes).Assembly;
    private static readonly Assembly s_tools = typeof(AutoPlayer).Assembly;

    /// <summary>Words that name a developer tool in a type name.</summary>
    private static readonly Regex s_toolName = new(
        "Demo|Showcase|TestScene|TestController|SoundTest|Autopilot|AutoPlayer|Autoplay|KeyScript|SoundExport|WorldDump|WorldView|WorldTool",
        RegexOptions.CultureInvariant);

    [Fact]
    public void TheGameAssemblyHoldsNoToolTypes()
    {
        var toolNames = s_tools.GetTypes().Select(t => t.Name).Where(n => !n.StartsWith('<')).ToHashSet(StringComparer.Ordinal);
        Assert.Contains(nameof(AutoPlayer), toolNames);
        var wrong = s_game.GetTypes()
            .Where(t => toolNames.Contains(t.Name) || s_toolName.IsMatch(t.Name) || (t.Namespace ?? "").Split('.').Contains("Tools"))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(wrong.Count == 0, "tool types in the game assembly: " + string.Join(", ", wrong));
        Assert.DoesNotContain(s_game.GetReferencedAssemblies(), a => a.Name == s_tools.GetName().Name);
    }

    /// <summary>Only a player presses keys and touches the screen: no game code feeds the input itself.</summary>
    [Fact]
    public void NoGameCodeFeedsInput()
    {
        string folder = Path.Combine(NamespaceRuleTests.RepoRoot(), "src", "Hopdown.Game");
        var feeding = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bInput\.(SetKey|AddTouch)\s*\("))
            .Select(f => Path.GetRelativePath(folder, f))
            .ToList();
        Assert.True(feeding.Count == 0, "game files that feed input: " + string.Join(", ", feeding));
    }
}
