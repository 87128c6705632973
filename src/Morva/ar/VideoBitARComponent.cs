using Morva.Ar.Records;

namespace Morva.Ar;

/// <summary>A video in the AR session; its first child carries the video player.</summary>
public class VideoBitARComponent : ARComponent
{
    /// <summary>The record when it is a video record, else none.</summary>
    public VideoResource? videoResource
    {
        get => resource as VideoResource;
        set => resource = value;
    }

    protected override ARResource NewRecord() => new VideoResource();
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(VideoResource);
}
