using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Screens;

public class LoadLevelButtonTests
{
    /// <summary>
    /// The loading scene's button, over the game's own scene table: nothing loads on its first
    /// frame, the game scene waits behind the button once ready, and only the press lets it in.
    /// </summary>
    [Fact]
    public void The_game_scene_loads_behind_the_button_and_comes_in_only_when_it_is_pressed()
    {
        using var prefs = new TempPreferences();
        ChunkManager.ResetProcessState();
        using (var host = new HeadlessHost())
        {
            GameScenes.Register(new GameScenes.Settings { m_withLook = false, m_yieldPolicy = GenerationYieldPolicy.NEVER });
            var events = new GameObject("EventSystem");
            var play = new GameObject("PlayButton");
            play.SetActive(false);
            var loader = new GameObject("Loader").AddComponent<LoadLevelButton>();
            Assert.Equal(GameScenes.GAME_SCENE_INDEX, loader.m_gameSceneIndex);
            loader.m_eventSystemRef = events;
            loader.m_playButton = play;

            host.Frame();
            Assert.Null(loader.m_mainSceneOperation);
            host.Frames(30);
            Assert.True(play.ActiveSelf, "the button never showed");
            Assert.False(loader.m_mainSceneOperation!.IsDone);
            Assert.False(ChunkManager.exists);

            loader.OnClick();
            host.Frames(3);
            Assert.False(events.Exists());
            Assert.True(host.RunUntil(() => ChunkManager.exists, 120), "the game scene never came in");
            Assert.False(loader.Exists());
        }
        ChunkManager.ResetProcessState();
    }
}
