/*
 * Borrows a projector from the scene's pool for the length of a session and shows its texture in a
 * raw image. StartSession stores the projector in the session, and EndSession uses that reference
 * to return it.
 */
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;

namespace Morva.Ui.Framework.Backdrops;

/// <summary>A backdrop that shows what a pooled projector's camera renders, cropped to the screen's shape.</summary>
public class RenderTextureWallpaperViewController : SessionedViewController<RenderTextureWallpaperViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(RenderTextureProjector projectorTemplate)
        {
            _projectorTemplate = projectorTemplate ?? throw new ArgumentNullException(nameof(projectorTemplate));
        }

        /// <summary>The projector on screen; set at the start.</summary>
        public RenderTextureProjector? Projector { get; set; }

        public readonly RenderTextureProjector _projectorTemplate;
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild] private RawImage? _wallpaperImage = null;

    public RawImage? WallpaperImage => _wallpaperImage;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Fetched before the image check, so a page without an image still holds a projector,
        // which EndSession returns.
        s.Projector = _pool?.Get(s._projectorTemplate);
        if (_wallpaperImage is null) return;
        _wallpaperImage.Texture = s.Projector?.Subject?.Texture;
        // Full height, with the width set by the screen's shape: 1080 by 1920 shows the left
        // 0.5625 of the texture. The cast avoids integer division, which would give 0 here.
        _wallpaperImage.UvRect = new Rect(0, 0, (float)Screen.Width / Screen.Height, 1);
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            s.Projector?.Pool?.ReturnToPool();
            // Cleared so that the ended session no longer refers to a projector the pool may hand
            // out again.
            s.Projector = null;
        }
        base.EndSession();
    }
}
