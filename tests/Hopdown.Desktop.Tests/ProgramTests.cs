using Hopdown.Engine.Platform;
using Hopdown.Game.Online;

namespace Hopdown.Desktop.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData("--export-sounds", "sounds")]
    [InlineData("--font-sheet", "sheet.png")]
    public void AToolThatCannotWriteSaysSoAndFails(string option, string name)
    {
        // A plain file where the tool expects a folder: nothing can be written under it.
        string blocker = Path.GetTempFileName();
        try
        {
            var error = new StringWriter();
            var saved = Console.Error;
            Console.SetError(error);
            int code;
            try { code = Program.Main([option, Path.Combine(blocker, name)]); }
            finally { Console.SetError(saved); }
            Assert.Equal(1, code);
            Assert.StartsWith("hopdown: could not write", error.ToString(), StringComparison.Ordinal);
            Assert.Contains(blocker, error.ToString(), StringComparison.Ordinal);
        }
        finally { File.Delete(blocker); }
    }

    /// <summary>The creature demo plays a run as a returning player: on the player's own data it would write over their progress.</summary>
    [Theory]
    [InlineData("--creature-demo", true)]
    [InlineData("--tile-demo", false)]
    public void TheCreatureDemoPlaysOnAThrowawayDataFolder(string mode, bool throwaway)
    {
        string own = Application.PersistentDataPath;
        try
        {
            Program.ChooseDataFolder(Options.Parse([mode]).Options!);
            Assert.Equal(throwaway, Application.PersistentDataPath != own);
        }
        finally
        {
            Application.PersistentDataPath = own;
            Preferences.Reopen();
        }
    }

    /// <summary>"--server URL" is kept by the game, but a demo on throwaway data keeps it in the throwaway folder only.</summary>
    [Theory]
    [InlineData("--challenge-demo", false)]
    [InlineData("--headless", true)]
    public void AServerGivenToADemoIsNotKeptInThePlayersOwnData(string mode, bool kept)
    {
        string own = Application.PersistentDataPath;
        const string ADDRESS = "http://127.0.0.1:5998/";
        var options = Options.Parse([mode, "--server", ADDRESS]).Options!;
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { Program.ChooseDataFolder(options); }
        finally
        {
            Console.SetOut(output);
            Application.PersistentDataPath = own;
            Preferences.Reopen();
        }
        Assert.Equal(kept ? ADDRESS : "", new PreferencesStore(Path.Combine(own, Preferences.FILE_NAME)).GetString(ServerAddress.PLAYER_SERVER_KEY));
        if (kept) ServerAddress.SetPlayerAddress("", out _);
    }
}
