using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Content.Animations;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// The collection grid test scene: the hat grid over the shipped items, then (after
/// <see cref="SWITCH_FRAME"/> frames) the costume grid, with a few items owned, one of them not
/// looked at yet, perks bought and coins to spend; then (after <see cref="PARADE_FRAME"/>) every
/// hat worn by the character, in the game's camera and pixel look. It runs on a throwaway
/// preferences store, so the player's own saved items are never touched.
/// </summary>
public static class CollectionTestScene
{
    public const int SWITCH_FRAME = 60;
    public const int PARADE_FRAME = 120;

    /// <summary>Every shipped hat on the character, four to a row, seen through the game's camera.</summary>
    public static void BuildParade()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Backdrop.MEADOW_SKY[0];
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        cameraObject.Transform.Rotation = MathX.FromEuler(12f, -10f, 0f);
        cameraObject.Transform.Position = new Vector3(0f, 0.2f, 0f) - cameraObject.Transform.Forward * 30f;
        cameraObject.AddComponent<PostEffect>().Enabled = false;
        Backdrop.Create(camera, Backdrop.MEADOW_SKY);
        new GameObject("PixelLook").AddComponent<ApplyPostEffect>().m_material = PostEffect.CreateMaterial();

        var hats = UnlockableCatalogue.Shipped.m_unlocks.Where(u => u?.m_unlockableType == UnlockableType.HAT).ToList();
        for (int i = 0; i < hats.Count; i++)
        {
            var wearer = new GameObject("Wearer_" + hats[i]!.Name);
            wearer.Transform.Position = new Vector3((i % 4 - 1.5f) * 1.6f, 3.4f - (i / 4) * 2.6f, 0f);
            VoxelArt.Spawn(UnlockableCatalogue.PLAYER_ART, wearer.Transform, "Body").Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            var anchor = new GameObject("Hats", wearer.Transform);
            anchor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            hats[i]!.m_visualRef!.Instantiate(anchor.Transform);
        }
    }

    public static void Build()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-collection-test-").FullName;
        Preferences.Store = new PreferencesStore(Path.Combine(folder, Preferences.FILE_NAME));
        UiClips.Register();
        var catalogue = UnlockableCatalogue.Shipped;

        new GameObject("ReplayManager").AddComponent<ReplayManager>();
        var coins = new GameObject("CoinManager").AddComponent<CoinManager>();
        coins.m_coins = 1250;
        var canvas = UiFactory.ScreenCanvas("CollectionCanvas", CollectionScreens.REFERENCE, matchWidthOrHeight: 0f);
        var prizes = new GameObject("PrizePanel", canvas.Transform).AddComponent<PrizePanel>();
        prizes.GameObject.Rect();
        prizes.SetCatalogue(catalogue);
        prizes.m_coinManager = coins;
        var levels = new GameObject("LevelUpPanel", canvas.Transform);
        levels.Rect();
        levels.AddComponent<LevelUpPanel>().SetCatalogue(catalogue);
        levels.SetActive(false);
        new GameObject("ScreenManager").AddComponent<ScreenManager>().m_canvasReference = canvas.GameObject;

        // A player some way in: level 6, with the rewards of those levels owned.
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 6);
        Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        foreach (var name in new[] { "TopHat", "ChefsHat", "SunHat", "Mint", "Berry" }) prizes.UnlockObject(prizes.GetUnlockableObject(name));
        foreach (var name in new[] { "TopHat", "ChefsHat", "Mint" }) prizes.SetIsUsed(prizes.GetUnlockableObject(name), true);
        Preferences.SetInt("TopHat" + Hat.PERK_ONE_LEVEL_KEY, 2);
        Preferences.SetInt("TopHat" + Hat.PERK_TWO_LEVEL_KEY, 1);
        Preferences.SetInt("ChefsHat" + Hat.PERK_ONE_LEVEL_KEY, 5);
        Preferences.SetInt("ChefsHat" + Hat.PERK_TWO_LEVEL_KEY, 5);
        Preferences.SetString(HatPanel.SELECTED_HAT_KEY_ONE, "TopHat");
        // A player outside the experience split, who buys hats with coins and has every slot open
        // (and has seen them open before).
        Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L5249000000000000000_42_A");
        Preferences.SetInt(HatPanel.HAT_SLOTS_UNLOCKED_KEY, HatPanel.MAX_HAT_SLOTS);

        var hats = CollectionScreens.BuildHatScreen(canvas.Transform, prizes);
        hats.GameObject.SetActive(false);
        var costumes = CollectionScreens.BuildCostumeScreen(canvas.Transform, prizes, catalogue);
        costumes.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<CollectionTestDriver>().Setup(hats, costumes);
    }
}

/// <summary>
/// On the hat screen: picks a hat not owned yet and buys it, wears it in the second slot, then
/// upgrades the top hat's second perk; then chooses a costume on the costume screen.
/// </summary>
public sealed class CollectionTestDriver : Component
{
    /// <summary>Frames of the steps: the buy pop-up shows until the buy, the bonus line after the upgrade.</summary>
    public const int BUY_FRAME = 25, WEAR_FRAME = 35, OPEN_FRAME = 45, UPGRADE_FRAME = 52;

    private HatPanel? m_hats;
    private CostumePanel? m_costumes;
    private int m_frame;
    private UnlockableEquipButton? m_bought;

    public void Setup(HatPanel hats, CostumePanel costumes)
    {
        m_hats = hats;
        m_costumes = costumes;
    }

    private UnlockableEquipButton? Find(UnlockablePanel panel, string name) => panel.m_unlockableButtons.Find(b => b.GetUnlockableObject()?.Name == name);

    protected override void Update()
    {
        m_frame++;
        if (m_hats == null || m_costumes == null) return;
        if (m_frame == 2)
        {
            m_hats.OnFocus();
            m_bought = m_hats.m_unlockableButtons.Where(b => !b.GetIsUnlocked()).OrderBy(b => b.GetUnlockableObject()!.m_price).FirstOrDefault();
            m_bought?.OnClicked();
        }
        if (m_frame == BUY_FRAME) m_hats.BuySelected();
        if (m_frame == WEAR_FRAME && m_bought != null)
        {
            m_hats.m_unlockDisplay?.OnLoseFocus();
            m_bought.OnClicked();
            m_hats.ToggleWearSelected();
            m_hats.EquipUnusedSlot(1);
        }
        if (m_frame == OPEN_FRAME) Find(m_hats, "TopHat")?.OnClicked();
        if (m_frame == UPGRADE_FRAME) m_hats.UpgradePerkTwo();
        if (m_frame == CollectionTestScene.SWITCH_FRAME)
        {
            m_hats.OnLoseFocus();
            m_costumes.OnFocus();
            Find(m_costumes, "Mint")?.OnClicked();
        }
        if (m_frame == CollectionTestScene.PARADE_FRAME)
        {
            GameObject.SetActive(false);
            CollectionTestScene.BuildParade();
        }
    }
}
