using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Screens;

/// <summary>
/// The world-select screen, the first tab of the hub's tab bar: the player picks the world to
/// start from (the first world or a shortcut opened in the house) and presses Play. The choice
/// survives launches in "SelectedShortcut". On its first showing it greets a new best score or a
/// new furthest world with a bounce.
/// </summary>
public sealed class WorldSelectPanel : Component, UIScreen
{
    public const string SELECTED_SHORTCUT = "SelectedShortcut";
    public const string PREV_HIGHSCORE_KEY = "HighscorePrev";
    public const string PREV_FURTHEST_WORLD = "FurthestWorldPrev";
    public const string BOUNCE = "ButtonBounce";

    public GameObject? m_shortcutRef;
    public GameObject? m_shortcutSelectorUI, m_shortcutSelectorBacking;
    public GameObject? m_shortcutUnlockHighlight;
    public WorldSelectVisual? m_currentWorldSelect;
    public RectTransform? m_contentParent;
    public Vector2 m_transitionAmount = new(200f, 0f);
    public float m_transitionTime = 0.6f;
    /// <summary>How long the content waits off its place before it slides in.</summary>
    public float m_revealWait = 2f;
    public AnimationCurve m_moveAnimCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Animator? m_highscoreAnimator, m_furthestWorldAnimator, m_playButtonAnimator;
    public Text? m_highscoreText, m_furthestWorldText;
    public Prefab? m_ringAnimRef;
    public List<WorldSelectVisual> m_worldVisuals = new();
    public WorldMap? m_worldMap;
    public ChunkManager? m_chunkManager;
    public WorldData? m_selectedWorld;
    public int m_selectedIndex;
    public bool m_rareWorldToggled;
    public bool m_animating;
    public bool m_started;
    /// <summary>The worlds this screen offers, in button order.</summary>
    public readonly List<WorldData> m_startable = new();
    public readonly List<ShortcutButton> m_shortcutButtons = new();
    private Vector2 m_laidOut;

    protected override void Start() => ForceStart();

    public void OnFocus()
    {
        GameObject.SetActive(true);
        // The screen covers the house; its models stay off while it is up.
        if (HouseManager.exists) HouseManager.Instance!.DisableRenderers();
        ForceStart();
        if (m_worldMap == null || !m_worldMap.GameObject.ActiveInHierarchy) return;
        m_worldMap.m_markedWorld = m_selectedWorld;
        m_worldMap.Refresh();
        m_worldMap.FocusOnIcon(m_selectedWorld);
    }

    public void OnLoseFocus()
    {
        GameObject.SetActive(false);
        if (HouseManager.exists) HouseManager.Instance!.EnableRenderers();
    }

    public ScreenType GetScreenType() => ScreenType.WORLD_SELECT;

    /// <summary>Builds the shortcut buttons from what the house laid out, selects the stored world, and greets the player once.</summary>
    public void ForceStart()
    {
        if (m_started) return;
        // The buttons come from the shortcuts the house lays out when it opens: not before.
        if (HouseManager.exists && !HouseManager.Instance!.m_previouslyOpened) return;
        m_started = true;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        var run = m_chunkManager;
        if (run == null || run.m_worlds.Count == 0 || run.m_worlds[0] is not { } first) return;

        BuildStartable(run, first);
        var selected = first;
        if (Preferences.HasKey(SELECTED_SHORTCUT) && run.GetWorld(Preferences.GetString(SELECTED_SHORTCUT)) is { } stored && m_startable.Contains(stored))
            selected = stored;

        foreach (var world in m_startable)
        {
            if (m_shortcutRef == null || m_shortcutRef.Transform.Parent is not { } parent) break;
            var go = GameObject.Instantiate(m_shortcutRef, parent);
            go.SetActive(true);
            go.Name = "Shortcut_" + world.Name;
            if (go.GetComponent<ShortcutButton>() is not { } button) continue;
            button.Initialize(world, run.GetWorldIndex(world));
            m_shortcutButtons.Add(button);
        }
        m_shortcutRef?.SetActive(false);
        SetShortcut(selected);
        if (HouseManager.exists) HouseManager.Instance!.DisableRenderers();
        if (m_contentParent != null) m_laidOut = m_contentParent.AnchoredPosition;
        if (GameObject.ActiveInHierarchy) StartCoroutine(TransitionAnim());
    }

