namespace Morva.Data;

/// <summary>The server a session talks to; stored settings are keyed by its name.</summary>
public enum ServerTarget
{
    Personal = 0,
    Staging = 1,
    Production = 2,
}
