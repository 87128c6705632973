namespace Morva.Platforms;

/// <summary>The part of the screen the app's window is visible in (pixels, top-left origin, as the phone reports it).</summary>
public readonly record struct DisplayFrame(int Left, int Top, int Right, int Bottom)
{
    public int width() => Right - Left;
    public int height() => Bottom - Top;
}
