namespace Hopdown.Game.Player;

/// <summary>Why an actor died. Stored in run records as its integer.</summary>
public enum DeathCause
{
    NO_DEATH = 0,
    GHOST = 1,
    SPIKES = 2,
    DEBUG_KILL = 3,
    FIREBALL = 4,
    TURN_GHOST = 5,
}
