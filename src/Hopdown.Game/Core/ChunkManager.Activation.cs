using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

/// <summary>
/// World activation: a generated world is built out of sight; once it is spawned it is dropped
/// into place 30 units below the falling player, titled, given its finish trigger, walls and
/// cloud, and counted as a location entered.
/// </summary>
public sealed partial class ChunkManager
{
    /// <summary>How far below the falling player a new world's top row is placed.</summary>
    public const float WORLD_DROP = 30f;
    /// <summary>Rows between a world's bottom row and its finish trigger.</summary>
    public const int FINISH_TRIGGER_ROWS = 20;
    /// <summary>Rows between a world's bottom row and the cloud.</summary>
    public const int CLOUD_ROWS = 10;
    public const float NEW_RECORD_DELAY = 0.35f;

    /// <summary>World-space canvas under which in-world texts are placed.</summary>
    public GameObject? m_worldCanvas;
    /// <summary>The world title (a text under its root).</summary>
    public Prefab? m_textRef;
    /// <summary>The mission progress display shown at the top of each world.</summary>
    public GameObject? m_missionProgress;
    /// <summary>Pooled pop-up text, used for the new-record note and the new-best announcement.</summary>
    public Prefab? m_popupTextRef;
    public Vector3 m_textOffset;
    /// <summary>The HUD's panels over the top of the view: a world's title sits lower where they would cover it.</summary>
    public List<RectTransform> m_titleClearOf = new();
    /// <summary>How far the player stands above the middle of the view when the camera rests on them.</summary>
    public float m_titleViewDrop;
    public Vector3 m_missionOffset;
    /// <summary>Each activation also starts a fresh recording.</summary>
    public bool m_recordPlay;
    public GameObject? m_progressBar;
    /// <summary>The cloud placed below a world's bottom row.</summary>
    public GameObject? m_tutorialCloud;
    public GameObject? m_wallLeft, m_wallRight;
    /// <summary>Fired when a world has been activated.</summary>
    public event OnEventFinished? m_spawnFinishedEvent;
    public bool m_displayedNewRecord;
    public GameObject? m_worldTextGO;

    /// <summary>Starts activating the world being generated (the level-complete sequence calls it).</summary>
    public void ActivateWorld() => StartCoroutine(StartActivatingWorld());

    /// <summary>
    /// Waits for the world to be spawned, then places and shows it. While it waits for a world
    /// being generated the simulation holds still (see <see cref="GenerateArea(WorldData, int)"/>),
    /// so the player meets the world at the same step and height however long it took to build.
    /// </summary>
    public IEnumerator StartActivatingWorld()
    {
        m_activationsPending++;
        try
        {
            // A failed generation never finishes; its failure handler takes the run back to the hub.
            while (!m_finishedSpawning)
            {
                if (m_generator.m_generationFailed) yield break;
                yield return null;
            }
            m_finishedSpawning = false;
            PlaceActivatedWorld();
        }
        finally
        {
            m_activationsPending--;
            UpdateWorldHold();
        }

        // The new-record note, at most once per run, a moment after the world shows.
        if (GetWorldsCompleted() > 0 && (m_coinManager?.GetIsFurthestWorld() ?? false) && !m_displayedNewRecord)
        {
            m_displayedNewRecord = true;
            yield return new WaitForSeconds(NEW_RECORD_DELAY);
            ShowNewRecordNote();
        }
    }

