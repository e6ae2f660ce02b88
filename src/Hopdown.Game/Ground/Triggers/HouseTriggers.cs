using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Ground.Triggers;

/// <summary>
/// A floor button in the house: standing still on it for <see cref="m_triggerTime"/> ×
/// <see cref="WAIT_TIME"/> seconds opens its screen once per stay. While the house has set a lock
/// pop-up, standing on it shows the pop-up instead. Its first child is the marker that bobs while
/// the button is highlighted.
/// </summary>
public sealed class WorldButtonTrigger : Component
{
    public const float WAIT_TIME = 1.075f;

    public ScreenType m_screenType = ScreenType.MAX;
    public float m_triggerTime = 0.8f;
    public AnimationCurve m_triggerCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_scaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_timerCurve = AnimationCurve.EaseInOut(0f, 0.05f, 1f, 0.95f);
    public Vector2 m_scaleRange = new(0.5f, 3f);
    public GameObject? m_lockPopup;
    public GameObject? m_unlockableVisual;
    /// <summary>The timer ring: its width follows the standing time.</summary>
    public GameObject? m_timerRing;
    public bool m_inside, m_triggered, m_startHighlighted, m_animatedIn;
    public float m_triggerDt, m_startHighlightDt;
    public int m_indexX = -999;
    private Transform? m_marker;

    protected override void Start()
    {
        if (Transform.ChildCount > 0) m_marker = Transform.GetChild(0);
        if (ChunkManager.exists) { ChunkManager.Instance!.CalculateIndex(Transform.Position, out m_indexX, out _); }
    }

    public void Highlight()
    {
        m_startHighlighted = true;
        m_startHighlightDt = MathX.RandomRange(0f, 1f);
    }

    /// <summary>Drops the item pop-up into view, once.</summary>
    public void TriggerDropdown()
    {
        if (m_animatedIn || m_unlockableVisual == null) return;
        m_animatedIn = true;
        m_unlockableVisual.SetActive(true);
        m_unlockableVisual.GetComponent<Hopdown.Engine.Animation.Animator>()?.Play("FallDown");
        GhostEffects.PlaySfx(SfxType.SHOP_BOUNCE);
    }

    protected override void Update()
    {
        var player = HopActors.GetActivePlayer() as PlayerController;
        if (m_startHighlighted && !m_animatedIn && player != null && player.GetIsGrounded() && ChunkManager.exists)
        {
            ChunkManager.Instance!.CalculateIndex(player.Transform.Position, out int px, out _);
            if (Math.Abs(px - m_indexX) <= 3) { TriggerDropdown(); GhostEffects.PlaySfx(SfxType.SHOP_BOUNCE); }
        }
        if (!m_inside || m_triggered)
        {
            if (m_startHighlighted)
            {
                m_startHighlightDt += Time.DeltaTime;
                SetMarkerHeight(MathX.Lerp(m_scaleRange.X, m_scaleRange.Y, m_triggerCurve.Evaluate(MathX.PingPong(m_startHighlightDt * 1.5f, 1f))));
            }
            else SetMarkerHeight(0f);
            m_triggerDt = 0f;
            if (m_timerRing != null) m_timerRing.SetActive(false);
            return;
        }
        if (player == null || !player.GetIsMoving()) m_triggerDt += Time.DeltaTime;
        if (m_lockPopup != null)
        {
            m_lockPopup.SetActive(true);
            return;
        }
        float t = m_triggerDt / (m_triggerTime * WAIT_TIME);
        if (t >= 1f) Open();
        if (m_timerRing != null)
        {
            m_timerRing.SetActive(!m_triggered);
            m_timerRing.Transform.LocalScale = new Vector3(m_timerCurve.Evaluate(Math.Min(t, 1f)), 0.15f, 1f);
        }
        SetMarkerHeight(MathX.Lerp(m_scaleRange.X, m_scaleRange.Y, m_scaleCurve.Evaluate(Math.Min(t, 1f))));
        if (m_marker != null) m_marker.GameObject.SetActive(false);
    }

    private void Open()
    {
        m_triggered = true;
        m_startHighlighted = false;
        if (ScreenManager.exists) ScreenManager.Instance!.DisplayScreen(m_screenType);
        string name = m_screenType.ToString();
        name = name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name.Substring(1).ToLowerInvariant();
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("Panel:{0}:WorldButtonTriggerOpen".SafeFormat(name));
        if (m_unlockableVisual != null) m_unlockableVisual.SetActive(false);
        if (HouseManager.exists) HouseManager.Instance!.HideSpotlight();
    }

