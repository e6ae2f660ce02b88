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
}
