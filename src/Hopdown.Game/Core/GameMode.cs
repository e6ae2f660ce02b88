namespace Hopdown.Game.Core;

/// <summary>What kind of play the run manager is running. Stored in run records as its integer.</summary>
public enum GameMode
{
    LAND = 0,
    PUZZLE = 1,
    RACE = 2,
    /// <summary>The daily challenge.</summary>
    CHALLENGE = 3,
}
