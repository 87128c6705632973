using System.Numerics;

namespace Morva.Engine.Desktop;

/// <summary>
/// Where the phone view sits in the window: scaled to fit and centred, with bars on the sides that do not fit.
/// Converts window positions (pixels, y down) to engine screen positions (logical pixels, y up) and back.
/// </summary>
public readonly record struct PhoneViewport(float X, float Y, float Scale, int ScreenWidth, int ScreenHeight)
{
    public static PhoneViewport Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        // A minimised window reports zero size; keep the scale positive so conversions stay finite.
        float scale = MathF.Max(MathF.Min(windowWidth / (float)screenWidth, windowHeight / (float)screenHeight), 1e-4f);
        return new PhoneViewport(
            (windowWidth - screenWidth * scale) / 2f,
            (windowHeight - screenHeight * scale) / 2f,
            scale, screenWidth, screenHeight);
    }

    public float Width => ScreenWidth * Scale;
    public float Height => ScreenHeight * Scale;

    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - X) / Scale, ScreenHeight - (window.Y - Y) / Scale);

    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(X + screen.X * Scale, Y + (ScreenHeight - screen.Y) * Scale);

    /// <summary>Whether a window position is on the phone view (not on the bars).</summary>
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
