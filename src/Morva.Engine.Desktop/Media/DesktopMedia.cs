using Morva.Engine.Media;

namespace Morva.Engine.Desktop.Media;

/// <summary>Connects the engine's media to the window: sound through raylib and screen capture from the window.</summary>
public static class DesktopMedia
{
    /// <summary>Call once the window is open; add <see cref="FullScreenMovieRenderer"/> to the renderers as well.</summary>
    public static void Install(EngineContext context)
    {
        var media = context.GetModule<MediaModule>();
        media.SetAudioOutput(new RaylibAudioOutput());
        media.ScreenSource = new RaylibScreenFrameSource();
    }
}
