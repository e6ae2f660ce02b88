using System.Collections;
using System.Numerics;
using Hopdown.Engine;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation;

namespace Hopdown.Game;

/// <summary>
/// The game's three scenes, built by code: the boot scene (index 0), which loads the game scene
/// additively and makes it active; the game scene (index 1) with the run manager and everything
/// it drives; and the transition scene "DeathScene", which reloads the game scene after a death.
/// </summary>
public static class GameScenes
{
    public const int BOOT_SCENE_INDEX = 0;
    public const int GAME_SCENE_INDEX = 1;
    public const int DEATH_SCENE_INDEX = 2;
    public const string BOOT_SCENE = "Boot";
    public const string GAME_SCENE = "Game";

    /// <summary>Where the player starts each load of the game scene (the house is placed below it).</summary>
    public static readonly Vector3 PLAYER_START = new(0f, 0f, 0f);

    /// <summary>Options for building the game scene (tests switch off the look and pick the worlds).</summary>
    public sealed class Settings
    {
        public bool m_withLook = true;
        public bool m_pixelate = true;
        /// <summary>The worlds; null loads the shipped ones.</summary>
        public WorldLibrary? m_library;
        public GenerationYieldPolicy m_yieldPolicy = GenerationYieldPolicy.REAL_TIME;
    }

    public static Settings s_settings = new();

    /// <summary>Registers the three scenes and loads the boot scene.</summary>
    public static void Boot(Settings? settings = null)
    {
        Register(settings);
        SceneManager.LoadScene(BOOT_SCENE_INDEX);
    }

    public static void Register(Settings? settings = null)
    {
        s_settings = settings ?? new Settings();
        SceneManager.Register(BOOT_SCENE_INDEX, BOOT_SCENE, _ => new GameObject("Boot").AddComponent<BootLoader>());
        SceneManager.Register(GAME_SCENE_INDEX, GAME_SCENE, _ => BuildGameScene(s_settings));
        SceneManager.Register(DEATH_SCENE_INDEX, RevivePanel.DEATH_SCENE, _ => new GameObject("DeathController").AddComponent<DeathController>());
    }

    /// <summary>The boot scene's start-up: loads the game scene behind it and makes it active.</summary>
    public sealed class BootLoader : Component
    {
        protected override void Start()
        {
            AudioPrefabs.CreateManager(); // the sound manager lives across scene loads: made once, here
            StartCoroutine(Load());
        }

