using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// What the small interface behaviours ask of the rest of the game, answered by the run manager
/// and its active player by default (no player: no input, no run, alive), and by the sound
/// manager once it starts. Tests and tools may put their own answers in.
/// </summary>
public static class UiHooks
{
    /// <summary>Whether the active player's input is on; texts are not skipped by taps that move the player.</summary>
    public static Func<bool> IsPlayerInputEnabled = DefaultInputEnabled;

    /// <summary>Whether a run is being played.</summary>
    public static Func<bool> IsRunPlaying = DefaultRunPlaying;

    /// <summary>Whether the active player is alive.</summary>
    public static Func<bool> IsPlayerAlive = DefaultPlayerAlive;

    /// <summary>Plays a sound by its <see cref="SfxType"/> number and returns its play index (-1: nothing started).</summary>
    public static Func<int, int> PlaySfx = static _ => -1;

    /// <summary>Stops one playback of a sound, by number and play index.</summary>
    public static Action<int, int> StopSfx = static (_, _) => { };

    private static PlayerController? ActivePlayer =>
        ChunkManager.exists && ChunkManager.Instance!.m_activePlayer is PlayerController p && p.Exists() ? p : null;

    private static bool DefaultInputEnabled() => ActivePlayer?.GetIsInputEnabled() ?? false;
    private static bool DefaultRunPlaying() => ChunkManager.exists && ChunkManager.Instance!.GetIsPlaying();
    private static bool DefaultPlayerAlive() => ActivePlayer?.GetIsAlive() ?? true;

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset()
    {
        IsPlayerInputEnabled = DefaultInputEnabled;
        IsRunPlaying = DefaultRunPlaying;
        IsPlayerAlive = DefaultPlayerAlive;
        PlaySfx = static _ => -1;
        StopSfx = static (_, _) => { };
    }
}
