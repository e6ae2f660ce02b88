using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Screens;

/// <summary>
/// The level-complete screen; for now the game's two sets of mission rows it hosts: the world set
/// (shown during runs, refreshed whenever progress changes) and the house set (shown in the hub).
/// Rows are built once per scene load from the missions current at the first refresh.
/// </summary>
public partial class WorldTransitionPanel : Component, UIScreen
{
    public const string HIGHLIGHT_STATE = "ObjectiveHighlight";
    /// <summary>A mission row's pitch: its line of text and descenders above the progress bar, taller for Vietnamese's stacked marks.</summary>
    public const float ROW_HEIGHT = 16f, ROW_HEIGHT_VIETNAMESE = 22f;

    public static float RowHeight => Localization.GetUsesVietnameseFont() ? ROW_HEIGHT_VIETNAMESE : ROW_HEIGHT;

    public Prefab? m_missionInfoHouseRef, m_missionInfoWorldRef;
    public RectTransform? m_missionParentHouse, m_missionParentWorld;
    public readonly List<MissionProgress> m_missionProgress = new();
    /// <summary>The "complete" headline and its flight: in, a hold in the middle, out.</summary>
    public Text? m_text;
    public float m_textTime = 3f;
    public float m_waitTime = 2f;
    public AnimationCurve m_textCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool m_started;
    private Coroutine? m_textAnim;

    protected override void Start() => SetUp();

    public void OnFocus()
    {
        GameObject.SetActive(true);
        UpdateMissionProgress();
        if (m_text == null) return;
        if (m_textAnim != null) StopCoroutine(m_textAnim);
        m_textAnim = StartCoroutine(TextAnim());
    }

    public void OnLoseFocus() => GameObject.SetActive(false);