    private void PlaceActivatedWorld()
    {
        // Culled chunks start hidden; the next physics step enables the ones near the players.
        if (m_cullUnusedChunks)
            foreach (var chunk in m_chunkList) if (chunk.Exists()) chunk.GameObject.SetActive(false);

        // The world's top row goes 30 units below the player, and the world becomes live.
        var p = GetActivePlayerPosition();
        m_initialPos = new Vector3(MathF.Round(p.X), MathF.Round(p.Y - WORLD_DROP), 0f);
        if (m_progressBar != null) m_progressBar.SetActive(true);
        if (m_newLevelTrigger != null && m_newLevelTrigger.GameObject.Exists()) m_newLevelTrigger.GameObject.SetActive(true);
        if (m_worldChild != null) m_worldChild.SetActive(true);

        // The backdrop takes the world's colours.
        CameraHooks.SetWorldsColour(m_currentWorld, m_initialPos);

        // Its title, and the mission progress above it outside the first run.
        CreateWorldTitle();
        if (m_missionProgress != null)
        {
            m_missionProgress.SetActive(!m_firstRun);
            m_missionProgress.Transform.Position = m_initialPos + m_missionOffset;
        }

        PlaceFinishTrigger();

        // The first world of a new player's first run is the opening one, titled as such.
        if (GetIsInTutorialWorld() || GetIsOpeningWorld())
        {
            m_isPlaying = true;
            SetWorldTitle(Localization.GetTerm("Head Down"));
            PlayOpeningDolly();
        }
        else
        {
            SetWorldTitle(GetWorldTitle());
        }

        // The world, generated with its top row at height 0, drops into place below the player.
        if (m_worldChild != null) m_worldChild.Transform.LocalPosition = new Vector3(0f, m_initialPos.Y, 0f);

        if (m_raceReplay != null) StartRace(m_raceReplay);
        if (m_recordPlay) m_replayManager?.StartNewReplay();

        // The rhythm clocks tick from here on.
        RhythmManager.Instance!.StartUpdating();

        // The run's mission rows show from the first world on.
        if (ScreenManager.exists) ScreenManager.Instance!.GetScreen<WorldTransitionPanel>()?.UpdateMissionProgress();
        // Culling rebuilds the player's batch for the new world.
        m_worldActive = true;
        m_culler.m_builtNonCulledChunks = false;
        m_culler.ResetChunkIndex();
        PlaceBackgroundLayers();

        // One more location entered.
        m_locationCount++;
        Preferences.SetInt(LOCATION_COUNT_KEY, m_locationCount);
        Preferences.Save();

        m_spawnFinishedEvent?.Invoke();

        // A dolly shows the button itself when it hands the player control.
        if (!CameraHooks.GetIsInCameraDolly()) PauseButton.Show();
        if (m_gameMode == GameMode.CHALLENGE && HighlightManager.exists) HighlightManager.Instance!.StartRecording();

        PlaceWalls();
        ActivateCloud();
        StartTypedTutorials();
    }

    /// <summary>The first world of a first run in the cut-scene split group: titled "Head Down", seen first by the camera's dolly.</summary>
    public bool GetIsOpeningWorld() =>
        m_firstRun && m_worldIndex == 0 && (m_replayManager?.GetIsUsingCutsceneMode() ?? false);

    /// <summary>"Level: {0}" with the world's number, or "Rare Level: {0}" for a rare twin.</summary>
    public string GetWorldTitle()
    {
        bool cutscene = m_replayManager?.GetIsUsingCutsceneMode() ?? false;
        // On a first run without the cut-scene the opening level counted as level 1.
        int number = m_firstRun && !cutscene ? m_worldIndex + 2 : m_worldIndex + 1;
        bool rare = m_currentWorld != null && m_specialWorlds.Contains(m_currentWorld);
        return Localization.GetTerm(rare ? "Rare Level: {0}" : "Level: {0}").SafeFormat(number);
    }

    private void CreateWorldTitle()
    {
        if (m_worldTextGO.Exists()) Destroy(m_worldTextGO!);
        m_worldTextGO = null;
        if (m_textRef == null) return;
        m_worldTextGO = m_textRef.Instantiate(m_worldCanvas?.Transform);
        m_worldTextGO.Transform.LocalScale = Vector3.One;
        m_worldTextGO.Transform.Position = m_initialPos + m_textOffset;
        m_worldTextGO.AddComponent<Presentation.UI.ShowOncePassed>().m_player = m_activePlayer.Exists() ? m_activePlayer!.Transform : null;
    }

    private void SetWorldTitle(string title)
    {
        if (m_worldTextGO?.GetComponentInChildren<Text>() is not { } text) return;
        text.Value = title;
        text.Font = Localization.GetUsesVietnameseFont() ? FontVariant.VIETNAMESE : FontVariant.REGULAR;
        PlaceTitleClearOfHud(text);
    }

    /// <summary>
    /// Lowers the title, never raises it, until its letters clear the HUD's panels while the camera
    /// rests on the player standing on the world's top row.
    /// </summary>
    private void PlaceTitleClearOfHud(Text text)
    {
        if (m_worldTextGO == null || Engine.Rendering.Camera.Main is not { } camera || Screen.Height <= 0) return;
        // The HUD is laid out in screen pixels; the camera may draw into a smaller picture of the same view.
        float unitsPerPixel = 2f * camera.OrthographicSize / Screen.Height;
        float unit = MathF.Abs(m_worldTextGO.Transform.LossyScale.Y);
        // The letters' reach above and below the title's middle: the line is centred there.
        var (inkTop, inkBottom) = Ink(text);
        float up = (0.5f * text.PreferredSize.Y - inkTop) * unit, down = (inkBottom - 0.5f * text.PreferredSize.Y) * unit;
        // Every panel counts, wherever it is across: at a world's start they may still be sliding in from the sides.
        float coveredFromTop = 0f;
        foreach (var panel in m_titleClearOf)
            if (panel != null && panel.GameObject.Exists()) coveredFromTop = MathF.Max(coveredFromTop, Screen.Height - panel.WorldBounds.Y);
        if (coveredFromTop <= 0f) return;
        // The player stands a row above the top row's middle; the view's top is this far above them,
        // and the letters keep a pixel under the lowest panel, but never come down onto the player.
        float stand = 1f;
        float room = stand + camera.OrthographicSize - m_titleViewDrop - (coveredFromTop + 2f) * unitsPerPixel - up;
        float above = m_worldTextGO.GetComponent<Presentation.UI.ShowOncePassed>()?.m_playerAbove ?? 0.9f;
        room = MathF.Max(room, stand + above + down + unit);
        var rest = m_initialPos + m_textOffset;
        if (rest.Y - m_initialPos.Y <= room) return;
        m_worldTextGO.Transform.Position = new Vector3(rest.X, m_initialPos.Y + room, rest.Z);
    }

