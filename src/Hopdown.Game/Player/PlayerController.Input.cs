using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player;

public partial class PlayerController
{
    private static readonly Vector3 LEFT = new(-1f, 0f, 0f), RIGHT = new(1f, 0f, 0f);

    /// <summary>
    /// A or Left Arrow moves left; then D, or else Right Arrow, moves right. Both may happen in one
    /// frame. Keys pressed while the game is paused or a panel holds focus are not kept for later.
    /// </summary>
    private void ReadKeyboard()
    {
        if (PauseManager.GetIsGameInputBlocked()) return;
        if (Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.LeftArrow)) Move(LEFT);
        if (Input.GetKeyDown(KeyCode.D)) Move(RIGHT);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Move(RIGHT);
    }

    /// <summary>The two markers share one private copy of the left marker's material, so fading them touches nothing else.</summary>
    private void SetUpIndicatorMaterial()
    {
        if (m_leftMoveIndicator == null || m_rightMoveIndicator == null) return;
        var left = m_leftMoveIndicator.GetComponentInChildren<Renderer>(includeInactive: true);
        var right = m_rightMoveIndicator.GetComponentInChildren<Renderer>(includeInactive: true);
        if (left?.SharedMaterial == null) return;
        m_indicatorMaterial = new Material(left.SharedMaterial);
        m_indicatorColour = m_indicatorMaterial.Color;
        left.SharedMaterial = m_indicatorMaterial;
        if (right != null) right.SharedMaterial = m_indicatorMaterial;
    }

    /// <summary>Whether the landing markers show: the actor could hop now and no request is waiting.</summary>
    public bool GetShowsMoveIndicators() =>
        m_inputEnabled && !m_moving && (m_isGrounded || m_bouncing || m_ridingWaterSpout) && m_bufferDt <= 0f && m_health > 0;

    /// <summary>Markers under the neighbouring columns show where a left or right move would come to rest.</summary>
    private void UpdateMoveIndicators()
    {
        if (m_leftMoveIndicator == null || m_rightMoveIndicator == null) return;
        if (!GetShowsMoveIndicators())
        {
            m_leftMoveIndicator.SetActive(false);
            m_rightMoveIndicator.SetActive(false);
            return;
        }
        var l = GetMovePos(LEFT);
        var r = GetMovePos(RIGHT);
        // In the hub as in a world: restarting the fade every frame there would keep them unseen.
        if (l != m_indicatorLeftPos || r != m_indicatorRightPos || m_endPosition != m_playerPos)
        {
            m_indicatorDt = 0f;
            float y = Transform.Position.Y;
            m_leftMoveIndicator.Transform.LocalScale = new Vector3(1f, MathF.Max(y - l.Y - 1f, 1f), 1f);
            m_rightMoveIndicator.Transform.LocalScale = new Vector3(1f, MathF.Max(y - r.Y - 1f, 1f), 1f);
        }
        else
        {
            m_indicatorDt += Time.DeltaTime;
        }
        m_indicatorLeftPos = l;
        m_indicatorRightPos = r;
        m_playerPos = m_endPosition;

        if (m_indicatorMaterial != null)
            m_indicatorMaterial.Color = m_indicatorColour.WithAlpha(GetIndicatorOpacity(m_indicatorDt) * 0.8f);
        m_leftMoveIndicator.SetActive(true);
        m_rightMoveIndicator.SetActive(true);
        m_leftMoveIndicator.Transform.Position = l - new Vector3(0f, 0.5f, 0f);
        m_rightMoveIndicator.Transform.Position = r - new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>The markers fade in over the fade time, then pulse.</summary>
    public float GetIndicatorOpacity(float d)
    {
        if (d <= m_indicatorTimer) return m_indicatorCurve.Evaluate(m_indicatorTimer > 0f ? d / m_indicatorTimer : 1f);
        if (m_indicatorFlashTimer <= 0f) return m_indicatorFlashCurve.Evaluate(0f);
        return m_indicatorFlashCurve.Evaluate(MathX.PingPong(d - m_indicatorTimer, m_indicatorFlashTimer) / m_indicatorFlashTimer);
    }
}
