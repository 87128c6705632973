/*
 * Previews one recorded clip, whose path comes in with the session. Awake wires the buttons once,
 * and the handlers read the active session when pressed, so the same page can serve one session
 * after another. Posting passes the clip and caption to the platform before the session's callback
 * runs.
 */
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.Sharing;

/// <summary>The video to share, with a caption; play shows it full screen, post hands it to the share sheet.</summary>
public class SharingVideoPreviewViewController : SessionedViewController<SharingVideoPreviewViewController.Session>
{
    public const string TemplatePath = "views/sharing_video_preview";

    public sealed class Session : FlowSession
    {
        /// <summary>
        /// The path is required and null throws here, at the caller, not later during play or post.
        /// Either callback may be null, and then nothing is called.
        /// </summary>
        public Session(string videoPath, Action? onCancel, Action? onPost)
        {
            this.videoPath = videoPath ?? throw new ArgumentNullException(nameof(videoPath));
            this.onCancel = onCancel;
            this.onPost = onPost;
        }

        public string videoPath { get; }
        public Action? onCancel { get; }
        public Action? onPost { get; }
    }

    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveChild("content/footer/caption")] private InputField? _captionInputField = null;
    [ResolveChild("content/footer/post_button")] private Button? _postButton = null;
    [ResolveChild("content/footer/cancel_button")] private Button? _cancelButton = null;
    [ResolveChild("content/play_button")] private Button? _playButton = null;

    public InputField? Caption => _captionInputField;
    public Button? PostButton => _postButton;
    public Button? PlayButton => _playButton;

    protected override void Awake()
    {
        base.Awake();
        _postButton?.OnClick.AddListener(Post);
        _cancelButton?.OnClick.AddListener(() => _activeSession?.onCancel?.Invoke());
        _playButton?.OnClick.AddListener(Play);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // The field belongs to the page, not to the session, so without this the last clip's
        // caption would show up under the new one.
        if (_captionInputField is not null) _captionInputField.Text = "";
    }

    public void Play()
    {
        if (_activeSession is not { } s) return;
        FullScreenMovie.Play("file://" + s.videoPath, Color.Black);
    }

    // the movie closes itself on a touch; a key closes it too on the desktop
    protected override void Update()
    {
        if (FullScreenMovie.Current is { } movie && Morva.Engine.Input.Input.AnyKeyDown) movie.Close();
    }

    public void Post()
    {
        if (_activeSession is not { } s) return;
        // A missing caption field counts as an empty caption. The callback runs once this call
        // returns and is told nothing of the outcome.
        _platform?.Share("video/*", s.videoPath, _captionInputField?.Text ?? "", "");
        s.onPost?.Invoke();
    }
}
