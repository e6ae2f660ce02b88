/*
 * Checks how the player looks: costume, hats, the face with its turns and blinking, and the
 * backpack. Each test boots a RunFixture with the look switched on and works on its Actor; saved
 * choices go into the preferences through beforeBoot, because the player reads them as it starts.
 * Several changes, such as taking off a hat or swapping a model, are checked again after a frame,
 * once the old objects are gone.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Player;

public class LookTests
{
    /// <summary>
    /// Needs a booted RunFixture, since it reads PrizePanel.Instance; a name that gives no object
    /// fails right here with a null reference.
    /// </summary>
    private static Prefab Item(string name) => PrizePanel.Instance!.GetUnlockableObject(name)!.m_visualRef!;

    [Fact]
    public void AStartedPlayerWearsTheSavedCostumeAndHatsAndSkipsNamesTheRegistryDoesNotKnow()
    {
        using var game = new RunFixture(withLook: true, beforeBoot: () =>
        {
            Preferences.SetString(PlayerController.SELECTED_COSTUME_KEY, "Mint");
            Preferences.SetString(HatPanel.SELECTED_HAT_KEY_ONE, "NoSuchHat");
            Preferences.SetString(HatPanel.SELECTED_HAT_KEY_TWO, "Crown");
            Preferences.SetString(HatPanel.SELECTED_HAT_KEY_THREE, "TopHat");
        });
        var actor = game.Actor;
        Assert.Equal("Costume_Mint", actor.m_costumeChild!.Transform.GetChild(0).GameObject.Name);
        // The unknown name leaves its slot empty, and the hats behind it do not move up.
        Assert.Null(actor.GetWornHat(0));
        Assert.Equal(["Crown", "TopHat"], new[] { actor.GetWornHat(1)!.m_name, actor.GetWornHat(2)!.m_name });
        // The first worn hat in slot order answers, whatever index is asked; the run record takes its perks.
        Assert.Same(actor.GetWornHat(1), actor.GetHat(0));
        Assert.Same(actor.GetWornHat(1), actor.GetHat(2));
        // The levels differ so that the result shows its source: 3 can only come from the Crown,
        // not from the TopHat's 5 or from a sum.
        Preferences.SetInt("Crown" + Hat.PERK_ONE_LEVEL_KEY, 3);
        Preferences.SetInt("TopHat" + Hat.PERK_ONE_LEVEL_KEY, 5);
        Assert.True(actor.GetWornHatPerkLevels(out int one, out _));
        Assert.Equal(3, one);
    }

    [Fact]
    public void HatsOfLaterSlotsSitHalfAUnitFurtherPerSlotAndTheTemplateKeepsItsPlace()
    {
        using var game = new RunFixture(withLook: true);
        var crown = Item("Crown");
        // The distance in the prefab is the base for the slots: slot 0 adds nothing, slot 1 adds
        // 0.5 and slot 2 adds 1.
        float templateZ = crown.Build().GetComponent<Hat>()!.m_localPos.Z;
        var actor = game.Actor;
        // Filled out of order: slot order, not the order of the objects, decides the first hat.
        var third = actor.EquipHat(crown, 2)!;
        var second = actor.EquipHat(crown, 1)!;
        var first = actor.EquipHat(crown, 0)!;
        Assert.Equal([templateZ, templateZ + 0.5f, templateZ + 1f], new[] { first, second, third }.Select(h => h.Transform.LocalPosition.Z));
        // Built anew to show that the offsets went into the worn copies and did not pile up in the
        // shared template.
        Assert.Equal(templateZ, crown.Build().GetComponent<Hat>()!.m_localPos.Z);
        actor.UnequipHat(0);
        game.Host.Frames(1);
        // With slot 0 empty, the hat in slot 1 becomes the first one worn, though it was put on
        // after the one in slot 2.
        Assert.Same(second, actor.GetHat(0));
    }

    [Fact]
    public void ACostumeTakesOverTheOldModelsPoseAndABlankOneIsRefused()
    {
        using var game = new RunFixture(withLook: true);
        var actor = game.Actor;
        var old = actor.m_costumeChild!.Transform.GetChild(0);
        // A pose unlike the neutral one in position, rotation and scale, so that a value which is
        // not carried over shows.
        old.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        old.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        old.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        var pose = (old.LocalPosition, old.LocalRotation, old.LocalScale);
        actor.EquipCostume(Item("Berry"));
        // The new model is the first child at once, without waiting for a frame; the count after
        // the frame shows that the old one is gone.
        var model = actor.m_costumeChild.Transform.GetChild(0);
        Assert.Equal("Costume_Berry", model.GameObject.Name);
        Assert.Equal(pose, (model.LocalPosition, model.LocalRotation, model.LocalScale));
        game.Host.Frames(1);
        Assert.Equal(1, actor.m_costumeChild.Transform.ChildCount);

        using (var log = new LogCapture(LogType.Error))
        {
            actor.EquipCostume(null);
            Assert.Contains("Tried to switch to a blank costume!", log.Lines);
        }
        // Refusing null must leave the current model in place, not just log the error.
        Assert.Same(model, actor.m_costumeChild.Transform.GetChild(0));

        // Onto an empty costume parent: the neutral pose.
        GameObject.DestroyImmediate(model.GameObject);
        actor.EquipCostume(Item("Sky"));
        var fresh = actor.m_costumeChild.Transform.GetChild(0);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (fresh.LocalPosition, fresh.LocalRotation, fresh.LocalScale));
    }

    /// <summary>L/R a hop, l/r a refused move; the angle is the face's turn about the camera's axis.</summary>
    [Theory]
    [InlineData("L", 0)]
    [InlineData("R", 0)]
    [InlineData("L L", 90)]
    [InlineData("R R", -90)]
    [InlineData("L R", 90)]
    [InlineData("R L", -90)]
    [InlineData("L L L", 180)]
    [InlineData("l L", 0)]
    [InlineData("L l", 90)]
    [InlineData("L l L", 90)]
    [InlineData("R R L L", -90)]
    public void TheFaceTurnsByTheHopBeforeAndNotAfterARefusedMove(string events, float degrees)
    {
        // Each move turns the face by the hop before it, +90 for a left and -90 for a right, and a
        // first hop turns nothing. A refused move still uses up the hop before it but leaves none
        // for the next, so "L l L" gives 0, 90 and then 0 more. "R R L L" adds 0, -90, -90 and
        // +90, which ends at -90.
        using var game = new RunFixture(withLook: true);
        var face = (FaceController)game.Actor.m_faceController!;
        foreach (var e in events.Split(' '))
        {
            if (e == "L") face.OnMoveLeft();
            else if (e == "R") face.OnMoveRight();
            else if (e == "l") face.OnMoveLeftBlocked();
            else face.OnMoveRightBlocked();
        }
        var expected = Quaternion.CreateFromAxisAngle(new Vector3(0f, 0f, -1f), degrees * MathF.PI / 180f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, face.m_rotation)) > 0.9999f, $"turned {face.m_rotation}");
        Assert.True(MathF.Abs(Quaternion.Dot(face.m_rotation, face.m_sprite!.Transform.LocalRotation)) > 0.9999f, "the face shows its turn");
    }

    [Fact]
    public void TheDeathFaceBlocksBlinkingUntilTheRabbitFace()
    {
        using var game = new RunFixture(withLook: true);
        var face = (FaceController)game.Actor.m_faceController!;
        var states = new HashSet<string>();
        // Forgets the earlier states first, so each call reports only what was shown during its
        // own frames.
        void Watch(int frames)
        {
            states.Clear();
            for (int i = 0; i < frames; i++) { game.Host.Frame(); states.Add(face.m_spriteAnimator!.CurrentStateName ?? ""); }
        }
        // The longest wait between blinks is 6.25 s.
        Watch(400);
        Assert.Contains(FaceController.BLINK, states);

        face.OnPlayerDie();
        face.PlayAnim(FaceController.BLINK);
        // The set must hold nothing but the death face: neither the blink asked for directly nor
        // one from the loop may get through.
        Watch(400);
        Assert.Equal([FaceController.DEATH], states);

        // This face replaces the death face and lifts its block, so the same request for a blink
        // works right after it.
        face.OnRabbitCaught();
        Assert.Equal(FaceController.RABBIT_SURPRISED, face.m_spriteAnimator!.CurrentStateName);
        face.PlayAnim(FaceController.BLINK);
        Assert.Equal(FaceController.BLINK, face.m_spriteAnimator.CurrentStateName);
        // The loop ended with the death; the next landing starts it again.
        face.PlayAnim(FaceController.DEFAULT);
        // Covers the longest wait again, so the missing blink means that the loop has stopped and
        // is not merely late.
        Watch(400);
        Assert.DoesNotContain(FaceController.BLINK, states);
        face.OnPlayerLand();
        Watch(400);
        Assert.Contains(FaceController.BLINK, states);
    }

    [Fact]
    public void ANewPlayerStartsWithoutTheBackpackAndTheHouseHandsItOver()
    {
        using var game = new RunFixture(withLook: true);
        var actor = game.Actor;
        Assert.False(actor.GetHasBackpack());
        var trigger = HouseManager.Instance!.m_backpackTrigger;
        Assert.NotNull(trigger);
        game.WaitForHub();
        // The step below must start from rest on the ground, so that it is not refused or lost
        // while the player is still moving.
        Assert.True(game.Until(() => actor.GetIsGrounded() && !actor.GetIsMoving(), 5));

        actor.Move(new Vector3(1f, 0f, 0f));
        // Loss of input marks the start of the hand-over; the trigger then holds the player until
        // the animation ends, removes itself and gives input back.
        Assert.True(game.Until(() => !actor.GetIsInputEnabled(), 5), "the hand-over did not start");
        Assert.Single(trigger!.m_players);
        Assert.True(game.Until(() => !trigger.Exists(), 5), "the hand-over did not end");
        Assert.True(actor.GetHasBackpack());
        Assert.True(actor.GetIsInputEnabled());

        // A second end event with nobody waiting changes nothing.
        var spare = Hopdown.Game.Player.Backpack.BackpackPrefabs.Trigger.Instantiate().GetComponent<Hopdown.Game.Player.Backpack.BackpackTrigger>()!;
        using var log = new LogCapture(LogType.Warning);
        spare.OnAnimationComplete();
        Assert.Contains("Tried to complete animation with player not added", log.Lines);
        // The trigger goes away only after handing over to a waiting player, so this one stays.
        Assert.True(spare.Exists());
    }

    /// <summary>Split groups by their letter at the end of the user id: H is a cut-scene group, A and D are not.</summary>
    [Theory]
    [InlineData(0, 'L', false)]
    [InlineData(0, 'H', false)]
    [InlineData(0, 'A', true)]
    [InlineData(0, 'D', true)]
    [InlineData(1, 'L', true)]
    public void OnlyANewPlayerOfACutSceneGroupWaitsForTheBackpack(int worldsWon, char split, bool hasBackpack)
    {
        using var game = new RunFixture(withLook: true, beforeBoot: () =>
        {
            // One world won is enough to count as an old player, who has the backpack whatever the
            // group.
            Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, worldsWon);
            // Only the last letter of the id varies here. With no world won, L and H have to wait
            // for the backpack, while A and D start with it.
            Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L1_1_" + split);
        });
        Assert.Equal(hasBackpack, game.Actor.GetHasBackpack());
        // The trigger must exist exactly when the backpack is missing, or a player could be left
        // with no way to get one.
        Assert.Equal(!hasBackpack, HouseManager.Instance!.m_backpackTrigger.Exists());
    }
}
