using Morva.Ar.Records;

namespace Morva.Ar;

/// <summary>A video in the AR session; its first child carries the video player.</summary>
public class VideoBitARComponent : ARComponent
{
    /// <summary>The record when it is a video record, else none. Writing one loads it into the panel.</summary>
    public VideoResource? videoResource
    {
        get => resource as VideoResource;
        set
        {
            resource = value;
            // re-applying the record (updateResource) must not restart a video that is already shown
            if (value is not null && Panel is { } panel && !(updatingResource && panel.videoResource == value)) panel.loadVideoInformation(value);
        }
    }

    /// <summary>The video panel on the first child.</summary>
    public VideoMediaComponent? Panel => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<VideoMediaComponent>() : null;

    protected override ARResource NewRecord() => new VideoResource();
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(VideoResource);

    protected override void OnStartHook()
    {
        base.OnStartHook();
        // a record adopted from a stored scene reaches the panel when the object starts
        if (videoResource is { } record && Panel is { } panel && panel.videoResource != record && !panel.videoIsReady) panel.loadVideoInformation(record);
    }

    public override void resetObject()
    {
        base.resetObject();
        Panel?.wipeVideo();
    }
}
