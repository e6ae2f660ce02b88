using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

/// <summary>
/// The typed tutorials beside a newly shown world on the first runs: the first world of a new
/// player explains how a level ends; the first run ever from the hub explains the shortcuts.
/// </summary>
public sealed partial class ChunkManager
{
    /// <summary>The typed sign placed on the end wall.</summary>
    public Prefab? m_shortcutTutorialRef;
    /// <summary>The typed texts shown now, if any.</summary>
    public ShortcutTutorialController? m_shortcutTutorialController;

    /// <summary>The end-wall holder the sign hangs on; none without the backdrop (the step is then skipped).</summary>
    public static Func<Transform?> s_wallHolder = static () => null;

    public ShortcutTutorialController? GetShortcutTutorial() => m_shortcutTutorialController.Exists() ? m_shortcutTutorialController : null;

    /// <summary>Activation's last step: the typed tutorial this world gets, if any.</summary>
    private void StartTypedTutorials()
    {
        // Never in a race or the daily challenge: holding the player would hand the racers a lead.
        if (m_shortcutTutorialRef == null || m_gameMode is GameMode.CHALLENGE or GameMode.RACE || m_worldIndex != 0) return;
        bool opening = m_firstRun && (m_replayManager?.GetIsUsingCutsceneMode() ?? false);
        bool firstEver = !opening && m_runCount == 1;
        if (!opening && !firstEver) return;
        if (s_wallHolder() is not { } holder) return;
        var sign = m_shortcutTutorialRef.Instantiate(holder);
        sign.Transform.LocalPosition = opening ? new Vector3(2f, 5f, 0f) : new Vector3(2f, 6f, 0f);
        sign.SetActive(true);
        if (sign.GetComponentInChildren<ShortcutTutorialController>(includeInactive: true) is not { } controller) return;
        if (opening)
        {
            m_gameMode = GameMode.LAND;
            StartCoroutine(ShortcutTutorialAnim(sign.Transform.Position, controller, new[] { "LevelTutorial_0" }, false));
        }
        else
        {
            StartCoroutine(ShortcutTutorialAnim(sign.Transform.Position, controller, new[] { "ShortcutTutorial_0", "ShortcutTutorial_1" }, true));
        }
    }

    /// <summary>Holds the player while the camera shows the sign and its texts are typed and read.</summary>
    public IEnumerator ShortcutTutorialAnim(Vector3 focusLocation, ShortcutTutorialController tutorialController, IReadOnlyList<string> tutorialTexts, bool bounceObjective)
    {
        var actor = GetActiveActor();
        bool tookInput = actor is Player.PlayerController p && p.GetIsInputEnabled();
        if (tookInput) SetInputEnabled(false, actor);
        m_shortcutTutorialController = tutorialController;
        try
        {
            while (GetActiveActor() is { } a && !a.GetIsGrounded() || CameraHooks.GetIsInCameraDolly()) yield return null;
            PuzzleHooks.Dolly.PlayCameraDollyDesigned(focusLocation, m_activePlayer, true);
            yield return new WaitForSeconds(2f);
            if (!tutorialController.Exists()) yield break;
            tutorialController.Initialize(tutorialTexts);
            var typer = tutorialController.m_typerText;
            while (typer.Exists() && typer!.GetIsPlaying()) yield return null;
            if (bounceObjective)
            {
                yield return new WaitForSeconds(1f);
                if (ScreenManager.exists && ScreenManager.Instance!.GetScreen<WorldTransitionPanel>() is { } panel)
                    StartCoroutine(panel.HighlightCurrentMissionsAnimWorld());
            }
            else
            {
                yield return new WaitForSeconds(0.5f);
            }
            while (CameraHooks.GetIsInCameraDolly()) yield return null;
        }
        finally
        {
            if (tookInput && GetActiveActor() is { } a) SetInputEnabled(true, a);
        }
    }
}
