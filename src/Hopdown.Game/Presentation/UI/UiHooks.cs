namespace Hopdown.Game;

/// <summary>
/// What the small interface behaviours ask of the rest of the game. The player, the run manager
/// and the sound manager install the real answers when they start; the defaults suit a screen
/// with no run behind it (no player input, no run playing, no sound).
/// </summary>
public static class UiHooks
{
    /// <summary>Whether the active player's input is on; texts are not skipped by taps that move the player.</summary>
    public static Func<bool> IsPlayerInputEnabled = static () => false;

    /// <summary>Whether a run is being played.</summary>
    public static Func<bool> IsRunPlaying = static () => false;

    /// <summary>Whether the active player is alive.</summary>
    public static Func<bool> IsPlayerAlive = static () => true;

    /// <summary>Plays a sound by its <see cref="SfxType"/> number and returns its play index (-1: nothing started).</summary>
    public static Func<int, int> PlaySfx = static _ => -1;

    /// <summary>Stops one playback of a sound, by number and play index.</summary>
    public static Action<int, int> StopSfx = static (_, _) => { };

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset()
    {
        IsPlayerInputEnabled = static () => false;
        IsRunPlaying = static () => false;
        IsPlayerAlive = static () => true;
        PlaySfx = static _ => -1;
        StopSfx = static (_, _) => { };
    }
}
