using System.Numerics;
using Hopdown.Engine.Physics;

namespace Hopdown.Game.Player;

/// <summary>
/// The physics settings of every hopping actor, in one place. Gravity is the project's
/// (<see cref="Physics2D.GRAVITY_Y"/>, −40 tiles/s²): with the terminal speed of 30 a fall
/// reaches full speed after about 11 rows, so a short drop lands soft and a long one lands hard
/// with a shake. The hop itself is driven by curves, not by these.
/// </summary>
public static class PlayerPhysics
{
    /// <summary>
    /// Narrower than a tile so a falling actor never rubs the walls of its shaft, and a little
    /// shorter so standing under a ledge does not touch it; the bottom sits on the feet.
    /// </summary>
    public static readonly Vector2 COLLIDER_SIZE = new(0.8f, 0.9f);

    /// <summary>Moves the box down so its bottom stays half a tile under the centre.</summary>
    public static readonly Vector2 COLLIDER_OFFSET = new(0f, -0.05f);

    /// <summary>One unit of mass: spring and bounce forces are authored per unit.</summary>
    public const float BODY_MASS = 1f;

    /// <summary>No air drag: the fall speed is capped by the terminal velocity instead.</summary>
    public const float BODY_DRAG = 0f;

    /// <summary>The tag that triggers and hazards test on every hopping actor's body.</summary>
    public const string PLAYER_TAG = "Player";

    /// <summary>Sets up an actor's body and box the same way everywhere.</summary>
    public static void Configure(Rigidbody2D body, BoxCollider2D box)
    {
        body.BodyType = RigidbodyType2D.DYNAMIC;
        body.Mass = BODY_MASS;
        body.Drag = BODY_DRAG;
        body.FreezeRotation = true;
        box.Size = COLLIDER_SIZE;
        box.Offset = COLLIDER_OFFSET;
    }
}
