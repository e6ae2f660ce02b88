using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Slides a world-space label sideways so all of its width stays inside the main camera's view:
/// a speaker standing by the screen's edge would otherwise have half its words cut off; a sign
/// may also be kept under the HUD, whose panels would hide its top lines. It keeps its designed
/// place whenever that fits.
/// </summary>
public sealed class KeepInView : Component
{
    /// <summary>Half the label's width in world units.</summary>
    public float m_halfWidth = 1f;
    /// <summary>Gap kept from the view's edges, as a share of the view's width.</summary>
    public float m_margin = 0.03f;
    /// <summary>Half the label's height in world units; with <see cref="m_belowHud"/>, its top stays under the HUD's panels.</summary>
    public float m_halfHeight;
    public bool m_belowHud;
    /// <summary>Keeps the label off the run's player: when it would cover them it goes below them.</summary>
    public bool m_clearOfPlayer;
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
        var inside = m_belowHud
            ? Inside(Transform.Position, m_halfWidth, m_margin, m_halfHeight, 1f - HudFit.CoveredShare)
            : Inside(Transform.Position, m_halfWidth, m_margin);
        if (m_clearOfPlayer && Core.ChunkManager.exists && Core.ChunkManager.Instance!.m_activePlayer is { } player && player.Exists())
            inside = ClearOf(inside, m_halfWidth, m_halfHeight, player.Transform.Position);
        if (inside != Transform.Position) Transform.Position = inside;
    }

    /// <summary>
    /// Where a label centred on <paramref name="position"/>, <paramref name="halfWidth"/> world units
    /// to each side, must sit to be seen whole across the main camera's view (centred when it is
    /// wider than the view); with <paramref name="top"/> its top edge also stays below that share of
    /// the view's height. Unchanged without a camera.
    /// </summary>
    public static Vector3 Inside(Vector3 position, float halfWidth, float margin, float halfHeight = 0f, float top = 1f)
    {
        var camera = Camera.Main;
        if (camera == null) return position;
        float viewWidth = 2f * camera.OrthographicSize * camera.Aspect, viewHeight = 2f * camera.OrthographicSize;
        if (!(viewWidth > 0f) || !(viewHeight > 0f)) return position;
        var viewport = camera.WorldToViewportPoint(position);
        float half = halfWidth / viewWidth;
        float low = margin + half, high = 1f - margin - half;
        float x = low > high ? 0.5f : Math.Clamp(viewport.X, low, high);
        float y = MathF.Min(viewport.Y, top - halfHeight / viewHeight);
        if (x == viewport.X && y == viewport.Y) return position;
        return camera.ViewportToWorldPoint(new Vector3(x, y, viewport.Z));
    }

    /// <summary>The player's box round their position, in world units: the body and a hat.</summary>
    public const float PLAYER_HALF_WIDTH = 0.55f, PLAYER_BELOW = 0.6f, PLAYER_ABOVE = 0.9f;
    /// <summary>Room kept round the player too: a falling body moves half a unit in a frame.</summary>
    public const float PLAYER_GAP = 0.5f;

    /// <summary>
    /// Where a label centred on <paramref name="position"/> goes so as not to cover a player standing
    /// at <paramref name="player"/>: unchanged when clear of them, else just below them.
    /// </summary>
    public static Vector3 ClearOf(Vector3 position, float halfWidth, float halfHeight, Vector3 player)
    {
        float below = player.Y - PLAYER_BELOW, above = player.Y + PLAYER_ABOVE;
        bool covers = MathF.Abs(position.X - player.X) < halfWidth + PLAYER_HALF_WIDTH + PLAYER_GAP
            && position.Y - halfHeight < above + PLAYER_GAP && position.Y + halfHeight > below - PLAYER_GAP;
        return covers ? position with { Y = below - PLAYER_GAP - halfHeight } : position;
    }

    /// <summary>The share of its size a label <paramref name="width"/> world units wide keeps to fit the view's width less its margins (1 when it fits).</summary>
    public static float FitShare(float width, float margin)
    {
        var camera = Camera.Main;
        if (camera == null || !(width > 0f)) return 1f;
        float room = 2f * camera.OrthographicSize * camera.Aspect * (1f - 2f * margin);
        return room > 0f && width > room ? room / width : 1f;
    }
}
