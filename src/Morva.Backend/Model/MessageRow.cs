/*
 * Carries one message to ModelWriter.WriteMessage, which writes ThreadId as "container_id".
 */
namespace Morva.Backend.Model;

internal sealed record MessageRow(string Id, string ThreadId, string Owner, string MessageData, string? VertexId, string Created, Stamp LastUpdate);