    /// <summary>
    /// The first world, then every world the house opened, in world order. A rare twin counts only
    /// while its record is unlocked: every twin has a record, so having one proves nothing.
    /// </summary>
    private void BuildStartable(ChunkManager run, WorldData first)
    {
        m_startable.Clear();
        m_startable.Add(first);
        var shortcuts = HouseManager.exists ? HouseManager.Instance!.GetUnlockedShortcuts() : new List<WorldData>();
        foreach (var world in shortcuts)
        {
            if (world == null || m_startable.Contains(world)) continue;
            if (run.m_specialWorlds.Contains(world) && run.GetWorldInfo(world) is not { m_unlocked: true }) continue;
            m_startable.Add(world);
        }
        // Stable: a rare world and a regular one of the same index keep the house's order.
        var sorted = m_startable.OrderBy(run.GetWorldIndex).ToList();
        m_startable.Clear();
        m_startable.AddRange(sorted);
    }

    public bool GetIsStartable(WorldData? world) => world != null && m_startable.Contains(world);

    /// <summary>Selects a world this screen offers; any other is refused and the choice stays.</summary>
    public void SetShortcut(WorldData? world)
    {
        if (world == null) return;
        if (m_started && !GetIsStartable(world))
        {
            Log.Warning("World select: " + world.Name + " cannot be started from here");
            return;
        }
        m_shortcutSelectorUI?.SetActive(false);
        m_shortcutSelectorBacking?.SetActive(false);
        m_currentWorldSelect?.Initialize(world);
        m_selectedWorld = world;
        Preferences.SetString(SELECTED_SHORTCUT, world.Name);
        Preferences.Save();
        var run = m_chunkManager;
        if (run == null) return;
        int regular = run.m_worlds.IndexOf(world);
        int special = run.m_specialWorlds.IndexOf(world);
        if (regular >= 0) { m_selectedIndex = regular; m_rareWorldToggled = false; }
        else if (special >= 0) { m_selectedIndex = special; m_rareWorldToggled = true; }
        foreach (var b in m_shortcutButtons) b.SetSelected(ReferenceEquals(b.m_worldData, world));
        if (m_worldMap == null) return;
        // The marker and the strip both follow the choice, so the map shows what Play starts.
        m_worldMap.m_markedWorld = world;
        if (!m_worldMap.GameObject.ActiveInHierarchy) return;
        m_worldMap.MarkWorld(world);
        m_worldMap.FocusOnIcon(world);
    }

    /// <summary>Starts a run from the chosen world and closes the hub's screens.</summary>
    public void OnPlayPressed()
    {
        if (m_selectedWorld != null && ReplayManager.exists)
            ReplayManager.Instance!.SendDesignEvent("Shortcut:{0}:ShortcutUsed".SafeFormat(m_selectedWorld.Name));
        var run = m_chunkManager ?? (ChunkManager.exists ? ChunkManager.Instance : null);
        if (run == null) return;
        run.SetWorldIndex(m_selectedIndex, m_rareWorldToggled);
        run.StartGame();
        OnLoseFocus();
        var selector = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<ScreenSelector>() : null;
        selector?.OnLoseFocus();
        if (ScreenManager.exists) ScreenManager.Instance!.ForceSetActiveScreen(null);
    }

    public void OpenShortcutsUI()
    {
        m_shortcutUnlockHighlight?.SetActive(false);
        bool open = m_shortcutSelectorUI == null || !m_shortcutSelectorUI.ActiveSelf;
        m_shortcutSelectorUI?.SetActive(open);
        m_shortcutSelectorBacking?.SetActive(open);
    }

