using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Presentation.Cameras;

/// <summary>A scene's own sky: hands its four backdrop colours to the game camera when it starts.</summary>
public sealed class SetBackgroundColours : Component
{
    private static readonly Color GREY = new(0.5f, 0.5f, 0.5f, 1f);

    public Color m_startColour = Color.Black;
    public Color m_midColour = GREY, m_midLowerColour = GREY, m_endColour = GREY;

    protected override void Start()
    {
        // Only the scene's camera: asking for the instance would make a stray one in a scene without.
        var camera = CameraController.exists ? CameraController.Instance : GameObject.FindObjectOfType<CameraController>();
        camera?.SetWorldsColour(m_startColour, m_midColour, m_midLowerColour, m_endColour);
    }
}
