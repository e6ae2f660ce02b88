namespace Hopdown.Game.Presentation.Cameras;

/// <summary>The highlight recorder, told by the camera when the moment around a death is over.</summary>
public interface IHighlightRecording
{
    /// <summary>Ends the recording without a decided reason; ignored when not recording.</summary>
    void EndRecordingUndecided();
}
