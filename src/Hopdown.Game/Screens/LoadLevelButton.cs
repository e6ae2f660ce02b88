using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// The play button of a loading scene: from its second frame it loads the game scene in the
/// background, held back before it replaces the loading scene; the button shows once the load
/// is ready, and pressing it removes the loading scene's event system and lets the game in.
/// </summary>
public sealed class LoadLevelButton : Component
{
    /// <summary>The scene to load: this game's own game scene.</summary>
    public int m_gameSceneIndex = GameScenes.GAME_SCENE_INDEX;
    public GameObject? m_eventSystemRef;
    public GameObject? m_playButton;
    public AsyncOperation? m_mainSceneOperation;
    public int m_frameCount;

    protected override void Update()
    {
        m_frameCount++;
        if (m_frameCount == 2)
        {
            m_mainSceneOperation = SceneManager.LoadSceneAsync(m_gameSceneIndex, additive: false);
            m_mainSceneOperation.AllowSceneActivation = false;
        }
        if (m_mainSceneOperation != null && m_playButton != null && !m_playButton.ActiveSelf
            && (m_mainSceneOperation.Progress >= 0.9f || m_mainSceneOperation.IsDone))
            m_playButton.SetActive(true);
    }

    /// <summary>The play button's press.</summary>
    public void OnClick()
    {
        if (m_eventSystemRef != null) Destroy(m_eventSystemRef);
        m_eventSystemRef = null;
        if (m_mainSceneOperation != null) m_mainSceneOperation.AllowSceneActivation = true;
    }
}
