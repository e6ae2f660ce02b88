using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Screens;

/// <summary>
/// The chain of main worlds as icons joined by links, each rare world as a side icon off its main
/// world, and a marker on the current world. A world shows its picture once reached; the next one
/// shows locked with a question mark; further ones are hidden. A rare world appears once its main
/// world is beaten and its ring fills a sixth per defeat of the main world.
/// </summary>
public sealed class WorldMap : Component
{
    public const int UNLOCK_COUNT = 6;

    public Prefab? m_worldIconRef, m_worldLinkRef, m_rareWorldLinkRef;
    public RectTransform? m_worldParentXform, m_playerIcon;
    public Vector3 m_initialPos = new(0f, -50f, 0f);
    public Vector3 m_spawnOffset = Vector3.Zero;
    public Vector3 m_rareOffset = new(50f, 0f, 0f);
    public Vector3 m_linkOffset = new(0f, 50f, 0f);
    public Vector3 m_rareLinkOffset = new(0f, 100f, 0f);
    public Vector3 m_playerOffset = new(-50f, 0f, 0f);
    public AnimationCurve m_animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_playerMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_moveSpeed = 1f, m_playerMoveSpeed = 0.6f;
    public ChunkManager? m_chunkManager;
    public readonly List<WorldMapIcon> m_mapIcons = new();
    public readonly List<WorldMapIcon?> m_rareMapIcons = new();
    public bool m_started;
    /// <summary>The world the marker stands by: world select's choice. None: the run's current world.</summary>
    public WorldData? m_markedWorld;
    private Coroutine? m_playerMove, m_focus;

    protected override void Start() => SetUp();

    private static int Furthest() => CoinManager.exists ? CoinManager.Instance!.GetFurthestWorldUnclamped() : 0;

