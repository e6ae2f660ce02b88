using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// The death scene's one component. Behind a black cover it unloads the game scene, loads it
/// again and makes it the active scene, so every manager of the run is rebuilt from the
/// preferences store and the game starts again at the hub; then it fades the cover out and
/// unloads its own scene. It runs the game at full speed first: a game stopped when the run
/// ended must not leave the cover up for ever.
/// </summary>
public sealed class DeathController : Component
{
    public const int GAMESCENE_INDEX = GameScenes.GAME_SCENE_INDEX;
    /// <summary>Seconds (game time) before the game scene is unloaded.</summary>
    public const float UNLOAD_WAIT = 0.5f;

    public int m_deathSceneName = GameScenes.DEATH_SCENE_INDEX;
    public float m_anchorDistance = 30f;
    public float m_animTime = 0.3f;
    public AnimationCurve m_alphaCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Image? m_deathImage;
    public RectTransform? m_blackBar;
    public RectTransform? m_rectXform;
    public RectTransform? m_childXform;
    public AsyncOperation? m_gameSceneOperation;

    /// <summary>The inset of the child frame for a display of that aspect (width over height).</summary>
    public static (Vector2 offsetMin, Vector2 offsetMax) GetInset(float d, float aspect) =>
        (new Vector2(d * aspect, 2f * d / aspect - d * aspect), new Vector2(-d * aspect, -d * aspect));

    /// <summary>Builds the scene's canvas: the black cover over everything, its inset frame and the bar for very tall displays.</summary>
    public static DeathController Build()
    {
        var canvas = UiFactory.ScreenCanvas("DeathCanvas", new Vector2(180, 320), sortingOrder: 100, matchWidthOrHeight: 0f);
        var rt = UiFactory.Fill("DeathController", canvas.Transform);
        var controller = rt.GameObject.AddComponent<DeathController>();
        var cover = rt.GameObject.AddComponent<Image>();
        cover.Color = Color.Black;
        controller.m_deathImage = cover;
        var frame = UiFactory.Fill("Frame", rt.Transform);
        var still = frame.GameObject.AddComponent<RawImage>();
        still.RaycastTarget = false;
        still.Enabled = false;
        var bar = UiFactory.Rect("BlackBar", canvas.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero,
            new Vector2(0f, ScreenPrefabs.BLACK_BAR_HEIGHT));
        bar.GameObject.AddComponent<Image>().Color = Color.Black;
        bar.GameObject.SetActive(false);
        controller.m_blackBar = bar;
        return controller;
    }

    protected override void Start()
    {
        TimeScaleService.ReleaseAll();
        m_rectXform = GameObject.Rect();
        m_childXform = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.Rect() : null;
        if (ScreenManager.exists && ScreenManager.Instance!.GetIsUsingBlackBar() && m_blackBar != null)
        {
            m_blackBar.GameObject.SetActive(true);
            m_rectXform.OffsetMax = new Vector2(m_rectXform.OffsetMax.X, -m_blackBar.SizeDelta.Y);
        }
        if (m_childXform != null)
        {
            float aspect = Camera.Main is { } cam && cam.Aspect > 0f ? cam.Aspect : Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
            (m_childXform.OffsetMin, m_childXform.OffsetMax) = GetInset(m_anchorDistance, aspect);
        }
        StartCoroutine(UnloadAnim());
    }

    /// <summary>Puts a picture (the last frame of the run) on the inset frame.</summary>
    public void SetTexture(object texture)
    {
        var raw = GetComponentInChildren<RawImage>(includeInactive: true);
        if (raw == null) return;
        raw.Texture = texture;
        raw.Enabled = true;
    }

    private IEnumerator UnloadAnim()
    {
        yield return new WaitForSeconds(UNLOAD_WAIT);
        if (SceneManager.GetSceneByBuildIndex(GAMESCENE_INDEX) is { } game)
        {
            m_gameSceneOperation = SceneManager.UnloadSceneAsync(game);
            yield return m_gameSceneOperation;
        }
        m_gameSceneOperation = SceneManager.LoadSceneAsync(GAMESCENE_INDEX, additive: true);
        yield return m_gameSceneOperation;
        if (SceneManager.GetSceneByBuildIndex(GAMESCENE_INDEX) is { } reloaded) SceneManager.SetActiveScene(reloaded);

        float elapsed = 0f;
        while (elapsed <= m_animTime)
        {
            elapsed += Time.DeltaTime;
            if (m_deathImage != null) m_deathImage.Color = Color.Black.WithAlpha(1f - m_alphaCurve.Evaluate(MathX.Clamp01(elapsed / m_animTime)));
            yield return null;
        }
        if (m_deathImage != null) m_deathImage.Color = Color.Black.WithAlpha(0f);
        if (SceneManager.GetSceneByBuildIndex(m_deathSceneName) is { } self) SceneManager.UnloadSceneAsync(self);
    }
}
