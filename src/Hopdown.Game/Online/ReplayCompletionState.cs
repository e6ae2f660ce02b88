namespace Hopdown.Game.Online;

/// <summary>How a recording ended. Stored in run records as its integer.</summary>
public enum ReplayCompletionState
{
    /// <summary>Every recording starts here.</summary>
    WIN = 0,
    WIN_USING_REVIVE = 1,
    DEATH = 2,
    DEATH_USING_REVIVE = 3,
    BUG_REPORT = 4,
    /// <summary>The game was restarted from a run.</summary>
    QUIT = 5,
    /// <summary>The run went on into a designed level.</summary>
    PUZZLE_LEVEL_TRANSITION = 6,
    MAX = 7,
}
