/*
 * Holds a vertex's values that are the same for each viewer; VertexView adds the viewer's own
 * state.
 */
namespace Morva.Backend.Model;

internal sealed record VertexRow(
    string Id, string Owner, string? SceneId, bool IsPublic, double Lon, double Lat, string? Name, string? Description,
    string? PreviewUrl, string? PinName, int ContentType, List<string> HashTags, bool IsFeatured, int NumberOfLikes,
    int NumberOfComments, Stamp Created, Stamp LastUpdate);
