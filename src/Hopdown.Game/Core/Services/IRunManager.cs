using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Game.Core.Services;

/// <summary>
/// The run manager's queries that the recorder, the run record and the analytics read. The run
/// manager (<c>ChunkManager</c>) implements it; the recorder finds it in the loaded scenes.
/// </summary>
public interface IRunManager
{
    /// <summary>The actor the user steers, or null before there is one.</summary>
    IRecordedPlayer? GetActivePlayer();

    /// <summary>The seed of the current world's generator.</summary>
    int GetSeed();

    /// <summary>The current world's index in the main world list; −1 when none is current.</summary>
    int GetWorldIndex();

    /// <summary>The designed level's name in puzzle mode, the world's name while playing, else "House".</summary>
    string GetLocationName();

    /// <summary>Where the current world was laid out from.</summary>
    Vector3 GetWorldOffset();

    GameMode GetGameMode();

    /// <summary>Whether the current world is the narrow kind.</summary>
    bool GetIsSmall();

    bool GetIsInTutorialWorld();

    int GetSessionCount();

    int GetRunCount();

    int GetLocationCount();

    int GetWorldsCompleted();

    /// <summary>How far down the current world the target is: 0 at the top, 1 at the bottom.</summary>
    float GetHeightRatio(Transform target);

    /// <summary>Whether the first (tutorial) run of the game is under way.</summary>
    bool GetIsFirstRun() => false;

    /// <summary>Whether a hand-made level is being played.</summary>
    bool GetIsInPuzzleMode() => GetGameMode() == GameMode.PUZZLE;
}
