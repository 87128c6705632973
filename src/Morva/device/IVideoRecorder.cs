namespace Morva.Device;

/// <summary>Records what a scene camera renders, with the microphone when asked, into an MP4 file.</summary>
public interface IVideoRecorder
{
    /// <summary>Starts a recording; the callback gets the finished file's path after the stop.</summary>
    void StartVideoRecording(int videoWidth, int videoHeight, Action<string> callback);

    void StopVideoRecording();

    bool IsRecording();

    /// <summary>Ends the recording without a file: feeds and microphone stop, the partial file is removed.</summary>
    void CancelVideoRecording();
}
