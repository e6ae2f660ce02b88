namespace Hopdown.Game;

/// <summary>
/// What the player's death and the camera ask of the screens: the screen registry (or the
/// revive screen) implements it and is found in the loaded scenes. Without one, a death opens
/// nothing and the camera uses the ordinary portrait size.
/// </summary>
public interface IRunScreens
{
    /// <summary>Opens the revive offer.</summary>
    void DisplayReviveScreen();

    /// <summary>The revive screen has been declined and waits to move to the death scene.</summary>
    bool GetIsTransitionWaiting();

    /// <summary>Moves to the death scene now.</summary>
    void ForceSceneTransition();

    /// <summary>The display is taller than 16:9 in portrait.</summary>
    bool GetIsUsingTallDisplay();
}

/// <summary>The highlight recorder, told when the moment around a death is over.</summary>
public interface IHighlightRecording
{
    /// <summary>Ends the recording without a decided reason; ignored when not recording.</summary>
    void EndRecordingUndecided();
}
