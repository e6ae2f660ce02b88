using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>
/// A ghost runner's marker on the HUD's height bar: it runs from the bar's left end (the top of
/// the world) to its right end (the bottom), and goes when its runner is gone.
/// </summary>
public sealed class PlayerIcon : Component
{
    public Transform? m_target;
    /// <summary>Drawn behind its siblings (first) or in front (last).</summary>
    public bool m_setFirst;
    public RectTransform? m_rectXform, m_parentXform;
    public ChunkManager? m_chunkManager;
    public float m_prevPos = -1f;

    protected override void Start()
    {
        m_rectXform = GetComponent<RectTransform>();
        m_parentXform = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        if (m_setFirst) Transform.SetAsFirstSibling();
        else Transform.SetAsLastSibling();
    }

    protected override void Update()
    {
        if (m_target == null || !m_target.GameObject.Exists())
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (m_rectXform == null || m_parentXform == null || !m_chunkManager.Exists()) return;
        float w = m_parentXform.SizeDelta.X;
        float x = GetBarPosition(m_chunkManager!.GetHeightRatio(m_target), w);
        if (x == m_prevPos) return;
        m_rectXform.AnchoredPosition = new Vector2(x, 0f);
        m_prevPos = x;
    }

    /// <summary>Where on a bar of width <paramref name="width"/> a height ratio sits, rounded half to even.</summary>
    public static float GetBarPosition(float ratio, float width) =>
        MathF.Round(ratio * width - 0.5f * width, MidpointRounding.ToEven);
}

/// <summary>A world-space label that follows its target one unit above it, and goes when the target is gone.</summary>
public sealed class WorldTextFollow : Component
{
    public Vector3 m_offset = new(0f, 1f, 0f);
    /// <summary>
    /// How far the label sits out of the runner's plane toward the main camera, along its view,
    /// so blocks beside the runner cannot cover it; along the view it stays where it shows.
    /// </summary>
    public float m_towardCamera;
    public Transform? m_target;
    public bool m_hadFollowTarget;
    public Text? m_text;

    protected override void Start() => m_text ??= GetComponentInChildren<Text>();

    public void Initialize(Transform? target, string text)
    {
        m_target = target;
        m_text = GetComponentInChildren<Text>();
        if (m_text != null) m_text.Value = text;
        if (target != null) m_hadFollowTarget = true;
        UpdatePos();
    }

    public void UpdatePos()
    {
        if (m_target != null && m_target.GameObject.Exists())
        {
            var pos = m_target.Position + m_offset;
            if (m_towardCamera != 0f && Camera.Main is { } camera) pos -= camera.Transform.Forward * m_towardCamera;
            Transform.Position = pos;
            return;
        }
        if (m_hadFollowTarget) GameObject.Destroy(GameObject);
    }

    protected override void LateUpdate() => UpdatePos();
}
