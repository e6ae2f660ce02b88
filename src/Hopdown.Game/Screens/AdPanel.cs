using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>Stand-in for the rewarded-video screen: initialised once at start-up, shows nothing yet.</summary>
public sealed class AdPanel : MonoSingleton<AdPanel>, UIScreen
{
    public bool m_initialized;

    public void Initialize() => m_initialized = true;

    public void OnFocus() { }
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.AD;
}
