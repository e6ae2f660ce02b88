using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// Stand-in for the death-scene controller: unloads the game scene and loads it again, so every
/// manager of the run is rebuilt from the preferences store, then unloads the death scene. The
/// fade comes with the real transition.
/// </summary>
public sealed class DeathController : Component
{
    protected override void Start() => StartCoroutine(Reload());

    private IEnumerator Reload()
    {
        if (SceneManager.GetSceneByBuildIndex(GameScenes.GAME_SCENE_INDEX) is { } game)
            yield return SceneManager.UnloadSceneAsync(game);
        var load = SceneManager.LoadSceneAsync(GameScenes.GAME_SCENE_INDEX, additive: true);
        yield return load;
        if (SceneManager.GetSceneByBuildIndex(GameScenes.GAME_SCENE_INDEX) is { } reloaded) SceneManager.SetActiveScene(reloaded);
        if (SceneManager.GetSceneByName(RevivePanel.DEATH_SCENE) is { } self) SceneManager.UnloadSceneAsync(self);
    }
}
