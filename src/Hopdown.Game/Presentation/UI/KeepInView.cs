using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Slides a world-space label sideways so all of its width stays inside the main camera's view:
/// a speaker standing by the screen's edge would otherwise have half its words cut off. It keeps
/// its designed place whenever that fits.
/// </summary>
public sealed class KeepInView : Component
{
    /// <summary>Half the label's width in world units.</summary>
    public float m_halfWidth = 1f;
    /// <summary>Gap kept from the view's edges, as a share of the view's width.</summary>
    public float m_margin = 0.03f;
    private Vector3 m_home;
    private bool m_homeKnown;

    protected override void LateUpdate()
    {
        if (!m_homeKnown)
        {
            m_home = Transform.LocalPosition;
            m_homeKnown = true;
        }
        Transform.LocalPosition = m_home;
        var camera = Camera.Main;
        if (camera == null) return;
        float viewWidth = 2f * camera.OrthographicSize * camera.Aspect;
        if (!(viewWidth > 0f)) return;
        var viewport = camera.WorldToViewportPoint(Transform.Position);
        float half = m_halfWidth / viewWidth;
        float low = m_margin + half, high = 1f - m_margin - half;
        float x = low > high ? 0.5f : Math.Clamp(viewport.X, low, high);
        if (x == viewport.X) return;
        Transform.Position = camera.ViewportToWorldPoint(new Vector3(x, viewport.Y, viewport.Z));
    }
}