    /// <summary>The headline for the level just completed.</summary>
    public static string GetHeadline()
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        if (run != null && run.GetIsInPuzzleMode()) return Localization.GetTerm("Puzzle level complete!");
        return Localization.GetTerm("Level {0} complete!").SafeFormat(run?.GetWorldIndex() ?? 0);
    }

    /// <summary>The headline flies in from three canvas widths to the left, holds, and flies out to the right.</summary>
    public IEnumerator TextAnim()
    {
        if (m_text == null) yield break;
        UnlockableEquipButton.Show(m_text, GetHeadline());
        var rt = m_text.RectTransform;
        float w = m_text.Canvas?.RectTransform.SizeDelta.X ?? 180f;
        float y = rt.AnchoredPosition.Y;
        m_text.GameObject.SetActive(true);
        yield return Fly(rt, -3f * w, 0f, y);
        yield return new WaitForSeconds(m_waitTime);
        yield return Fly(rt, 0f, 3f * w, y);
        m_textAnim = null;
    }

    private IEnumerator Fly(RectTransform rt, float from, float to, float y)
    {
        for (float t = 0f; t < m_textTime; )
        {
            t += Time.DeltaTime;
            float k = m_textCurve.Evaluate(m_textTime > 0f ? Math.Min(t / m_textTime, 1f) : 1f);
            rt.AnchoredPosition = new Vector2(MathX.LerpUnclamped(from, to, k), y);
            yield return null;
        }
        rt.AnchoredPosition = new Vector2(to, y);
    }
    public ScreenType GetScreenType() => ScreenType.WORLD_TRANSITION;

    private void SetUp()
    {
        if (m_started) return;
        m_started = true;
        if (!HouseManager.exists || HouseManager.Instance!.GetCurrentUnlockConditions(true) is not { } missions) return;
        if (m_missionInfoHouseRef == null || m_missionInfoWorldRef == null) return;
        foreach (var mission in missions)
        {
            CreateMissionProgressDisplay(m_missionInfoHouseRef, m_missionParentHouse, mission, false);
            var row = CreateMissionProgressDisplay(m_missionInfoWorldRef, m_missionParentWorld, mission, false);
            if (row.GetComponent<MissionProgress>() is { } progress) m_missionProgress.Add(progress);
        }
    }

    public void UpdateMissionProgress()
    {
        SetUp();
        var container = m_missionParentWorld?.Transform.Parent?.GameObject;
        if (container != null && !container.ActiveSelf) container.SetActive(true);
        RefreshRows();
    }

    public void ShowMissionProgress()
    {
        SetUp();
        if (m_missionParentHouse?.Transform.Parent?.GameObject is not { } container) return;
        container.SetActive(true);
        RefreshRows();
    }

    public void HideHouseMissionParent()
    {
        if (m_missionParentHouse?.Transform.Parent?.GameObject is { } container) container.SetActive(false);
    }

    private void RefreshRows()
    {
        foreach (var row in m_missionProgress)
        {
            if (!row.Exists()) continue;
            row.GameObject.SetActive(true);
            row.UpdateProgress();
        }
    }

    /// <summary>Builds one row under <paramref name="parent"/>, stacked under the rows already there.</summary>
    public GameObject CreateMissionProgressDisplay(Prefab reference, RectTransform? parent, ConditionsUnlock condition, bool forceComplete)
    {
        int index = parent != null ? parent.Transform.ChildCount : 0;
        var go = reference.Instantiate(parent?.Transform);
        go.SetActive(true);
        if (forceComplete)
        {
            condition.SetCompleted(true);
            condition.SetProgress(condition.m_amount);
        }
        if (go.GetComponent<MissionProgress>() is { } row)
        {
            row.Initialize(condition);
            row.UpdateProgress();
        }
        // The rows' layout: one under the other, placed at once.
        var rt = go.Rect();
        float pitch = RowHeight;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -pitch * index);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, pitch - 1f);
        // Both sets stand on the screen's foot: their box grows upwards to hold every row, so a
        // fourth row at the taller Vietnamese pitch does not fall off the screen's bottom.
        if (parent != null && parent.Transform.Parent?.GameObject.Rect() is { } box)
        {
            float need = pitch * (index + 1);
            if (box.SizeDelta.Y < need)
            {
                box.SizeDelta = new Vector2(box.SizeDelta.X, need);
                parent.SizeDelta = new Vector2(parent.SizeDelta.X, need);
            }
        }
        return go;
    }

    public IEnumerator HighlightCurrentMissionsAnim() => Highlight(m_missionParentHouse);
    public IEnumerator HighlightCurrentMissionsAnimWorld() => Highlight(m_missionParentWorld);

    /// <summary>Each shown row in turn plays its highlight (a pop when it has no animation), 0.25 s apart.</summary>
    private static IEnumerator Highlight(RectTransform? parent)
    {
        if (parent == null) yield break;
        var rows = new List<MissionProgress>();
        parent.GameObject.GetComponentsInChildren(rows);
        foreach (var row in rows)
        {
            if (row.GetComponent<Animator>() is { } animator) animator.Play(HIGHLIGHT_STATE);
            else row.StartCoroutine(Pop(row.Transform));
            yield return new WaitForSeconds(0.25f);
        }
    }

    private static IEnumerator Pop(Transform row)
    {
        for (float t = 0f; t < 0.25f; t += Time.DeltaTime)
        {
            float k = 1f + 0.25f * MathF.Sin(MathF.PI * t / 0.25f);
            row.LocalScale = new Vector3(k, k, 1f);
            yield return null;
        }
        row.LocalScale = Vector3.One;
    }

    // ---- the rows as the game builds them ----------------------------------------------------

    private static readonly Color ROW_PANEL = new(0.08f, 0.07f, 0.16f, 0.6f);
    private static readonly Color ROW_BORDER = new(0.03f, 0.02f, 0.08f, 0.85f);
    private static readonly Color BAR_BACK = new(0.2f, 0.16f, 0.3f, 1f);
    private static readonly Color BAR_FILL = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>The panel and its two row sets on the HUD: the house's at the top, the run's under the score.</summary>
    public static WorldTransitionPanel Build(Transform hud)
    {
        // In the hub the rows stand on the screen's foot, in the open sky under the room: at the top
        // they would cover the floor buttons' pictures and, in Vietnamese, the player.
        var house = UiFactory.At("HouseMissions", hud, new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(110f, 0f));
        var houseParent = UiFactory.At("Rows", house.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(110f, 0f));
        house.GameObject.SetActive(false);
        // During a run the rows stay out of the way of the world's title, at the bottom left.
        var world = UiFactory.At("WorldMissions", hud, new Vector2(0f, 0f), new Vector2(3f, 3f), new Vector2(96f, 3f * ROW_HEIGHT_VIETNAMESE));
        var worldParent = UiFactory.At("Rows", world.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(96f, 3f * ROW_HEIGHT_VIETNAMESE));
        world.GameObject.SetActive(false);
        // Both sets sit with the HUD's own panels, under every screen, so a screen opened over them covers them.
        if ((hud.Find("CoinPanel") ?? hud.Find(Core.GameScenes.HUD_SCREEN + "/CoinPanel")) is { } coins)
        {
            house.Transform.SetParent(coins.Parent, false);
            world.Transform.SetParent(coins.Parent, false);
            house.Transform.SetSiblingIndex(coins.GetSiblingIndex() + 1);
            world.Transform.SetSiblingIndex(coins.GetSiblingIndex() + 1);
        }
        var panelGo = new GameObject("WorldTransitionPanel", hud);
        panelGo.Rect();
        var panel = panelGo.AddComponent<WorldTransitionPanel>();
        panel.m_missionParentHouse = houseParent;
        panel.m_missionParentWorld = worldParent;
        panel.m_missionInfoHouseRef = RowTemplate("HouseMissionRow", 110f);
        panel.m_missionInfoWorldRef = RowTemplate("WorldMissionRow", 96f);
        // The headline over the middle of the screen; short flights, so it is gone before the screen closes.
        var headline = UiFactory.Rect("Headline", panelGo.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(-600f, 40f), new Vector2(0f, 18f));
        panel.m_text = UiFactory.Label(headline, "", BAR_FILL, 1, TextAnchor.MIDDLE_CENTER, new Color(0f, 0f, 0f, 0.6f));
        panel.m_text.Wrap = false;
        panel.m_textTime = 0.35f;
        panel.m_waitTime = 0.8f;
        return panel;
    }

    private const float PROGRESS_WIDTH = 44f;

    /// <summary>Room an icon takes at the start of a mission row.</summary>
    private const float ICON_STEP = 13f;

    private static Image RowIcon(Transform row, string name, int slot)
    {
        var rt = UiFactory.At(name, row, new Vector2(0f, 0.5f), new Vector2(1f + slot * ICON_STEP, 0f), new Vector2(12f, 12f));
        rt.Pivot = new Vector2(0f, 0.5f);
        var image = rt.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Prefab RowTemplate(string name, float width) => new(name, () =>
    {
        var rt = new GameObject(name).Rect();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(width, ROW_HEIGHT - 1f);
        UiFactory.Panel(rt, ROW_PANEL, 1, ROW_BORDER);
        var row = rt.GameObject.AddComponent<MissionProgress>();
        // The conditions' icons lead the row, one pixel of the icon to a canvas unit.
        row.m_iconImage = RowIcon(rt.Transform, "Icon", 0);
        row.m_iconTwoImage = RowIcon(rt.Transform, "IconTwo", 1);
        // One line each: the count holds "(99/99)" on its line, the kinds take the rest of the row.
        row.m_label = UiFactory.Label(UiFactory.At("Kinds", rt.Transform, new Vector2(0f, 1f), new Vector2(3f + ICON_STEP, -1f), new Vector2(width - PROGRESS_WIDTH - 8f - ICON_STEP, 12f)),
            "", Color.White, 1, TextAnchor.UPPER_LEFT);
        row.m_text = UiFactory.Label(UiFactory.At("Progress", rt.Transform, new Vector2(1f, 1f), new Vector2(-3f, -1f), new Vector2(PROGRESS_WIDTH, 12f)),
            "", BAR_FILL, 1, TextAnchor.UPPER_RIGHT);
        row.m_label.Wrap = row.m_text.Wrap = false;
        var back = UiFactory.At("Bar", rt.Transform, new Vector2(0f, 0f), new Vector2(3f, 1f), new Vector2(width - 6f, 1f));
        UiFactory.Panel(back, BAR_BACK, 0);
        var fill = UiFactory.At("Fill", back.Transform, new Vector2(0f, 0f), Vector2.Zero, new Vector2(width - 6f, 1f));
        var fillImage = UiFactory.Panel(fill, BAR_FILL, 0);
        fillImage.Type = ImageType.FILLED;
        row.m_fillImage = fillImage;
        return rt.GameObject;
    });
}