    /// <summary>The letters' top and bottom below the top of the line, in canvas units: a line's box is taller than its ink.</summary>
    private static (float top, float bottom) Ink(Text text)
    {
        if (Text.Layouter == null) return (0f, text.PreferredSize.Y);
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var g in TextLayout.Layout(text.Value, TextComponentFonts.FontFor(text.Font), text.Scale, 0f, TextAlignment.LEFT, false, -1, text.RichText).Glyphs)
        {
            if (g.Width <= 0 || g.Height <= 0) continue;
            top = MathF.Min(top, g.Y);
            bottom = MathF.Max(bottom, g.Y + g.Height);
        }
        return top < bottom ? (top, bottom) : (0f, text.PreferredSize.Y);
    }

    /// <summary>Moves the finish trigger 20 rows below the bottom row and arms it again.</summary>
    public void PlaceFinishTrigger()
    {
        if (m_newLevelTrigger == null || !m_newLevelTrigger.GameObject.Exists()) return;
        m_newLevelTrigger.GameObject.SetActive(true);
        m_newLevelTrigger.GameObject.Transform.Position = m_initialPos + new Vector3(0f, -m_grid.m_height - FINISH_TRIGGER_ROWS, 0f);
        m_newLevelTrigger.ResetTrigger();
    }

    /// <summary>Narrow worlds show a wall on each side, half a column beyond the outer columns.</summary>
    public void PlaceWalls()
    {
        bool show = GetIsSmall();
        float w = m_grid.m_maxWidth * 0.5f + 0.5f;
        if (m_wallLeft != null)
        {
            m_wallLeft.SetActive(show);
            m_wallLeft.Transform.Position = m_initialPos - new Vector3(w, 0f, 0f);
        }
        if (m_wallRight != null)
        {
            m_wallRight.SetActive(show);
            m_wallRight.Transform.Position = m_initialPos + new Vector3(w, 0f, 0f);
        }
    }

    /// <summary>Places the cloud 10 rows below the world's bottom row.</summary>
    public void ActivateCloud()
    {
        if (m_tutorialCloud != null)
        {
            m_tutorialCloud.SetActive(true);
            m_tutorialCloud.Transform.Position = m_initialPos + new Vector3(0f, -m_grid.m_height - CLOUD_ROWS, 0f);
            m_tutorialCloud.GetComponent<Presentation.Effects.MoveAnim>()?.Initialize();
        }
        // The wall beside the cloud shows the hats that beat this world.
        if (m_currentWorld != null && ParallaxManager.exists && ParallaxManager.Instance!.m_wallController is { } wall)
            wall.Initialize(GetWorldInfo(m_currentWorld));
    }

    public void CloseCloud()
    {
        if (m_tutorialCloud != null) m_tutorialCloud.SetActive(false);
    }

    public GameObject? GetWorldText() => m_worldTextGO;
    public bool GetIsWorldActive() => m_worldActive;

    private void ShowNewRecordNote()
    {
        if (m_popupTextRef == null || PoolManager.Instance is not { } pool) return;
        var go = pool.GetPooledObject(m_popupTextRef);
        if (m_worldCanvas != null) go.Transform.SetParent(m_worldCanvas.Transform, true);
        if (go.GetComponent<ScorePopupText>() is not { } popup) return;
        int size = m_worldTextGO?.GetComponentInChildren<Text>()?.Scale ?? popup.GetStartFontSize();
        popup.Reset(Localization.GetTerm("New Record!"), size);
        // It comes while the player falls in, over the middle where they fall.
        if (m_activePlayer.Exists()) popup.m_keepClearOf = m_activePlayer!.Transform;
        popup.Initialize(2f, popup.GetStartMoveAmount(), m_initialPos + m_textOffset + new Vector3(1.5f, 2f, 0f), popup.GetStartScaleAmount() * 0.75f);
    }
}
