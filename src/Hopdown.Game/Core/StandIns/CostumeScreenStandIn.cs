using Hopdown.Engine.Core;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core.StandIns;

/// <summary>
/// Stand-in for the costume screen until it lands: registered as the costume screen so the prize
/// screen can hand it the costume just won; it only notes the choice in the log. The real screen
/// puts the costume on the player and stores it as the worn one.
/// </summary>
public sealed class CostumeScreenStandIn : Component, UIScreen, ICostumeSelector
{
    public UnlockableObject? m_lastSelected;

    public void SetSelected(UnlockableObject? unlockable)
    {
        m_lastSelected = unlockable;
        if (unlockable != null) Log.Info("Costume chosen (the costume screen is not built yet): " + unlockable.Name);
    }

    public void OnFocus() { }
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.COSTUME;
}
