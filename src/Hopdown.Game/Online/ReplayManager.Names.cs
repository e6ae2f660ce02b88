using Hopdown.Engine;

namespace Hopdown.Game;

public sealed partial class ReplayManager
{
    /// <summary>Word lists for generated names, one word or phrase per line, under the content folder.</summary>
    public string m_animalNameFile = "Names/Animals.txt";
    public string m_colourNamesFile = "Names/Colours.txt";

    public List<string> m_animalNames = new();
    public List<string> m_colourNames = new();

    private void LoadNameLists()
    {
        m_animalNames = ReadWordList(m_animalNameFile);
        m_colourNames = ReadWordList(m_colourNamesFile);
    }

    /// <summary>The non-empty lines of a word list shipped with the game; empty (and logged) when it is missing.</summary>
    public static List<string> ReadWordList(string relativePath)
    {
        string path = Path.Combine(Application.StreamingAssetsPath, relativePath);
        try
        {
            return SplitWordList(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the word list " + path + ": " + e.Message);
            return new List<string>();
        }
    }

    public static List<string> SplitWordList(string text) =>
        text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).Where(l => l.Trim().Length > 0).ToList();
}
