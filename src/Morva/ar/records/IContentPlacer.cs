namespace Morva.Ar.Records;

/// <summary>Shows stored records in the AR session (scene static "ar_content_placer").</summary>
public interface IContentPlacer
{
    /// <summary>Shows a record whose model has been taken from its pool; a record without one is logged and skipped.</summary>
    void PlaceObjectFromScene(ARResource resource);
}
