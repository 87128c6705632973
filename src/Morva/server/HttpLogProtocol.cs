namespace Morva.Server;

/// <summary>Which requests the HTTP service writes to the log.</summary>
public enum HttpLogProtocol
{
    None = 0,
    PostOnly = 1,
    GetOnly = 2,
    All = 3,
}
