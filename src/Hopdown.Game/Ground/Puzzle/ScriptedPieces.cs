using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Ground.Puzzle;

/// <summary>Plays a state on a slot's or a bubble's animation component when it has that state.</summary>
public static class PieceAnims
{
    public static void Play(Animator? animator, string state)
    {
        if (animator != null && animator.HasState(state)) animator.Play(state);
    }

    public static CameraController? Camera => CameraController.exists ? CameraController.Instance : null;

    /// <summary>
    /// The shot that clears an obstacle once its puzzle is solved: the active player's controls held
    /// (only where they were on), the camera letterboxed onto the obstacle, a second later the
    /// obstacle switched off with its effect, <paramref name="afterClear"/> seconds more, then the
    /// particles, the camera back and a shake. Clean-up runs however the routine ends, and the piece
    /// that played it is destroyed.
    /// </summary>
    public static IEnumerator ClearObstacleShot(Component piece, ObstacleBlock? obstacle, Prefab? effectRef, ParticleSystem? particles, float afterClear)
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        var player = run?.m_activePlayer as PlayerController;
        var camera = Camera;
        bool tookInput = false;
        GameObject? effect = null;
        try
        {
            if (player.Exists() && player!.GetIsInputEnabled())
            {
                run!.SetInputEnabled(false, player);
                tookInput = true;
            }
            camera?.FocusOnLocation(obstacle.Exists() ? obstacle!.Transform.Position : piece.Transform.Position);
            camera?.StartLetterboxAnim(true);
            yield return new WaitForSeconds(1f);
            if (obstacle.Exists())
            {
                if (effectRef != null) effect = effectRef.Instantiate(obstacle!.Transform.Position, Quaternion.Identity);
                obstacle!.SetEnabledState(false);
                yield return new WaitForSeconds(afterClear);
            }
            if (particles.Exists())
            {
                particles!.GameObject.SetActive(true);
                particles.Play();
            }
            camera?.StartLetterboxAnim(false);
            camera?.FinishAnimation();
            camera?.Shake(50f, 0.45f);
        }
        finally
        {
            if (tookInput && player.Exists() && run.Exists()) run!.SetInputEnabled(true, player);
            if (effect.Exists()) Component.Destroy(effect!);
            if (piece.Exists()) Component.Destroy(piece.GameObject);
        }
    }
}

/// <summary>
/// A code lock: a row of left and right arrows. From the moment a player steps into its area,
/// that player's hops must follow the arrows; the full code opens an obstacle with a short camera
/// shot, a wrong hop flashes its slot and the player must step in again. Any player counts, so a
/// ghost runner of a recorded level opens it too.
/// </summary>
public sealed class DirectionInputTrigger : Component, ICodeLock
{
    public const string ACTIVE = "CodeInputActive", SUCCESS = "CodeInputSuccess", FAILURE = "CodeInputFailure", OFF = "CodeInputTurnOff";

    /// <summary>The code, one entry per slot: true is right.</summary>
    public List<bool> m_buttonInputs = new();
    public Prefab? m_leftInputVisual, m_rightInputVisual;
    public Prefab? m_backingVisual;
    public GameObject? m_backingParent;
    public Vector3 m_visualOffset = new(0.3f, 0f, 0f);
    public ObstacleBlock? m_obstacleBlock;
    public Prefab? m_scaleAnimRef;
    public ParticleSystem? m_particles;
    public PlayerController? m_pController;
    public bool m_listening;
    public List<bool> m_recordedInputs = new();
    public List<GameObject> m_backingVisuals = new();
    public bool m_completed;
    /// <summary>The state each slot was last told to play (read by tests and the slots' looks).</summary>
    public List<string> m_slotStates = new();

    protected override void Start()
    {
        var parent = m_backingParent != null ? m_backingParent.Transform : Transform;
        for (int i = 0; i < m_buttonInputs.Count; i++)
        {
            var backing = m_backingVisual != null ? m_backingVisual.Instantiate(parent) : new GameObject("Slot", parent);
            backing.SetActive(true);
            backing.Transform.LocalPosition = m_visualOffset * i;
            m_backingVisuals.Add(backing);
            m_slotStates.Add("");
            var arrowRef = m_buttonInputs[i] ? m_rightInputVisual : m_leftInputVisual;
            if (arrowRef == null) continue;
            var arrow = arrowRef.Instantiate(backing.Transform);
            arrow.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
            arrow.SetActive(true);
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < m_backingVisuals.Count; i++)
            if (m_backingVisuals[i].Exists()) m_backingVisuals[i].Transform.LocalPosition = m_visualOffset * i;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_completed || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>() ?? other.AttachedRigidbody?.GetComponentInParent<PlayerController>();
        if (player != null) Listen(player);
    }

