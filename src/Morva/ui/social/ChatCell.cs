/*
 * Shows one chat message as a recyclable list row, filled from the session data that the list
 * hands to SetData. SetData applies size, text, colours and bubble shape at once; the sender's
 * picture comes from the widget the row already holds or through ShowSenderAsync, which fetches
 * the profile and takes a widget from the pool if needed. A counter raised by SetData ties a late
 * profile answer to the message it was asked for. The widget stays with the row through recycling
 * until Dispose, also run by OnDestroy, hands it back.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>
/// One chat bubble: the message text in grey (blue with the thin light text when it carries a POP, which a tap
/// opens) and, on the last of a run by one sender, the sender's picture with the bubble's tail.
/// </summary>
public class ChatCell : CellView
{
    public sealed class Session : Data
    {
        public Session(UserModel localUser, MessageModel subject, MessageThreadModel thread, bool showSenderImage, Vector2 messageSize, Action? onClicked)
        {
            LocalUser = localUser ?? throw new ArgumentNullException(nameof(localUser));
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            // A message without an owner counts as someone else's, even if the local user's
            // ProfileId is null too. ChatViewController.GetChatData applies the same rule when it
            // measures the text, so the two must stay alike.
            IsLocalUser = subject.OwnerId is not null && string.Equals(subject.OwnerId, localUser.ProfileId, StringComparison.Ordinal);
            Thread = thread ?? throw new ArgumentNullException(nameof(thread));
            ShowSenderImage = showSenderImage;
            this.messageSize = messageSize;
            OnClicked = onClicked;
        }

        public UserModel LocalUser { get; }
        public bool IsLocalUser { get; }
        public MessageModel Subject { get; }
        public MessageThreadModel Thread { get; }
        public bool ShowSenderImage { get; }
        /// <summary>
        /// The text's size alone, measured by ChatViewController; SetData adds the padding.
        /// </summary>
        public Vector2 messageSize { get; }
        public Action? OnClicked { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveChild("message")] private RectTransform? _contentRect = null;
    [ResolveChild("message/background")] private Image? _background = null;
    [ResolveChild("message/text")] private Text? _text = null;
    [ResolveChild("message/select_button")] private Button? _selectButton = null;
    [ResolveChild("message/tail")] private Image? _tail = null;
    [ResolveChild("mugshot_footprint")] private RectTransform? _mugshotFootprint = null;

    private Session? _session;
    /// <summary>
    /// Taken from the pool when a picture is first needed. Rows without a picture hide it and keep
    /// it for later use.
    /// </summary>
    private MugshotDisplay? _mugshot;
    // a late profile answer for an earlier message of this recycled row is dropped
    private int _fillCount;

    public Text? ContentText => _text;
    public RectTransform? ContentRect => _contentRect;
    public MugshotDisplay? Mugshot => _mugshot;
    public Session? CurrentSession => _session;
    public Color BackgroundColor => _background?.Color ?? Color.Clear;
    public bool TailShown => _tail is not null && _tail.SceneObject.ActiveSelf;
    public Sprite? BubbleSprite => _background?.Sprite;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _selectButton?.OnClick.AddListener(OnSelectClicked);
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        // Raised before the early returns below, so refilling the row with a message that needs no
        // picture also outdates a fetch still under way.
        int fill = ++_fillCount;
        // Padding goes on both sides: a text of 300 by 50 with a padding of 26 gives a bubble of
        // 352 by 102.
        if (_contentRect is not null) _contentRect.SizeDelta = s.messageSize + new Vector2(ChatViewController.BubblePadding * 2, ChatViewController.BubblePadding * 2);
        if (_text is not null) _text.Content = s.Subject.MessageData ?? "";
        bool hasPop = !string.IsNullOrEmpty(s.Subject.VertexId);
        _selectButton?.SceneObject.SetActive(true);
        var back = hasPop ? AppConfig.AttachmentBlue : AppConfig.MessageGray;
        if (_background is not null) _background.Color = back;
        // The tail takes the bubble's colour so that the two read as one shape.
        if (_tail is not null) _tail.Color = back;
        if (_text is not null) _text.Color = hasPop ? AppConfig.ThinLightText : AppConfig.ThinDarkText;

        // A sender who isn't among the thread's participants gets the plain bubble, even when the
        // row was asked to show a picture.
        if (!s.ShowSenderImage || s.Subject.OwnerId is null || !s.Thread.ParticipantIds.Contains(s.Subject.OwnerId))
        {
            if (_mugshot is not null) _mugshot.SceneObject.SetActive(false);
            _tail?.SceneObject.SetActive(false);
            if (_background is not null) _background.Sprite = MugshotArt.PlainBubble;
            return;
        }
        _tail?.SceneObject.SetActive(true);
        if (_background is not null) _background.Sprite = s.IsLocalUser ? MugshotArt.SelfBubble : MugshotArt.OtherBubble;
        // a row recycled for the same sender keeps its picture: scrolling a chat fetches nothing
        if (_mugshot is not null && _mugshot.ActiveSession is { } shown && string.Equals(shown.Subject.Id, s.Subject.OwnerId, StringComparison.Ordinal))
        {
            _mugshot.SceneObject.SetActive(true);
            return;
        }
        // Left running because SetData can't wait: the message is readable at once and the picture
        // follows when the profile arrives.
        _ = ShowSenderAsync(s, fill);
    }

    private async Task ShowSenderAsync(Session s, int fill)
    {
        var store = _profileContentProvider;
        if (store is null || s.Subject.OwnerId is null) return;
        Option<ProfileModel> owner;
        // SetData discards this task, so an exception that escaped here would go unnoticed; it is
        // logged and the row goes without a new picture.
        try { owner = await store.GetAsync(s.Subject.OwnerId); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return;
        }
        // The row may have been refilled or destroyed during the wait. If the fetch began as fill
        // 4 and the row is now on fill 5, the answer is dropped.
        if (fill != _fillCount || !this.IsAlive()) return;
        if (!owner.HasValOut(out var profile)) return;
        if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        if (_mugshot is null) return;
        _mugshot.SceneObject.SetActive(true);
        _mugshot.StartSession(new MugshotDisplay.Session(profile, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null));
    }

    public void OnSelectClicked() => _session?.OnClicked?.Invoke();

    /// <summary>Gives the row's picture widget back to its pool.</summary>
    public void Dispose()
    {
        Debug.Log("chat cell disposed");
        // Dispose can be called by hand and again by OnDestroy; the field is set to null below, so
        // the second call returns here and the widget isn't handed back twice.
        if (_mugshot is null) return;
        _mugshot.EndSession();
        _mugshot.TryReturnToPool();
        _mugshot = null;
    }

    protected override void OnDestroy() => Dispose();
}
