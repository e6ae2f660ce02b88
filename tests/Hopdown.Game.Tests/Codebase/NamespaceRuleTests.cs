/*
 * Compares the namespace declared in the C# files of every project under the repository root with
 * the one their folder implies, and reports all mismatches in one failure. RepoRoot finds the
 * starting folder and also serves the other source-scanning tests.
 */
using System.Text.RegularExpressions;

namespace Hopdown.Game.Tests.Codebase;

/// <summary>
/// A file's namespace is its project's name plus its folder path, so where a file sits says what
/// it belongs to. Program files made of top-level statements have no namespace and are exempt.
/// </summary>
public class NamespaceRuleTests
{
    /// <summary>
    /// Multiline lets ^ match at any line start; both the semicolon and the brace form are
    /// accepted, but an indented declaration is not.
    /// </summary>
    private static readonly Regex s_namespace = new(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding Hopdown.slnx, and throws if
    /// it runs out of parents.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopdown.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Hopdown.slnx) was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryFileNamespaceMatchesItsFolder()
    {
        string root = RepoRoot();
        var wrong = new List<string>();
        int checkedFiles = 0;
        foreach (var project in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            string projectDir = Path.GetDirectoryName(project)!;
            string rootNamespace = Path.GetFileNameWithoutExtension(project);
            foreach (var file in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(projectDir, file);
                if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
                var match = s_namespace.Match(File.ReadAllText(file));
                if (!match.Success) continue;
                checkedFiles++;
                string folder = Path.GetDirectoryName(rel)!;
                // Cameras/CameraTests.cs in Hopdown.Game.Tests gives Hopdown.Game.Tests.Cameras; a
                // file beside the project file gets the project name alone.
                string expected = folder.Length == 0 ? rootNamespace : rootNamespace + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
                if (match.Groups[1].Value != expected)
                    wrong.Add($"{Path.GetRelativePath(root, file)}: namespace {match.Groups[1].Value}, expected {expected}");
            }
        }
        // Without this floor, a scan that found no files would pass.
        Assert.True(checkedFiles > 100, $"only {checkedFiles} files were checked under {root}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
