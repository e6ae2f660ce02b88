/*
 * Covers unlockable items and the catalogue that lists them: the texts and ids derived from an
 * item's kind, the content of the shipped catalogue, and the errors raised for bad catalogue
 * files. The load tests write an items file and a levels file into a fresh temporary directory,
 * call UnlockableCatalogue.Load on it and delete the directory in a finally block. Every test that
 * reads a catalogue keeps a HeadlessHost open meanwhile, while the naming test builds its items by
 * hand.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Tests.Collections;

public class UnlockableObjectTests
{
    /// <summary>
    /// Only a puzzle level's description depends on the icon name: "DarkWorld_3" selects the dark
    /// text, but "Dark_4" does not, so the prefix "Dark" alone is not enough.
    /// </summary>
    [Theory]
    // kind, asset name, icon name -> name term, description term (empty: no description), analytics id
    [InlineData(UnlockableType.PUZZLE_LEVEL, "Level_12", null, "NewPuzzle", "PuzzleDescription", "PuzzleLevel:Level_12")]
    [InlineData(UnlockableType.PUZZLE_LEVEL, "Level_3", "DarkWorld_3", "NewPuzzle", "DarkPuzzleDescription", "PuzzleLevel:Level_3")]
    [InlineData(UnlockableType.PUZZLE_LEVEL, "Level_4", "Dark_4", "NewPuzzle", "PuzzleDescription", "PuzzleLevel:Level_4")]
    [InlineData(UnlockableType.HAT, "TopHat", null, "TopHat", "TopHat Description", "Hat:TopHat")]
    [InlineData(UnlockableType.RESOURCE, "CoinSack", null, "CoinSack", "CoinSack Description", "Resource:CoinSack")]
    [InlineData(UnlockableType.HAT_SLOT, "HatSlotTwo", null, "HatSlotTwo", "HatSlotTwo Description", "HatSlot:HatSlotTwo")]
    [InlineData(UnlockableType.COSTUME, "Mint", null, "Mint", "", "Costume:Mint")]
    [InlineData(UnlockableType.MECHANIC, "IceMechanic", null, "IceMechanic", "", "Mechanic:IceMechanic")]
    [InlineData(UnlockableType.CHALLENGE_TICKET, "Ticket", null, "Ticket", "", "ChallengeTicket:Ticket")]
    public void NamesDescriptionsAndAnalyticsIdsByKind(UnlockableType type, string name, string? icon, string nameTerm, string descriptionTerm, string id)
    {
        var item = new UnlockableObject { Name = name, m_unlockableType = type };
        // The one-pixel sprite exists only to carry the icon name. With a null icon m_texture
        // stays unset, and the item must still give its name and description.
        if (icon != null) item.m_texture = new Sprite(new Texture2D(1, 1), new RectInt(0, 0, 1, 1), new System.Numerics.Vector2(0.5f), 8f, icon);
        Assert.Equal(Localization.GetTerm(nameTerm), item.GetName());
        // An empty term in the row means the description itself is empty, so no term is looked up
        // for it.
        Assert.Equal(descriptionTerm.Length == 0 ? "" : Localization.GetTerm(descriptionTerm), item.GetDescription());
        Assert.Equal(id, item.ToString());
    }

    [Fact]
    public void TheShippedCatalogueHoldsEveryKindWithArtAndItsListsAgree()
    {
        using var host = new HeadlessHost();
        var cat = UnlockableCatalogue.Shipped;
        var items = cat.m_unlocks.Select(u => u!).ToList();
        Assert.Equal(UnlockableCatalogue.DEFAULT_COSTUME, items[0].Name);
        // Names must be unique, because they also key the display name and description terms
        // checked below.
        Assert.Equal(items.Count, items.Select(u => u.Name).Distinct().Count());
        Assert.Equal(16, items.Count(u => u.m_unlockableType == UnlockableType.HAT));
        Assert.Contains(items, u => u is UnlockableCostume { m_gachable: true });
        Assert.Contains(items, u => u is UnlockableMechanicObject);
        Assert.Contains(items, u => u.m_unlockableType == UnlockableType.RESOURCE && u.m_price > 0 && !u.m_gachable);
        Assert.Equal(2, items.Count(u => u.m_unlockableType == UnlockableType.HAT_SLOT));
        Assert.Empty(cat.m_unlocks.OfType<UnlockablePuzzle>());        // no puzzle level ships yet
        Assert.All(items, u => Assert.NotNull(u.m_texture));
        Assert.All(items.Where(u => u.m_unlockableType is UnlockableType.COSTUME or UnlockableType.HAT), u => Assert.NotNull(u.m_visualRef));
        Assert.All(items, u => Assert.True(Localization.HasTerm(u.Name), $"{u.Name} has no display name"));
        // These kinds build their description from the name plus " Description", so that term has
        // to exist. Costumes and mechanics return an empty description and need none.
        Assert.All(items.Where(u => u.m_unlockableType is UnlockableType.HAT or UnlockableType.RESOURCE or UnlockableType.HAT_SLOT),
            u => Assert.True(Localization.HasTerm(u.Name + " Description"), $"{u.Name} has no description"));
        // CheckLists returns null when the experience brackets and the number of level unlocks fit
        // together.
        Assert.Null(LevelUpPanel.CheckLists(cat.m_experienceBrackets, cat.m_levelUnlocks.Count));
        Assert.Equal(cat.m_levelUnlocks.Count, cat.m_levelUnlocks.Distinct().Count());
        Assert.All(cat.m_levelUnlocks, u => Assert.Contains(u, cat.m_unlocks));   // the very same objects
        Assert.Equal(5, cat.m_perkPrices.Count);                                  // levels 0..4 can be raised
    }

    /// <summary>
    /// Each row pairs the text of an items file with a fragment the error must contain. The last
    /// two rows cover an art name with a folder and one without.
    /// </summary>
    [Theory]
    [InlineData("{\"unlocks\":[{\"name\":\"A\",\"type\":\"NOPE\"}]}", "unknown type")]
    [InlineData("{\"unlocks\":[{\"type\":\"HAT\"}]}", "no name")]
    [InlineData("{\"unlocks\":[{\"name\":\"A\",\"type\":\"COSTUME\",\"recolour\":{\"Z\":\"ffffff\"}}]}", "recolours \"Z\"")]
    [InlineData("{\"unlocks\":[],\"startUnlocked\":[\"Ghost\"]}", "\"Ghost\" is not a registered item")]
    [InlineData("{\"unlocks\":[{\"name\":\"A\",\"type\":\"COSTUME\",\"art\":\"Nowhere/none\"}]}", "\"A\" names the art \"Nowhere/none\"")]
    [InlineData("{\"unlocks\":[{\"name\":\"B\",\"type\":\"HAT\",\"art\":\"none\"}]}", "\"B\" names the art \"none\"")]
    public void ABrokenCatalogueNamesItsFault(string items, string fault)
    {
        using var host = new HeadlessHost();
        string dir = Directory.CreateTempSubdirectory("hopdown-catalogue-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, UnlockableCatalogue.ITEMS_FILE), items);
            // The levels file is the same for every row, so only the items text decides which
            // fault is reported.
            File.WriteAllText(Path.Combine(dir, UnlockableCatalogue.LEVELS_FILE), "{\"experienceBrackets\":[1,1,1,1,1,1],\"levelUnlocks\":[]}");
            var e = Assert.Throws<FormatException>(() => UnlockableCatalogue.Load(dir));
            Assert.Contains(fault, e.Message);
            // The message has to open with the full path of the items file, so that whoever edits
            // the catalogue knows which file to correct.
            Assert.StartsWith(Path.Combine(dir, UnlockableCatalogue.ITEMS_FILE), e.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void LevelListsTheRulesCannotUseStopTheLoad()
    {
        using var host = new HeadlessHost();
        string dir = Directory.CreateTempSubdirectory("hopdown-catalogue-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, UnlockableCatalogue.ITEMS_FILE), "{\"unlocks\":[{\"name\":\"Default\",\"type\":\"COSTUME\"}]}");
            // Bracket numbers in the message count from zero: the second value, 0, is reported as
            // "bracket 1 is 0". The lists have six entries each and name only the registered item,
            // so neither the lengths nor an unknown name can be the cause.
            File.WriteAllText(Path.Combine(dir, UnlockableCatalogue.LEVELS_FILE), "{\"experienceBrackets\":[100,0,100,100,100,100],\"levelUnlocks\":[\"Default\",\"Default\",\"Default\",\"Default\",\"Default\",\"Default\"]}");
            var e = Assert.Throws<FormatException>(() => UnlockableCatalogue.Load(dir));
            Assert.Contains("bracket 1 is 0", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
