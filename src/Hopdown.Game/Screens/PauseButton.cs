using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>Stand-in for the pause button: only hiding it (first run, finished puzzle level). Pausing comes with the screens.</summary>
public sealed class PauseButton : MonoSingleton<PauseButton>
{
    public bool m_paused;

    public bool GetIsPaused() => m_paused;

    /// <summary>Hides the pause button if the scene has one.</summary>
    public static void Hide()
    {
        if (exists) Instance!.GameObject.SetActive(false);
    }
}
