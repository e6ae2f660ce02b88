using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Progression;

/// <summary>
/// The picture of each mission condition: the pixel grid of the thing the player meets (the
/// rabbit, the coin, a hat) or an icon of its own under Art/Conditions, drawn as a sticker with a
/// pale rim so it reads on the dark mission panels and the light bubbles alike.
/// </summary>
public static class ConditionIcons
{
    public static readonly IReadOnlyDictionary<ConditionType, string> ART = new Dictionary<ConditionType, string>
    {
        [ConditionType.RABBIT] = "rabbit",
        [ConditionType.GHOST] = "ghost",
        [ConditionType.GRAVE] = "Conditions/grave",
        [ConditionType.CHEST] = "Conditions/chest",
        [ConditionType.KEY] = "treasure_key",
        [ConditionType.COIN] = "coin",
        [ConditionType.LEVELS] = "Conditions/levels",
        [ConditionType.RABBIT_GHOST] = "wisp",
        [ConditionType.PLAYER] = "player",
        [ConditionType.PUPPY] = "puppy",
        [ConditionType.RED_COIN] = "Conditions/red_coin",
        [ConditionType.SPIKES] = "spikes",
        [ConditionType.RHYTHM_BLOCK] = "Conditions/rhythm_block",
        [ConditionType.ICE_BLOCK] = "Conditions/ice_block",
        [ConditionType.CROWN] = "Hats/Crown",
        [ConditionType.SPOOKY_COIN] = "Conditions/spooky_coin",
        [ConditionType.GEYSER] = "Conditions/geyser",
        [ConditionType.DAILY_RUN] = "Conditions/daily_run",
        [ConditionType.MUSHROOM] = "Hats/ToadstoolHat",
        [ConditionType.XP_DOUBLER] = "Conditions/xp_doubler",
        [ConditionType.TOP_HAT] = "Hats/TopHat",
        [ConditionType.AD] = "UI/video",
        [ConditionType.SPECTRAL_GROUND] = "Conditions/spectral_ground",
        [ConditionType.SHIFTY_HAT] = "Hats/ShiftyHat",
        [ConditionType.PORTAL_TOP] = "Conditions/portal_top",
        [ConditionType.PORTAL_BOT] = "Conditions/portal_bot",
        [ConditionType.PIRATE_HAT] = "Hats/PirateHat",
        [ConditionType.MINERS_HAT] = "Hats/MinersHat",
        [ConditionType.RETRO_HAT] = "Hats/RetroHat",
        [ConditionType.UPSIDEDOWN_HAT] = "Hats/UpsideDownHat",
    };

    /// <summary>The sticker's rim.</summary>
    public static readonly Color32 RIM = new(244, 240, 255, 255);

    private static List<Sprite?>? s_icons;

    /// <summary>One picture per condition value, in the order of the values (none for "no condition").</summary>
    public static IReadOnlyList<Sprite?> All()
    {
        if (s_icons != null) return s_icons;
        var icons = new List<Sprite?>();
        for (int i = 0; i < (int)ConditionType.MAX; i++)
            icons.Add(ART.TryGetValue((ConditionType)i, out var art) ? Sticker(VoxelArt.Grid(art)) : null);
        return s_icons = icons;
    }

    /// <summary>The grid's picture with a one-pixel rim round every solid pixel, corners included.</summary>
    public static Sprite Sticker(PixelGrid grid)
    {
        int w = grid.Width + 2, h = grid.Height + 2;
        var px = new Color32[w * h];
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < grid.Width && y < grid.Height && grid.GetPixel(x, y).a > 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (Solid(x - 1, y - 1)) { px[y * w + x] = grid.GetPixel(x - 1, y - 1); continue; }
                for (int dy = -1; dy <= 1 && px[y * w + x].a == 0; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (Solid(x - 1 + dx, y - 1 + dy)) { px[y * w + x] = RIM; break; }
            }
        return Sprite.Create(new Texture2D(w, h, px, grid.Name + "Icon"), 8f);
    }
}