    private void SetMarkerHeight(float height)
    {
        if (m_marker != null) m_marker.LocalScale = new Vector3(1f, Math.Max(height, 0.0001f) * 0.1f, 1f);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (HopActors.FromCollider(other) == null) return;
        m_inside = true;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (HopActors.FromCollider(other) == null) return;
        ReturnToIdle();
    }

    protected override void OnDisable() => ReturnToIdle();

    private void ReturnToIdle()
    {
        m_inside = false;
        m_triggered = false;
        if (m_timerRing != null) m_timerRing.SetActive(false);
        if (m_lockPopup != null) m_lockPopup.SetActive(false);
    }
}

/// <summary>
/// The gate tile of a shortcut platform. With a mission it shows what is still needed; free, it
/// counts down while the player stands still, then springs the trapdoor: a short hit-stop, and the
/// tile under it becomes passable and the player drops at half its terminal speed.
/// </summary>
public sealed class UnlockConditionGround : Component, ISpringGate
{
    public ConditionsUnlock? m_conditions;
    /// <summary>The mission bubble's template.</summary>
    public Prefab? m_conditionPopupRef;
    /// <summary>The mission bubble once made: shown while the player stands at a gate that still has a mission.</summary>
    public GameObject? m_conditionGO;
    public GameObject? m_glow;
    public GameObject? m_tickRing;
    /// <summary>The spring that strikes the trapdoor open: its "Launch" reports the impact through its <see cref="SpringAnimatorController"/>.</summary>
    public Animator? m_springAnimator;
    public float m_timerSpeed = 0.4f;
    public AnimationCurve m_timerCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public int m_freezeFrames = 7;
    /// <summary>Frames the sequence waits at most for the spring's impact.</summary>
    public const int SPRING_WAIT_FRAMES = 60;
    public bool m_animating, m_finishedAnim, m_finishedMoving, m_disabled, m_highlighted, m_hit, m_started;
    public PlayerController? m_player;
    /// <summary>The frames the last hit-stop held the game still (tests and tuning).</summary>
    public int m_lastFreezeFrames;
    private Coroutine? m_sequence;

    public void Initialize(ConditionsUnlock? conditions) => m_conditions = conditions;

    public void Disable()
    {
        m_disabled = true;
        if (m_springAnimator != null) m_springAnimator.GameObject.SetActive(false);
        if (m_glow != null) m_glow.SetActive(false);
    }

    public void Highlight()
    {
        m_highlighted = true;
        if (m_glow != null) m_glow.SetActive(true);
    }

    public void OnHit() => m_hit = true;

