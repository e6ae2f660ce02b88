/*
 * Checks the creature perks that hats grant. Each test stores perk levels in Preferences, equips a
 * hat on the run's actor and reads the result through CreaturePerks.Get, where 0 means that no
 * worn hat answers the perk.
 */
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Critters;

public class HatPerkTests
{
    // (hat, perk levels one and two) → the creature perk it answers, and its value; every other perk reads 0.
    [Theory]
    [InlineData("ShiftyHat", 3, 1, CreaturePerk.FALLING_CATCH_BONUS, 3f)]
    [InlineData("ShiftyHat", 3, 1, CreaturePerk.CHEST_BONUS, 1.4f)]
    [InlineData("ShiftyHat", 0, 0, CreaturePerk.CHEST_BONUS, 1f)]
    [InlineData("ExplorerHat", 4, 1, CreaturePerk.DEATH_BONUS, 0.5f)]
    [InlineData("GraveHat", 2, 3, CreaturePerk.RABBIT_CATCH_BONUS, 6f)]
    [InlineData("SunHat", 1, 4, CreaturePerk.RABBIT_SLOW, 0.2f)]
    [InlineData("TopHat", 2, 5, CreaturePerk.GHOST_KILL_BONUS, 2f)]
    [InlineData("PirateHat", 3, 2, CreaturePerk.GHOST_FREEZE_TIME, 0.3f)]
    [InlineData("PirateHat", 3, 2, CreaturePerk.CHEST_KILL_BONUS, 2f)]
    [InlineData("PirateHat", 9, 0, CreaturePerk.GHOST_FREEZE_TIME, 0.5f)] // levels clamp at 5
    public void EachHatAnswersItsOwnCreaturePerksWhileWorn(string hat, int one, int two, CreaturePerk perk, float expected)
    {
        using var game = new RunFixture(withLook: true);
        Preferences.SetInt(hat + Hat.PERK_ONE_LEVEL_KEY, one);
        Preferences.SetInt(hat + Hat.PERK_TWO_LEVEL_KEY, two);
        // Stored levels alone must grant nothing; the hat has to be worn.
        Assert.Equal(0f, CreaturePerks.Get(perk));
        game.Actor.EquipHat(PrizePanel.Instance!.GetUnlockableObject(hat)!.m_visualRef!, 1);

        // The rows show how levels become values. PirateHat's freeze time is 0.1 per level, so
        // level 3 gives 0.3 and level 9 is clamped to 5 and gives 0.5. ShiftyHat's chest bonus is
        // 1 at level 0, so a worn hat without levels still differs from no hat.
        Assert.Equal(expected, CreaturePerks.Get(perk), 4);
        var owned = PerksOf(hat);
        foreach (var other in Enum.GetValues<CreaturePerk>().Where(p => !owned.Contains(p)))
            Assert.Equal(0f, CreaturePerks.Get(other));

        // Uses the index the hat was equipped at, and lets a frame pass before reading the perk
        // again.
        game.Actor.UnequipHat(1);
        game.Host.Frame();
        Assert.Equal(0f, CreaturePerks.Get(perk));
    }

    /// <summary>
    /// Lists the full set of perks for a hat, not just the one its row checks: without CHEST_BONUS
    /// here, ShiftyHat's falling catch row would fail on the 1.4 it also grants. TopHat uses the
    /// default arm, so a hat with other perks needs an arm of its own when it is added to the rows.
    /// </summary>
    private static CreaturePerk[] PerksOf(string hat) => hat switch
    {
        "ShiftyHat" => new[] { CreaturePerk.FALLING_CATCH_BONUS, CreaturePerk.CHEST_BONUS },
        "PirateHat" => new[] { CreaturePerk.GHOST_FREEZE_TIME, CreaturePerk.CHEST_KILL_BONUS },
        "ExplorerHat" => new[] { CreaturePerk.DEATH_BONUS },
        "GraveHat" => new[] { CreaturePerk.RABBIT_CATCH_BONUS },
        "SunHat" => new[] { CreaturePerk.RABBIT_SLOW },
        _ => new[] { CreaturePerk.GHOST_KILL_BONUS },
    };

    [Fact]
    public void AHatWithoutCreaturePerksAnswersNone()
    {
        using var game = new RunFixture(withLook: true);
        // A high level is stored so that the zeros cannot be put down to a missing level.
        Preferences.SetInt("Crown" + Hat.PERK_ONE_LEVEL_KEY, 5);
        game.Actor.EquipHat(PrizePanel.Instance!.GetUnlockableObject("Crown")!.m_visualRef!, 0);
        Assert.All(Enum.GetValues<CreaturePerk>(), p => Assert.Equal(0f, CreaturePerks.Get(p)));
    }
}
