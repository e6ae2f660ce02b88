using System.Runtime.CompilerServices;
using Hopdown.Engine.Platform;

namespace Hopdown.Desktop.Tests;

// Tests never read or write the player's own saved data: the data folder is a fresh temporary one,
// removed again when the test process ends.
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-test-data-").FullName;
        Application.PersistentDataPath = folder;
        Preferences.Reopen();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(folder);
    }

    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
