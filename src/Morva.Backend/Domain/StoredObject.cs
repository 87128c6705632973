/*
 * Describes one stored object by path, file, size and content type.
 */
namespace Morva.Backend.Domain;

internal sealed record StoredObject(string Path, string File, long Size, string ContentType);
