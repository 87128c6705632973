namespace Morva.Engine.Hosting;

/// <summary>The running engine's screen (see <see cref="ScreenState"/>).</summary>
public static class Screen
{
    private static readonly ScreenState Idle = new();
    private static ScreenState State => EngineContext.Current?.Screen ?? Idle;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
    public static Rect SafeArea => State.SafeArea;

    /// <summary>The requested orientation (see <see cref="ScreenState.Orientation"/>).</summary>
    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        set => State.Orientation = value;
    }
}
