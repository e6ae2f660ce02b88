/*
 * Checks that PreferencesStore keeps typed values across a reopen and does not lose good data to a
 * crash, a torn file or a failed write. Three files take part: the main file, a temp file that a
 * save writes first, and a backup that holds the previous main file. Reading happens in the
 * constructor, so the tests open a new store on the same path to play a restart and see what is
 * really on disk. Log is static, so tests that count messages subscribe only round the calls they
 * watch and unsubscribe in a finally block.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own empty folder and Dispose
    /// can delete it whole.
    /// </summary>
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
    public void SettingAKeyToTheValueItHasWritesNothing()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Muted", 0);
        store.SetString("Name", "a");
        Assert.True(store.Save());
        store.SetInt("Muted", 0);
        store.SetString("Name", "a");
        Assert.True(store.Save());
        // A save that writes moves the last file to the backup: none was made.
        Assert.False(File.Exists(store.BackupPath));
        // The number is the same but the type changes from int to float; that counts as a change,
        // so this save writes and moves the earlier file to the backup.
        store.SetFloat("Muted", 0f);
        Assert.True(store.Save());
        Assert.True(File.Exists(store.BackupPath));
        Assert.Equal(0f, new PreferencesStore(PrefsPath).GetFloat("Muted", 5f));
    }

    // The process dies at each point of a save: the next start reads the old or the new values
    // whole, and every file under the main or the backup name parses.
    [Theory]
    [InlineData(PreferencesStore.SaveStep.PARTIAL_TEMP, 10)]
    [InlineData(PreferencesStore.SaveStep.TEMP_WRITTEN, 10)]
    [InlineData(PreferencesStore.SaveStep.BACKUP_MADE, 99)]
    public void ACrashAnywhereInASaveLosesNothingAndTearsNoFile(PreferencesStore.SaveStep step, int coinsAfterRestart)
    {
        // Two saves come first, so that the main file holds 10 and the backup 5 before the third
        // save is broken off.
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Coins", 5);
        store.Save();
        store.SetInt("Coins", 10);
        store.Save();

        store.SetInt("Coins", 99);
        // Makes the new content thousands of characters longer than the old, so that a
        // half-written file differs clearly from a whole one.
        store.SetString("Padding", new string('x', 4000));
        // The hook throws from inside Save and the exception goes through to the caller, which
        // leaves the files as they were at that step.
        store.FaultAt = at => { if (at == step) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => store.Save());

        var restarted = new PreferencesStore(PrefsPath);
        // Until the new content has taken over, the old 10 counts; once the backup is made, the
        // restart must go forward to 99, even though that Save never returned.
        Assert.Equal(coinsAfterRestart, restarted.GetInt("Coins"));
        foreach (var file in new[] { PrefsPath, restarted.BackupPath })
            if (File.Exists(file)) Assert.NotEmpty(new PreferencesStore(file).Keys);

        // The next save after the restart goes through and replaces the file whole.
        restarted.SetInt("Coins", 100);
        Assert.True(restarted.Save());
        Assert.Equal(100, new PreferencesStore(PrefsPath).GetInt("Coins"));
        Assert.False(File.Exists(restarted.TempPath));
    }

    [Theory]
    [InlineData("")]                          // an interrupted copy left it empty
    [InlineData("{\"Coins\":{\"i\":1")]       // or torn
    public void ATornBackupIsReplacedByTheLastGoodFile(string tornBackup)
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Coins", 7);
        store.Save();
        File.WriteAllText(store.BackupPath, tornBackup);

        var reopened = new PreferencesStore(PrefsPath);
        reopened.SetInt("Coins", 8);
        Assert.True(reopened.Save());
        // The reopened store read 7 from the main file, so that file and not the torn text must
        // become the backup: 7 there, 8 in the main file.
        Assert.Equal(7, new PreferencesStore(reopened.BackupPath).GetInt("Coins"));
        Assert.Equal(8, new PreferencesStore(PrefsPath).GetInt("Coins"));
    }

    [Fact]
    public void AFailedSaveRemovesItsTempFileAndSaysSoOnce()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        // A folder where the file should be makes the final rename fail.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "x"), "x");

        var errors = new List<string>();
        void OnLog(string m, LogType t, string s) { if (t >= LogType.Warning) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // The values 2, 3 and 4 differ each time, so every Save has something to write and
                // fails; the one message at the end shows that repeats stay quiet.
                store.SetInt("Coins", 2 + i);
                Assert.False(store.Save());
            }
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.False(File.Exists(store.TempPath));
        Assert.Single(errors);
    }

    [Fact]
    public void WrittenBehindTheLastSaveReachesTheDiskAndAFailedWriteIsWrittenAgain()
    {
        var store = new PreferencesStore(PrefsPath) { WriteBehind = true };
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("Coins", i);
            // With WriteBehind, true does not mean that the value is on disk yet, so the test
            // reads the file only after Flush.
            Assert.True(store.Save());
        }
        store.Flush();
        Assert.Equal(50, new PreferencesStore(PrefsPath).GetInt("Coins"));
        Assert.False(File.Exists(store.TempPath));

        // A folder where the file should be makes the write fail; the save after it writes again.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        var errors = new List<string>();
        // The list is locked because a write done behind the caller may log from another thread.
        void OnLog(string m, LogType t, string s) { if (t >= LogType.Warning) lock (errors) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            store.SetInt("Coins", 60);
            store.Save();
            store.Flush();
            // Works without the recursive flag because this folder was left empty; with it gone
            // the path is free for the file again.
            Directory.Delete(PrefsPath);
            Assert.True(store.Save()); // nothing changed since, but the failed values are not on disk yet
            store.Flush();
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Single(errors);
        Assert.Equal(60, new PreferencesStore(PrefsPath).GetInt("Coins"));
    }

    [Fact]
    public void AnInMemoryStoreKeepsValuesAndWritesNothing()
    {
        var store = PreferencesStore.InMemory(PrefsPath);
        store.SetInt("Coins", 3);
        Assert.False(store.Save());
        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Empty(Directory.GetFileSystemEntries(m_dir));
    }

    // Values the store reads but cannot keep as they are: each one is said in the log.
    [Theory]
    [InlineData("{\"Coins\":{\"i\":1e999}}", "Coins", 2147483647)]
    [InlineData("{\"Coins\":{\"i\":-1e999}}", "Coins", -2147483648)]
    [InlineData("{\"Coins\":{\"i\":2.5}}", "Coins", 2)]
    [InlineData("{\"Coins\":7,\"Runs\":{\"i\":1}}", "Runs", 1)]
    [InlineData("{\"Coins\":{\"i\":\"12\"},\"Runs\":{\"i\":1}}", "Runs", 1)]
    [InlineData("{\"Coins\":{},\"Runs\":{\"i\":1}}", "Runs", 1)]
    public void ValuesOfTheWrongShapeOrRangeAreLogged(string file, string key, int value)
    {
        // The first three files hold a number that int cannot: 1e999 and -1e999 end at the int
        // limits and 2.5 becomes 2. In the last three the Coins entry has the wrong shape and is
        // passed over, while Runs after it is still read.
        File.WriteAllText(PrefsPath, file);
        var warnings = new List<string>();
        void OnLog(string m, LogType t, string s) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageReceived += OnLog;
        PreferencesStore store;
        try { store = new PreferencesStore(PrefsPath); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Equal(value, store.GetInt(key));
        Assert.Contains("\"Coins\"", Assert.Single(warnings));
    }

    [Fact]
    public void InvalidUtf8IsReadAndLogged()
    {
        // The byte 0xFF cannot occur in UTF-8, so it is placed between the two halves of the text;
        // the reader puts U+FFFD in its place and keeps the rest of the value.
        File.WriteAllBytes(PrefsPath, [.. "{\"Name\":{\"s\":\"a"u8, 0xFF, .. "b\"}}"u8]);
        var warnings = new List<string>();
        void OnLog(string m, LogType t, string s) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageReceived += OnLog;
        PreferencesStore store;
        try { store = new PreferencesStore(PrefsPath); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Equal("a\uFFFDb", store.GetString("Name"));
        Assert.Contains("UTF-8", Assert.Single(warnings));
    }

    [Fact]
    public void TwoCorruptFilesInOneSecondAreBothKept()
    {
        var clock = new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        var previous = Application.Clock;
        // With the clock standing still, both corrupt files get the same time, so a name made from
        // the time alone would let the second overwrite the first.
        Application.Clock = clock;
        try
        {
            File.WriteAllText(PrefsPath, "{first");
            _ = new PreferencesStore(PrefsPath);
            File.WriteAllText(PrefsPath, "{second");
            _ = new PreferencesStore(PrefsPath);
        }
        finally { Application.Clock = previous; }
        var kept = Directory.GetFiles(m_dir, "preferences.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{first", "{second" }, kept);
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
        // Both files hold 1 now: had the corrupt text been moved to the backup like an ordinary
        // last file, the second check would fail.
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("Coins"));
        Assert.Equal(1, new PreferencesStore(reopened.BackupPath).GetInt("Coins"));
    }

    [Fact]
    public void ACorruptFileWithoutBackupStartsFreshButKeepsTheData()
    {
        File.WriteAllText(PrefsPath, "{oops");
        var store = new PreferencesStore(PrefsPath);
        // Starting empty must not cost the player the old text, so the unreadable file is still
        // there under another name.
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(m_dir, "preferences.json.corrupt-*"));
    }
}