    public void SetUp()
    {
        if (m_started) return;
        m_started = true;
        m_chunkManager ??= ChunkManager.exists ? ChunkManager.Instance : null;
        var run = m_chunkManager;
        if (run == null) return;
        int f = Furthest();
        // One step before the current world: the marker walks on to it at the next refresh.
        if (m_playerIcon != null) m_playerIcon.AnchoredPosition = Flat(m_playerOffset + m_initialPos + m_spawnOffset * (run.GetWorldIndex() - 1));
        for (int i = 0; i < run.m_worlds.Count; i++)
        {
            var world = run.m_worlds[i];
            if (world == null) continue;
            var pos = m_initialPos + m_spawnOffset * i;
            RectTransform? link = null;
            if (i > 0 && m_worldLinkRef != null)
            {
                link = InitializeUI(m_worldLinkRef.Instantiate(), "WorldLink_" + (i - 1));
                link.Transform.SetAsFirstSibling();
                link.AnchoredPosition = Flat(pos + m_linkOffset);
            }
            SpawnIcon(world, pos, false, i <= f, link, i, i >= f ? 0 : UNLOCK_COUNT);
            if (i < run.m_specialWorlds.Count && run.m_specialWorlds[i] is { } rare)
            {
                int p = run.GetRareWorldProgress(world);
                RectTransform? rareLink = null;
                if (m_rareWorldLinkRef != null)
                {
                    rareLink = InitializeUI(m_rareWorldLinkRef.Instantiate(), "RareWorldLink_" + (i - 1));
                    // Links run behind the icons they join.
                    rareLink.Transform.SetAsFirstSibling();
                    rareLink.AnchoredPosition = new Vector2(pos.X + m_rareOffset.X * 0.5f, pos.Y + m_rareLinkOffset.Y);
                    rareLink.SizeDelta = new Vector2(m_rareOffset.X + 10f, rareLink.SizeDelta.Y);
                }
                SpawnIcon(rare, pos + m_rareOffset, true, i < f - 1, rareLink, i, p);
            }
            else m_rareMapIcons.Add(null);
        }
        m_playerIcon?.Transform.SetAsLastSibling();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Puts a piece of the map under the map's moving parent at scale 1.</summary>
    public RectTransform InitializeUI(GameObject go, string? name = null)
    {
        if (name != null) go.Name = name;
        var rt = go.Rect();
        if (m_worldParentXform != null) rt.Transform.SetParent(m_worldParentXform.Transform, false);
        rt.LocalScale = Vector3.One;
        go.SetActive(true);
        return rt;
    }

    public GameObject? SpawnIcon(WorldData world, Vector3 position, bool isSpecial, bool setEnabled, RectTransform? link, int index, int unlockAmount)
    {
        if (m_worldIconRef == null) return null;
        var rt = InitializeUI(m_worldIconRef.Instantiate(), (isSpecial ? "RareWorldIcon_" : "WorldIcon_") + index);
        rt.AnchoredPosition = Flat(position) - new Vector2(0f, rt.SizeDelta.Y * 0.5f);
        var icon = rt.GameObject.GetComponent<WorldMapIcon>();
        if (icon == null) return rt.GameObject;
        icon.Initialize(world, link?.GameObject, setEnabled, unlockAmount);
        int f = Furthest();
        int status = unlockAmount;
        if (isSpecial && m_chunkManager != null && index < m_chunkManager.m_worlds.Count)
            status = m_chunkManager.GetRareWorldProgress(m_chunkManager.m_worlds[index]);
        icon.Refresh(status, index < f - 1, true);
        if (isSpecial) m_rareMapIcons.Add(icon); else m_mapIcons.Add(icon);
        return rt.GameObject;
    }

    /// <summary>Brings the map up to date, with appear and fill animations, and walks the marker to the current world.</summary>
    public void Refresh()
    {
        GameObject.SetActive(true);
        SetUp();
        var run = m_chunkManager;
        if (run == null) return;
        int f = Furthest();
        for (int i = 0; i < m_mapIcons.Count; i++)
        {
            bool beaten = i < f - 1;
            m_mapIcons[i].SetEnabledState(i <= f);
            m_mapIcons[i].Refresh(i >= f ? 0 : UNLOCK_COUNT, beaten, false);
            if (i < m_rareMapIcons.Count && m_rareMapIcons[i] is { } rare)
            {
                rare.SetEnabledState(beaten);
                rare.Refresh(i < run.m_worlds.Count ? run.GetRareWorldProgress(run.m_worlds[i]) : 0, beaten, false);
            }
        }
        WalkMarker(0.6f);
    }

    /// <summary>Walks the marker to <paramref name="world"/> (world select's choice) at once.</summary>
    public void MarkWorld(WorldData? world)
    {
        m_markedWorld = world;
        WalkMarker(0f);
    }

    private void WalkMarker(float wait)
    {
        if (m_playerIcon == null || !GameObject.ActiveInHierarchy) return;
        if (m_playerMove != null) StopCoroutine(m_playerMove);
        m_playerMove = StartCoroutine(MovePlayer(GetMarkerPosition(), wait));
    }

    /// <summary>
    /// Beside the marked world: left of a main world's icon, right of a rare twin's (its left is the
    /// main world). With nothing marked, or a world not on the map, by the run's current world.
    /// </summary>
    public Vector2 GetMarkerPosition()
    {
        var run = m_chunkManager;
        int row = GetMarkerIndex(run?.GetWorldIndex() ?? 0, m_mapIcons.Count);
        bool rare = false;
        if (m_markedWorld != null && run != null)
        {
            int main = run.m_worlds.IndexOf(m_markedWorld), twin = run.m_specialWorlds.IndexOf(m_markedWorld);
            if (main >= 0 && main < m_mapIcons.Count) row = main;
            else if (twin >= 0 && twin < m_rareMapIcons.Count && m_rareMapIcons[twin] != null) (row, rare) = (twin, true);
        }
        var at = m_initialPos + m_spawnOffset * row;
        return Flat(rare ? at + m_rareOffset + new Vector3(-m_playerOffset.X, m_playerOffset.Y, 0f) : at + m_playerOffset);
    }

    /// <summary>
    /// The world the marker walks to: the current index wrapped round the main worlds. The opening
    /// level's index of −1 comes before the first world, so the marker goes to world 0.
    /// </summary>
    public static int GetMarkerIndex(int worldIndex, int mainWorlds) =>
        mainWorlds <= 0 || worldIndex < 0 ? 0 : worldIndex % mainWorlds;

    private IEnumerator MovePlayer(Vector2 to, float wait)
    {
        if (wait > 0f) yield return new WaitForSeconds(wait);
        var from = m_playerIcon!.AnchoredPosition;
        for (float t = 0f; t < m_playerMoveSpeed; )
        {
            t += Time.DeltaTime;
            m_playerIcon.AnchoredPosition = Vector2.Lerp(from, to, m_playerMoveCurve.Evaluate(Math.Min(t / m_playerMoveSpeed, 1f)));
            yield return null;
        }
        m_playerIcon.AnchoredPosition = to;
        m_playerMove = null;
    }

    /// <summary>Slides the map so that the icon of that world ends 100 units below the map's origin.</summary>
    public void FocusOnIcon(WorldData? worldData)
    {
        if (worldData == null || m_worldParentXform == null) return;
        WorldMapIcon? found = null;
        foreach (var icon in m_mapIcons) if (ReferenceEquals(icon.GetWorldData(), worldData)) found = icon;
        foreach (var icon in m_rareMapIcons) if (icon != null && ReferenceEquals(icon.GetWorldData(), worldData)) found = icon;
        if (found == null) return;
        float y = found.GameObject.Rect().AnchoredPosition.Y;
        var target = new Vector2(m_worldParentXform.AnchoredPosition.X, -100f - y);
        if (!GameObject.ActiveInHierarchy) { m_worldParentXform.AnchoredPosition = target; return; }
        if (m_focus != null) StopCoroutine(m_focus);
        m_focus = StartCoroutine(Focus(target));
    }

    private IEnumerator Focus(Vector2 to)
    {
        var from = m_worldParentXform!.AnchoredPosition;
        for (float t = 0f; t < m_moveSpeed; )
        {
            t += Time.DeltaTime;
            m_worldParentXform.AnchoredPosition = Vector2.Lerp(from, to, m_animCurve.Evaluate(Math.Min(t / m_moveSpeed, 1f)));
            yield return null;
        }
        m_worldParentXform.AnchoredPosition = to;
        m_focus = null;
    }
}

/// <summary>One world on the map: its picture, or a question mark and a progress ring while locked, and the link leading to it.</summary>
public sealed class WorldMapIcon : Component
{
    public static readonly Color LOCKED_BACKING = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color DIMMED = new(1f, 1f, 1f, 0.4f);
    public const string APPEAR_STATE = "PopInClip";

