using System.Numerics;
using Hopdown.Engine;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game;

/// <summary>
/// Stand-in for the following camera until it lands: late each frame it keeps the active player
/// a little above the centre of the view, smoothing vertically and snapping when asked, and
/// tints the camera's background with the current world's top colour.
/// </summary>
public sealed class CameraFollowStandIn : Component
{
    public float m_distance = 30f;
    public float m_smoothTime = 0.12f;
    /// <summary>Where the view centre sits relative to the player.</summary>
    public Vector3 m_offset = new(0f, -3f, 0f);

    private Vector3 m_velocity;
    private bool m_snap = true;

    protected override void OnEnable()
    {
        CameraHooks.ResetVelocity = () => m_snap = true;
        CameraHooks.SetWorldsColour = SetWorldsColour;
    }

    protected override void OnDisable() => CameraHooks.Reset();

    private void SetWorldsColour(WorldData? world, Vector3 origin)
    {
        if (world == null || GetComponent<Camera>() is not { } cam) return;
        cam.BackgroundColor = world.m_startColour;
        RenderSettings.FogColor = world.m_fogColour;
    }

    protected override void LateUpdate()
    {
        if (ChunkManager.Instance is not { } run || !run.m_activePlayer.Exists()) return;
        var target = run.m_activePlayer!.Transform.Position + m_offset;
        var focus = Transform.Position + Transform.Forward * m_distance;
        if (m_snap)
        {
            m_snap = false;
            focus = target;
            m_velocity = Vector3.Zero;
        }
        else
        {
            focus = MathX.SmoothDamp(focus, target, ref m_velocity, m_smoothTime, Time.DeltaTime);
        }
        Transform.Position = focus - Transform.Forward * m_distance;
    }
}
