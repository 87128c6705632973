/*
 * Opens the sharing camera, the photo preview or the video preview through the UI pool. The three
 * methods work alike: each wraps the caller's callbacks in a page session, starts the page with an
 * entry transition and returns its token. No token is kept here, so a caller that drops one has no
 * way to close that page through this class.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Authoring.Sharing;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// The sharing camera and its photo and video previews for the scene view: the same pages the hub shares through,
/// each slid in from the given side; the caller ends them with the token it gets back.
/// </summary>
public class SceneSharingPages : SceneComponent, ISceneSharingPages
{
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveResource("views", "sharing")] private SharingViewController? _sharing = null;
    [ResolveResource("views", "sharing_photo_preview")] private SharingPhotoPreviewViewController? _sharingPhoto = null;
    [ResolveResource("views", "sharing_video_preview")] private SharingVideoPreviewViewController? _sharingVideo = null;

    /// <summary>
    /// Null without a transition provider; the page is then requested without a transition.
    /// </summary>
    private Transition? From(ScreenPos p) => _uiTransit?.From(p);

    public UiSessionToken DoSharing(ScreenPos from, Action<Texture2D> onSharePicture, Action<string> onShareVideo, Action onCancel)
    {
        // If the pool or the page is missing, nothing opens and none of the callbacks will run;
        // the caller still gets a non-null token.
        if (_ui is null || _sharing is null) return UiSessionToken.Unused;
        UiSessionToken? token = null;
        _ui.Do(_sharing, new SharingViewController.Session(onSharePicture, onShareVideo, onCancel), From(from), ref token);
        return token ?? UiSessionToken.Unused;
    }

    public UiSessionToken DoPhotoPreview(ScreenPos from, Texture2D image, Action onCancel, Action onPost)
    {
        if (_ui is null || _sharingPhoto is null) return UiSessionToken.Unused;
        // Starts as null for a new page and is filled by the pool through ref; Unused stands in if
        // it stays null.
        UiSessionToken? token = null;
        _ui.Do(_sharingPhoto, new SharingPhotoPreviewViewController.Session(image, onCancel, onPost), From(from), ref token);
        return token ?? UiSessionToken.Unused;
    }

    public UiSessionToken DoVideoPreview(ScreenPos from, string videoPath, Action onCancel, Action onPost)
    {
        if (_ui is null || _sharingVideo is null) return UiSessionToken.Unused;
        UiSessionToken? token = null;
        _ui.Do(_sharingVideo, new SharingVideoPreviewViewController.Session(videoPath, onCancel, onPost), From(from), ref token);
        return token ?? UiSessionToken.Unused;
    }
}
