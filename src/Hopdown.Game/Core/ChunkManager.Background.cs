using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Parallax;

namespace Hopdown.Game.Core;

/// <summary>The background layers a world or a hand-made level puts behind its grid.</summary>
public sealed partial class ChunkManager
{
    /// <summary>Spawns the current world's background layers behind it.</summary>
    public void PlaceBackgroundLayers() => PlaceBackgroundLayers(m_currentWorld);

    /// <summary>
    /// Spawns a world's background layers; a puzzle level boxes copies of them around its own
    /// grid. Only a scene with a background (one with the game's look) has the manager.
    /// </summary>
    public void PlaceBackgroundLayers(WorldData? world)
    {
        if (world == null || !ParallaxManager.exists) return;
        IReadOnlyList<ParallaxLayer> layers = world.m_parallaxLayers;
        if (GetIsInPuzzleMode())
        {
            var forward = Camera.Main?.Transform.Forward ?? System.Numerics.Vector3.UnitZ;
            layers = ParallaxManager.GetPuzzleLayers(layers, m_grid.m_maxWidth, m_grid.m_height, forward);
        }
        ParallaxManager.Instance!.Initialize(layers);
    }

    /// <summary>The opening world is first seen from above: the camera flies down it to the finish and back.</summary>
    private void PlayOpeningDolly()
    {
        var end = m_newLevelTrigger != null && m_newLevelTrigger.GameObject.Exists()
            ? m_newLevelTrigger.GameObject.Transform.Position
            : m_initialPos - new System.Numerics.Vector3(0f, m_grid.m_height + FINISH_TRIGGER_ROWS, 0f);
        Services.CameraHooks.PlayCameraDolly(end, GetActiveActor());
    }
}
