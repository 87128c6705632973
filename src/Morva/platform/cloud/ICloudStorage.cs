namespace Morva.Platforms;

/// <summary>The cloud file store: objects addressed by a path from its root.</summary>
public interface ICloudStorage
{
    ICloudStorageReference RootReference { get; }
}
