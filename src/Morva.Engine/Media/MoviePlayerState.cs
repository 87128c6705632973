namespace Morva.Engine.Media;

/// <summary>States of the movie player; the numbers are those callers compare against.</summary>
public enum MoviePlayerState
{
    NotReady = 0,
    Ready = 1,
    End = 2,
    Playing = 3,
    Paused = 4,
    Stopped = 5,
    Error = 6,
}
