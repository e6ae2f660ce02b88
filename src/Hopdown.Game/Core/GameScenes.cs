using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Content.Sounds;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.Effects;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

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
        /// <summary>The unlockable items and level lists; null loads the shipped ones.</summary>
        public UnlockableCatalogue? m_catalogue;
        /// <summary>The boot's look and question: the consent screen on a first launch, the progress text and the fade.</summary>
        public bool m_showBoot;
        /// <summary>The hand-made levels; null brings the shipped ones with the shipped worlds, none with a given library.</summary>
        public PuzzleLevels? m_levels;
        /// <summary>A world by name that every world of every run is (a developer's look at one world); null plays them in order.</summary>
        public string? m_onlyWorld;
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
        SceneManager.Register(BOOT_SCENE_INDEX, BOOT_SCENE, _ =>
        {
            AudioPrefabs.CreateManager(); // the sound manager lives across scene loads: made once, here
            StartupTrace.Mark("sound manager");
            BootScene.Build(s_settings.m_showBoot);
        });
        SceneManager.Register(GAME_SCENE_INDEX, GAME_SCENE, _ => BuildGameScene(s_settings));
        SceneManager.Register(DEATH_SCENE_INDEX, RevivePanel.DEATH_SCENE, _ => DeathController.Build());
    }

    // ---- the game scene --------------------------------------------------------------------------

    private static WorldLibrary? s_library;

    public static void BuildGameScene(Settings settings)
    {
        if (settings.m_library == null && s_library == null) PickupPrefabs.Register();
        // Hazards are registered by name before any world data is read, so worlds resolve them.
        HazardPrefabs.Register();
        TurnGhostPrefabs.Register();
        CritterPrefabs.Register();
        TreasurePrefabs.Register();
        SetPiecePrefabs.Register();
        var library = settings.m_library ?? (s_library ??= WorldLibrary.Load());
        StartupTrace.Mark("game scene: templates and worlds");


        // Managers first, so the run manager's start finds them.
        new GameObject("PoolManager").AddComponent<PoolManager>();
        new GameObject("ReplayManager").AddComponent<ReplayManager>().m_gamesService = SocialIdentity.Instance;
        new GameObject("NotificationManager").AddComponent<NotificationManager>();
        if (ScreenServices.IsUnset(ScreenServices.AnalyticsFlush)) ScreenServices.AnalyticsFlush = AnalyticsFlushService.Instance;
        if (ScreenServices.IsUnset(ScreenServices.GamesService)) ScreenServices.GamesService = GamesServiceScreens.Instance;
        var coins = new GameObject("CoinManager").AddComponent<CoinManager>();
        var house = new GameObject("HouseManager").AddComponent<HouseManager>();
        house.m_conditionIcons.AddRange(ConditionIcons.All());
        var catalogue = settings.m_catalogue ?? UnlockableCatalogue.Shipped;
        var prizes = new GameObject("PrizePanel").AddComponent<PrizePanel>();
        prizes.SetCatalogue(catalogue);

        var player = PlayerPrefab.Build(settings.m_withLook ? PlayerPrefab.MODEL : null);
        player.Transform.Position = PLAYER_START;
        new GameObject("HealthManager").AddComponent<HealthManager>();
        StartupTrace.Mark("game scene: managers and player");
        var gameCamera = settings.m_withLook ? BuildCamera(player, settings.m_pixelate) : null;
        // Hand-made levels fly the camera to their focus; without a camera the stand-in notes the shot.
        PuzzleHooks.Dolly = settings.m_withLook ? new DesignedDolly() : new PuzzleHooks.DollyStandIn();
        if (settings.m_withLook) new GameObject("ParallaxManager").AddComponent<ParallaxManager>();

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
        if (settings.m_onlyWorld != null) run.m_onlyWorld = library.Get(settings.m_onlyWorld);
        run.m_designedWorld = library.m_designedWorld;
        // The shipped hand-made levels come with the shipped worlds; a test's own worlds bring its own
        // levels, or the practice pack when it brings none.
        var levels = settings.m_levels ?? (settings.m_library == null ? PuzzleLevels.Shipped : null);
        if (levels != null)
        {
            levels.ResolveWorlds(library.Get);
            run.m_tutorialPuzzle = levels.m_tutorial;
        }
        IPuzzleLibrary puzzleLibrary = levels is { m_packs.Count: > 0 } ? levels : PuzzleLibrary.Current;
        // The puzzle packs, in the puzzle screen's order: their records load with the world records.
        var puzzlePacks = puzzleLibrary.GetPacks();
        run.m_puzzlePacks.AddRange(puzzlePacks);
        foreach (var pack in puzzlePacks) foreach (var puzzle in pack.m_puzzles) if (puzzle != null) run.m_puzzleLevels.Add(puzzle);
        run.m_levelComplete = new GameObject("UnlockManager").AddComponent<UnlockManager>();
        var trigger = WorldTriggerPrefabs.NewLevelTrigger.Instantiate().GetComponent<NewLevelTrigger>()!;
        trigger.GameObject.SetActive(false);
        run.m_newLevelTrigger = trigger;
        run.m_popupTextRef = PopupTextPrefab;
        if (settings.m_withLook)
        {
            run.m_tutorialCloud = BuildCloud();
            run.m_wallLeft = BuildWall("WallLeft");
            run.m_wallRight = BuildWall("WallRight");
        }

        StartupTrace.Mark("game scene: camera and run manager");
        // Screens and the HUD.
        var hud = BuildHud(coins);
        if (gameCamera?.GetComponent<CameraController>() is { } shots) HangShotPieces(shots, hud, run);
        if (Hopdown.Engine.Platform.Application.IsDevelopmentBuild)
        {
            BuildFpsOverlay(hud.Transform);
            Presentation.DevOverlays.DevOverlayPrefabs.Build(hud.Transform);
        }
        // The registry is also the prize screen: it sits with the other screens on the HUD canvas.
        prizes.GameObject.Rect();
        prizes.Transform.SetParent(hud.Transform, false);
        TouchControls.Build(hud.Transform);
        NoticeBanner.Build(hud.Transform);
        var worldCanvas = new GameObject("WorldCanvas");
        // Its rectangle spans far more than any run's depth, so its texts are never culled with it.
        worldCanvas.Rect().SizeDelta = new Vector2(WORLD_CANVAS_PIXELS * 400f, WORLD_CANVAS_PIXELS * 100000f);
        // One unit of the world is 8 canvas units, the size of a tile's pixel grid.
        worldCanvas.Transform.LocalScale = new Vector3(1f / WORLD_CANVAS_PIXELS, 1f / WORLD_CANVAS_PIXELS, 1f);
        var wc = worldCanvas.AddComponent<Canvas>();
        wc.RenderMode = CanvasRenderMode.WORLD_SPACE;
        run.m_worldCanvas = worldCanvas;
        run.m_textRef = TitlePrefab;
        run.m_textOffset = new Vector3(0f, 4f, 0f);
        run.m_titleViewDrop = VIEW_DROP;
        foreach (var panel in new[] { "/ScorePanel", "/CoinPanel" })
            if (hud.Transform.Find(HUD_SCREEN + panel)?.GameObject.GetComponent<RectTransform>() is { } rect) run.m_titleClearOf.Add(rect);
        // Every world's activation begins a fresh recording: one run record per world.
        run.m_recordPlay = true;
        GhostRunnerScene.Build(run, hud.Transform, worldCanvas.Transform, settings.m_withLook);

        StartupTrace.Mark("game scene: HUD");
        var screens = new GameObject("ScreenManager").AddComponent<ScreenManager>();
        screens.m_canvasReference = hud;
        ScreenPrefabs.Build(hud.Transform, screens);
        ForceUpdateScreen.BuildOnTop();
        var (tapLeft, tapRight) = TouchControls.GetZones(hud.Transform);
        screens.m_leftPressImage = tapLeft.m_controlImage;
        screens.m_rightPressImage = tapRight.m_controlImage;
        run.m_shortcutTutorialRef = TutorialPrefabs.ShortcutSign;
        CameraShotQueries.GetShortcutTutorial = () => ChunkManager.exists ? ChunkManager.Instance!.GetShortcutTutorial() : null;
        ChunkManager.s_wallHolder = static () => ParallaxManager.exists ? ParallaxManager.Instance!.m_wallController?.Transform : null;
        TutorialPrefabs.Build(hud.Transform, tapLeft, tapRight, hud.Transform.Find(HUD_SCREEN + "/ScorePanel")?.GameObject, screens.m_pauseButton?.GameObject);
        if (screens.m_pauseButton?.GameObject.GetComponent<RectTransform>() is { } pause) run.m_titleClearOf.Add(pause);
        // A new player's first run opens on its scene, before the tutorial level.
        if (run.m_tutorialPuzzle != null) run.m_openingCutscene = OpeningCutscene.Build(PLAYER_START, hud.Transform, hud.Transform.Find(HUD_SCREEN)?.GameObject, house.m_houseLook);
        RunEndPrefabs.Build(hud.Transform);
        var experience = Progression.Experience.ExperiencePrefabs.Build(hud.Transform, catalogue);
        StartupTrace.Mark("game scene: screens, tutorial, run end, experience");
        var costumeScreen = CollectionScreens.BuildCostumeScreen(hud.Transform, prizes, catalogue);
        costumeScreen.GameObject.SetActive(false);
        CollectionScreens.BuildHatScreen(hud.Transform, prizes).GameObject.SetActive(false);
        ProgressionScreens.BuildMechanicScreen(hud.Transform, prizes);
        ProgressionScreens.BuildGiftScreen(hud.Transform);
        // The hub's costume button sits under the screens; the house shows it again after each run.
        var costumeButton = CollectionScreens.BuildCostumeButton(hud.Transform, costumeScreen);
        costumeButton.Transform.SetSiblingIndex(costumeScreen.Transform.GetSiblingIndex());
        house.GameObject.AddComponent<CostumeButtonRule>().m_button = costumeButton;
        WorldTransitionPanel.Build(hud.Transform);
        ChallengePrefabs.Build(hud.Transform);
        RunEndPrefabs.BuildAdPanel(hud.Transform);
        HubScreenPrefabs.Build(hud.Transform, puzzleLibrary);
        HighlightPrefabs.Build(gameCamera, Progression.Experience.ExperiencePrefabs.PolaroidTarget(experience));
        FriendScreens.Build(hud.Transform);
        if (UnlockManager.exists) FriendScreens.BuildRestartRaceButton(hud.Transform, UnlockManager.Instance!);
        _ = house;
        StartupTrace.Mark("game scene: the other screens");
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
        camera.BackgroundColor = Backdrop.MEADOW_SKY[0];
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
        // A focused shot puts the point it looks at in the middle of the view.
        follow.m_lookAtOffset = -follow.m_offset + new Vector3(0f, VIEW_DROP, 0f);
        cameraObject.Transform.Position = PLAYER_START - follow.m_offset + new Vector3(0f, 0f, -forward.Z);
        follow.m_backdropRenderer = Backdrop.Create(camera, Backdrop.MEADOW_SKY);
        // The scene's own sky until the house or a world sets one; made before the run manager,
        // so it starts before anything of the run colours the sky.
        var sky = new GameObject("Sky").AddComponent<SetBackgroundColours>();
        (sky.m_startColour, sky.m_midColour, sky.m_midLowerColour, sky.m_endColour) =
            (Backdrop.MEADOW_SKY[0], Backdrop.MEADOW_SKY[1], Backdrop.MEADOW_SKY[2], Backdrop.MEADOW_SKY[3]);
        // The camera's own backdrop mesh spans one unit: stretch it over the view.
        float h = camera.OrthographicSize * 2.4f;
        follow.m_backdropRenderer.Transform.LocalScale = new Vector3(h * 0.75f, h, 1f);
        follow.m_targetMaterial = follow.m_backdropRenderer.SharedMaterial;
        follow.m_deathCircleRenderer = CameraPrefab.BuildDeathCircle();
        var effect = cameraObject.AddComponent<PostEffect>();
        effect.Enabled = false;
        // The frame hub: highlight recorders receive every finished picture of this camera through it.
        cameraObject.AddComponent<PostEffectManager>();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.LINEAR;
        RenderSettings.FogColor = Backdrop.MEADOW_SKY[2];
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 70f;
        if (pixelate) new GameObject("PixelLook").AddComponent<ApplyPostEffect>().m_material = PostEffect.CreateMaterial();
        return camera;
    }

    /// <summary>Letterbox bars above the HUD, and the HUD panels a dolly hides and slides back in.</summary>
    private static void HangShotPieces(CameraController camera, GameObject hud, ChunkManager run)
    {
        var bars = UiFactory.ScreenCanvas("Letterbox", new Vector2(180, 320), sortingOrder: 20, matchWidthOrHeight: 0f).Transform;
        camera.m_topBar = UiFactory.Rect("TopBar", bars, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        camera.m_botBar = UiFactory.Rect("BottomBar", bars, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        foreach (var bar in new[] { camera.m_topBar, camera.m_botBar })
        {
            UiFactory.Panel(bar, LETTERBOX, 0);
            bar.GameObject.SetActive(false);
        }
        camera.m_letterboxCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, LETTERBOX_HEIGHT);
        camera.m_highscoreText = hud.Transform.Find(HUD_SCREEN + "/ScorePanel")?.GameObject.GetComponent<RectTransform>();
        camera.m_coinsText = hud.Transform.Find(HUD_SCREEN + "/CoinPanel")?.GameObject.GetComponent<RectTransform>();
        // Each slides in from beyond its own edge to where it rests.
        camera.m_highscoreSlide = new Vector2(-100f, 3f);
        camera.m_coinsSlide = new Vector2(60f, -3f);
        var cloud = run.m_tutorialCloud?.AddComponent<MoveAnim>();
        if (cloud == null) return;
        cloud.m_autoStart = false;
        var body = cloud.Transform.Find("Body")!;
        cloud.m_cloudParent = body.GameObject;
        cloud.m_animator = body.GameObject.GetComponent<Animator>();
        cloud.m_explodeParticles = cloud.Transform.Find("Burst")?.GameObject.GetComponent<ParticleSystem>();
    }

    /// <summary>Development builds show the frame rate and the fog settings in the HUD's lower left corner.</summary>
    private static void BuildFpsOverlay(Transform hud)
    {
        var rt = UiFactory.At("TextFPS", hud, new Vector2(0f, 0f), new Vector2(3f, 3f), new Vector2(120f, 64f));
        var text = UiFactory.Label(rt, "", Color.White, 1, TextAnchor.LOWER_LEFT, SHADOW);
        text.RaycastTarget = false;
        rt.GameObject.AddComponent<Hopdown.Game.Presentation.DevOverlays.TextFPS>().m_text = text;
    }

    /// <summary>Height of each letterbox bar when shown, in HUD units (the HUD is 320 high).</summary>
    public const float LETTERBOX_HEIGHT = 30f;
    private static readonly Color LETTERBOX = Color.Hex("#0d0a1c");

    private static GameObject BuildCloud()
    {
        var cloud = new GameObject("Cloud");
        // The puffs sit on a body that bobs while the cloud floats and swells and vanishes when it
        // bursts; the end of the burst tells the floating cloud, which then throws its particles.
        var body = new GameObject("Body", cloud.Transform);
        var white = Color.Hex("#f4f4ff");
        int[] puffs = { -6, -4, -3, -1, 0, 2, 3, 5 };
        for (int i = 0; i < puffs.Length; i++)
        {
            var puff = new GameObject("Puff", body.Transform);
            puff.Transform.LocalPosition = new Vector3(puffs[i], (i % 3) * 0.4f, 1f);
            puff.Transform.LocalScale = new Vector3(1.6f, 1.1f, 1.6f);
            Dress(puff, white);
        }
        var animator = body.AddComponent<Animator>();
        animator.AddState(new AnimationClip("FloatLoop", 2.4f, loop: true)
            .Scale("", (0f, 1f, Ease.LINEAR))
            .Position("", (0f, Vector2.Zero, Ease.IN_OUT), (1.2f, new Vector2(0f, 0.25f), Ease.IN_OUT), (2.4f, Vector2.Zero, Ease.IN_OUT)));
        animator.AddState(new AnimationClip("BreakAnim", 0.35f)
            .Scale("", (0f, 1f, Ease.LINEAR), (0.12f, 1.25f, Ease.OUT), (0.35f, 0f, Ease.IN))
            .AtEnd(nameof(CloudController.OnCompleteEvent)));
        body.AddComponent<CloudController>();
        BuildCloudFace(body.Transform);
        var burst = new GameObject("Burst", cloud.Transform).AddComponent<ParticleSystem>();
        burst.MakeOneShot(40);
        burst.StartLifetime = new Vector2(0.4f, 0.9f);
        burst.StartSpeed = new Vector2(3f, 7f);
        burst.StartSize = new Vector2(0.35f, 0.7f);
        burst.StartColor = white;
        burst.Shape = EmitShape.CIRCLE;
        burst.ShapeRadius = 3f;
        burst.Drag = 3f;
        burst.SimulationSpace = SimulationSpace.WORLD;
        burst.SizeOverLifetime = static t => 1f - t;
        burst.MaxParticles = 48;
        TreasurePrefabs.BuildCloudKey(cloud.Transform);
        cloud.SetActive(false);
        return cloud;
    }

    private static readonly Color CLOUD_EYES = Color.Hex("#2a2340");

    /// <summary>
    /// Two sleepy eyes on the cloud's front that blink now and then, and shut tight as it bursts.
    /// </summary>
    private static void BuildCloudFace(Transform body)
    {
        var face = new GameObject("Face", body);
        face.Transform.LocalPosition = new Vector3(-0.5f, 0.35f, 0.1f);
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            var eye = new GameObject("Eye", face.Transform);
            eye.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            eye.Transform.LocalScale = new Vector3(0.3f, 0.5f, 0.2f);
            Dress(eye, CLOUD_EYES);
        }
        var animator = face.AddComponent<Animator>();
        animator.AddState(new AnimationClip(FaceController.BLINK, 0.2f)
            .ScaleXY("", (0f, Vector2.One, Ease.LINEAR), (0.07f, new Vector2(1.2f, 0.1f), Ease.IN), (0.2f, Vector2.One, Ease.OUT)));
        animator.AddState(new AnimationClip(MoveAnim.LONG_BLINK, 0.7f)
            .ScaleXY("", (0f, Vector2.One, Ease.LINEAR), (0.08f, new Vector2(1.3f, 0.1f), Ease.IN), (0.55f, new Vector2(1.3f, 0.1f), Ease.HOLD), (0.7f, Vector2.One, Ease.OUT)));
        face.AddComponent<BlinkController>();
    }

    /// <summary>How far behind the player's plane a narrow world's side walls stand.</summary>
    public const float WALL_SET_BACK = 0.6f;

    private static GameObject BuildWall(string name)
    {
        var wall = new GameObject(name);
        var block = new GameObject("Block", wall.Transform);
        // Set back from the player's plane by more than half a tile: a hop's lean or a bump at the
        // outer column is drawn in front of the wall's face rather than sinking into the wall.
        block.Transform.LocalPosition = new Vector3(0f, -60f, WALL_SET_BACK);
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

    /// <summary>The HUD canvas's child that holds the in-run display.</summary>
    public const string HUD_SCREEN = "HUDScreen";

    // Near opaque: tiles behind the HUD would break up its numbers.
    private static readonly Color PANEL = new(0.08f, 0.07f, 0.16f, 0.92f);
    private static readonly Color PANEL_BORDER = new(0.03f, 0.02f, 0.08f, 0.8f);

    /// <summary>
    /// The in-run display: the score and best lines on a flat panel at the top left, the coin
    /// balance with its coin at the top right. The canvas is half the game's picture, so the
    /// pixel font lands on whole pixels.
    /// </summary>
    private static GameObject BuildHud(CoinManager coins)
    {
        var canvas = UiFactory.ScreenCanvas("HUD", new Vector2(180, 320), sortingOrder: 10, matchWidthOrHeight: 0f);
        // The score and coin panels are the HUD screen: it stays up while other screens open over it,
        // and a display with a black bar pushes it below the bar.
        var hudScreen = UiFactory.Fill(HUD_SCREEN, canvas.Transform);
        hudScreen.GameObject.AddComponent<HUDScreen>();
        var root = hudScreen.Transform;

        var scorePanel = UiFactory.At("ScorePanel", root, new Vector2(0f, 1f), new Vector2(3f, -3f), new Vector2(96f, 31f));
        UiFactory.Panel(scorePanel, PANEL, 1, PANEL_BORDER);
        var score = UiFactory.Label(UiFactory.At("ScoreText", scorePanel.Transform, new Vector2(0f, 1f), new Vector2(4f, -3f), new Vector2(90f, 16f)),
            "", Color.White, 2, TextAnchor.UPPER_LEFT, SHADOW);
        var best = UiFactory.Label(UiFactory.At("BestText", scorePanel.Transform, new Vector2(0f, 1f), new Vector2(4f, -20f), new Vector2(90f, 8f)),
            "", HIGHLIGHT, 1, TextAnchor.UPPER_LEFT, SHADOW);
        score.Wrap = best.Wrap = false;
        coins.m_text = score;
        coins.m_highScoreHudText = best;
        coins.m_scorePanel = scorePanel.GameObject;

        var coinPanel = UiFactory.At("CoinPanel", root, new Vector2(1f, 1f), new Vector2(-3f, -3f), new Vector2(52f, 20f));
        UiFactory.Panel(coinPanel, PANEL, 1, PANEL_BORDER);
        var icon = UiFactory.At("CoinIcon", coinPanel.Transform, new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(12f, 12f));
        var img = icon.GameObject.AddComponent<Image>();
        img.Sprite = CoinSprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var count = UiFactory.Label(UiFactory.At("CoinText", coinPanel.Transform, new Vector2(1f, 0.5f), new Vector2(-19f, 1f), new Vector2(40f, 16f)),
            "0", HIGHLIGHT, 2, TextAnchor.MIDDLE_RIGHT, SHADOW);
        count.Wrap = false;
        count.GameObject.AddComponent<CoinText>().m_text = count;
        coins.m_coinPanel = coinPanel.GameObject;

        var fit = canvas.GameObject.AddComponent<HudFit>();
        fit.m_canvas = canvas.GetComponent<RectTransform>();
        (fit.m_scorePanel, fit.m_scoreText, fit.m_bestText) = (scorePanel, score, best);
        (fit.m_coinPanel, fit.m_coinText) = (coinPanel, count);
        fit.m_bounceScale = coins.m_scoreEndScale;
        fit.Fit();
        return canvas.GameObject;
    }

    private static Sprite? s_coinSprite;

    /// <summary>The coin's pixel grid as a UI picture.</summary>
    public static Sprite CoinSprite
    {
        get
        {
            if (s_coinSprite != null) return s_coinSprite;
            var grid = VoxelArt.Grid("coin");
            return s_coinSprite = new Sprite(grid.ToTexture(), new RectInt(0, 0, grid.Width, grid.Height), new Vector2(0.5f), 8f, "Coin");
        }
    }

    /// <summary>Canvas units per world unit on the world-space canvas.</summary>
    public const float WORLD_CANVAS_PIXELS = 8f;

    /// <summary>A world title: a text with a shadow, centred on its position.</summary>
    public static readonly Prefab TitlePrefab = new("WorldTitle", () =>
    {
        var rt = new GameObject("WorldTitle").Rect();
        rt.SizeDelta = new Vector2(120f, 12f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Scale = 1;
        text.Color = Color.White;
        text.Shadow = SHADOW;
        text.Wrap = false;
        return rt.GameObject;
    });

    /// <summary>The pooled floating text, on a dark card that follows its words, so it reads over a pale sky as over rock.</summary>
    public static readonly Prefab PopupTextPrefab = new("PopupText", () =>
    {
        var rt = new GameObject("PopupText").Rect();
        rt.SizeDelta = new Vector2(120f, 12f);
        var card = UiFactory.At("Card", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(16f, 12f));
        var cardImage = UiFactory.Panel(card, PANEL, 1, PANEL_BORDER);
        cardImage.RaycastTarget = false;
        var text = UiFactory.Fill("Text", rt.Transform).GameObject.AddComponent<Text>();
        text.Scale = 1;
        text.Shadow = SHADOW;
        text.Wrap = false;
        rt.GameObject.AddComponent<ScorePopupText>().m_card = cardImage;
        return rt.GameObject;
    });
}
