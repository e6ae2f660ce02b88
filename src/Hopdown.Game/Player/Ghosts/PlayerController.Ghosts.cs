using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>The hopping actor as ghosts, hazards and world triggers see it.</summary>
public partial class PlayerController : IHopActor
{
    /// <summary>A small companion (the puppy) answers true; it keeps its ghost deeper in the view.</summary>
    public virtual bool GetIsMiniPlayer() => false;

    GhostController? IHopActor.GetFollowingGhost() => GetFollowingGhost() as GhostController;

    void IHopActor.SetFollowingGhost(GhostController? ghost) => SetFollowingGhost(ghost);

    // The backpack that shows collected visuals is not built yet: the popped ghost keeps its own.
    void IHopActor.OnPickup(GameObject? visual, bool playSound) { }
}
