using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Core.Services;

/// <summary>A move request: the direction's x is +1 for right and −1 for left.</summary>
public delegate void PlayerMoveEvent(Vector3 dir);

/// <summary>
/// What the run recorder and the run record need of the local player. The hopping actor
/// (<c>PlayerController</c>) implements it; until it exists, tests drive a stand-in.
/// </summary>
public interface IRecordedPlayer
{
    /// <summary>Raised once for each fresh move request, also when the move is blocked or buffered.</summary>
    event PlayerMoveEvent? OnPlayerMove;

    /// <summary>Raised at the end of a regular revive.</summary>
    event OnEventFinished? m_onRevived;

    Transform Transform { get; }

    bool GetIsAlive();

    DeathCause GetDeathCause();

    /// <summary>The pop score of the ghost chasing this actor, or null when none follows it.</summary>
    int? GetFollowingGhostPopScore();

    /// <summary>The two perk levels of the first hat the actor wears; false when it wears none.</summary>
    bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel);
}
