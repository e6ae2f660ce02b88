/*
 * Drives the booted game frame by frame and checks what its presentation objects end up doing.
 * Most tests open a ShippedHouse, place the player or open a screen, let frames pass, and then
 * read the state of the live objects. Effects that take time are awaited with Until and a limit in
 * seconds, so a failure names the thing that never happened. Each test boots its own game and
 * disposes of it, so nothing moved or bought in one is met by another.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Particles;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Engine.Animation;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Presentation;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.DevOverlays;
using Hopdown.Game.Presentation.Effects;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// Pieces a player meets in the shipped game, booted as the program boots it: the house's camera
/// rise, the cloud under a world, the bursts that clear themselves, the HUD screen, the shimmer
/// buttons, the mission icons and the developer overlays.
/// </summary>
public class ShippedPiecesInTheGameTests
{
    /// <summary>
    /// Covers the lookup from condition to icon for the whole enum, then one real use of it in a
    /// gate's bubble.
    /// </summary>
    [Fact]
    public void Every_mission_condition_has_its_own_icon_and_the_house_shows_them()
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        var house = game.House;
        var textures = new HashSet<object>();
        foreach (ConditionType type in Enum.GetValues<ConditionType>())
        {
            var icon = house.ConditionToSprite(type);
            // NONE and MAX are not real conditions, so they must yield no sprite; a new enum value
            // without an icon fails on the next line.
            if (type is ConditionType.NONE or ConditionType.MAX) { Assert.Null(icon); continue; }
            Assert.True(icon != null, type + " has no icon");
            // Add returns false for a texture already in the set, so two conditions drawn from one
            // texture fail even if their sprites are separate objects.
            Assert.True(textures.Add(icon!.Texture), type + " shares its picture with another condition");
            Assert.InRange(icon.Texture.Width, 5, 16);
        }

        // The mission bubble of a locked rare world's gate shows the mission's picture, not its word.
        var gate = game.House.m_shortcuts.Select(s => s.m_rareUnlockConditionGround).First(g => g != null && g.m_conditions != null)!;
        // Standing on the gate is what brings up the bubble, so the player is put there and the
        // bubble awaited.
        game.Put(gate.Transform.Position);
        Assert.True(game.Until(() => gate.m_conditionGO != null && gate.m_conditionGO.ActiveInHierarchy, 5), "stepping on the locked gate showed no bubble");
        var bubble = gate.m_conditionGO!.GetComponent<ConditionBubble>()!;
        Assert.Same(house.ConditionToSprite(gate.m_conditions!.m_conditions.m_conditionOne), bubble.m_imageOne!.Sprite);
    }

    /// <summary>
    /// The trigger shifts the camera offset while the house is open, and closing the house gives it
    /// up again.
    /// </summary>
    [Fact]
    public void The_shortcut_row_moves_the_camera_once_and_the_run_gets_its_own_view_back()
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        var camera = CameraController.Instance!;
        var trigger = game.House.m_cameraOffsetTrigger!;
        Assert.NotNull(trigger);
        // Taken before the player goes near the row, so it is the unshifted offset that the later
        // checks build on.
        var room = camera.m_offset;
        // On the platform's plain floor tile, beside its trapdoor.
        var row = game.House.m_shortcuts[0].Transform.Position + new Vector3(-1f, 1f, 0f);
        var inRoom = game.Player.Transform.Position;
        // Measured relative to the player, so the value can be compared between two different
        // standing places.
        float View() => camera.Transform.Position.X - game.Player.Transform.Position.X;
        // Lets the camera come to rest before the room's view is measured.
        game.Host.Frames(60);
        float roomView = View();
        // The same offset is expected at all three stops. Walking back into the room must not undo
        // the shift, and the second visit must not add it again, which would give the room's
        // offset plus twice the trigger's.
        foreach (var at in new[] { row, inRoom, row })
        {
            game.Put(at);
            game.Host.Frames(5);
            Assert.Equal(room + trigger.m_offset, camera.m_offset);
        }
        // The view itself settles where the offset puts it: leading the player along the row.
        game.Host.Frames(90);
        // The camera's X relative to the player falls by as much as the offset's X rises. The last
        // argument compares to one decimal place, which leaves room for a follow that has not
        // fully settled.
        Assert.Equal(roomView - trigger.m_offset.X, View(), 1);
        // With a shift of 0 the comparison above would pass without the camera having moved.
        Assert.NotEqual(0f, trigger.m_offset.X);

        game.House.CloseHouse();
        Assert.False(trigger.m_triggered);
        // X returns to the room's value, while Y takes the run's own -3.
        Assert.Equal((room.X, -3f), (camera.m_offset.X, camera.m_offset.Y));
    }

    /// <summary>
    /// Follows the cloud from its idle loop through the burst to the moment its body is switched
    /// off.
    /// </summary>
    [Fact]
    public void The_cloud_under_a_world_bursts_when_the_player_comes_down_to_it_and_then_goes()
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        game.Run.StartGame();
        // The cloud is read only after the world has become active.
        Assert.True(game.Until(() => game.Run.GetIsWorldActive(), 30), "the first world was never activated");
        var cloud = game.Run.m_tutorialCloud!.GetComponent<MoveAnim>()!;
        var body = cloud.m_cloudParent!;
        game.Host.Frames(2);
        Assert.True(body.ActiveInHierarchy);
        Assert.Equal("FloatLoop", cloud.m_animator!.CurrentStateName);

        game.Player.m_health = 99;
        // Drops the player from 2.5 units above the cloud, so that it is the descent that sets off
        // the burst.
        game.Put(cloud.Transform.Position + new Vector3(0f, 2.5f, 0f));
        Assert.True(game.Until(() => cloud.m_animator.CurrentStateName == "BreakAnim", 3), "the cloud never burst");
        // The body must still be on as the break animation begins; it is switched off at the end,
        // which the next line awaits.
        Assert.True(body.ActiveSelf);
        Assert.True(game.Until(() => !body.ActiveSelf, 2), "the end of the burst never reached the cloud");
        // The particles outlast the body, so they are still flying once it has been hidden.
        Assert.True(cloud.m_explodeParticles!.IsAlive());
    }

    /// <summary>
    /// Watches the idle face for half a minute, then bursts the cloud to see the eyes held shut.
    /// </summary>
    [Fact]
    public void The_cloud_under_a_world_blinks_now_and_then_and_shuts_its_eyes_as_it_bursts()
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        game.Run.StartGame();
        Assert.True(game.Until(() => game.Run.GetIsWorldActive(), 30), "the first world was never activated");
        var cloud = game.Run.m_tutorialCloud!.GetComponent<MoveAnim>()!;
        game.Host.Frames(2);
        var blinker = Assert.IsType<BlinkController>(cloud.m_blinkController);
        var eyes = blinker.GetComponent<Animator>()!;
        Assert.True(blinker.GameObject.ActiveInHierarchy);

        // Blinks come at random, 0.25 to 6.25 s apart: a few within half a minute, each shutting the eyes for a moment.
        var blinks = new List<int>();
        bool shut = false;
        // 30 seconds at 60 frames each, 1800 frames in all.
        for (int frame = 0; frame < 30 * 60; frame++)
        {
            game.Host.Frame();
            // A blink is counted near its start, in the first fifth of the animation, and no
            // sooner than 7 frames after the last one counted. A blink noted at frame 100 is
            // therefore not counted again at 101 to 106.
            if (eyes.CurrentStateName == FaceController.BLINK && eyes.NormalizedTime < 0.2f && (blinks.Count == 0 || frame - blinks[^1] > 6)) blinks.Add(frame);
            // Gathered over all frames, since the eyes are squashed below half height for a moment
            // only.
            shut |= blinker.Transform.LocalScale.Y < 0.5f;
        }
        // The limits match the spacing: 30 / 6.25 is 4.8, or about 5 blinks, and 30 / 0.25 is 120.
        Assert.InRange(blinks.Count, 5, 120);
        Assert.True(shut, "the eyes never closed");

        game.Player.m_health = 99;
        game.Put(cloud.Transform.Position + new Vector3(0f, 2.5f, 0f));
        Assert.True(game.Until(() => cloud.m_animator!.CurrentStateName == "BreakAnim", 3), "the cloud never burst");
        Assert.Equal(MoveAnim.LONG_BLINK, eyes.CurrentStateName);
    }

    /// <summary>The scene's own sky goes to the camera first; the house's, on a first launch or a return, then replaces it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_scene_hands_the_camera_its_own_sky_before_the_house_sets_its_sky(bool returning)
    {
        // The returning player's data is saved by a callback before the boot; null leaves the data
        // of a first launch.
        using var game = new RunFixture(shipped: true, withLook: true, beforeBoot: returning ? () => ShippedHouse.SaveReturningPlayer() : null);
        game.Host.Frames(4);
        var sky = Assert.Single(GameObject.FindObjectsOfType<SetBackgroundColours>());
        // The scene's sky must really have run. Without this check, the house's colours on the
        // camera could also mean that the scene never set its own.
        Assert.True(sky.m_started);
        Assert.Equal(Backdrop.MEADOW_SKY, new[] { sky.m_startColour, sky.m_midColour, sky.m_midLowerColour, sky.m_endColour });
        var house = HouseManager.Instance!.m_houseLook!;
        var camera = CameraController.Instance!;
        // The camera holds the colours of whichever sky was set last, so finding the house's four
        // here proves the order.
        Assert.Equal((house.m_startColour, house.m_midColour, house.m_midLowerColour, house.m_endColour),
            (camera.m_startColour, camera.m_midColour, camera.m_midLowerColour, camera.m_endColour));
    }

    /// <summary>
    /// The cases carry names, and the test picks the matching template itself once the game is up.
    /// </summary>
    public static TheoryData<string> Bursts => new() { "GhostPuff", "Confetti" };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_spawned_burst_stays_while_its_particles_fly_and_goes_when_they_are_done(string name)
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        var template = name == "GhostPuff" ? GhostPrefabs.Puff : HazardPrefabs.Confetti;
        var burst = template.Instantiate();
        burst.Transform.Position = game.Player.Transform.Position;
        var particles = burst.GetComponent<ParticleSystem>()!;
        // A few frames in, the burst must still be there; children count as well, since a burst
        // may have more than one particle system.
        game.Host.Frames(6);
        Assert.True(burst.Exists() && particles.IsAlive(withChildren: true));
        // The test never destroys the burst, so its disappearance has to be the burst's own doing.
        Assert.True(game.Until(() => !burst.Exists(), 5), name + " was never removed");
    }

    /// <summary>
    /// Opening the hat screen must not hide the score panel, and displaying the HUD while it is
    /// already up must leave it showing.
    /// </summary>
    [Fact]
    public void The_HUD_is_a_screen_that_stays_up_while_another_opens_over_it()
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        var screens = ScreenManager.Instance!;
        var hud = (HUDScreen)screens.GetScreen(ScreenType.HUD)!;
        var score = hud.Transform.Find("ScorePanel")!.GameObject;
        screens.DisplayScreen(ScreenType.HAT);
        game.Host.Frames(3);
        Assert.True(score.ActiveInHierarchy);
        screens.HideScreen(ScreenType.HAT);
        screens.DisplayScreen(ScreenType.HUD);
        Assert.True(score.ActiveInHierarchy);
    }

    /// <summary>
    /// The fill colour and the moving stripe have to follow the button's interactable state in both
    /// directions.
    /// </summary>
    [Fact]
    public void The_buy_upgrade_and_prize_buttons_shimmer_only_while_they_can_be_pressed()
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2);
        // Inactive objects are included because these buttons sit on screens that are not open
        // yet.
        var shimmers = GameObject.FindObjectsOfType<ShimmerButton>(includeInactive: true);
        // Names are sorted before comparing, so the order in which the objects are found does not
        // matter.
        Assert.Equal(new[] { "Buy", "UnlockPrizeButton", "Upgrade", "Upgrade" }, shimmers.Select(s => s.GameObject.Name).Order());

        // A locked hat picked on the hat screen: its Buy button greys while the hat costs more than the coins.
        var screens = ScreenManager.Instance!;
        screens.DisplayScreen(ScreenType.HAT);
        game.Host.Frames(3);
        // A button without an unlockable object gives a null price, and null > 0 is false, so it
        // is passed over.
        var locked = GameObject.FindObjectsOfType<Hopdown.Game.Collections.UnlockableEquipButton>().First(b => !b.GetIsUnlocked() && b.GetUnlockableObject()?.m_price > 0);
        var shimmer = shimmers.Single(s => s.GameObject.Name == "Buy");
        var button = shimmer.GetComponent<Button>()!;
        var fill = shimmer.m_imageHighlight!;
        var stripe = shimmer.m_shimmerXform!;
        foreach (bool affordable in new[] { false, true })
        {
            // Adding the full price makes the hat affordable whatever the balance was. The hat is
            // then submitted again, and the Buy button checked after a few frames.
            if (affordable) CoinManager.Instance!.AddCoins(locked.GetUnlockableObject()!.m_price, false);
            EventSystem.SendSubmit(locked.GameObject);
            game.Host.Frames(3);
            Assert.True(shimmer.GameObject.ActiveInHierarchy, "picking a locked hat showed no Buy button");
            Assert.Equal(affordable, button.Interactable);
            Assert.Equal(affordable ? shimmer.m_activeHighlightColour : ShimmerButton.INACTIVE_FILL, fill.Color);
            Assert.Equal(affordable, stripe.GameObject.ActiveSelf);
        }
        // The loop ends on the affordable case, so the stripe is running and must have moved after
        // 10 frames.
        float x = stripe.AnchoredPosition.X;
        game.Host.Frames(10);
        Assert.NotEqual(x, stripe.AnchoredPosition.X);
        // The stripe may run past the button's edge by at most its own width; the clip rectangle
        // checked below cuts off what sticks out.
        Assert.InRange(MathF.Abs(stripe.AnchoredPosition.X), 0f, button.GameObject.Rect().SizeDelta.X / 2f + ShimmerButton.STRIPE_WIDTH);
        Assert.NotNull(Mask.GetClipRect(stripe.GameObject));
    }

    /// <summary>
    /// With the option on, both overlays must be present and the recorded touch must replay; with
    /// it off, there must be no resolution setter.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_touch_heatmap_and_the_resolution_setter_come_with_the_developer_option(bool dev)
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-heatmap-").FullName;
        // One recorded touch, half a second into the level, at a quarter of the width and three
        // quarters of the height.
        File.WriteAllText(Path.Combine(folder, DevOverlayPrefabs.HEATMAP_FILE), "[{\"event\":\"(0.25,0.75)\",\"levelTime\":0.5}]");
        // The game lives inside the helper, so it has been disposed of before the finally block
        // deletes the folder it was given.
        try { DevOverlaysOf(dev, folder); }
        finally { Directory.Delete(folder, true); }
    }

    private static void DevOverlaysOf(bool dev, string folder)
    {
        using var game = new ShippedHouse(withLook: true, shortcuts: 2, dev: dev, dataFolder: folder);
        Assert.Equal(dev, GameObject.FindObjectsOfType<TouchHeatmap>().Count == 1);
        // Throws if there is more than one setter, and gives null when there is none.
        var setter = GameObject.FindObjectsOfType<ResolutionSetter>().SingleOrDefault();
        Assert.Equal(dev, setter != null);
        if (!dev) return;
        // The field must show the current width as plain digits, so the number is formatted
        // without regard to the machine's culture.
        Assert.Equal(Screen.Width.ToString(System.Globalization.CultureInfo.InvariantCulture), setter!.m_widthField!.Text);
        // The recorded touch comes back as a ripple a quarter across and three quarters up the screen.
        var heatmap = GameObject.FindObjectsOfType<TouchHeatmap>()[0];
        Assert.Single(heatmap.m_presses);
        // Its clock ran through the house's opening: replay from the start.
        (heatmap.m_dt, heatmap.m_index) = (0f, 0);
        // With the clock back at 0, the touch falls due after 0.5 seconds, well inside the 3
        // allowed.
        Assert.True(game.Until(() => heatmap.GetComponentInChildren<TouchAnim>() != null, 3), "the touch was never replayed");
        var marker = heatmap.GetComponentInChildren<TouchAnim>()!.Transform.Position;
        // The recorded fractions are scaled by the screen size: on 800 by 600, the marker would
        // stand at (200, 450).
        Assert.Equal(new Vector2(Screen.Width * 0.25f, Screen.Height * 0.75f), new Vector2(marker.X, marker.Y));
    }
}
