using System.Runtime.CompilerServices;
using Hopdown.Engine.Platform;

namespace Hopdown.Tools.Tests;

// Tests never read or write the player's own saved data: the data folder is a fresh temporary one.
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        Application.PersistentDataPath = Directory.CreateTempSubdirectory("hopdown-test-data-").FullName;
        Preferences.Reopen();
    }
}
