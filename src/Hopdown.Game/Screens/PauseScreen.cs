using Hopdown.Engine.Core;

namespace Hopdown.Game.Screens;

/// <summary>The registered pause screen: it only measures how long it has been focused, in unscaled seconds.</summary>
public sealed class PauseScreen : Component, UIScreen
{
    public float m_pausedTime;
    public bool m_paused;

    public void OnFocus() => m_paused = true;
    public void OnLoseFocus() => m_paused = false;
    public ScreenType GetScreenType() => ScreenType.PAUSE;

    public void ResetPauseTime() => m_pausedTime = 0f;
    public float GetPauseTime() => m_pausedTime;

    protected override void Update()
    {
        if (m_paused) m_pausedTime += Time.UnscaledDeltaTime;
    }
}
