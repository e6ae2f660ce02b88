using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation.Cameras;

/// <summary>The camera's own pieces that the game scene hangs on it.</summary>
public static class CameraPrefab
{
    /// <summary>The closing circle after a death: drawn over everything in screen pixels, hidden until the death timer runs.</summary>
    public static MeshRenderer BuildDeathCircle()
    {
        var circle = ShowcaseScene.CircleWipe(1f);
        circle.GameObject.Name = "DeathCircle";
        circle.GameObject.SetActive(false);
        return circle;
    }
}
