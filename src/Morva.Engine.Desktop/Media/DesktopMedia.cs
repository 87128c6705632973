using Morva.Engine.Media;

namespace Morva.Engine.Desktop.Media;

/// <summary>Connects the engine's media to the window: sound through raylib, screen capture of the phone view, the full-screen movie.</summary>
public static class DesktopMedia
{
    /// <summary>Call from the desktop host's build step (the window is open then).</summary>
    public static void Install(DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var media = host.Context.GetModule<MediaModule>();
        media.SetAudioOutput(new RaylibAudioOutput());
        media.ScreenSource = new RaylibScreenFrameSource(() => host.Target);
        host.AddRenderer(new FullScreenMovieRenderer());
    }
}
