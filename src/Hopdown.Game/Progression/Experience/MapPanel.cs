/*
 * Builds the level path, fills it and moves it, together with the node and backing components it
 * is made of. SetUp runs once, from Start or from an earlier tick, and creates nodes, backings,
 * content height and starting scroll. The first Update then lays out the grid, and the following
 * frame's LateUpdate adds the bars, which need those positions. Later calls set a node's fill,
 * move the backpack, scroll the content or fly icons to the current node. Scrolls take turns
 * through m_scrolling, and flights halt while the screen is unlocking a reward.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression.Experience;

/// <summary>
/// The scrollable path of levels in the experience screen: one node per level from the start
/// node, two to a row and four to a panel, snaking down (every panel's second row runs right to
/// left), each panel on a backing in a world's colours, then four closing nodes. The current
/// level's bar fills as experience ticks in; flown icons land on its node.
/// </summary>
public sealed class MapPanel : Component
{
    /// <summary>
    /// Changing this alone is not enough. The tests for remainder 3, the two rows in m_panelSize,
    /// the halving in GetBackpackPosition and the + 3 in LevelUpBacking's label all assume four
    /// nodes in two rows.
    /// </summary>
    public const int NODES_PER_PANEL = 4;
    public const int CLOSING_NODES = 4;
    public const string ACTIVE_POINT_STATE = "ButtonBounce";
    /// <summary>The backpack's height beside a panel's first row, and beside a node leading down, over its holder.</summary>
    public const float BACKPACK_TOP = 190f, BACKPACK_LEADING = 175f;

    public Prefab? m_levelIconRef;
    public RectTransform? m_gridParent, m_contentParent;
    public object? m_firstLevelSprite, m_comingSoonSprite;
    public Prefab? m_backingImageRef;
    public ScrollRect? m_scrollRect;
    /// <summary>
    /// A duration in seconds, not a speed: a larger value makes the scroll slower.
    /// </summary>
    public float m_scrollSpeed = 0.2f;
    public AnimationCurve m_scrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_iconCurveX = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_iconCurveY = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_iconScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public RectTransform? m_backpackRect;
    public float m_backpackOffset = 200f;
    public LevelUpPanel? m_levelUpPanel;
    /// <summary>
    /// The list index is the level number, with the start node at 0, so a map of 10 rewards has 11
    /// entries. The closing nodes are kept in their own list and so fall outside NodeCount and its
    /// range checks.
    /// </summary>
    public readonly List<LevelUpIcon> m_levelIcons = new();
    public readonly List<LevelUpIcon> m_comingSoonLevelIcons = new();
    public readonly List<LevelUpBacking> m_backings = new();
    public LevelUpIcon? m_lastDescriptionSelectedIcon;
    /// <summary>
    /// Counts finished LateUpdates. Values 0 and 1 trigger the grid layout and then the bars.
    /// </summary>
    public int m_updateCount;
    /// <summary>
    /// Height of one panel of two rows. It is 0 until SetUp has run, and scroll positions worked
    /// out before then are 0 too.
    /// </summary>
    public float m_panelSize;
    public float m_previousPercentage;
    /// <summary>
    /// m_started makes the build happen once; m_scrolling is held by the one scroll that is moving
    /// the content.
    /// </summary>
    public bool m_started, m_scrolling;
    /// <summary>Where flown icons travel: above the map, so its clipping does not hide them on the way.</summary>
    public RectTransform? m_flightParent;
    /// <summary>Where the node grid starts under the content's top edge once its layout runs.</summary>
    public float m_gridStartY = -200f;
    /// <summary>
    /// Caps the last level named on a backing's label.
    /// </summary>
    private int m_rewardCount;

    /// <summary>
    /// Does nothing if a tick has already forced the build.
    /// </summary>
    protected override void Start() => SetUp();

    /// <summary>The one-time build, from the experience screen's rewards and the current level.</summary>
    public void SetUp()
    {
        if (m_started) return;
        m_levelUpPanel ??= ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;
        // With no panel to ask, the count is 0 and the map is just the start node and the closing
        // nodes.
        int rewards = m_levelUpPanel?.GetRewardCount() ?? 0;
        SetUp(rewards, LevelUpPanel.GetCurrentLevel());
    }

    /// <summary>Builds the map for <paramref name="rewardCount"/> levels with the player at <paramref name="level"/>.</summary>
    public void SetUp(int rewardCount, int level)
    {
        if (m_started) return;
        // Set before the references are checked, so the grid, content and node template must be
        // assigned before the first call; later calls return at once.
        m_started = true;
        m_rewardCount = rewardCount;
        if (m_gridParent == null || m_contentParent == null || m_levelIconRef == null) return;
        var grid = m_gridParent.GameObject.GetComponent<GridLayoutGroup>();
        // Two rows of cell plus gap: (30 + 26) × 2 = 112 with the grid that ExperiencePrefabs
        // builds.
        m_panelSize = grid != null ? (grid.CellSize.Y + grid.Spacing.Y) * 2f : 100f;
        var worlds = ChunkManager.exists ? ChunkManager.Instance!.m_worlds : null;
        var rewards = m_levelUpPanel?.m_levelUnlocks;
        int xp = LevelUpPanel.GetCurrentXP();
        float bottom = 0f, top = 0f;

        // Runs to rewardCount inclusive, because node 0 is the start and belongs to no reward.
        for (int index = 0; index <= rewardCount; index++)
        {
            var icon = NewNode("LevelUpIcon_{0}".SafeFormat(index));
            if (index == 0) icon.Initialize(m_firstLevelSprite, 0, true);
            else if (rewards != null && index - 1 < rewards.Count && rewards[index - 1] is { } reward) icon.Initialize(reward, index, level >= index);
            else icon.Initialize((object?)null, index, level >= index);
            // Levels behind the player are full, the current one shows its share of the
            // experience, and those ahead are empty. At level 4, nodes 0 to 3 get 1 and node 5
            // onwards gets 0.
            float fill = index < level ? 1f : index == level ? LevelUpPanel.FillOf(xp, LevelXP(level, xp)) : 0f;
            icon.SetFillPercentage(fill);
            Place(icon, index, worlds, level, available: true, ref top, ref bottom);
            m_levelIcons.Add(icon);
        }
        for (int i = 0; i < CLOSING_NODES; i++)
        {
            // Follows on from the last level: with 10 rewards the closing nodes are 11 to 14.
            int index = rewardCount + 1 + i;
            var icon = NewNode("ComingSoonIcon_{0}".SafeFormat(i));
            icon.Initialize(m_comingSoonSprite, index, false);
            icon.SetFillPercentage(0f);
            // The closing nodes carry on the path's count, so the snake and the panels stay whole whatever the level count.
            Place(icon, index, worlds, level, available: false, ref top, ref bottom);
            m_comingSoonLevelIcons.Add(icon);
        }
        // Comes out as the number of panels times their height. With 10 rewards the nodes run to
        // 14 and need four panels: top 56, bottom -336 - 56 = -392, so 448 = 4 × 112.
        m_contentParent.SizeDelta = new Vector2(m_contentParent.SizeDelta.X, top - bottom);
        m_contentParent.AnchoredPosition = GetScrollPosition(level);
        SetBackpackPosition(level);
    }

    private int LevelXP(int level, int xp) => m_levelUpPanel?.GetLevelXP(level, xp) ?? 0;

    private LevelUpIcon NewNode(string name)
    {
        // The new node becomes the grid's last child, which the swap in Place counts on.
        var go = m_levelIconRef!.Instantiate(m_gridParent!.Transform);
        go.Name = name;
        go.SetActive(true);
        return go.GetComponent<LevelUpIcon>() ?? go.AddComponent<LevelUpIcon>();
    }

    /// <summary>Second rows run right to left; every fourth node starts a panel on its own backing.</summary>
    private void Place(LevelUpIcon icon, int index, List<WorldData?>? worlds, int level, bool available, ref float top, ref float bottom)
    {
        // The grid fills left to right, so the fourth node is moved ahead of the third. The rows
        // then read 0 1 and 3 2, and the path goes right, down, left and down again.
        if (index % NODES_PER_PANEL == 3) icon.Transform.SetSiblingIndex(icon.Transform.GetSiblingIndex() - 1);
        if (index % NODES_PER_PANEL == 0 && m_backingImageRef != null)
        {
            var go = m_backingImageRef.Instantiate(m_contentParent!.Transform);
            go.SetActive(true);
            var backing = go.GetComponent<LevelUpBacking>() ?? go.AddComponent<LevelUpBacking>();
            int panel = index / NODES_PER_PANEL;
            WorldData? world = null;
            // Worlds repeat when there are more panels than worlds; a panel that begins with a
            // closing node takes the last world. With no worlds the backing keeps its template
            // colours.
            if (worlds is { Count: > 0 }) world = available ? worlds[panel % worlds.Count] : worlds[^1];
            // A closing panel's start goes unused, because its label is the coming-soon text.
            int start = available ? index : 0;
            backing.Initialize(world, start, available && panel == level / NODES_PER_PANEL, available, m_rewardCount);
            // Siblings draw in order, so going first puts the backing behind the grid and the
            // backpack.
            go.Transform.SetAsFirstSibling();
            var rt = go.Rect();
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, m_panelSize);
            rt.AnchoredPosition = new Vector2(0f, -panel * m_panelSize);
            // Each panel widens the range by half its height either side of its y. The offset of
            // half a panel cancels out, since only the difference is used.
            bottom = Math.Min(bottom, rt.AnchoredPosition.Y - m_panelSize / 2f);
            top = Math.Max(top, rt.AnchoredPosition.Y + m_panelSize / 2f);
            m_backings.Add(backing);
        }
    }

    protected override void Update()
    {
        // True only in the first frame. The rebuild is forced so that the nodes have their places
        // before the bars are measured.
        if (m_updateCount == 0 && m_gridParent != null)
        {
            m_gridParent.AnchoredPosition = new Vector2(m_gridParent.AnchoredPosition.X, m_gridStartY);
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_gridParent);
        }
    }

    protected override void LateUpdate()
    {
        // The count is still 0 in the first frame's LateUpdate, so this runs one frame after the
        // layout.
        if (m_updateCount == 1) InitializeBars();
        m_updateCount++;
    }

    /// <summary>Every node but the last of each list gets its bar towards the next.</summary>
    public void InitializeBars()
    {
        // Cell plus gap is the distance between neighbouring centres: 64 across and 56 down with
        // the grid from ExperiencePrefabs.
        var spacing = m_gridParent?.GameObject.GetComponent<GridLayoutGroup>() is { } grid ? grid.Spacing + grid.CellSize : new Vector2(40f, 40f);
        // The two lists are joined separately, so no bar leads from the last level to the first
        // closing node.
        for (int i = 0; i + 1 < m_levelIcons.Count; i++) m_levelIcons[i].InitializeBarXP(m_levelIcons[i + 1], spacing);
        for (int i = 0; i + 1 < m_comingSoonLevelIcons.Count; i++) m_comingSoonLevelIcons[i].InitializeBarXP(m_comingSoonLevelIcons[i + 1], spacing);
    }

    private int NodeCount => m_levelIcons.Count;

    /// <summary>Where the content scrolls for a level: a panel per four, half a panel more for the node leading down.</summary>
    public Vector2 GetScrollPosition(int levelIndex)
    {
        // A map of a single node has only index 0 to show.
        int a = Math.Clamp(levelIndex, 0, Math.Max(0, NodeCount - 2));
        // Integer division gives the panel. With a height of 112, levels 0 to 2 give 0, level 3
        // gives 56, level 4 gives 112 and level 7 gives 168.
        float y = m_panelSize * (a / NODES_PER_PANEL);
        if (a % NODES_PER_PANEL == 3) y += m_panelSize * 0.5f;
        return new Vector2(0f, y);
    }

    public Vector2 GetBackpackPosition(int levelIndex)
    {
        int a = Math.Clamp(levelIndex, 0, Math.Max(0, NodeCount - 2));
        // With panels of 112, levels 0 to 2 give 190 - 56 = 134 and level 4 gives 22, one panel
        // lower. Level 3 gives -56 + 175 - 56 = 63, and level 7 is again 112 below that at -49.
        float y = a % NODES_PER_PANEL == 3
            ? -(a / 2) * (m_panelSize / 2f) + BACKPACK_LEADING - m_panelSize / 2f
            : -(a / NODES_PER_PANEL) * m_panelSize + BACKPACK_TOP - m_panelSize / 2f;
        return new Vector2(0f, y);
    }

    public void SetBackpackPosition(int levelIndex)
    {
        if (m_backpackRect != null) m_backpackRect.AnchoredPosition = GetBackpackPosition(levelIndex);
    }

    public void SetTickAmount(float percent, int levelIndex, LevelUpPanel.BarType barType)
    {
        _ = barType;
        // A tick may arrive before Start, so the nodes are built first if need be.
        SetUp();
        if (levelIndex < 0 || levelIndex >= NodeCount) return;
        // Keeps the fill within the bar when the caller overshoots.
        float p = Math.Clamp(percent, 0f, 1f);
        m_levelIcons[levelIndex].SetLevelActive(true);
        m_levelIcons[levelIndex].SetFillPercentage(p);
        m_previousPercentage = p;
        SetBackpackPosition(levelIndex);
    }

    public void SetTickVisualEnabled(int levelIndex, bool isEnabled)
    {
        SetUp();
        if (levelIndex >= 0 && levelIndex < NodeCount) m_levelIcons[levelIndex].SetLevelActive(isEnabled);
    }

    public void PlayLevelUnlock(int index)
    {
        // Does not force the build: before SetUp the list is empty and the call does nothing.
        if (index >= 0 && index < NodeCount) m_levelIcons[index].PlayLevelUnlock();
    }

    public void StopLevelGlow()
    {
        int level = LevelUpPanel.GetCurrentLevel();
        if (level >= 0 && level < NodeCount) m_levelIcons[level].SetLevelActive(false);
    }

    public void SetScrollable(bool scrollable)
    {
        if (m_scrollRect == null) return;
        // Drops any leftover momentum as well, which SetInputEnabled does not do.
        m_scrollRect.StopMovement();
        m_scrollRect.Enabled = scrollable;
    }

    public void SetInputEnabled(bool isEnabled)
    {
        if (m_scrollRect != null) m_scrollRect.Enabled = isEnabled;
    }

    /// <summary>Scrolls to a level, after any scroll still moving; a level already in place (within 2 units) does nothing.</summary>
    public void AnimateScrollTo(int levelIndex)
    {
        if (m_contentParent == null) return;
        var target = GetScrollPosition(levelIndex);
        if (Vector2.Distance(m_contentParent.AnchoredPosition, target) <= 2f) return;
        StartCoroutine(ScrollTo(target));
    }

    private IEnumerator ScrollTo(Vector2 target)
    {
        SetScrollable(false);
        yield return null;
        yield return null;
        while (m_scrolling) yield return null;
        // Nothing yields between the wait and this line, so two waiting scrolls cannot both claim
        // the flag.
        m_scrolling = true;
        try
        {
            // Read after the wait, so this scroll begins where the previous one stopped.
            var start = m_contentParent!.AnchoredPosition;
            // Needed again because an earlier scroll switches the scroll view back on as it ends.
            if (m_scrollRect != null) m_scrollRect.Enabled = false;
            float elapsed = 0f;
            while (elapsed <= m_scrollSpeed)
            {
                elapsed += Time.DeltaTime;
                // The time is capped at 1, since the last step usually passes the duration; the
                // line after the loop then sets the exact target.
                m_contentParent.AnchoredPosition = Vector2.Lerp(start, target, m_scrollCurve.Evaluate(Math.Min(elapsed / m_scrollSpeed, 1f)));
                yield return null;
            }
            m_contentParent.AnchoredPosition = target;
        }
        finally
        {
            // In a finally block so that an exception or a disposed coroutine cannot leave the
            // flag set and hold up every later scroll.
            m_scrolling = false;
            if (m_scrollRect != null) m_scrollRect.Enabled = true;
        }
    }

    /// <summary>Flies the icons to the current level's node, a tenth of a second apart.</summary>
    public void AnimateLevelIconsToBar(List<CollectableDisplay> targets, float time)
    {
        for (int k = 0; k < targets.Count; k++) StartCoroutine(Fly(targets[k], time, k * 0.1f));
    }

    private IEnumerator Fly(CollectableDisplay display, float time, float delay)
    {
        var icon = display.m_iconTransform;
        // Taken before the icon changes parent and kept through the delay, so the flight starts
        // from where the icon sat in the row.
        Vector3 start = icon != null ? icon.Transform.Position : Vector3.Zero;
        if (icon != null)
        {
            // Passing true keeps the world position, so the icon does not jump as it changes
            // parent.
            icon.Transform.SetParent((m_flightParent ?? m_contentParent)?.Transform, true);
            icon.Transform.SetAsLastSibling();
        }
        if (delay > 0f) yield return new WaitForSeconds(delay);
        float elapsed = 0f;
        while (elapsed < time && display.Exists())
        {
            // Time stands still while a reward is being unlocked, so the icon hangs where it is
            // and then flies on.
            if (GetIsUnlocking()) { yield return null; continue; }
            elapsed += Time.DeltaTime;
            // Looked up again each frame, because the map may scroll or the current level may
            // change during the flight.
            var end = GetEndPos();
            float t = Math.Min(elapsed / time, 1f);
            if (icon.Exists())
            {
                icon!.Transform.Position = new Vector3(MathX.Lerp(start.X, end.X, m_iconCurveX.Evaluate(t)), MathX.Lerp(start.Y, end.Y, m_iconCurveY.Evaluate(t)), 0f);
                float s = m_iconScaleCurve.Evaluate(t);
                icon.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            yield return null;
        }
        while (GetIsUnlocking()) yield return null;
        PlayActivePointAnim();
        // Reported even if the display was destroyed on the way, so every flight that runs to its
        // end is counted by the panel.
        if (m_levelUpPanel != null) m_levelUpPanel.OnCollectionIconComplete(display);
        if (icon.Exists() && display.Exists()) Destroy(icon!.GameObject);
    }

    private bool GetIsUnlocking() => m_levelUpPanel != null && m_levelUpPanel.GetIsUnlocking();

    /// <summary>The current level node's landing point.</summary>
    public Vector3 GetEndPos()
    {
        if (NodeCount == 0) return Vector3.Zero;
        // Clamped because the current level may lie beyond the last node; icons then land on the
        // last one.
        var node = m_levelIcons[Math.Clamp(LevelUpPanel.GetCurrentLevel(), 0, NodeCount - 1)];
        return node.m_activePoint != null ? node.m_activePoint.Transform.Position : node.Transform.Position;
    }

    public void PlayActivePointAnim()
    {
        if (NodeCount == 0) return;
        var node = m_levelIcons[Math.Clamp(LevelUpPanel.GetCurrentLevel(), 0, NodeCount - 1)];
        // Plays only on an animator that is enabled, active in the hierarchy and has the state.
        if (node.m_activePoint?.GameObject.GetComponent<Animator>() is { } a && a.Enabled && a.GameObject.ActiveInHierarchy && a.HasState(ACTIVE_POINT_STATE)) a.Play(ACTIVE_POINT_STATE);
    }

    public void OnDescriptionSelected(LevelUpIcon icon)
    {
        // Closes the previous node's description, so that at most one stays open. A node pressed
        // twice is left to its own toggle.
        if (m_lastDescriptionSelectedIcon != null && !ReferenceEquals(m_lastDescriptionSelectedIcon, icon)) m_lastDescriptionSelectedIcon.SetDescriptionActiveState(false);
        m_lastDescriptionSelectedIcon = icon;
    }
}

/// <summary>One node of the level map: the reward's picture, the level number and the bar to the next node.</summary>
public sealed class LevelUpIcon : Component
{
    public const string UNLOCKED_STATE = "LevelUpDisplayUnlocked", LOCKED_STATE = "LevelUpDisplayLocked", UNLOCK_ANIM_STATE = "LevelUpDisplayUnlockAnim";

    public Image? m_icon;
    public Text? m_levelNumberText;
    public Image? m_activeImage;
    public RectTransform? m_xpBarParent, m_xpBarChild, m_activePoint;
    public GameObject? m_descriptionGO;
    public Text? m_descriptionText, m_titleText;
    public Animator? m_animator;
    public Collections.UnlockableObject? m_unlockable;

    public void Initialize(Collections.UnlockableObject unlockable, int index, bool unlocked)
    {
        m_unlockable = unlockable;
        // Goes on to the sprite overload for the picture, number and state; only the texts are
        // added here.
        Initialize(unlockable.m_texture, index, unlocked);
        if (m_titleText != null) m_titleText.Value = unlockable.GetName();
        if (m_descriptionText != null) m_descriptionText.Value = unlockable.GetDescription();
    }

    public void Initialize(object? unlockableSprite, int index, bool unlocked)
    {
        if (m_icon != null)
        {
            m_icon.Sprite = unlockableSprite;
            // A node without a picture hides the image object, so no blank square is drawn.
            m_icon.GameObject.SetActive(unlockableSprite != null);
        }
        if (m_levelNumberText != null) m_levelNumberText.Value = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_animator ??= GetComponent<Animator>();
        string state = unlocked ? UNLOCKED_STATE : LOCKED_STATE;
        if (m_animator != null && m_animator.HasState(state)) m_animator.Play(state);
        if (m_descriptionGO != null) m_descriptionGO.Rect().AnchoredPosition = new Vector2(0f, index % 2 == 1 ? 290f : -290f);
    }

    /// <summary>Shows the bar from this node to <paramref name="other"/>: as long as the gap it spans, turned towards it.</summary>
    public void InitializeBarXP(LevelUpIcon other, Vector2 offset)
    {
        if (m_xpBarParent == null) return;
        m_xpBarParent.GameObject.SetActive(true);
        // Points from the next node back to this one, which is why half a turn is added to the
        // angle below. The grid must already be laid out.
        var d = Transform.GameObject.Rect().AnchoredPosition - other.Transform.GameObject.Rect().AnchoredPosition;
        float length = MathF.Abs(d.X) > MathF.Abs(d.Y) ? offset.X : offset.Y;
        m_xpBarParent.SizeDelta = new Vector2(length, m_xpBarParent.SizeDelta.Y);
        // For a neighbour on the right d is (-64, 0), so 180 + 180 = 360 and the bar points right.
        // For one below d is (0, 56), so 90 + 180 = 270 and it points down. The fill therefore
        // grows towards the next node.
        m_xpBarParent.LocalRotationZ = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 180f;
        // The bar's middle goes halfway between the two centres, so its length reaches from one to
        // the other.
        m_xpBarParent.Transform.Position = (Transform.Position + other.Transform.Position) / 2f;
    }

    public void SetFillPercentage(float percentage)
    {
        // Drives the bar and the lit ring from one value between 0 and 1; callers do the clamping.
        if (m_xpBarChild != null) m_xpBarChild.AnchorMax = new Vector2(percentage, 1f);
        if (m_activeImage != null) m_activeImage.FillAmount = percentage;
    }

    public void SetLevelActive(bool isActive) => m_activeImage?.GameObject.SetActive(isActive);

    public void PlayLevelUnlock()
    {
        if (m_animator != null && m_animator.HasState(UNLOCK_ANIM_STATE)) m_animator.Play(UNLOCK_ANIM_STATE);
    }

    public void PlayLocked()
    {
        if (m_animator != null && m_animator.HasState(LOCKED_STATE)) m_animator.Play(LOCKED_STATE);
    }

    public void SetDescriptionActiveState(bool isActive) => m_descriptionGO?.SetActive(isActive);

    public void OnClick()
    {
        if (m_levelNumberText != null && ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("LevelUpIcon:IconPressed:{0}".SafeFormat(m_levelNumberText.Value));
        // A node with no reward or no description object only sends the event.
        if (m_unlockable == null || m_descriptionGO == null) return;
        SetDescriptionActiveState(!m_descriptionGO.ActiveSelf);
        // Called when a description closes as well as when it opens, so the map's last selected
        // node may have nothing showing.
        GameObject.GetComponentInParent<MapPanel>()?.OnDescriptionSelected(this);
    }
}

/// <summary>The backing of one panel of four nodes, in a world's colours, labelled with its levels.</summary>
public sealed class LevelUpBacking : Component
{
    public Image? m_image, m_gradientImage;
    public GameObject? m_activeObject;
    public Text? m_labelText;

    public void Initialize(WorldData? worldData, int startLevel, bool isActive, bool isAvailable, int maxLevel)
    {
        // Without a world the colours from the template are left as they are.
        if (worldData != null)
        {
            if (m_gradientImage != null) m_gradientImage.Color = worldData.m_startColour;
            if (m_image != null) m_image.Color = worldData.m_midColour;
        }
        if (m_labelText != null)
            m_labelText.Value = isAvailable ? Terms.Format("MapLevelsLabel", startLevel, Math.Min(startLevel + 3, maxLevel)) : Terms.Get("Coming Soon");
        m_activeObject?.SetActive(isActive);
    }
}
