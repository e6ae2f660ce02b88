using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// The panel shown while paused. It hides what does not apply: the home button on the first
/// run, the control choices in puzzle levels, the restart button outside them. Home leaves a
/// run or a puzzle level for the house; Restart plays the puzzle level again. In development
/// builds a debug key reveals the wipe-data button and the debug objects until the scene is
/// reloaded; shipped builds never show them.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>Reveals the developer controls (development builds only).</summary>
    public const KeyCode DEBUG_KEY = KeyCode.F2;

    public GameObject? m_wipeDataButton;
    public GameObject? m_homeButton;
    public GameObject? m_swipeButton, m_tapButton;
    public GameObject? m_restartButton;
    /// <summary>The control choice's title and row: they go with the choice, so no empty heading is left.</summary>
    public List<GameObject?> m_controlChoiceFrame = new();
    public List<GameObject?> m_debugObjects = new();

    protected override void OnEnable()
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        // Checked as the panel shows, so it is right from its first frame.
        if (run != null && run.GetIsFirstRun()) m_homeButton?.SetActive(false);
        bool puzzle = run != null && run.GetIsInPuzzleMode();
        m_swipeButton?.SetActive(!puzzle);
        m_tapButton?.SetActive(!puzzle);
        foreach (var o in m_controlChoiceFrame) o?.SetActive(!puzzle);
        m_restartButton?.SetActive(puzzle && !run!.GetIsInTutorialWorld());
    }

    protected override void Update()
    {
        if (Application.IsDevelopmentBuild && Input.GetKeyDown(DEBUG_KEY)) RevealDebugControls();
    }

    /// <summary>The restart button: the game resumes and the puzzle level starts again.</summary>
    public static void RestartPuzzleLevel()
    {
        if (!ChunkManager.exists || !ChunkManager.Instance!.GetIsInPuzzleMode()) return;
        if (PauseButton.exists && PauseButton.Instance!.GetIsPaused()) PauseButton.Instance.SetPaused(false);
        ChunkManager.Instance.PuzzleRestart();
    }

    /// <summary>Shows the wipe-data button and every debug object.</summary>
    public void RevealDebugControls()
    {
        m_wipeDataButton?.SetActive(true);
        foreach (var o in m_debugObjects) if (o.Exists()) o!.SetActive(true);
    }
}