    /// <summary>
    /// Starts following a player's hops from now on; slot 0 becomes active. Each player who steps
    /// in is followed on its own (the first is <see cref="m_pController"/>), so a ghost runner
    /// arriving beside the player still opens the lock with its own hops.
    /// </summary>
    public void Listen(PlayerController player)
    {
        if (m_completed || m_listeners.Exists(l => ReferenceEquals(l.m_player, player))) return;
        var listener = new Listener(player, this);
        m_listeners.Add(listener);
        player.OnPlayerStartMove += listener.OnMove;
        if (m_pController == null)
        {
            m_pController = player;
            m_recordedInputs = listener.m_inputs;
        }
        m_listening = true;
        SetActiveButtonInput(0);
    }

    /// <summary>One followed player and its hops since it stepped in.</summary>
    private sealed class Listener(PlayerController player, DirectionInputTrigger owner)
    {
        public readonly PlayerController m_player = player;
        public readonly List<bool> m_inputs = new();
        public void OnMove(Vector3 dir) => owner.OnMoveOf(this, dir);
    }

    private readonly List<Listener> m_listeners = new();

    /// <summary>A hop of the first followed player; hops of players not followed count for nothing.</summary>
    public void OnPlayerMove(Vector3 dir)
    {
        if (m_pController != null && m_listeners.Find(l => ReferenceEquals(l.m_player, m_pController)) is { } first) OnMoveOf(first, dir);
    }

    private void OnMoveOf(Listener listener, Vector3 dir)
    {
        if (m_completed) return;
        listener.m_inputs.Add(dir.X > 0f);
        int k = listener.m_inputs.Count, s = k - 1;
        if (s >= m_buttonInputs.Count) return;
        if (listener.m_inputs[s] != m_buttonInputs[s])
        {
            Drop(listener);
            FlashIncorrectInput(s);
            return;
        }
        if (k == m_buttonInputs.Count)
        {
            m_completed = true;
            Log.Info("Correctly input sequence!");
            SetActiveButtonInput(k);
            Unsubscribe();
            StartCoroutine(OpenRoutine());
            return;
        }
        SetActiveButtonInput(k);
    }

    /// <summary>Stops following one player (after its wrong hop): it must step in again to retry.</summary>
    private void Drop(Listener listener)
    {
        m_listeners.Remove(listener);
        if (listener.m_player.Exists()) listener.m_player.OnPlayerStartMove -= listener.OnMove;
        listener.m_inputs.Clear();
        if (ReferenceEquals(m_pController, listener.m_player))
        {
            m_pController = m_listeners.Count > 0 ? m_listeners[0].m_player : null;
            m_recordedInputs = m_listeners.Count > 0 ? m_listeners[0].m_inputs : new List<bool>();
        }
        m_listening = m_listeners.Count > 0;
    }

    /// <summary>Slot <paramref name="index"/> becomes active and the slot before it shows success; slots out of range are left alone.</summary>
    public void SetActiveButtonInput(int index)
    {
        PlaySlot(index, ACTIVE);
        PlaySlot(index - 1, SUCCESS);
    }

    public void FlashIncorrectInput(int index)
    {
        for (int i = 0; i < m_backingVisuals.Count; i++) PlaySlot(i, i == index ? FAILURE : OFF);
    }

    private void PlaySlot(int index, string state)
    {
        if (index < 0 || index >= m_backingVisuals.Count) return;
        m_slotStates[index] = state;
        if (m_backingVisuals[index].Exists()) PieceAnims.Play(m_backingVisuals[index].GetComponentInChildren<Animator>(), state);
    }

    /// <summary>Stops following every player and forgets their hops (a respawn, the lock's end).</summary>
    public void Unsubscribe()
    {
        while (m_listeners.Count > 0) Drop(m_listeners[0]);
        m_recordedInputs.Clear();
    }

    protected override void OnDestroy()
    {
        if (!Application.IsQuitting) Unsubscribe();
    }

    private IEnumerator OpenRoutine() => PieceAnims.ClearObstacleShot(this, m_obstacleBlock, m_scaleAnimRef, m_particles, 0.9f);
}

/// <summary>
/// Slides a group of tiles to new places one after another while the camera shakes, then
/// rebuilds the grid from the level's tiles. Fires once.
/// </summary>
public sealed class MoveGroundTrigger : Component
{
    public List<GroundObject?> m_groundObjects = new();
    public List<GameObject?> m_newPositions = new();
    public AnimationCurve m_moveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public List<GameObject?> m_enableObjects = new();
    public GameObject? m_parentObject;
    public Renderer? m_targetRenderer;
    public float m_waitTime = 0.15f;
    public float m_moveTime = 0.4f;
    public bool m_triggered;
    /// <summary>Slides still running (the grid is rebuilt only after every one has ended).</summary>
    public int m_sliding;