    public void HighlightShortcutUnlocked() => m_shortcutUnlockHighlight?.SetActive(true);

    public bool GetIsAnimating() => m_animating;

    /// <summary>A drag on the screen hands the choice to the run manager without starting a run.</summary>
    public void OnDrag(PointerEventData eventData) => m_chunkManager?.SetWorldIndex(m_selectedIndex, m_rareWorldToggled);

    /// <summary>The greeting: the content waits aside, new bests bounce, then it slides into place and Play bounces.</summary>
    public IEnumerator TransitionAnim()
    {
        m_animating = true;
        // Play is in its place from the first frame, so the screen never reads as having none and
        // nothing moves under the player's finger; it takes presses once the greeting is over.
        var play = m_playButtonAnimator?.GameObject.GetComponent<Button>();
        if (play != null) play.Interactable = false;
        try
        {
            if (m_contentParent != null) m_contentParent.AnchoredPosition = m_laidOut + m_transitionAmount;
            yield return new WaitForSeconds(m_revealWait);
            var coins = CoinManager.exists ? CoinManager.Instance : null;
            int best = coins?.GetHighscore() ?? 0;
            if (best > Preferences.GetInt(PREV_HIGHSCORE_KEY))
            {
                m_highscoreAnimator?.Play(BOUNCE);
                Preferences.SetInt(PREV_HIGHSCORE_KEY, best);
                yield return new WaitForSeconds(0.3f);
            }
            int furthest = coins?.GetFurthestWorld() ?? 0;
            if (furthest > Preferences.GetInt(PREV_FURTHEST_WORLD))
            {
                m_furthestWorldAnimator?.Play(BOUNCE);
                Preferences.SetInt(PREV_FURTHEST_WORLD, furthest);
                yield return new WaitForSeconds(0.3f);
            }
            Preferences.Save();
            if (m_worldVisuals.Count > 1 && m_worldVisuals[^2] is { } picture)
            {
                var children = picture.GetVisualChildren();
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    if (!children[i].Exists()) continue;
                    BurstRing(children[i].Transform.Position, null);
                    yield return new WaitForSeconds(0.11f);
                }
                yield return new WaitForSeconds(0.11f);
                BurstRing(picture.Transform.Position, "RingAnimLarge");
                yield return new WaitForSeconds(0.25f);
            }
            if (m_contentParent != null)
            {
                var from = m_laidOut + m_transitionAmount;
                for (float t = 0f; t < m_transitionTime; )
                {
                    t += Time.DeltaTime;
                    m_contentParent.AnchoredPosition = Vector2.Lerp(from, m_laidOut, m_moveAnimCurve.Evaluate(Math.Min(t / m_transitionTime, 1f)));
                    yield return null;
                }
                m_contentParent.AnchoredPosition = m_laidOut;
            }
            yield return new WaitForSeconds(0.2f);
        }
        finally
        {
            m_animating = false;
            if (play != null) play.Interactable = true;
            if (m_contentParent != null) m_contentParent.AnchoredPosition = m_laidOut;
        }
        m_playButtonAnimator?.Play(BOUNCE);
    }

    private void BurstRing(Vector3 at, string? state)
    {
        if (m_ringAnimRef == null) return;
        var ring = m_ringAnimRef.Instantiate(Transform);
        ring.Transform.Position = at;
        ring.SetActive(true);
        if (state != null) ring.GetComponent<Animator>()?.Play(state);
    }

    /// <summary>The labels under the picture: the best score and the furthest world reached.</summary>
    public void RefreshLabels()
    {
        var coins = CoinManager.exists ? CoinManager.Instance : null;
        if (m_highscoreText != null) m_highscoreText.Value = Localization.GetTerm("Best").SafeFormat((coins?.GetHighscore() ?? 0).ToString(CultureInfo.InvariantCulture));
        if (m_furthestWorldText != null) m_furthestWorldText.Value = Localization.GetTerm("Furthest {0}").SafeFormat((coins?.GetFurthestWorld() ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnEnable() => RefreshLabels();
}

/// <summary>One startable world in the world-select list: its ground, its sky colours and its number.</summary>
public sealed class ShortcutButton : Component
{
    public Image? m_groundImage;
    public Image? m_topGradient, m_botGradient;
    public Text? m_levelNumberText;
    public Image? m_selectedBorder;
    public WorldData? m_worldData;

    public void Initialize(WorldData world)
    {
        m_worldData = world;
        if (m_groundImage != null)
        {
            m_groundImage.Sprite = world.m_icon;
            // Until worlds carry pictures, the ground shows as the world's first tile colour.
            if (world.m_icon == null && world.m_tileColours.Count > 0) m_groundImage.Color = world.m_tileColours[0];
        }
        if (m_topGradient != null) m_topGradient.Color = world.m_startColour;
        if (m_botGradient != null) m_botGradient.Color = world.m_midColour;
    }

    public void Initialize(WorldData world, int index)
    {
        Initialize(world);
        if (m_levelNumberText != null) m_levelNumberText.Value = (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void SetSelected(bool selected)
    {
        if (m_selectedBorder != null) m_selectedBorder.GameObject.SetActive(selected);
    }

    public void OnClick()
    {
        var panel = GetComponentInParent<WorldSelectPanel>(includeInactive: true);
        if (panel == null || m_worldData == null) return;
        panel.SetShortcut(m_worldData);
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("ShortcutButton:{0}:ShortcutSelected".SafeFormat(m_worldData.Name));
    }
}

/// <summary>The picture of a world: its sky in two bands, a strip of its ground and its name.</summary>
public sealed class WorldSelectVisual : Component
{
    public Image? m_background, m_foreground;
    public RectTransform? m_groundObjectParent;
    public List<Image> m_groundObjects = new();
    public AnimationCurve m_heightCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    public GameObject? m_levelChildRef;
    public Text? m_nameText, m_numberText;
    public WorldData? m_worldData;
    public List<WorldData> m_childLevelsData = new();
    public List<GameObject> m_visualChildren = new();

    public void Initialize(WorldData world)
    {
        m_worldData = world;
        for (int i = 0; i < m_groundObjects.Count; i++)
        {
            var image = m_groundObjects[i];
            image.Sprite = world.m_icon;
            if (world.m_icon == null && world.m_tileColours.Count > 0) image.Color = world.m_tileColours[i % world.m_tileColours.Count];
        }
        if (m_nameText != null) m_nameText.Value = Localization.GetTerm(world.Name);
        if (m_numberText != null && ChunkManager.exists)
        {
            var run = ChunkManager.Instance!;
            bool rare = run.m_specialWorlds.Contains(world);
            int n = run.GetWorldIndex(world) + 1;
            m_numberText.Value = (rare ? Localization.GetTerm("Rare Level: {0}") : Localization.GetTerm("Level: {0}")).SafeFormat(n);
        }
        Animate(0f);
        ScreenMotion.Pop(Transform);
    }

    public void Animate(float t)
    {
        if (m_worldData == null) return;
        float u = (t + 1f) / 2f;
        if (m_foreground != null) m_foreground.Color = Color.Lerp(m_worldData.m_startColour, m_worldData.m_midColour, u);
        if (m_background != null) m_background.Color = Color.Lerp(m_worldData.m_midColour, m_worldData.m_endColour, u);
        if (m_groundObjectParent != null)
            m_groundObjectParent.AnchoredPosition = new Vector2(m_groundObjectParent.AnchoredPosition.X, -m_heightCurve.Evaluate(t));
    }

    public WorldData? GetWorldData() => m_worldData;
    public List<GameObject> GetVisualChildren() => m_visualChildren;
}
