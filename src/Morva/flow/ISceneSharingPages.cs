using Morva.Engine.Media;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// The sharing page and its photo and video previews as the scene view opens them (scene static
/// "sharing_pages"). Each call shows one page sliding in from the given side and answers its token.
/// </summary>
public interface ISceneSharingPages
{
    UiSessionToken DoSharing(ScreenPos from, Action<Texture2D> onSharePicture, Action<string> onShareVideo, Action onCancel);

    UiSessionToken DoPhotoPreview(ScreenPos from, Texture2D image, Action onCancel, Action onPost);

    UiSessionToken DoVideoPreview(ScreenPos from, string videoPath, Action onCancel, Action onPost);
}
