using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

public sealed partial class ReplayManager
{
    /// <summary>Word lists for generated names, one word or phrase per line, under the content folder.</summary>
    public string m_animalNameFile = "Names/Animals.txt";
    public string m_colourNamesFile = "Names/Colours.txt";

    public List<string> m_animalNames = new();
    public List<string> m_colourNames = new();

    private bool m_namesLoaded;

    private void LoadNameLists()
    {
        if (m_namesLoaded) return;
        m_namesLoaded = true;
        m_animalNames = ReadWordList(m_animalNameFile);
        m_colourNames = ReadWordList(m_colourNamesFile);
    }

    /// <summary>The generated colour-and-animal name of a user id, the same on every device.</summary>
    public string GetRandomName(string userID)
    {
        LoadNameLists();
        return GenerateName(userID, m_animalNames, m_colourNames);
    }

    /// <summary>
    /// Seeds the world generator's kind of random source with the id's hash, draws the animal and
    /// then the colour, and joins them colour first with their own spaces removed.
    /// </summary>
    public static string GenerateName(string? userID, IReadOnlyList<string> animals, IReadOnlyList<string> colours)
    {
        if (animals.Count == 0 || colours.Count == 0)
        {
            Log.Error("The name word lists are empty; ghosts go unnamed");
            return "";
        }
        var random = new SubtractiveRandom(GetNameHash(userID ?? ""));
        string animal = animals[random.Next(0, animals.Count)];
        string colour = colours[random.Next(0, colours.Count)];
        return "{0} {1}".SafeFormat(WithoutWhitespace(colour), WithoutWhitespace(animal));
    }

    /// <summary>h = h × 31 + code unit over the UTF-16 text, from 0, wrapping at 32 bits.</summary>
    public static int GetNameHash(string text)
    {
        int h = 0;
        unchecked
        {
            foreach (char c in text) h = h * 31 + c;
        }
        return h;
    }

    private static string WithoutWhitespace(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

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
