/*
 * Builds a small unlockables registry on a headless engine for the collection tests. The
 * constructor runs the caller's beforeStart action first, then creates the coin purse and the
 * prize panel that holds the items, and the indexer finds an item by its name. The fixture owns
 * the host and the preferences store, so a test has to dispose it.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Collections;

/// <summary>
/// A headless engine on a throwaway preferences store with a registry of a few fixture items:
/// "Default" and two more costumes, two hats, a coin reward and a hat slot, in that order.
/// </summary>
internal sealed class RegistryFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    private readonly TempPreferences m_prefs = new();
    public PrizePanel Prizes { get; }
    public CoinManager Coins { get; }

    public static UnlockableObject Item(string name, UnlockableType type, int price = 0, bool gachable = true)
    {
        UnlockableObject item = type == UnlockableType.COSTUME ? new UnlockableCostume() : new UnlockableObject();
        item.Name = name;
        item.m_unlockableType = type;
        item.m_price = price;
        item.m_gachable = gachable;
        var texture = new Texture2D(1, 1, new[] { new Color32(255, 255, 255) }, name);
        item.m_texture = Sprite.Create(texture);
        item.m_texture.Name = name;
        item.m_visualRef = new Prefab("Visual_" + name, () => new GameObject("Visual_" + name));
        return item;
    }

    /// <summary>
    /// The order matters, because the grids draw their items in registry order. Each call makes new
    /// items, so a test may change them freely.
    /// </summary>
    public static List<UnlockableObject?> Items() => new()
    {
        Item("Default", UnlockableType.COSTUME, gachable: false),
        Item("Mint", UnlockableType.COSTUME),
        Item("Berry", UnlockableType.COSTUME),
        Item("TopHat", UnlockableType.HAT, 500),
        Item("Crown", UnlockableType.HAT, 900),
        Item("CoinPouch", UnlockableType.RESOURCE, 250, gachable: false),
        Item("HatSlotTwo", UnlockableType.HAT_SLOT, gachable: false),
    };

    /// <summary>
    /// Preferences that the managers must find from the start are saved in beforeStart, which runs
    /// when the store exists but no manager does. A null items list means the standard one.
    /// </summary>
    public RegistryFixture(List<UnlockableObject?>? items = null, Action? beforeStart = null, int coins = 0)
    {
        beforeStart?.Invoke();
        Coins = new GameObject("CoinManager").AddComponent<CoinManager>();
        Coins.m_coins = coins;
        Prizes = new GameObject("PrizePanel").AddComponent<PrizePanel>();
        Prizes.m_unlocks = items ?? Items();
        Prizes.m_perkPrices = new List<int> { 100, 200, 400, 800, 1600 };
        Prizes.m_coinManager = Coins;
    }

    /// <summary>
    /// C# names an indexer Item by default, which would clash with the static Item method above.
    /// </summary>
    [System.Runtime.CompilerServices.IndexerName("ItemNamed")]
    public UnlockableObject this[string name] => Prizes.GetUnlockableObject(name)!;

    public void Dispose()
    {
        Host.Dispose();
        m_prefs.Dispose();
    }
}
