namespace Morva.Backend.Api;

/// <summary>A piece of a JSON answer, as a later item of an array (a comma goes before it) or not.</summary>
internal readonly record struct JsonPart(JsonChunk Chunk, bool AfterComma)
{
    public long Length => Chunk.Raw.Length + (AfterComma ? 1 : 0);
}
