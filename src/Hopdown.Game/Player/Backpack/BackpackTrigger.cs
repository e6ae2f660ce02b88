using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Player.Backpack;

/// <summary>The camera's letterbox bars, as the backpack hand-over asks for them.</summary>
public interface ILetterboxCamera
{
    void StartLetterboxAnim(bool show);
}

/// <summary>Until the camera has letterbox bars: nothing is shown.</summary>
public sealed class NoLetterbox : ILetterboxCamera
{
    public static readonly NoLetterbox Instance = new();
    public void StartLetterboxAnim(bool show) { }
}

/// <summary>
/// The house's hand-over of the backpack: a player without one who steps in stops, the camera
/// frames the scene, and at the end of "BackpackUnlock" the player wears the backpack and moves
/// again. Players that arrive while the scene plays wait their turn in the list.
/// </summary>
public sealed class BackpackTrigger : Component
{
    public const string UNLOCK_ANIM = "BackpackUnlock";

    public Animator? m_animator;
    /// <summary>Switched on when the hand-over is done (the next tutorial step).</summary>
    public GameObject? m_tutorialTrigger;
    public GameObject? m_textGO;
    public float m_camOffset = -5f;
    public readonly List<PlayerController> m_players = new();
    public int m_completedIndex;
    /// <summary>The camera's bars; the camera provides them once it can.</summary>
    public ILetterboxCamera? m_letterbox;

    protected override void Awake()
    {
        // The scene plays only once a player has stepped in.
        if (m_animator != null) m_animator.Enabled = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>();
        if (player == null && other.AttachedRigidbody != null) player = other.AttachedRigidbody.GetComponentInParent<PlayerController>();
        if (player == null || m_players.Contains(player)) return;
        m_players.Add(player);
        if (m_textGO != null) m_textGO.SetActive(false);
        if (m_animator != null && m_animator.Enabled) return;

        Letterbox().StartLetterboxAnim(true);
        SetInput(player, false);
        if (m_animator != null)
        {
            m_animator.Enabled = true;
            m_animator.Play(UNLOCK_ANIM);
        }
        if (CameraController.exists) CameraController.Instance!.m_offset += new Vector3(0f, m_camOffset, 0f);
        PlaySound(SfxType.XP_BLIP_LOW);
    }

    /// <summary>The end event of "BackpackUnlock".</summary>
    public void OnAnimationComplete()
    {
        if (m_completedIndex >= m_players.Count)
        {
            Log.Warning("Tried to complete animation with player not added");
            return;
        }
        PlaySound(SfxType.LEVEL_UP_UNLOCK);
        var player = m_players[m_completedIndex++];
        if (player.Exists())
        {
            player.SetBackpackEnabled(true);
            SetInput(player, true);
        }
        Letterbox().StartLetterboxAnim(false);
        if (CameraController.exists)
        {
            var cam = CameraController.Instance!;
            cam.m_offset -= new Vector3(0f, m_camOffset, 0f);
            cam.Shake(6f, 1.5f);
        }
        if (m_tutorialTrigger != null) m_tutorialTrigger.SetActive(true);
        Destroy(GameObject);
    }

    private ILetterboxCamera Letterbox() =>
        m_letterbox ??= (CameraController.exists ? CameraController.Instance!.GetComponent<ILetterboxCamera>() : null) ?? NoLetterbox.Instance;

    private static void SetInput(PlayerController player, bool enabled)
    {
        if (ChunkManager.exists) ChunkManager.Instance!.SetInputEnabled(enabled, player);
        else player.SetInputEnabled(enabled);
    }

    private static void PlaySound(SfxType type)
    {
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(type, false);
    }
}
