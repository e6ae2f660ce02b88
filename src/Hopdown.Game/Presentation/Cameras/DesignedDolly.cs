using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.Services;

namespace Hopdown.Game.Presentation.Cameras;

/// <summary>The run manager's way to the game camera's designed dolly (hand-made levels fly to their focus).</summary>
public sealed class DesignedDolly : ICameraDolly
{
    public void PlayCameraDollyDesigned(Vector3 focus, Component? player, bool returnToPlayer)
    {
        if (CameraController.Instance is { } camera) camera.PlayCameraDollyDesigned(focus, player as IRunActor, returnToPlayer);
    }
}
