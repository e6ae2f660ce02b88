using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Presentation.Effects;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// The key carried by the cloud below a world: it hovers over its target until the cloud bursts,
/// then plays its collect animation; a reset puts it back where it started.
/// </summary>
public sealed class KeyPickupController : Component, IKeyPickupController
{
    public const float HOVER_HEIGHT = 1.5f;

    public List<Color> m_colourList = new();
    public Transform? m_targetXform;
    public Animator? m_animator;
    public Vector3 m_startPos;
    public bool m_collected;
    private bool m_started;

    GameObject IKeyPickupController.GameObject => GameObject;

    // The cloud may reset the key before the key's own start: the start position is noted first.
    protected override void Start()
    {
        if (m_started) return;
        m_started = true;
        m_animator ??= GetComponent<Animator>();
        if (Transform.Parent != null) m_startPos = Transform.Parent.LocalPosition;
    }

    protected override void Update()
    {
        if (m_collected || m_targetXform == null || Transform.Parent == null) return;
        Transform.Parent.Position = m_targetXform.Position + new Vector3(0f, HOVER_HEIGHT, 0f);
    }

    /// <summary>The cloud burst: the key is collected (the world count is not shown by this visual).</summary>
    public void PlayAnim(int completeCount)
    {
        Start();
        Play("CollectAnim");
        m_collected = true;
    }

    public void ResetAnim()
    {
        Start();
        if (Transform.Parent != null) Transform.Parent.LocalPosition = m_startPos;
        m_collected = false;
        if (GameObject.ActiveInHierarchy) Play("IdleAnim");
    }

    private void Play(string state)
    {
        if (m_animator != null && m_animator.HasState(state)) m_animator.Play(state);
    }
}
