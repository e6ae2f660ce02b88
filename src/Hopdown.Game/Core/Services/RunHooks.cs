using System.Numerics;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Core.Services;

/// <summary>
/// What the run flow asks of the following camera (backdrop colours, snapping its height, the
/// forced move to the death scene). The camera installs its own answers when it is enabled; the
/// defaults do nothing, so the run flow works without a camera.
/// </summary>
public static class CameraHooks
{
    public static Action<WorldData?, Vector3> SetWorldsColour = static (_, _) => { };
    public static Action ResetVelocity = static () => { };
    public static Action ForceTransition = static () => { };
    /// <summary>The dolly down a newly shown world to its end, for the actor whose input it holds.</summary>
    public static Action<Vector3, IRunActor?> PlayCameraDolly = static (_, _) => { };
    /// <summary>A dolly holds the camera (and the player's controls, the pause button among them).</summary>
    public static Func<bool> GetIsInCameraDolly = static () => false;

    public static void Reset()
    {
        SetWorldsColour = static (_, _) => { };
        ResetVelocity = static () => { };
        ForceTransition = static () => { };
        PlayCameraDolly = static (_, _) => { };
        GetIsInCameraDolly = static () => false;
    }
}

/// <summary>
/// What the run flow, the hub and the score keeper ask of the sound manager: the tune of the
/// world at an index of the run when a run starts or a new world is made, the hub's tune (and
/// silence of every sound effect) when the hub opens, and the new-best fanfare. The sound manager
/// installs them.
/// </summary>
public static class SfxHooks
{
    public static Action<int> WorldMusic = static _ => { };
    public static Action OpenHub = static () => { };
    public static Action NewHighScore = static () => { };

    public static void Reset()
    {
        WorldMusic = static _ => { };
        OpenHub = static () => { };
        NewHighScore = static () => { };
    }
}
