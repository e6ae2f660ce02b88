using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Collections;

/// <summary>A small button showing a level number in one of four looks: locked or not, selected or not.</summary>
public class SelectHatLevelButton : Component
{
    public enum HatLevelState
    {
        LOCKED = 0,
        LOCKED_SELECTED = 1,
        UNLOCKED = 2,
        UNLOCKED_SELECTED = 3,
    }

    public Text? m_text;
    public object? m_lockedImage, m_lockedSelectedImage, m_unlocked, m_unlockedSelectedImage;
    public int m_level = -1;
    public Image? m_image;
    public bool m_started;

    private void SetUp()
    {
        if (m_started) return;
        m_started = true;
        m_image ??= GetComponent<Image>();
    }

    /// <summary>Shows the level; the look is left to <see cref="SetImageState"/>.</summary>
    public void Initialize(int level, HatLevelState hatState)
    {
        SetUp();
        if (m_text == null) return;
        m_level = level;
        m_text.Value = level.ToString(CultureInfo.InvariantCulture);
        _ = hatState;
    }

    /// <summary>The look of a state; a state without a picture, or outside the four, leaves the image as it is.</summary>
    public void SetImageState(HatLevelState state)
    {
        SetUp();
        object? sprite = state switch
        {
            HatLevelState.LOCKED => m_lockedImage,
            HatLevelState.LOCKED_SELECTED => m_lockedSelectedImage,
            HatLevelState.UNLOCKED => m_unlocked,
            HatLevelState.UNLOCKED_SELECTED => m_unlockedSelectedImage,
            _ => null,
        };
        if (sprite != null && m_image != null) m_image.Sprite = sprite;
    }
}
