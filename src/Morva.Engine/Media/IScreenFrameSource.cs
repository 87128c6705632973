namespace Morva.Engine.Media;

/// <summary>Reads the composed screen: the desktop window's last drawn frame, or whatever a headless renderer computed.</summary>
public interface IScreenFrameSource
{
    /// <summary>
    /// Fills <paramref name="rgba"/> (RGBA32, rows bottom-up, width x height of the screen) with the frame;
    /// false when there is nothing to read (the caller then gives a blank frame).
    /// </summary>
    bool ReadFrame(Span<byte> rgba, int width, int height);
}
