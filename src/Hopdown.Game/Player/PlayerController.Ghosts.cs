using Hopdown.Engine.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player;

/// <summary>The hopping actor as ghosts, hazards and world triggers see it.</summary>
public partial class PlayerController : IHopActor, IRunActor
{
    // The backpack that shows collected visuals is not built yet: the popped ghost keeps its own.
    void IHopActor.OnPickup(GameObject? visual, bool playSound) { }
}