    private void StartUp()
    {
        if (m_started) return;
        m_started = true;
        m_player = HopActors.GetActivePlayer() as PlayerController;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_disabled || HopActors.FromCollider(other) == null) return;
        if (m_conditions != null && m_conditions.m_conditions.m_conditionOne != ConditionType.NONE)
        {
            ShowBubble();
            return;
        }
        if (m_animating) return;
        m_animating = true;
        m_sequence = StartCoroutine(TrapdoorSequence());
    }

    /// <summary>Makes the bubble on first need, under the world canvas so it draws with the world's texts, and pops it in.</summary>
    private void ShowBubble()
    {
        if (m_conditionGO == null && m_conditionPopupRef != null && m_conditions != null)
        {
            var canvas = ChunkManager.exists ? ChunkManager.Instance!.m_worldCanvas : null;
            m_conditionGO = m_conditionPopupRef.Instantiate(canvas?.Transform);
            m_conditionGO.GetComponent<ConditionBubble>()?.Initialize(m_conditions);
            if (m_conditionGO.GetComponent<WorldTextFollow>() is { } follow)
            {
                follow.m_target = Transform;
                // It goes with the gate when the house is rebuilt.
                follow.m_hadFollowTarget = true;
                follow.UpdatePos();
            }
        }
        if (m_conditionGO == null || !m_conditionGO.Exists()) return;
        m_conditionGO.SetActive(true);
        m_conditionGO.GetComponent<ConditionBubble>()?.PopIn();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (HopActors.FromCollider(other) == null) return;
        if (m_conditions != null && m_springAnimator != null && m_springAnimator.GameObject.ActiveInHierarchy) m_springAnimator.Play("IdleUp");
        if (m_conditionGO != null && m_conditionGO.Exists()) m_conditionGO.SetActive(false);
        Cancel();
    }

    private IEnumerator TrapdoorSequence()
    {
        StartUp();
        if (m_glow != null) m_glow.SetActive(true);
        if (m_tickRing != null) m_tickRing.SetActive(true);
        float elapsed = 0f;
        while (elapsed < m_timerSpeed)
        {
            elapsed += Time.DeltaTime;
            if (m_tickRing != null) m_tickRing.Transform.LocalScale = new Vector3(m_timerCurve.Evaluate(Math.Min(elapsed / m_timerSpeed, 1f)), 0.12f, 1f);
            yield return null;
        }
        m_player?.SetInputEnabled(false);
        if (m_springAnimator != null && m_springAnimator.GameObject.ActiveInHierarchy)
        {
            if (m_springAnimator.Transform.ChildCount > 0) m_springAnimator.Transform.GetChild(0).GameObject.SetActive(true);
            m_springAnimator.Play("Launch");
            // The launch's own event reports the impact (SpringAnimatorController.Hit); a spring
            // that never strikes must not keep the player's controls off for good.
            for (int i = 0; i < SPRING_WAIT_FRAMES && !m_hit; i++) yield return null;
            if (m_hit) m_springAnimator.Play("Hit");
        }
        // Without a spring animation nothing reports the impact: the spring hits at once.
        m_hit = false;
        try
        {
            TimeScaleService.Freeze(this);
            m_lastFreezeFrames = 0;
            for (int i = 0; i < m_freezeFrames; i++)
            {
                m_lastFreezeFrames++;
                yield return null;
            }
        }
        finally
        {
            // The hit-stop always ends with time running.
            TimeScaleService.Release(this);
        }
        m_finishedAnim = true;
        if (m_tickRing != null) m_tickRing.SetActive(false);
        var tile = Transform.Parent?.GameObject;
        if (tile?.GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
        if (tile?.GetComponent<TrapdoorGround>() is { } ground) ground.m_open = true;
        if (tile != null) tile.Transform.LocalScale = new Vector3(1f, 0.15f, 1f);
        CameraController.ShakeIfPresent(40f, 0.3f);
        if (m_player != null)
        {
            m_player.SetInputEnabled(true);
            if (m_player.GetComponent<Rigidbody2D>() is { } body) body.Velocity = new Vector2(0f, 0.5f * m_player.m_terminalVelocity);
        }
    }

    protected override void Update()
    {
        if (!m_animating || m_finishedAnim || m_player == null) return;
        if (!m_player.GetIsMoving()) m_finishedMoving = true;
        else if (m_finishedMoving) Cancel();
    }

    private void Cancel()
    {
        if (m_finishedAnim || !m_animating) return;
        if (m_sequence != null) StopCoroutine(m_sequence);
        m_sequence = null;
        m_player?.SetInputEnabled(true);
        m_animating = false;
        m_finishedMoving = false;
        if (m_glow != null) m_glow.SetActive(m_highlighted);
        if (m_tickRing != null) m_tickRing.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (TimeScaleService.GetIsHeldBy(this)) TimeScaleService.Release(this);
    }
}

/// <summary>The tile a shortcut's trapdoor opens: solid until the trapdoor has sprung.</summary>
public sealed class TrapdoorGround : GroundObject
{
    public bool m_open;
    public override bool GetIsBlocked() => !m_open;
}

/// <summary>One unlocked world's platform in the house: its number, its gate, its start cloud and the rare twin's way.</summary>
public sealed class ShortcutController : Component
{
    public int m_worldIndex = -1;
    public SetWorldTrigger? m_regularWorldTrigger, m_rareWorldTrigger;
    public GameObject? m_lockGO;
    public GameObject? m_rareWorldBlocker;
    public GameObject? m_rareWorldGround;
    public UnlockConditionGround? m_unlockConditionGround, m_rareUnlockConditionGround;
    public Text? m_numberText;
    /// <summary>The sign that shows the world number in the house.</summary>
    public MeshFilter? m_numberSign;
    public const int MAX_SIGN_NUMBER = 9;
    /// <summary>How much darker than the platform its shelf is.</summary>
    public const float SHELF_SHADE = 0.35f;
    /// <summary>The tiles that take the world's colour.</summary>
    public List<TileLook> m_worldTiles = new();
    public List<GameObject> m_lastshortcutObjects = new();
    public IHatShelf? m_hatShelf;
    /// <summary>The shelf's plank, which wears the world's colour like the platform.</summary>
    public MeshFilter? m_hatShelfFilter;
    /// <summary>The wall that closes the row, shown on its last platform.</summary>
    public GameObject? m_endWall;
    public bool m_rareWorldEnabled;

