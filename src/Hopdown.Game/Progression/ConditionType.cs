namespace Hopdown.Game.Progression;

/// <summary>
/// A kind of score source and of mission condition. Members up to <see cref="ICE_BLOCK"/> can be
/// counted by missions; the rest are score sources only. The numbers are stored (score tallies,
/// missions), so they never change; 20 is reserved and has no member.
/// </summary>
public enum ConditionType
{
    RABBIT = 0,
    GHOST = 1,
    GRAVE = 2,
    CHEST = 3,
    KEY = 4,
    COIN = 5,
    NONE = 6,
    LEVELS = 7,
    RABBIT_GHOST = 8,
    PLAYER = 9,
    PUPPY = 10,
    RED_COIN = 11,
    SPIKES = 12,
    RHYTHM_BLOCK = 13,
    ICE_BLOCK = 14,
    CROWN = 15,
    SPOOKY_COIN = 16,
    GEYSER = 17,
    DAILY_RUN = 18,
    MUSHROOM = 19,
    XP_DOUBLER = 21,
    TOP_HAT = 22,
    AD = 23,
    SPECTRAL_GROUND = 24,
    SHIFTY_HAT = 25,
    PORTAL_TOP = 26,
    PORTAL_BOT = 27,
    PIRATE_HAT = 28,
    MINERS_HAT = 29,
    RETRO_HAT = 30,
    UPSIDEDOWN_HAT = 31,
    MAX = 32,
}