    public WorldData? m_worldData;
    public Image? m_backingImage, m_worldImage, m_progressImage;
    public Text? m_questionText;
    public float m_fillSpeed = 0.5f;
    public AnimationCurve m_fillCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_animateEnabledTime = 0.4f;
    public GameObject? m_link;
    public Image? m_image, m_linkImage;
    public int m_unlockStatus;
    public bool m_enabledState, m_animatingEnabled;
    public Animator? m_animator;
    private Coroutine? m_fill;

    public void Initialize(WorldData? worldData, GameObject? link, bool enabledState, int unlockStatus)
    {
        m_unlockStatus = unlockStatus;
        m_worldData = worldData;
        m_image = GetComponent<Image>();
        m_animator = GetComponent<Animator>();
        m_link = link;
        if (m_worldImage != null && worldData != null)
        {
            m_worldImage.Sprite = worldData.m_icon;
            // Until worlds carry pictures, the picture is the world's ground colour.
            if (worldData.m_icon == null && worldData.m_tileColours.Count > 0) m_worldImage.Color = worldData.m_tileColours[0];
        }
        ShowStatus(unlockStatus);
        m_enabledState = enabledState;
        var rt = GameObject.Rect();
        if (rt.SizeDelta != Vector2.Zero) m_fullSize = rt.SizeDelta;
        if (!enabledState) rt.SizeDelta = Vector2.Zero;
        GameObject.SetActive(enabledState);
        link?.SetActive(enabledState);
        m_linkImage = link?.GetComponent<Image>();
    }

