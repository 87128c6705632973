namespace Morva.Server;

/// <summary>Why a POP is flagged; the server keeps it with the flag.</summary>
public enum VertexFlagReason
{
    Inappropriate = 0,
    Spam = 1,
}
