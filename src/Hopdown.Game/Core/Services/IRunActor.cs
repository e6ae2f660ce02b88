using Hopdown.Engine.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Core.Services;

/// <summary>
/// What the run flow needs of the local player beyond what the recorder reads. The hopping actor
/// (<see cref="PlayerController"/>) implements it; replay runners and companions do too.
/// </summary>
public interface IRunActor : IRecordedPlayer
{
    GameObject GameObject { get; }

    /// <summary>Standing on a tile (not hopping or falling).</summary>
    bool GetIsGrounded();

    /// <summary>Whether the actor is in its playing state (moves count, it can die).</summary>
    bool GetIsPlaying();

    void SetIsPlaying(bool playing);

    void SetInputEnabled(bool enabled);

    /// <summary>Sets the body falling at full speed (the fall continues through the next world's generation).</summary>
    void SetFallingAtTerminalVelocity();
}

/// <summary>
/// The finish trigger below each world (<c>NewLevelTrigger</c> implements it): activation moves it
/// 20 rows under the world's bottom row and re-arms it; entering it finishes the world.
/// </summary>
public interface INewLevelTrigger
{
    GameObject GameObject { get; }

    /// <summary>Arms the trigger again for the next world.</summary>
    void ResetTrigger();
}

/// <summary>
/// The level-complete sequence that runs after a world is finished (<c>UnlockManager</c>
/// implements it). It ends by counting the world (<c>UpdateLevelProgress</c>), generating the next
/// world below the falling player (<c>CreateNewWorld</c>) and activating it (<c>ActivateWorld</c>).
/// </summary>
public interface ILevelCompleteSequence
{
    void PlayLevelCompleteAnim();
}
