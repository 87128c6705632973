/*
 * Previews a photo, takes a caption and shares the photo as a file. StartSession shows the image
 * and computes a preview size that keeps its shape, with FitPreviewWidth and PreviewRoom handling
 * photos too tall for the page. Post saves the PNG, removes earlier screenshots, calls the
 * platform's share and at last onPost. A failed save stops this chain and shows a message instead.
 */
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Authoring.Sharing;

/// <summary>The photo to share, with a caption; post writes it as a PNG and hands it to the share sheet.</summary>
public class SharingPhotoPreviewViewController : SessionedViewController<SharingPhotoPreviewViewController.Session>
{
    public const string TemplatePath = "views/sharing_photo_preview";
    /// <summary>
    /// Used both to name a new file and to find old ones to delete, so files saved under another
    /// prefix are not cleaned up.
    /// </summary>
    public const string ScreenshotPrefix = "Screenshot_";
    public const float SideMargin = 80f;

    public sealed class Session : FlowSession
    {
        public Session(Texture2D image, Action? onCancel, Action? onPost)
        {
            this.image = image ?? throw new ArgumentNullException(nameof(image));
            this.onCancel = onCancel;
            this.onPost = onPost;
        }

        public Texture2D image { get; }
        public Action? onCancel { get; }
        public Action? onPost { get; }
    }

    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _messageDialog = null;
    [ResolveResource("templates", "emblem_error_0")] private Emblem? _emblemError = null;
    [ResolveChild("content")] private RectTransform? _content = null;
    [ResolveChild("content/screen_shot_preview")] private LayoutElement? _previewLayout = null;
    [ResolveChild("content/screen_shot_preview")] private RawImage? _screenShotPreview = null;
    [ResolveChild("content/footer/caption")] private InputField? _caption = null;
    [ResolveChild("content/footer/post_button")] private Button? _postButton = null;
    [ResolveChild("content/footer/cancel_button")] private Button? _cancelButton = null;

    public InputField? Caption => _caption;
    public Button? PostButton => _postButton;
    public float PreviewHeight => _previewLayout?.PreferredHeight ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        _postButton?.OnClick.AddListener(Post);
        _cancelButton?.OnClick.AddListener(() => _activeSession?.onCancel?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_screenShotPreview is not null) _screenShotPreview.Texture = s.image;
        if (_caption is not null) _caption.Text = "";
        float width = _content?.Rect.Width ?? 0f;
        // A width of zero cannot be divided by, so such an image leaves the preview size as it
        // was.
        if (_previewLayout is not null && s.image.Width > 0)
        {
            // A 1080 x 1920 photo in a content 1080 wide gets 1920 / 1080 * (1080 - 80), about
            // 1778. The cast keeps the division from dropping its fraction.
            _previewLayout.PreferredHeight = s.image.Height / (float)s.image.Width * (width - SideMargin);
            FitPreviewWidth(_previewLayout, s.image);
        }
    }

    // the layout gives a photo taller than the room above the footer only that room: it is narrowed to keep its shape
    private void FitPreviewWidth(LayoutElement preview, Texture2D image)
    {
        float room = PreviewRoom(preview);
        bool tooTall = room > 0f && preview.PreferredHeight > room && image.Height > 0;
        preview.FlexibleWidth = tooTall ? 0f : 1f;
        // With a height of 1778 and a room of 1400 the width becomes 1400 * 1080 / 1920 = 787.5,
        // and a flexible width of 0 keeps the row from being stretched again. Otherwise both
        // values are put back, since the photo shown before may have been narrowed.
        preview.PreferredWidth = tooTall ? room * image.Width / image.Height : -1f;
    }

    /// <summary>The height the page's layout can give the preview: the content less its padding, spacing and the other rows.</summary>
    private float PreviewRoom(LayoutElement preview)
    {
        // Zero stands for an unknown room; the caller then leaves the preview at full width.
        if (_content is null || _content.SceneObject.GetComponent<VerticalLayoutGroup>() is not { } group) return 0f;
        float room = _content.Rect.Height - group.Padding.Vertical;
        int rows = 0;
        for (int i = 0; i < _content.ChildCount; i++)
        {
            if (_content.GetChild(i) is not RectTransform row || !row.SceneObject.ActiveSelf) continue;
            rows++;
            // Other rows count with their minimum height, so the result is the most the preview
            // can get: 1920 high, less padding of 120, rows of 100 and 300 and two gaps of 20,
            // gives 1360.
            if (row != preview.Transform) room -= LayoutUtility.GetMinHeight(row);
        }
        return room - group.Spacing * MathF.Max(0, rows - 1);
    }

    /// <summary>The shared photo's file name for a local time in its default text form, without '/' or ' '.</summary>
    public static string ScreenshotName(string localTimeText) =>
        ScreenshotPrefix + localTimeText.Replace("/", "_").Replace(" ", "_") + ".png";

    public void Post()
    {
        if (_activeSession is not { } s) return;
        // A slash left in the time text would be read as a folder, so ScreenshotName replaces it:
        // "a/b c" becomes Screenshot_a_b_c.png.
        var path = Path.Combine(Application.DataPath, ScreenshotName(DateTime.Now.ToString()));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, s.image.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("does the file exist? " + File.Exists(path) + " , " + path);
            // Returning after this means no share, no onPost and no deletion, so earlier
            // screenshots survive a failed save and the user can press post again.
            ShowFailure(e.Message);
            return;
        }
        Debug.Log("does the file exist? " + File.Exists(path) + " , " + path);
        // Runs only once the new file is written, and gets its path so that this one is spared.
        RemoveEarlierScreenshots(path);
        _platform?.Share("image/png", path, _caption?.Text ?? "", "");
        s.onPost?.Invoke();
    }

    // the share-out holds its own copy: earlier screenshots would only pile up here; one that cannot go stays
    private static void RemoveEarlierScreenshots(string keep)
    {
        try
        {
            foreach (var old in Directory.EnumerateFiles(Application.DataPath, ScreenshotPrefix + "*.png"))
            {
                if (string.Equals(Path.GetFullPath(old), Path.GetFullPath(keep), StringComparison.Ordinal)) continue;
                // Caught for each file, so one that is locked does not stop the others from being
                // deleted; the outer catch covers a folder that cannot be listed.
                try { File.Delete(old); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("an earlier screenshot stays: " + e.Message); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("earlier screenshots not listed: " + e.Message); }
    }

    private void ShowFailure(string why)
    {
        if (_ui is null || _messageDialog is null) return;
        // The dialog is closed through its own token, so dismissing it does not end the photo
        // page's session.
        _ui.Do<EmblemTextViewController, EmblemTextViewController.Session>(_messageDialog,
            token => new EmblemTextViewController.Session(RequestFailure.UknownFailureText, "The photo could not be saved: " + why, _emblemError,
                () => token.EndSession(_uiTransit?.To(ScreenPos.Up))), _uiTransit?.From(ScreenPos.Up));
    }
}
