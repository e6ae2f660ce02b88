namespace Hopdown.Game;

/// <summary>
/// What the run flow and the score keeper ask of the sound manager: the next music track when a
/// new world starts, and the new-best fanfare. The sound manager installs them.
/// </summary>
public static class SfxHooks
{
    public static Action ChangeMusic = static () => { };
    public static Action NewHighScore = static () => { };

    public static void Reset()
    {
        ChangeMusic = static () => { };
        NewHighScore = static () => { };
    }
}
