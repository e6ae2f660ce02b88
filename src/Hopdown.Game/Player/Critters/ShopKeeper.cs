using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// The house's shopkeeper: once the player has stepped up to it, it follows one column behind,
/// a column per step, never left of the house's first columns nor on the player's own column, and
/// dresses for the shop area.
/// </summary>
public sealed class ShopKeeper : MonoSingleton<ShopKeeper>
{
    public AnimationCurve m_moveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_moveSpeed = 0.2f;
    public Animator? m_exclamationAnimator;
    public Animator? m_animator;
    public List<GameObject> m_visualObjects = new();
    public float m_heightOffset = -0.2f;
    public List<GameObject> m_movementObjectsToDisable = new();
    public int m_minX = 7;
    public bool m_moving;
    public FaceController? m_faceController;
    public ChunkManager? m_chunkManager;
    public bool m_aggroed;
    public int m_indexX = -999, m_indexY = -999;
    public float m_moveDt;
    public Vector3 m_startPos, m_endPos;
    /// <summary>Columns it has stepped to, in order.</summary>
    public readonly List<int> m_steps = new();

    protected override void Start()
    {
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        m_faceController ??= GetComponentInChildren<FaceController>();
        if (m_chunkManager == null) return;
        m_chunkManager.CalculateIndex(Transform.Position, out m_indexX, out m_indexY);
        m_minX = m_chunkManager.GetLowestX() + 1;
    }

    protected override void Update()
    {
        if (m_chunkManager == null || m_chunkManager.m_activePlayer is not Component active || !active.Exists()) return;
        m_chunkManager.CalculateIndex(active.Transform.Position, out int px, out _);
        int c = px - 1;
        // At the house's left end there is no column behind the player: it waits on the right
        // instead of sharing the player's column (and the button the player stands on).
        if (c < m_minX) c = Math.Max(px + 1, m_minX);
        if (m_moving)
        {
            m_moveDt += Time.DeltaTime;
            Transform.Position = Vector3.Lerp(m_startPos, m_endPos, Math.Clamp(m_moveCurve.Evaluate(m_moveDt / m_moveSpeed), 0f, 1f));
            if (m_moveDt >= m_moveSpeed) m_moving = false;
            return;
        }
        if (m_aggroed)
        {
            if (c == m_indexX) return;
            int next = m_indexX + Math.Clamp(c - m_indexX, -1, 1);
            var offset = new Vector3(0f, m_heightOffset, 0f);
            m_startPos = Position(m_indexX) + offset;
            m_endPos = Position(next) + offset;
            bool left = next < m_indexX;
            m_animator?.Play(left ? "Move Left" : "Move Right");
            if (left) m_faceController?.OnMoveLeft();
            else m_faceController?.OnMoveRight();
            m_indexX = next;
            m_steps.Add(next);
            m_moveDt = 0f;
            m_moving = true;
        }
        else if (c == m_indexX)
        {
            m_aggroed = true;
            if (m_exclamationAnimator != null)
            {
                m_exclamationAnimator.GameObject.SetActive(true);
                m_exclamationAnimator.Play("Exclamation");
            }
            foreach (var go in m_movementObjectsToDisable) if (go != null) go.SetActive(false);
        }
    }

    private Vector3 Position(int column)
    {
        var p = m_chunkManager!.CalculatePosition(column, m_indexY);
        return new Vector3(p.X, p.Y, Transform.Position.Z);
    }

    /// <summary>Shows the outfit of a shop area: the hats, costumes or puzzle corner; none elsewhere.</summary>
    public void SetVisuals(ScreenType screenType)
    {
        int shown = screenType switch { ScreenType.HAT => 2, ScreenType.COSTUME => 1, ScreenType.PUZZLE => 3, _ => -1 };
        for (int i = 0; i < m_visualObjects.Count; i++)
            if (m_visualObjects[i] != null) m_visualObjects[i].SetActive(i == shown);
    }
}

/// <summary>Marks a shop area: a player entering it tells the house, which dresses the shopkeeper.</summary>
public sealed class ShopKeeperVisualTrigger : Component
{
    public ScreenType m_screenType;

    /// <summary>What the house does with an entry; the house installs its own handler.</summary>
    // Asking for the instance would make a shopkeeper where there is none, so it only looks.
    public static Action<ScreenType> s_onHit = static type => { if (ShopKeeper.exists) ShopKeeper.Instance!.SetVisuals(type); };

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(HopActors.PLAYER_TAG)) s_onHit(m_screenType);
    }
}
