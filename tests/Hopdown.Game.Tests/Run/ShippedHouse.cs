/*
 * Boots the game into the house on prepared saved data and hands a test the running game once the
 * player can move. The constructor fixes the order: clear static state, write the preferences,
 * open the host, boot, then run until the house has opened and input is enabled. Tests then drive
 * it through Until, Put and the host's frames. Disposing undoes the process-wide changes, so each
 * instance belongs in a using.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// The shipped game, with its look and camera, on the saved data of a player back from a few
/// runs (worlds beaten and two shortcuts open), standing in the house with the controls.
/// </summary>
internal sealed class ShippedHouse : IDisposable
{
    private readonly TempPreferences m_prefs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the flag before it is
    /// overwritten.
    /// </summary>
    private readonly bool m_wasDev = Application.IsDevelopmentBuild;
    public HeadlessHost Host { get; }

    public ShippedHouse(bool dev = false)
    {
        ChunkManager.ResetProcessState();
        Application.IsDevelopmentBuild = dev;
        // The saved data must be complete before the boot, which starts the game on it.
        Preferences.SetString(ReplayManager.USER_ID_KEY, "player-A");
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
        Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 2);
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetInt(TutorialController.TUTORIAL_KEY, 1);
        Preferences.SetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED, 1);
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 1);
        Preferences.SetInt(LevelUpPanel.XP_KEY, 10);
        Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        Host = new HeadlessHost();
        GameScenes.Boot(new GameScenes.Settings { m_withLook = true, m_pixelate = false, m_yieldPolicy = GenerationYieldPolicy.NEVER });
        // The order of the conditions matters: the instance is touched only once it exists, and
        // the player only once the house has opened.
        Assert.True(Until(() => HouseManager.exists && HouseManager.Instance!.m_previouslyOpened && Player.GetIsInputEnabled(), 30),
            "the house never handed over the controls");
    }

    /// <summary>
    /// Looked up on every access, so a test sees the current objects instead of ones remembered
    /// from the boot.
    /// </summary>
    public ChunkManager Run => ChunkManager.Instance!;
    public HouseManager House => HouseManager.Instance!;
    public PlayerController Player => (PlayerController)Run.m_activePlayer!;

    public bool Until(Func<bool> condition, double seconds = 20) => WorldFixtures.RunUntil(Host, condition, seconds);

    /// <summary>Puts the player's body at a point, at rest.</summary>
    public void Put(System.Numerics.Vector3 at)
    {
        var body = Player.GetRigidBody()!;
        // The body is two-dimensional, so Z is dropped. Clearing the velocity keeps an earlier
        // fall or jump from carrying on at the new place.
        body.Position = new System.Numerics.Vector2(at.X, at.Y);
        body.Velocity = System.Numerics.Vector2.Zero;
    }

    public void Dispose()
    {
        // The host goes first, while the preferences it ran on still exist; the temporary
        // preferences go last.
        Host.Dispose();
        ChunkManager.ResetProcessState();
        Application.IsDevelopmentBuild = m_wasDev;
        m_prefs.Dispose();
    }
}
