using Hopdown.Engine.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Player.Pickups;

namespace Hopdown.Game.Collections.Hats;

/// <summary>
/// The hat kinds by asset name, with their authored contents. Templates are named: one whose
/// owner has not registered it yet rewrites nothing until it does (the spooky chest).
/// Under the sun hat a grave becomes a turn-ghost spawner: its ghost moves only when you hop.
/// </summary>
public static class HatKinds
{
    public const string TURN_GRAVE = TurnGhostPrefabs.SPAWNER, SPOOKY_GRAVE = HazardPrefabs.SPOOKY_GRAVE, RABBIT = "Rabbit",
        SPOOKY_CHEST = "SpookyChest", MUSHROOM = TilePrefabs.MUSHROOM;

    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);

    /// <summary>The class a hat of this asset name carries (the plain base when it has none).</summary>
    public static Type KindOf(string name) => s_types.TryGetValue(name, out var t) ? t : typeof(Hat);

    private static void Kind<T>(string name, Action<T>? author = null) where T : Hat, new()
    {
        s_types[name] = typeof(T);
        HatPrefabs.RegisterKind(name, go =>
        {
            var hat = go.AddComponent<T>();
            author?.Invoke(hat);
            return hat;
        });
    }

    public static void Register()
    {
        Kind<ChefsHat>("ChefsHat", h =>
        {
            h.m_coinRef = PickupPrefabs.Coin;
            h.m_replacementObjects = new List<Prefab> { PickupPrefabs.Fruit };
        });
        Kind<ExplorerHat>("ExplorerHat", h =>
        {
            h.m_timedSpikeRef = HazardPrefabs.TimedSpikes;
            h.m_spikeRefs = new() { new TemplatePair(HazardPrefabs.SPIKES, HazardPrefabs.TIMED_SPIKES) };
        });
        Kind<PirateHat>("PirateHat", h => { h.m_lootPinataRef = RABBIT; h.m_spookyChestRef = SPOOKY_CHEST; });
        Kind<SpookyHat>("SpookyHat", h => h.m_graveRefs = new() { new TemplatePair(HazardPrefabs.GRAVE, SPOOKY_GRAVE) });
        Kind<SunHat>("SunHat", h => h.m_graveRefs = new() { new TemplatePair(HazardPrefabs.GRAVE, TURN_GRAVE) });
        Kind<ToadstoolHat>("ToadstoolHat", h => { h.m_geyserRef = TilePrefabs.GEYSER; h.m_mushroom = MUSHROOM; });
        Kind<IndieHat>("IndieHat", h => h.m_hatsToIgnore = new() { "IndieHat" });
        Kind<RetroHat>("RetroHat");
        Kind<ShiftyHat>("ShiftyHat");
        Kind<Crown>("Crown");
        Kind<FezHat>("FezHat");
        Kind<GraveHat>("GraveHat", h =>
        {
            var grave = h.GameObject.AddComponent<GraveTrigger>();
            grave.m_ghostRef = Player.Ghosts.GhostPrefabs.Ghost;
            grave.m_smallGhostRef = Player.Ghosts.GhostPrefabs.Wisp;
            h.m_grave = grave;
        });
        Kind<HeadphonesHat>("HeadphonesHat");
        Kind<MinersHat>("MinersHat");
        Kind<TopHat>("TopHat");
        Kind<UpsideDownHat>("UpsideDownHat");
    }
}