    private void ShowStatus(int status)
    {
        m_worldImage?.GameObject.SetActive(status > WorldMap.UNLOCK_COUNT - 1);
        m_progressImage?.GameObject.SetActive(status < WorldMap.UNLOCK_COUNT);
        m_questionText?.GameObject.SetActive(status < WorldMap.UNLOCK_COUNT);
    }

    /// <summary>The ring's fill for a status: a sixth per step, never outside empty and full.</summary>
    public static float GetFill(int status) => Math.Clamp(status / (float)WorldMap.UNLOCK_COUNT, 0f, 1f);

    public void Refresh(int status, bool beaten, bool skipAnim)
    {
        float end = GetFill(status);
        if (m_progressImage != null)
        {
            if (skipAnim) m_progressImage.FillAmount = end;
            else if (end != GetFill(m_unlockStatus))
            {
                if (m_fill != null) StopCoroutine(m_fill);
                if (GameObject.ActiveInHierarchy) m_fill = StartCoroutine(Fill(GetFill(m_unlockStatus), end));
                else m_progressImage.FillAmount = end;
            }
        }
        m_unlockStatus = status;
        ShowStatus(status);
        bool bright = status >= WorldMap.UNLOCK_COUNT && beaten;
        if (m_backingImage != null) m_backingImage.Color = bright && m_worldData != null ? m_worldData.m_endColour.WithAlpha(1f) : LOCKED_BACKING;
        if (m_image != null) m_image.Color = bright ? Color.White : DIMMED;
        if (m_linkImage != null) m_linkImage.Color = bright ? Color.White : DIMMED;
    }

    public void SetEnabledState(bool enabledState)
    {
        bool appearing = enabledState && !m_enabledState;
        m_enabledState = enabledState;
        GameObject.SetActive(enabledState);
        m_link?.SetActive(enabledState);
        if (!appearing) return;
        if (GameObject.Rect().SizeDelta == Vector2.Zero) GameObject.Rect().SizeDelta = m_fullSize;
        m_animatingEnabled = true;
        StartCoroutine(Appear());
    }

    /// <summary>The size an icon hidden at set-up gets back when it appears.</summary>
    public Vector2 m_fullSize = new(24f, 24f);

    private IEnumerator Appear()
    {
        if (m_linkImage != null)
        {
            m_linkImage.Type = ImageType.FILLED;
            for (float t = 0f; t < m_animateEnabledTime; )
            {
                t += Time.DeltaTime;
                m_linkImage.FillAmount = Math.Min(t / m_animateEnabledTime, 1f);
                yield return null;
            }
        }
        if (m_animator != null && m_animator.HasState(APPEAR_STATE)) m_animator.Play(APPEAR_STATE);
        else OnAnimationComplete();
    }

    private IEnumerator Fill(float from, float to)
    {
        while (m_animatingEnabled) yield return null;
        yield return new WaitForSeconds(0.2f);
        for (float t = 0f; t < m_fillSpeed; )
        {
            t += Time.DeltaTime;
            m_progressImage!.FillAmount = MathX.Lerp(from, to, m_fillCurve.Evaluate(Math.Min(t / m_fillSpeed, 1f)));
            yield return null;
        }
        m_progressImage!.FillAmount = to;
        m_fill = null;
    }

    public WorldData? GetWorldData() => m_worldData;
    public GameObject? GetLink() => m_link;
    public void OnAnimationComplete() => m_animatingEnabled = false;
}
