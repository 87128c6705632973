using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Backdrops;

/// <summary>
/// A full-screen backdrop behind other pages. Without a picture it shows nothing and only keeps touches from what
/// lies beneath (the blocking backdrop under tutorials).
/// </summary>
public class WallpaperViewController : SessionedViewController<WallpaperViewController.Session>
{
    /// <summary>A flow state's session that owns the shared backdrop's token and lets a child flow replace it.</summary>
    public interface IHasWallpaper
    {
        void ModifyWallpaper(Func<UiSessionToken, UiSessionToken> modify);
    }

    public sealed class Session : FlowSession
    {
        public Session(Sprite? wallpaper)
        {
            Wallpaper = wallpaper;
        }

        public Sprite? Wallpaper { get; }
    }

    [ResolveChild] protected Image? _wallpaperImage = null;
    [ResolveChild] protected SceneObject? _shadow = null;

    public Image? WallpaperImage => _wallpaperImage;
    public SceneObject? Shadow => _shadow;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        bool shown = s.Wallpaper is not null;
        if (_wallpaperImage is not null)
        {
            _wallpaperImage.Sprite = s.Wallpaper;
            _wallpaperImage.SceneObject.SetActive(shown);
        }
        _shadow?.SetActive(shown);
    }
}
