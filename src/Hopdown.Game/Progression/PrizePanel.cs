using Hopdown.Game.Core;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// Stand-in for the registry of unlockables: nothing is registered yet, so every query answers
/// its default (nothing unlocked, no item, no icon).
/// </summary>
public sealed class PrizePanel : MonoSingleton<PrizePanel>, UIScreen
{
    public bool GetIsUnlocked(string? unlockableName) => false;
    public object? GetUnlockableObject(string? name) => null;
    public object? GetUnlockableIcon(string? unlockableName, bool leaveBlank) => null;

    public void OnFocus() { }
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.PRIZE;
}
