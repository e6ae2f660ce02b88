using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("hopdown-prefs-").FullName;
    private string PrefsPath => Path.Combine(m_dir, "preferences.json");

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private sealed class SimulatedCrash : Exception { }

    [Fact]
    public void ValuesSurviveAReopenWithTheirTypes()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("RunCount", 42);
        store.SetFloat("Volume", 0.25f);
        store.SetString("Name", "Zoë \"quoted\" 1,5");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        Assert.True(store.Save());

        var back = new PreferencesStore(PrefsPath);
        Assert.Equal(42, back.GetInt("RunCount"));
        Assert.Equal(0.25f, back.GetFloat("Volume"));
        Assert.Equal("Zoë \"quoted\" 1,5", back.GetString("Name"));
        Assert.False(back.HasKey("Gone"));
        // Reading a key as another type gives the fallback, not a converted value.
        Assert.Equal(7, back.GetInt("Volume", 7));

        back.DeleteAll();
        back.Save();
        Assert.Empty(new PreferencesStore(PrefsPath).Keys);
    }

    [Fact]
    public void ACrashMidSaveLeavesTheOldFileWhole()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Coins", 10);
        store.Save();
        string before = File.ReadAllText(PrefsPath);

        store.SetInt("Coins", 99);
        store.SetString("Padding", new string('x', 4000));
        store.FaultAfterPartialWrite = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.Save());

        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.Equal(10, new PreferencesStore(PrefsPath).GetInt("Coins"));

        // The next save after the "restart" goes through and replaces it whole.
        store.FaultAfterPartialWrite = null;
        Assert.True(store.Save());
        var after = new PreferencesStore(PrefsPath);
        Assert.Equal(99, after.GetInt("Coins"));
        Assert.Equal(4000, after.GetString("Padding").Length);
    }

    [Theory]
    [InlineData("{\"Coins\":{\"i\":12")]   // torn
    [InlineData("")]                       // empty
    [InlineData("\0\0\0\0")]               // zeroed by the file system
    [InlineData("[1,2,3]")]                // not an object
    public void ACorruptFileFallsBackToTheBackupAndIsKeptAside(string corrupt)
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Coins", 1);
        store.Save();
        store.SetInt("Coins", 2);
        store.Save(); // the backup now holds Coins = 1
        File.WriteAllText(PrefsPath, corrupt);

        var errors = new List<string>();
        void OnLog(string m, LogType t, string s) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        PreferencesStore reopened;
        try { reopened = new PreferencesStore(PrefsPath); }
        finally { Log.MessageReceived -= OnLog; }

        Assert.Equal(1, reopened.GetInt("Coins"));
        Assert.Contains(errors, e => e.Contains("corrupt") && e.Contains("backup"));
        var aside = Directory.GetFiles(m_dir, "preferences.json.corrupt-*");
        Assert.Equal(corrupt, File.ReadAllText(Assert.Single(aside)));

        // Saving the restored values must not overwrite the good backup with the corrupt file.
        reopened.Save();
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("Coins"));
        Assert.Equal(1, new PreferencesStore(reopened.BackupPath).GetInt("Coins"));
    }

    [Fact]
    public void ACorruptFileWithoutBackupStartsFreshButKeepsTheData()
    {
        File.WriteAllText(PrefsPath, "{oops");
        var store = new PreferencesStore(PrefsPath);
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(m_dir, "preferences.json.corrupt-*"));
    }
}