    /// <summary>How long the camera shakes for <paramref name="tiles"/> tiles.</summary>
    public static float GetShakeTime(float moveTime, float waitTime, int tiles) => moveTime + waitTime * tiles;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        Fire();
    }

    /// <summary>Starts the slides; once.</summary>
    public void Fire()
    {
        if (m_triggered) return;
        m_triggered = true;
        if (m_targetRenderer != null) m_targetRenderer.Enabled = false;
        StartCoroutine(MoveRoutine());
    }

    private IEnumerator MoveRoutine()
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        var player = run?.m_activePlayer as PlayerController;
        var camera = PieceAnims.Camera;
        bool tookInput = false;
        try
        {
            camera?.Shake(10f, GetShakeTime(m_moveTime, m_waitTime, m_groundObjects.Count));
            camera?.StartLetterboxAnim(true);
            if (player.Exists() && player!.GetIsInputEnabled())
            {
                player.SetInputEnabled(false);
                tookInput = true;
            }
            for (int i = 0; i < m_groundObjects.Count; i++)
            {
                var tile = m_groundObjects[i];
                var target = i < m_newPositions.Count ? m_newPositions[i] : null;
                if (tile.Exists() && target.Exists()) StartCoroutine(Slide(tile!, target!.Transform.Position));
                yield return new WaitForSeconds(m_waitTime);
            }
            foreach (var go in m_enableObjects) if (go.Exists()) go!.SetActive(true);
            yield return new WaitForSeconds(m_moveTime);
            while (m_sliding > 0) yield return null;
            if (run.Exists() && m_parentObject.Exists()) run!.UpdateGroundPositions(m_parentObject!, false);
        }
        finally
        {
            if (tookInput && player.Exists()) player!.SetInputEnabled(true);
            camera?.StartLetterboxAnim(false);
        }
    }

    private IEnumerator Slide(GroundObject tile, Vector3 target)
    {
        m_sliding++;
        var collider = tile.GameObject.GetComponent<Collider2D>();
        try
        {
            var start = tile.Transform.Position;
            if (collider != null) collider.Enabled = false;
            float elapsed = 0f;
            while (elapsed < m_moveTime)
            {
                elapsed += Time.DeltaTime;
                if (!tile.Exists()) yield break;
                tile.Transform.Position = MathX.Lerp(start, target, m_moveCurve.Evaluate(elapsed / m_moveTime));
                yield return null;
            }
        }
        finally
        {
            m_sliding--;
            if (collider.Exists()) collider!.Enabled = true;
        }
    }
}

/// <summary>After a rumble, sets a body rising for a minute, moved in the physics step.</summary>
public sealed class ScrollingTrigger : Component
{
    public const float SCROLL_TIME = 60f;

    public float m_moveSpeed = 1f;
    public Rigidbody2D? m_moveXform;
    public GameObject? m_enableParent;
    public Renderer? m_renderer;
    public bool m_triggered;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_triggered || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        m_triggered = true;
        if (m_renderer != null) m_renderer.Enabled = false;
        StartCoroutine(ScrollRoutine());
    }

    private IEnumerator ScrollRoutine()
    {
        PieceAnims.Camera?.Shake(6f, 1.5f);
        yield return new WaitForSeconds(1.5f);
        if (m_enableParent != null) m_enableParent.SetActive(true);
        // A body kept off while its ground was placed starts where that ground now is.
        if (m_moveXform.Exists() && !m_moveXform!.Enabled) m_moveXform.Enabled = true;
        float elapsed = 0f;
        var step = new WaitForFixedUpdate();
        while (elapsed < SCROLL_TIME)
        {
            yield return step;
            if (!m_moveXform.Exists()) yield break;
            elapsed += Time.DeltaTime;
            m_moveXform!.MovePosition(m_moveXform.Position + new Vector2(0f, Time.DeltaTime * m_moveSpeed));
        }
    }
}

/// <summary>Shows the player a distant target with the designed-level dolly, then gives control back.</summary>
public sealed class CameraPanTrigger : Component
{
    public GameObject? m_panTarget;
    public float m_dollyWait = 3f;
    public bool m_skippable = true;
    public bool m_triggered;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_triggered || m_panTarget == null || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>() ?? other.AttachedRigidbody?.GetComponentInParent<PlayerController>();
        if (player == null) return;
        m_triggered = true;
        StartCoroutine(PanRoutine(player));
    }

    private IEnumerator PanRoutine(PlayerController player)
    {
        var camera = PieceAnims.Camera;
        bool tookInput = player.GetIsInputEnabled();
        player.SetInputEnabled(false);
        float savedWait = camera?.m_dollyWait ?? 0f;
        try
        {
            if (camera != null)
            {
                camera.m_dollyWait = m_dollyWait;
                camera.PlayCameraDollyDesigned(m_panTarget!.Transform.Position, player, m_skippable);
                while (camera.Exists() && camera.GetIsInCameraDolly()) yield return null;
            }
        }
        finally
        {
            if (camera.Exists()) camera!.m_dollyWait = savedWait;
            if (tookInput && player.Exists()) player.SetInputEnabled(true);
        }
    }
}
