using Hopdown.Engine.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player;

/// <summary>The hopping actor as ghosts, hazards and world triggers see it.</summary>
public partial class PlayerController : IHopActor, IRunActor
{
    // A popped ghost hands its look to the backpack.
    void IHopActor.OnPickup(GameObject? visual, bool playSound) => OnPickup(visual, playSound);
}
