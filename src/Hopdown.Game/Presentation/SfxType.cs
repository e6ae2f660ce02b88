namespace Hopdown.Game.Presentation;

/// <summary>
/// One identifier per sound. Callers compute XP_BLIP_LOW plus a step and XP_BAR_WIND_FAST minus
/// a placement, so the order of the values is fixed: never insert or reorder members.
/// </summary>
public enum SfxType
{
    NONE = 0,
    DEATH = 1,
    LAND = 2,
    JUMP = 3,
    LAND_SOFT = 4,
    HURT = 5,
    COIN = 6,
    GHOST = 7,
    GHOST_GROW = 8,
    MOVE = 9,
    GEYSER = 10,
    RABBIT_CATCH = 11,
    VICTORY_STING = 12,
    GHOST_POP = 13,
    CHEST_OPEN = 14,
    RABBIT_STARTLE = 15,
    SHOP_BOUNCE = 16,
    LEVEL_UP_UNLOCK = 17,
    XP_BLIP_LOW = 18,
    XP_BLIP_MED = 19,
    XP_BLIP_HIGH = 20,
    XP_BLIP_VERY_HIGH = 21,
    XP_BAR_WIND_FAST = 22,
    XP_BAR_WIND_SLOW = 23,
    XP_BAR_WIND_VERY_SLOW = 24,
    PUPPY_CATCH = 25,
    PURCHASE = 26,
    SHEPPARD_TONE = 27,
    SHIFTY_HAT = 28,
    SCORE_BLIP_LOW = 29,
    SCORE_BLIP_MED = 30,
    SCORE_BLIP_HIGH = 31,
    SCORE_BLIP_VERY_HIGH = 32,
    MAX = 33,
}
