/*
 * Checks what a Hat does with its perk levels and its effect, from the stored preference to the
 * text shown, and from being equipped on a PlayerController to being destroyed. Levels live in
 * Preferences under keys built from m_name, so the tests write a key directly and the hat reads it
 * on the next call. Most tests therefore open a HeadlessHost and a TempPreferences before creating
 * a hat. The slot test also steps frames, since a destroyed hat goes away only once a frame has
 * run. The last test checks the shipped catalogue instead of a test hat.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Collections;

public class HatTests
{
    /// <summary>A hat whose first perk shows its level plus ten in the score colour, counting how often its effect starts and stops.</summary>
    private sealed class TenHat : Hat
    {
        /// <summary>
        /// Both counters rise only on a real change of state, so a repeated call does not inflate
        /// them.
        /// </summary>
        public int m_applies, m_removes;
        /// <summary>
        /// The argument is an offset added to the stored level, not the level itself: stored 0 with
        /// offset 1 gives 11.
        /// </summary>
        public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, PerkOneLevelAt(level) + 10);
        /// <summary>
        /// m_applied has to be tested before the base call, which changes it; RemoveEffect follows
        /// the same order.
        /// </summary>
        public override void ApplyEffect() { if (m_applied) return; base.ApplyEffect(); m_applies++; }
        public override void RemoveEffect() { if (!m_applied) return; base.RemoveEffect(); m_removes++; }
    }

    private static Prefab TenHatTemplate(Vector3 localPos) => new("TenHat", () =>
    {
        var go = new GameObject("TenHat");
        var hat = go.AddComponent<TenHat>();
        // Hats from this template share one name, so they also share the stored perk levels.
        hat.m_name = "Ten";
        hat.m_localPos = localPos;
        return go;
    });

    [Fact]
    public void PerkTextsAtTheStoredLevelPlusAnOffsetClampedToFive()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var hat = new GameObject("Hat").AddComponent<TenHat>();
        hat.m_name = "Ten";
        Assert.Equal("<color=#ffff00ff>10</color>", hat.GetPerkStringOne(0));
        Assert.Equal("<color=#ffff00ff>11</color>", hat.GetPerkStringOne(1));   // next upgrade's value
        Assert.Equal("1", hat.GetPerkStringTwo(0));                             // the base hat's text is the bare "1"
        Assert.Equal("1", new GameObject("Plain").AddComponent<Hat>().GetPerkStringOne(3));
        Assert.Equal("", hat.GetPerkUnitOne());

        Preferences.SetInt("Ten_perkOneLevel", 5);
        // Offset 1 would make level 6, which is clamped back to 5, so both texts read 15.
        Assert.Equal(hat.GetPerkStringOne(0), hat.GetPerkStringOne(1));         // at 5 current and next agree
        Assert.Equal("<color=#ffff00ff>15</color>", hat.GetPerkStringOne(3));
        Preferences.SetInt("Ten_perkOneLevel", 12);                             // out of range when stored: clamped where used
        Assert.Equal("<color=#ffff00ff>15</color>", hat.GetPerkStringOne(0));
        Preferences.SetInt("Ten_perkOneLevel", -4);
        Assert.Equal("<color=#ffff00ff>10</color>", hat.GetPerkStringOne(0));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void PerkLevelsAreClampedToZeroToFive(int level, int clamped) => Assert.Equal(clamped, Hat.GetClampedLevel(level));

    [Fact]
    public void PerkKeysFollowTheHatsNameAndAnUpgradeAtFiveStaysAndIsFlushed()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var hat = new GameObject("Hat").AddComponent<Hat>();
        hat.m_name = "TopHat";
        Assert.Equal("TopHat_perkOneLevel", hat.GetPerkOneString());
        Assert.Equal("TopHat_perkTwoLevel", hat.GetPerkTwoString());
        Assert.Equal(0, hat.GetPerkOneLevel());
        hat.UpgradePerkTwoLevel();
        // A second store opened on the same file sees only what was written to disk, so a value
        // held in memory alone would fail here.
        Assert.Equal(1, new PreferencesStore(Preferences.Store.FilePath).GetInt("TopHat_perkTwoLevel"));
        Preferences.SetInt("TopHat_perkOneLevel", 5);
        hat.UpgradePerkOneLevel();
        var stored = new PreferencesStore(Preferences.Store.FilePath);
        Assert.Equal(5, stored.GetInt("TopHat_perkOneLevel"));
        Assert.Equal(5, hat.GetPerkOneLevel());
    }

    [Fact]
    public void ASlotSitsHalfAUnitFurtherForwardPerSlotAndAHatDestroyedInPlayStopsItsEffect()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        // A hat's effect is undone on destruction only while a run manager exists, so this one
        // must live until the last step.
        var run = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        var actor = PlayerPrefab.Build(null).GetComponent<PlayerController>()!;
        var authored = new Vector3(0f, -0.125f, 0f);

        var first = (TenHat)actor.EquipHat(TenHatTemplate(authored), 0)!;
        var third = (TenHat)actor.EquipHat(TenHatTemplate(authored), 2)!;
        host.Frames(1);
        Assert.Equal(authored, first.Transform.LocalPosition);
        // Slot 2 adds two steps of 0.5 to the authored position, which gives 1 in Z.
        Assert.Equal(authored + new Vector3(0f, 0f, 1f), third.Transform.LocalPosition);
        Assert.Same(actor.m_hatChild!.Transform, first.Transform.Parent);
        Assert.Equal(1, first.m_applies);
        Assert.Same(actor, first.GetWearer());

        Preferences.SetInt("Ten_perkOneLevel", 3);
        Assert.True(actor.GetWornHatPerkLevels(out int one, out int two));
        // Perk two's key was never written, so it reads as 0.
        Assert.Equal((3, 0), (one, two));

        // A new hat in a taken slot: the old one comes off first.
        var replacement = (TenHat)actor.EquipHat(TenHatTemplate(authored), 0)!;
        // The frame lets the replaced hat's destruction take effect before Exists is checked.
        host.Frames(1);
        Assert.Equal(1, first.m_removes);
        Assert.False(first.Exists());
        Assert.Same(replacement, actor.GetWornHat(0));

        // No template leaves the slot empty; out-of-range slots are refused.
        Assert.Null(actor.EquipHat(null, 1));
        Assert.Null(actor.GetWornHat(1));
        Assert.Null(actor.EquipHat(TenHatTemplate(authored), 3));

        // Destroyed during play: the effect stops.
        GameObject.Destroy(third.GameObject);
        host.Frames(1);
        Assert.Equal(1, third.m_removes);

        // Puzzle levels: every worn hat stops and hides.
        actor.DisableHats();
        // The third hat is already gone, so the replacement is the one worn hat left to stop.
        Assert.Equal(1, replacement.m_removes);
        Assert.False(replacement.m_applied);
        Assert.False(replacement.GameObject.ActiveSelf);
        replacement.GameObject.SetActive(true);
        // The effect must be running again before the final destruction: on a stopped hat
        // RemoveEffect returns early, and the count would stay 0 whatever the run manager's state.
        replacement.ApplyEffect();
        replacement.m_removes = 0;

        // Destroyed after the run manager is gone (the end of a scene): nothing is undone.
        GameObject.Destroy(run.GameObject);
        // This frame completes the run manager's removal before the hat is destroyed; without it
        // the hat could still find a run in play.
        host.Frames(1);
        GameObject.Destroy(replacement.GameObject);
        host.Frames(1);
        Assert.Equal(0, replacement.m_removes);
    }

    [Fact]
    public void EveryShippedHatRestsOnTheHeadAndCarriesItsOwnName()
    {
        using var host = new HeadlessHost();
        var hats = UnlockableCatalogue.Shipped.m_unlocks.Where(u => u?.m_unlockableType == UnlockableType.HAT).ToList();
        // Adding or removing a shipped hat means changing this count.
        Assert.Equal(16, hats.Count);
        foreach (var item in hats)
        {
            var go = item!.m_visualRef!.Instantiate();
            var hat = go.GetComponent<Hat>()!;
            // Perk keys are built from m_name, so a mismatch would store a hat's levels under a
            // name other than its catalogue item's.
            Assert.Equal(item.Name, hat.m_name);
            var model = go.Transform.Find(HatPrefabs.MODEL_CHILD)!.GameObject.GetComponent<Hopdown.Engine.Rendering.MeshFilter>()!.SharedMesh!;
            Assert.Equal(0f, model.Bounds.Min.Y, 3);                              // the model's bottom on the hat's root
            // One pixel is 0.125 units: 6 pixels make 0.75 and 16 make 2.
            Assert.InRange(model.Bounds.Size.X, 0.75f, 2f);                       // 6 to 16 pixels wide
            Assert.NotNull(item.m_texture);
        }
    }
}
