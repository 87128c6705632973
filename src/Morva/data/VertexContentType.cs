/*
 * Content kinds stored in VertexModel.ContentType, with their numbers fixed explicitly.
 */
namespace Morva.Data;

public enum VertexContentType
{
    Pop = 0,
    Info = 1,
}
