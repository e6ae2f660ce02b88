using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;

namespace Hopdown.Game.Player;

// What the hopping actor asks of the pieces that hang on it or stand around it. Each is
// implemented by the piece that owns the behaviour (the face, the shift hat, the ghosts, the
// special tiles); the actor finds them among its children or on the tiles it touches and does
// without when there are none.

/// <summary>The character's face: it turns and blinks with the actor's moves, landings and deaths.</summary>
public interface IPlayerFace
{
    void OnMoveLeft();
    void OnMoveRight();
    void OnMoveLeftBlocked();
    void OnMoveRightBlocked();
    /// <summary>A heavy landing (the costume may play its own landing effect).</summary>
    void OnPlayerLand();
    void OnPlayerDie();
    void OnPlayerRevive();
}

/// <summary>The hat that lets its wearer shift one column sideways once per fall.</summary>
public interface IShiftHat
{
    /// <summary>True once the shift of this fall is spent, and while the hat's effect is off.</summary>
    bool GetIsUsed();
    void SetIsUsed(bool used);
    /// <summary>Plays the hat's particles and sound for a shift from one cell to another.</summary>
    void UseDisplay(Vector3 from, Vector3 to);
}

/// <summary>A ghost that moves a turn each time its actor starts a hop.</summary>
public interface ITurnGhost
{
    GameObject GameObject { get; }
    /// <summary>Pops the ghost for score and removes it.</summary>
    void Destroy();
}

/// <summary>A tile that turns passable on a beat; an actor standing on one is not yet at rest.</summary>
public interface IRhythmGround
{
    /// <summary>Lets one actor pass through until the tile next turns passable.</summary>
    void AddIgnoredPlayer(PlayerController player, Collider2D collider);
}
