using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>A screen for pairs of mechanics: it only shows and hides itself; nothing fills it yet.</summary>
public class MechanicComboPanel : Component, UIScreen
{
    public RectTransform? m_gridParent;
    public GameObject? m_mechanicRef;

    public void OnFocus() => GameObject.SetActive(true);
    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.MECHANIC_COMBO;
}

/// <summary>Two mechanics' icons side by side, plain white once the pair is completed.</summary>
public class MechanicComboDisplay : Component
{
    public Image? m_imageOne, m_imageTwo;

    public void Initialize(ConditionType mechanicOne, ConditionType mechanicTwo, bool completed)
    {
        var house = HouseManager.exists ? HouseManager.Instance : null;
        if (m_imageOne != null) m_imageOne.Sprite = house?.ConditionToSprite(mechanicOne);
        if (m_imageTwo != null) m_imageTwo.Sprite = house?.ConditionToSprite(mechanicTwo);
        if (!completed) return;
        if (m_imageOne != null) m_imageOne.Color = Color.White;
        if (m_imageTwo != null) m_imageTwo.Color = Color.White;
    }
}
