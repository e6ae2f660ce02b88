using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Player;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Run;

/// <summary>Folders that cannot hold the player's data, made for a test and removed after it.</summary>
internal sealed class BadFolders : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("hopdown-folders-").FullName;

    /// <summary>A folder that takes files.</summary>
    public string Writable => Directory.CreateDirectory(Path.Combine(m_root, "ok")).FullName;

    /// <summary>A path that cannot become a folder: it runs through a file.</summary>
    public string Uncreatable
    {
        get
        {
            string file = Path.Combine(m_root, "a-file");
            File.WriteAllText(file, "x");
            return Path.Combine(file, "Hopdown");
        }
    }

    /// <summary>A folder that exists but takes no files (a read-only folder, or one of the kernel's when run as root).</summary>
    public string ReadOnly
    {
        get
        {
            string dir = Directory.CreateDirectory(Path.Combine(m_root, "ro")).FullName;
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (!TakesFiles(dir)) return dir;
            // Root writes through file modes; a folder of the kernel's takes no files even then.
            Assert.False(TakesFiles("/sys/kernel"), "no read-only folder to test with");
            return "/sys/kernel";
        }
    }

    public string Named(string kind) => kind switch
    {
        "writable" => Writable,
        "uncreatable" => Uncreatable,
        "readonly" => ReadOnly,
        _ => throw new ArgumentException(kind),
    };

    private static bool TakesFiles(string dir)
    {
        try
        {
            string probe = Path.Combine(dir, "probe");
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        string ro = Path.Combine(m_root, "ro");
        if (Directory.Exists(ro) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }
}

public sealed class BrokenSaveBootTests : IDisposable
{
    private readonly BadFolders m_folders = new();

    public void Dispose() => m_folders.Dispose();

    // The default folder first, the fallback beside the program second.
    [Theory]
    [InlineData("writable", "readonly", 0)]
    [InlineData("readonly", "writable", 1)]
    [InlineData("uncreatable", "writable", 1)]
    [InlineData("readonly", "uncreatable", -1)]
    [InlineData("uncreatable", "uncreatable", -1)]
    public void TheFirstFolderThatTakesFilesIsUsedElseThereIsAProblemAndNoThrow(string first, string second, int chosen)
    {
        var candidates = new[] { m_folders.Named(first), m_folders.Named(second) };
        var (path, problem) = Application.ResolveDataFolder(candidates);
        if (chosen >= 0)
        {
            Assert.Equal(candidates[chosen], path);
            Assert.Null(problem);
        }
        else
        {
            Assert.Equal(candidates[0], path);
            Assert.Contains(candidates[0], problem);
            Assert.Contains(candidates[1], problem);
        }
    }

    // The program started on saved data or a data folder broken the ways a crash, a disk or a
    // hand edit leave them: it reaches the hub with the player in view, says once when progress
    // cannot be kept, and a run still starts.
    [Theory]
    [InlineData("world-info-null", false)]
    [InlineData("world-info-holes", false)]
    [InlineData("torn-file", false)]
    [InlineData("readonly", true)]
    [InlineData("uncreatable", true)]
    public void TheProgramReachesTheHubWithThePlayerInView(string broken, bool cannotSave)
    {
        string folder = broken is "readonly" or "uncreatable" ? m_folders.Named(broken) : m_folders.Writable;
        string prefs = Path.Combine(folder, Preferences.FILE_NAME);
        switch (broken)
        {
            case "world-info-null": File.WriteAllText(prefs, StoreWithWorldInfo("{\"m_worldInfo\":null}")); break;
            case "world-info-holes": File.WriteAllText(prefs, StoreWithWorldInfo("{\"m_worldInfo\":[null,{\"m_worldName\":null},7]}")); break;
            case "torn-file": File.WriteAllText(prefs, StoreWithWorldInfo("{\"m_worldInfo\":[]}")[..20]); break;
        }

        string previous = Application.PersistentDataPath;
        var errors = new List<string>();
        void Listen(string m, LogType t, string st) { if (t >= LogType.Error) errors.Add(m); }
        Log.MessageReceived += Listen;
        HeadlessHost? host = null;
        try
        {
            Application.PersistentDataPath = folder;
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            host = new HeadlessHost();
            GameScenes.Boot(new GameScenes.Settings { m_yieldPolicy = GenerationYieldPolicy.NEVER, m_levels = PuzzleLevels.None }); // the shipped worlds, as the program starts (the opening level is FirstLaunchTests' own)
            host.Frames(10);

            var run = ChunkManager.Instance!;
            Assert.True(run.m_startedUp);
            Assert.False(run.GetIsPlaying());
            // A store with nothing won reads as a first run, which names its first world as where the player is.
            Assert.Equal(run.m_firstRun ? run.m_firstWorld!.Name : ChunkManager.HOUSE_LOCATION, run.GetLocationName());
            var player = (PlayerController)run.m_activePlayer!;
            Assert.True(player.GameObject.ActiveInHierarchy);
            var renderers = player.GetComponentsInChildren<Renderer>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToArray();
            Assert.NotEmpty(renderers);
            Assert.Contains(renderers, r => Camera.Main!.Sees(r.WorldBounds));

            var notice = GameObject.FindObjectOfType<NoticeBanner>()!;
            Assert.Equal(cannotSave, Preferences.Store.IsInMemory);
            if (cannotSave)
            {
                Assert.Contains(folder, notice.GetShownText());
                Assert.Single(errors, e => e.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
            }
            else
            {
                Assert.Null(notice.GetShownText());
            }
            Assert.DoesNotContain(errors, e => !e.StartsWith("Progress cannot be saved", StringComparison.Ordinal) && !e.Contains("corrupt", StringComparison.Ordinal));

            run.StartGame();
            Assert.True(WorldFixtures.RunUntil(host, () => run.GetIsWorldActive()), "the first world was never activated");
        }
        finally
        {
            Log.MessageReceived -= Listen;
            host?.Dispose();
            Application.PersistentDataPath = previous;
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
        }
    }

    private static string StoreWithWorldInfo(string records)
    {
        var sb = new System.Text.StringBuilder("{\"WorldInfo\":{\"s\":");
        Hopdown.Engine.Serialization.JsonNode.WriteString(sb, records);
        return sb.Append("}}").ToString();
    }
}
