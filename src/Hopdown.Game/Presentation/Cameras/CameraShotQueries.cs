namespace Hopdown.Game.Presentation.Cameras;

/// <summary>A tutorial step placed in a hand-made level; the designed dolly holds while one is under way.</summary>
public interface ITutorialTrigger
{
    bool GetIsCompleted();
    bool GetIsInTutorial();
}

/// <summary>The typed texts beside a world's top that explain its shortcut.</summary>
public interface IShortcutTutorial
{
    bool GetIsCompleted();
}

/// <summary>
/// What the scripted shots ask of the tutorial: to start the controls tutorial at a shot's end,
/// and the shortcut texts now shown. The tutorial installs its own answers; until then a shot
/// starts nothing and finds no texts.
/// </summary>
public static class CameraShotQueries
{
    public static Action StartTutorial = static () => { };
    public static Func<IShortcutTutorial?> GetShortcutTutorial = static () => null;

    public static void Reset()
    {
        StartTutorial = static () => { };
        GetShortcutTutorial = static () => null;
    }
}
