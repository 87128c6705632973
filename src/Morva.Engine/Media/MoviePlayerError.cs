namespace Morva.Engine.Media;

/// <summary>
/// Error codes of the movie player's error event, a kind and a detail, with the values phone media
/// players use (so logs read the same).
/// </summary>
public enum MoviePlayerError
{
    None = 0,
    Unknown = 1,
    ServerDied = 100,
    NotValidForProgressivePlayback = 200,
    TimedOut = -110,
    Io = -1004,
    Malformed = -1007,
    Unsupported = -1010,
}
