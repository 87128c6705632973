/*
 * Shows a list of message threads and counts how often it is pulled down to refresh. Register
 * hands the cell and page builders to the resource tree, and the names those builders give their
 * children must match the ResolveChild paths on the fields. StartSession binds the session's rows
 * to the list and subscribes to the three pull-down events; EndSession drops those subscriptions.
 * The hint's visibility follows the events, while the refresh count lives in the session, where a
 * test can read it.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

// the list item base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>
/// A messages page for the window tests: a recycling list of threads that can be pulled down to refresh, with a
/// "release to refresh" hint revealed above the list while the pull is primed.
/// </summary>
internal sealed class DemoThreadsPage : SessionedViewController<DemoThreadsPage.Session>
{
    /// <summary>
    /// Keeps the caller's list itself rather than a copy. Refreshes goes up by one for each
    /// finished pull while the session is active.
    /// </summary>
    public sealed class Session : FlowSession
    {
        public Session(List<ThreadRow> rows) => Rows = rows;
        public List<ThreadRow> Rows { get; }
        public int Refreshes { get; set; }
    }

    /// <summary>
    /// Derives from Data so that the list can hand it to a cell's SetData; its values are fixed
    /// once constructed.
    /// </summary>
    public sealed class ThreadRow : Data
    {
        public ThreadRow(string name, string message, string time, Color color)
        {
            Name = name;
            Message = message;
            Time = time;
            Color = color;
        }

        public string Name { get; }
        public string Message { get; }
        public string Time { get; }
        public Color Color { get; }
    }

    internal sealed class ThreadCell : CellView
    {
        [ResolveChild("card/avatar")] private Image? _avatar = null;
        [ResolveChild("card/avatar/initial")] private Text? _initial = null;
        [ResolveChild("card/name")] private Text? _name = null;
        [ResolveChild("card/message")] private Text? _message = null;
        [ResolveChild("card/time")] private Text? _time = null;

        /// <summary>
        /// Fills the ResolveChild fields from their paths. SetData uses them without null checks,
        /// so this has to run first.
        /// </summary>
        protected override void Awake() => Resolve.Auto(this);

        /// <summary>
        /// A recycled cell still shows its previous row, so every field is overwritten here; one
        /// left out would keep the old thread's value. Data of another type fails at the cast.
        /// </summary>
        public override void SetData(Data data)
        {
            var row = (ThreadRow)data;
            _avatar!.Color = row.Color;
            // Takes the first character, so "Amelia Hart" gives "A". An empty name would throw, so
            // each row needs at least one character.
            _initial!.Content = row.Name[..1];
            _name!.Content = row.Name;
            _message!.Content = row.Message;
            _time!.Content = row.Time;
        }
    }

    public const float HeaderHeight = 220f;
    /// <summary>
    /// The hint and the list both start at this height, 20 below the header, which puts the hint
    /// directly under the list's top edge.
    /// </summary>
    public const float ListInset = HeaderHeight + 20f;
    public const float RowHeight = 190f;
    public static readonly Color HintColor = UiStyle.ThinText;

    [ResolveChild("list")] private RecyclingListView? _list = null;
    [ResolveChild("list")] private ScrollerPullDownCrier? _crier = null;
    [ResolveChild("refresh_hint")] private SceneObject? _hint = null;
    /// <summary>
    /// The two strings together name the path under which Register stores BuildCell, so the cell
    /// must be registered before this page is resolved.
    /// </summary>
    [ResolveResource("templates", "demo_thread_cell")] private ThreadCell? _cell = null;

    private SimpleScrollerDelegate<ThreadRow>? _rows;
    private CancelBundle? _cancels;

    public RecyclingListView List => _list!;
    public SceneObject Hint => _hint!;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Made on the first session and kept for later ones, since the list and cell prefab stay
        // the same; only the rows are swapped.
        _rows ??= new SimpleScrollerDelegate<ThreadRow>(_list!, _cell!);
        _rows.Set(s.Rows);
        // EndSession does not hide the hint, so a session that ended with the pull primed could
        // otherwise leave it showing for the next one.
        _hint!.SetActive(false);
        // All three subscriptions go into one bundle, so that EndSession can release them
        // together.
        _cancels += _crier!.OnPullDownPrimed.Subscribe(() => _hint!.SetActive(true));
        _cancels += _crier.OnPullDownCancelled.Subscribe(() => _hint!.SetActive(false));
        _cancels += _crier.OnPullDownFinished.Subscribe(() =>
        {
            _hint!.SetActive(false);
            // Reads the active session when the event fires instead of capturing s, and counts
            // nothing if there is none.
            if (_activeSession is not null) _activeSession.Refreshes++;
        });
    }

    public override void EndSession()
    {
        // Without this, starting another session would add a second set of handlers and count each
        // refresh twice. The null check covers an end with no start before it.
        _cancels?.Clear();
        base.EndSession();
    }

    public static void Register(Morva.Engine.Resources.ResourceTree resources)
    {
        resources.Register("templates/demo_thread_cell", BuildCell);
        resources.Register("views/demo_threads_page", BuildPage);
    }

    public static List<ThreadRow> SampleRows()
    {
        string[] names = ["Amelia Hart", "Bruno Costa", "Chen Wei", "Dara Okafor", "Elif Yilmaz", "Finn Larsen", "Greta Novak", "Hugo Blanc", "Isla Moreau"];
        string[] messages = ["See you at the mural!", "Sent you a POP", "That rooftop view though", "Are you near the market?", "Loved your harbour scene",
            "Let's meet at six", "Check the new bench", "Haha, the dinosaur!", "Thanks for the invite"];
        Color[] colors = [UiStyle.ImpulseButton, UiStyle.Header, UiStyle.ActionButton, UiStyle.Sky, ColorMore.ColorFromHex("#AB47BC"),
            ColorMore.ColorFromHex("#FF9F43"), ColorMore.ColorFromHex("#26A69A"), ColorMore.ColorFromHex("#5C6BC0"), ColorMore.ColorFromHex("#E5484D")];
        var rows = new List<ThreadRow>();
        // The hour is 9 + i and the minutes are 10 + (i * 5 % 50), padded to two digits: i = 0
        // gives "9:10" and i = 8 gives "17:50". The remainder keeps the minutes below 60 however
        // many rows are added, but the hour has no such wrap. Names, messages and colours share
        // the index, so extend them together.
        for (int i = 0; i < names.Length; i++) rows.Add(new ThreadRow(names[i], messages[i], (9 + i) + ":" + (10 + i * 5 % 50).ToString("00"), colors[i]));
        return rows;
    }

    /// <summary>
    /// The labels start empty because SetData fills them. ThreadCell is added last, when the
    /// children its paths name already exist.
    /// </summary>
    private static SceneObject BuildCell()
    {
        var cell = UiBuilder.Rect("demo_thread_cell", null);
        cell.SizeDelta = new Vector2(0, RowHeight);
        var card = UiBuilder.Rect("card", cell).Inset(UiStyle.Margin, 12, UiStyle.Margin, 12);
        card.Box(UiStyle.Card, 30);
        var avatar = UiBuilder.At("avatar", card, new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(30, 0));
        avatar.Image(UiStyle.Header, UiSprites.Disc(120));
        UiBuilder.Label("initial", avatar, "", 56, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
        // Inside the 166 tall card (190 less 12 at top and bottom), the name spans 24 to 80 from
        // the top and the message 92 to 146, so they never overlap. The right inset of 160 keeps
        // the name clear of the time.
        UiBuilder.Label("name", card, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.LowerLeft, bold: true).RectTransform.Inset(180, 86, 160, 24);
        UiBuilder.Label("message", card, "", UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.UpperLeft).RectTransform.Inset(180, 20, 40, 92);
        UiBuilder.Label("time", card, "", 30, UiStyle.Inactive, TextAnchor.UpperRight).RectTransform.Inset(0, 0, 34, 34);
        cell.SceneObject.AddComponent<ThreadCell>();
        return cell.SceneObject;
    }

    private static SceneObject BuildPage()
    {
        var root = UiBuilder.Rect("demo_threads_page", null);
        root.Image(UiStyle.BrightBackground, raycast: true);
        // the hint lies behind the list: the list uncovers it as it is pulled down
        var hint = UiBuilder.TopBand("refresh_hint", root, ListInset, 150);
        var spinner = UiBuilder.At("spinner", hint, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(-250, 0));
        spinner.Image(UiStyle.Header, UiSprites.Ring(64, 9));
        spinner.SceneObject.AddComponent<CurveRotationBehaviour>()._timeScale = 1.2f;
        // A patch in the page's background colour covers part of the ring, making it look open. As
        // a child of the spinner it turns with it, which makes the rotation visible.
        var gap = UiBuilder.At("gap", spinner, new Vector2(0.5f, 1f), new Vector2(22, 22), new Vector2(0, -6));
        gap.Image(UiStyle.BrightBackground);
        UiBuilder.Label("text", hint, "Release to refresh", UiStyle.BodySize, HintColor, TextAnchor.MiddleCenter, bold: true).RectTransform.Inset(60, 0, 0, 0);

        var list = UiBuilder.Rect("list", root).Inset(0, 0, 0, ListInset);
        // The clear image gives the whole list area a surface for touches, even where there is no
        // cell, without hiding the hint behind it.
        list.Image(Color.Clear, raycast: true);
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<RecyclingListView>();
        list.SceneObject.AddComponent<ScrollerPullDownCrier>().pullDownThreshold = 80f;

        // Created after the list, so it is drawn above it.
        var header = UiBuilder.TopBand("header", root, 0, HeaderHeight);
        header.Image(UiStyle.Header);
        UiBuilder.Label("title", header, "Messages", UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);

        root.SceneObject.AddComponent<TransitionSubject>();
        // Added once "list" and "refresh_hint" exist, since the page's fields are resolved from
        // those names.
        root.SceneObject.AddComponent<DemoThreadsPage>();
        return root.SceneObject;
    }
}