        private IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync(GAME_SCENE_INDEX, additive: true);
            if (SceneManager.GetSceneByBuildIndex(GAME_SCENE_INDEX) is { } game) SceneManager.SetActiveScene(game);
        }
    }

    // ---- the game scene --------------------------------------------------------------------------

    private static WorldLibrary? s_library;

    public static void BuildGameScene(Settings settings)
    {
        if (settings.m_library == null && s_library == null) CoinPickupStandIn.Register();
        var library = settings.m_library ?? (s_library ??= WorldLibrary.Load());


        // Managers first, so the run manager's start finds them.
        new GameObject("PoolManager").AddComponent<PoolManager>();
        new GameObject("ReplayManager").AddComponent<ReplayManager>();
        var coins = new GameObject("CoinManager").AddComponent<CoinManager>();
        var house = new GameObject("HouseManager").AddComponent<HouseManager>();
        new GameObject("AdPanel").AddComponent<AdPanel>();
        new GameObject("PrizePanel").AddComponent<PrizePanel>();

        var player = PlayerPrefab.Build(settings.m_withLook ? PlayerPrefab.MODEL : null);
        player.Transform.Position = PLAYER_START;
        new GameObject("HealthManager").AddComponent<HealthManager>();
        if (settings.m_withLook) BuildCamera(player, settings.m_pixelate);

        var runObject = new GameObject("ChunkManager");
        // The world root is the run manager's first child: a new world clears every other child.
        var worldChild = new GameObject("World", runObject.Transform);
        worldChild.SetActive(false);
        var run = runObject.AddComponent<ChunkManager>();
        run.m_worldChild = worldChild;
        run.m_activePlayer = player.GetComponent<PlayerController>();
        run.m_generator.m_yieldPolicy = settings.m_yieldPolicy;
        run.m_worlds.AddRange(library.m_worlds);
        run.m_specialWorlds.AddRange(library.m_specialWorlds);
        run.m_firstWorld = library.m_firstWorld;
        run.m_designedWorld = library.m_designedWorld;
        run.m_levelComplete = new GameObject("UnlockManager").AddComponent<LevelCompleteStandIn>();
        var trigger = new GameObject("NewLevelTrigger").AddComponent<NewLevelTriggerStandIn>();
        trigger.GameObject.SetActive(false);
        run.m_newLevelTrigger = trigger;
        run.m_popupTextRef = PopupTextPrefab;
        if (settings.m_withLook)
        {
            run.m_tutorialCloud = BuildCloud();
            run.m_wallLeft = BuildWall("WallLeft");
            run.m_wallRight = BuildWall("WallRight");
        }

        // Screens and the HUD.
        var hud = BuildHud(coins);
        var worldCanvas = new GameObject("WorldCanvas");
        worldCanvas.Rect();
        var wc = worldCanvas.AddComponent<Canvas>();
        wc.RenderMode = CanvasRenderMode.WORLD_SPACE;
        run.m_worldCanvas = worldCanvas;
        run.m_textRef = TitlePrefab;
        run.m_textOffset = new Vector3(0f, 4f, 0f);

        var screens = new GameObject("ScreenManager").AddComponent<ScreenManager>();
        screens.m_canvasReference = hud;
        var revive = new GameObject("RevivePanel", hud.Transform);
        revive.Rect();
        revive.AddComponent<RevivePanel>();
        revive.SetActive(false);
        var levelUp = new GameObject("LevelUpPanel", hud.Transform);
        levelUp.Rect();
        levelUp.AddComponent<LevelUpPanel>();
        levelUp.SetActive(false);
        _ = house;
    }

    /// <summary>Distance from the camera to the plane the player moves in.</summary>
    public const float CAMERA_DISTANCE = 30f;
    /// <summary>The player sits this far above the middle of the view, so more of the way down shows.</summary>
    public const float VIEW_DROP = 3f;

    private static Camera BuildCamera(GameObject player, bool pixelate)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraController.PORTRAIT_SIZE;
        camera.BackgroundColor = ShowcaseScene.MEADOW_SKY[0];
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        // A slight turn shows the tops and sides of the blocks.
        cameraObject.Transform.Rotation = MathX.FromEuler(12f, -10f, 0f);
        var forward = cameraObject.Transform.Forward * CAMERA_DISTANCE;
        cameraObject.Transform.Position = PLAYER_START - forward;
        var follow = cameraObject.AddComponent<CameraController>();
        follow.m_target = player;
        // The camera rests at the player minus this offset: back along its view, and a little low.
        follow.m_offset = new Vector3(forward.X, forward.Y + VIEW_DROP, 0f);
        cameraObject.Transform.Position = PLAYER_START - follow.m_offset + new Vector3(0f, 0f, -forward.Z);
        follow.m_backdropRenderer = Backdrop.Create(camera, ShowcaseScene.MEADOW_SKY);
        // The camera's own backdrop mesh spans one unit: stretch it over the view.
        float h = camera.OrthographicSize * 2.4f;
        follow.m_backdropRenderer.Transform.LocalScale = new Vector3(h * 0.75f, h, 1f);
        follow.m_targetMaterial = follow.m_backdropRenderer.SharedMaterial;
        var effect = cameraObject.AddComponent<PostEffect>();
        effect.Enabled = false;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.LINEAR;
        RenderSettings.FogColor = ShowcaseScene.MEADOW_SKY[2];
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 70f;
        if (pixelate) new GameObject("PixelLook").AddComponent<ApplyPostEffect>().m_material = PostEffect.CreateMaterial();
        return camera;
    }

    private static GameObject BuildCloud()
    {
        var cloud = new GameObject("Cloud");
        var white = Color.Hex("#f4f4ff");
        int[] puffs = { -6, -4, -3, -1, 0, 2, 3, 5 };
        for (int i = 0; i < puffs.Length; i++)
        {
            var puff = new GameObject("Puff", cloud.Transform);
            puff.Transform.LocalPosition = new Vector3(puffs[i], (i % 3) * 0.4f, 1f);
            puff.Transform.LocalScale = new Vector3(1.6f, 1.1f, 1.6f);
            Dress(puff, white);
        }
        cloud.SetActive(false);
        return cloud;
    }

    private static GameObject BuildWall(string name)
    {
        var wall = new GameObject(name);
        var block = new GameObject("Block", wall.Transform);
        block.Transform.LocalPosition = new Vector3(0f, -60f, 0f);
        block.Transform.LocalScale = new Vector3(1f, 130f, 1f);
        Dress(block, Color.Hex("#5a5a6e"));
        wall.SetActive(false);
        return wall;
    }

    /// <summary>Draws an object as a voxel block of one colour.</summary>
    public static void Dress(GameObject go, Color colour)
    {
        go.AddComponent<MeshFilter>().SharedMesh = TileArt.Block(colour);
        go.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
    }

    // ---- the HUD and the texts ---------------------------------------------------------------

    /// <summary>Yellow of highlights.</summary>
    public static readonly Color HIGHLIGHT = new(1f, 0.92f, 0.016f);
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    private static GameObject BuildHud(CoinManager coins)
    {
        var canvasObject = new GameObject("HUD");
        canvasObject.Rect();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(180, 320);
        canvas.SortingOrder = 10;
        canvas.Refresh();

        var score = HudText("ScoreText", canvasObject.Transform, new Vector2(0f, 1f), new Vector2(4f, -4f), TextAnchor.UPPER_LEFT, 2, Color.White);
        var best = HudText("BestText", canvasObject.Transform, new Vector2(0f, 1f), new Vector2(4f, -22f), TextAnchor.UPPER_LEFT, 1, HIGHLIGHT);
        coins.m_text = score;
        coins.m_highScoreHudText = best;

        var coinLine = HudText("CoinText", canvasObject.Transform, new Vector2(1f, 1f), new Vector2(-16f, -4f), TextAnchor.UPPER_RIGHT, 2, HIGHLIGHT);
        coinLine.GameObject.AddComponent<CoinText>().m_text = coinLine;
        var icon = new GameObject("CoinIcon", canvasObject.Transform).Rect();
        icon.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        icon.Pivot = new Vector2(1f, 1f);
        icon.SizeDelta = new Vector2(9f, 9f);
        icon.AnchoredPosition = new Vector2(-4f, -6f);
        var img = icon.GameObject.AddComponent<Image>();
        img.Color = HIGHLIGHT;
        img.BorderWidth = 1;
        img.RaycastTarget = false;
        return canvasObject;
    }

    private static Text HudText(string name, Transform parent, Vector2 anchor, Vector2 pos, TextAnchor align, int scale, Color colour)
    {
        var rt = new GameObject(name, parent).Rect();
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = anchor;
        rt.SizeDelta = new Vector2(120f, 18f);
        rt.AnchoredPosition = pos;
        var text = rt.GameObject.AddComponent<Text>();
        text.Alignment = align;
        text.Scale = scale;
        text.Color = colour;
        text.Shadow = SHADOW;
        text.Wrap = false;
        return text;
    }

    /// <summary>A world title: a large text with a shadow, centred on its position.</summary>
    public static readonly Prefab TitlePrefab = new("WorldTitle", () =>
    {
        var rt = new GameObject("WorldTitle").Rect();
        rt.SizeDelta = new Vector2(12f, 2f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Scale = 2;
        text.Color = Color.White;
        text.Shadow = SHADOW;
        text.Wrap = false;
        return rt.GameObject;
    });

    /// <summary>The pooled floating text.</summary>
    public static readonly Prefab PopupTextPrefab = new("PopupText", () =>
    {
        var rt = new GameObject("PopupText").Rect();
        rt.SizeDelta = new Vector2(8f, 1f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Scale = 2;
        text.Shadow = SHADOW;
        text.Wrap = false;
        rt.GameObject.AddComponent<ScorePopupText>();
        return rt.GameObject;
    });
}