    public void Initialize(WorldData world, WorldInfo? info, int worldIndex, bool enableRareWorld, bool lastShortcut)
    {
        m_worldIndex = worldIndex;
        if (m_regularWorldTrigger != null) m_regularWorldTrigger.m_worldIndex = worldIndex;
        if (m_rareWorldTrigger != null) m_rareWorldTrigger.m_worldIndex = worldIndex;
        m_rareWorldEnabled = enableRareWorld;
        if (m_lockGO != null) m_lockGO.SetActive(!enableRareWorld);
        if (m_numberText != null) m_numberText.Value = (worldIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (m_numberSign != null)
        {
            bool hasSign = worldIndex + 1 <= MAX_SIGN_NUMBER;
            m_numberSign.GameObject.SetActive(hasSign);
            if (hasSign) m_numberSign.SharedMesh = VoxelArt.Mesh("House/sign_" + (worldIndex + 1).ToString(CultureInfo.InvariantCulture));
        }
        if (m_rareUnlockConditionGround != null)
        {
            var twin = ChunkManager.exists ? ChunkManager.Instance!.GetRareWorldOf(world) : null;
            if (enableRareWorld) m_rareUnlockConditionGround.Initialize(null);
            else if (twin?.m_shortcutConditions is { } mission && mission.m_conditions.m_conditionOne != ConditionType.NONE)
                m_rareUnlockConditionGround.Initialize(mission);
            else
            {
                m_rareUnlockConditionGround.Disable();
                if (m_lockGO != null) m_lockGO.SetActive(false);
                if (m_rareWorldBlocker != null) m_rareWorldBlocker.SetActive(false);
                if (m_rareWorldGround != null) m_rareWorldGround.SetActive(true);
            }
        }
        // Each platform wears its own world's ground colour.
        var colour = world.m_tileColours.Count > 0 ? world.m_tileColours[0] : (Color?)null;
        if (colour is { } c)
        {
            foreach (var t in m_worldTiles) Recolour(t, c);
            if (m_hatShelfFilter != null) m_hatShelfFilter.SharedMesh = TileArt.Block(Color.Lerp(c, Color.Black, SHELF_SHADE));
        }
        // A world not yet beaten with a hat shows its shelf empty.
        if (info != null) m_hatShelf?.Initialize(info.m_hatsBeatenBy, -1);
        if (lastShortcut) foreach (var go in m_lastshortcutObjects) go.SetActive(false);
        if (m_endWall != null) m_endWall.SetActive(lastShortcut);
    }

    private static void Recolour(TileLook tile, Color colour)
    {
        tile.m_colour = colour;
        if (tile.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = TileArt.Block(colour);
    }

    public void HighlightShortcut() => m_unlockConditionGround?.Highlight();
    public void HighlightRareShortcut() => m_rareUnlockConditionGround?.Highlight();
    public int GetWorldIndex() => m_worldIndex;
}

/// <summary>The shelf of hats that beat a world, as a shortcut platform carries it.</summary>
public interface IHatShelf
{
    void Initialize(IReadOnlyList<string> hats, int shelfCount);
}

/// <summary>Moves the camera's follow offset while the player is in part of the house; applied at most once at a time.</summary>
public sealed class ChangeCameraOffsetTrigger : Component
{
    public Vector3 m_offset = new(0f, 10f, 0f);
    public bool m_triggered;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_triggered || HopActors.FromCollider(other) == null || !CameraController.exists) return;
        CameraController.Instance!.m_offset += m_offset;
        m_triggered = true;
    }

    public void Undo()
    {
        if (!m_triggered || !CameraController.exists) return;
        m_triggered = false;
        CameraController.Instance!.m_offset -= m_offset;
    }

    protected override void OnDestroy() => Undo();
}
