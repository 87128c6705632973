using Morva.Ar.Records;

namespace Morva.Ar;

/// <summary>A sound in the AR session, shown by its clip's panel.</summary>
public class AudioBitARComponent : ARComponent
{
    /// <summary>The record when it is an audio record, else none.</summary>
    public AudioResource? audioResource
    {
        get => resource as AudioResource;
        set => resource = value;
    }

    protected override ARResource NewRecord() => new AudioResource();
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(AudioResource);
}
