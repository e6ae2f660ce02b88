using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>The hopping actor as ghosts, hazards and world triggers see it.</summary>
public partial class PlayerController : IHopActor
{
    // The backpack that shows collected visuals is not built yet: the popped ghost keeps its own.
    void IHopActor.OnPickup(GameObject? visual, bool playSound) { }
}
