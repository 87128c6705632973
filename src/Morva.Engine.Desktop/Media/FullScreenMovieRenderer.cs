/*
 * Covers the window with the current movie's background, then draws its picture scaled by one
 * factor, so that it fits whole and centred. With no current movie it draws nothing.
 */
using System.Numerics;
using Morva.Engine.Media;
using Raylib_cs;

namespace Morva.Engine.Desktop.Media;

/// <summary>Draws the full-screen movie, when one plays, over everything else: its picture fitted to the window on its background.</summary>
public sealed class FullScreenMovieRenderer : IDesktopRenderer
{
    public int Order => 10_000;

    public void Draw(EngineContext context)
    {
        var movie = FullScreenMovie.Current;
        if (movie is null) return;
        int sw = context.Screen.Width, sh = context.Screen.Height;
        var bg = movie.Background;
        Raylib.DrawRectangle(0, 0, sw, sh, new Raylib_cs.Color(Q(bg.R), Q(bg.G), Q(bg.B), Q(bg.A)));
        var player = movie.Player;
        // The background is already drawn, so a movie still loading or in error shows the
        // background alone.
        if (player.State is MoviePlayerState.NotReady or MoviePlayerState.Error || player.VideoWidth == 0) return;
        var picture = player.Texture;
        var gpu = DesktopTextures.Get(picture);
        // The smaller ratio wins: a 1920 x 1080 picture in a 1080 x 1920 window scales by 0.5625
        // to 1080 x 607.5, starting 656.25 down.
        float scale = MathF.Min((float)sw / picture.Width, (float)sh / picture.Height);
        float w = picture.Width * scale, h = picture.Height * scale;
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, picture.Width, picture.Height),
            new Rectangle((sw - w) / 2, (sh - h) / 2, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private static byte Q(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
