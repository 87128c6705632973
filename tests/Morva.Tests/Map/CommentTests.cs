/*
 * Tests the comment page and its rows against in-memory providers. The constructor registers these
 * under string keys before a page or cell is made, and the test then plays the server. Comments
 * sent from a page land in a list together with their requests, which the test answers with
 * success or failure. Profile fetches likewise stay open until answered, unless Immediate is set.
 * Tests step the host where rows must appear or a closed page must go before the next one opens.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Social.Comments;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Map;

/// <summary>Profiles whose fetches wait until the test answers them, in any order.</summary>
internal sealed class GatedProfiles : IContentProvider<ProfileModel>
{
    public readonly Dictionary<string, ProfileModel> Held = new();
    /// <summary>
    /// Holds the latest open fetch for each id: a second fetch of the same id replaces the first,
    /// whose task then can no longer be answered from here.
    /// </summary>
    public readonly Dictionary<string, TaskCompletionSource<Option<ProfileModel>>> Waiting = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
    private Option<ProfileModel> Get(string id) => Held.TryGetValue(id, out var p) ? new(p) : Option<ProfileModel>.None;

    /// <summary>
    /// Set this before opening a page whose test does not care about the order of answers; fetches
    /// already waiting are not released by it.
    /// </summary>
    public bool Immediate;

    public Task<Option<ProfileModel>> GetAsync(string id)
    {
        if (Immediate) return Task.FromResult(Get(id));
        var tcs = new TaskCompletionSource<Option<ProfileModel>>();
        Waiting[id] = tcs;
        return tcs.Task;
    }

    /// <summary>
    /// The profile is looked up now and not when it was asked for, so one added or removed in
    /// between counts. It throws if the id was never fetched, and also on a second answer to the
    /// same fetch, as the entry stays in Waiting.
    /// </summary>
    public void Answer(string id) => Waiting[id].SetResult(Get(id));
    public bool Has(string id) => Held.ContainsKey(id);
    public int Count() => Held.Count;
    /// <summary>
    /// Only GetAsync is gated. This and the request methods answer at once, with one option per id
    /// in the order given and None for an unknown id.
    /// </summary>
    public Task<List<Option<ProfileModel>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
    public void GetManyRequest(List<string> ids, FailableRequest<List<Option<ProfileModel>>> request) => request.Respond(ids.Select(Get).ToList());
    public void GetRequest(string id, FailableRequest<Option<ProfileModel>> request) => request.Respond(Get(id));
    public void ReloadContent(string id, FailableRequest<Option<ProfileModel>> request) => request.Respond(Get(id));
    public List<Option<ProfileModel>> GetAll() => Held.Values.Select(p => new Option<ProfileModel>(p)).ToList();
    /// <summary>
    /// Adding an id again replaces its profile. Changes to the held profiles raise neither update
    /// event, so a test that needs one must invoke it itself.
    /// </summary>
    public void Add(ProfileModel content) => Held[content.Id] = content;
    public void AddMany(List<ProfileModel> contents) => contents.ForEach(Add);
    public void Remove(string id) => Held.Remove(id);
    public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
    public void Clear() => Held.Clear();
}

/// <summary>Pictures by URL, answered at once.</summary>
internal sealed class FakeMugshots : IStaticContentProvider<MugshotModel>
{
    public readonly Dictionary<string, Texture2D> Pictures = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public bool Has(string downloadURL) => Pictures.ContainsKey(downloadURL);
    public int Count() => Pictures.Count;
    public void GetRequest(string downloadURL, FailableRequest<Option<MugshotModel>> request) => GetRequest(downloadURL, request, false);
    /// <summary>
    /// An unknown URL is answered as a success holding None, not as a failure. The cache flag makes
    /// no difference here.
    /// </summary>
    public void GetRequest(string downloadURL, FailableRequest<Option<MugshotModel>> request, bool cacheContent) =>
        request.Respond(Pictures.TryGetValue(downloadURL, out var t) ? new Option<MugshotModel>(new MugshotModel(downloadURL, t)) : Option<MugshotModel>.None);
    /// <summary>
    /// Leaves Pictures as it is; tests put their textures into the dictionary directly.
    /// </summary>
    public void Add(MugshotModel content, bool cacheContent) { }
    public void Remove(string downloadURL) => Pictures.Remove(downloadURL);
    public void Clear() => Pictures.Clear();
}

/// <summary>
/// Records each call with its comment and request and answers none of them, so a test can look at
/// the state while a call is still open and then choose the outcome.
/// </summary>
internal sealed class FakeCommentService : ICommentService
{
    public readonly List<(string Call, CommentModel Comment, FailableRequest Request)> Calls = new();
    public void CreateComment(CommentModel comment, FailableRequest request) => Calls.Add(("create", comment, request));
    public void DeleteComment(CommentModel comment, FailableRequest request) => Calls.Add(("delete", comment, request));

    public void LikeComment(CommentModel comment, FailableRequest request)
    {
        // The like flips before any answer. The recorded request wraps the caller's: success
        // passes straight through, while a failure flips the like back first, so an unliked
        // comment goes to liked on the call and to unliked again when refused.
        comment.IsLiked = !comment.IsLiked;
        Calls.Add(("like", comment, new FailableRequest(request.Respond, f => { comment.IsLiked = !comment.IsLiked; request.Respond(f); })));
    }

    public void FlagComment(CommentModel comment, FailableRequest request) => Calls.Add(("flag", comment, request));
}

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with its own rig and empty
/// providers, registered over those of the case before.
/// </summary>
[Collection("Engine")]
public class CommentTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly GatedProfiles _profiles = new();
    private readonly FakeMugshots _mugshots = new();
    private readonly FakeContainedProvider<CommentModel> _comments = new();
    private readonly FakeCommentService _service = new();

    public CommentTests()
    {
        Resolve.RegisterStatic("profile_content_provider", _profiles);
        Resolve.RegisterStatic("static_content_provider", _mugshots);
        Resolve.RegisterStatic("comment_content_provider", _comments);
        Resolve.RegisterStatic("comment_service", _service);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Makes a profile and its picture and stores both, so Sender(2) is "user2" with the picture
    /// "face2" at "mugshot/2". Storing the profile does not deliver it: a gated fetch still needs
    /// Answer.
    /// </summary>
    private ProfileModel Sender(int n)
    {
        var p = Models.Profile(n, "user" + n);
        p.MugshotInfo = new MugshotInfoModel { MugshotUrl = "mugshot/" + n };
        _mugshots.Pictures[p.MugshotInfo.MugshotUrl] = new Texture2D(2, 2) { Name = "face" + n };
        _profiles.Add(p);
        return p;
    }

    /// <summary>
    /// The creation time is n minutes after a fixed start, so a higher n means a newer comment. The
    /// sender's name is copied into the comment, so its text can be checked apart from the profile
    /// fetch.
    /// </summary>
    private static CommentModel Comment(int n, ProfileModel owner, VertexModel pop, int likes = 0, bool liked = false) =>
        new() { Id = Models.Id(500 + n), OwnerId = owner.Id, OwnerDisplayName = owner.DisplayName, ContainerId = pop.Id, Content = "comment " + n, NumberOfLikes = likes, IsLiked = liked, Created = Models.T0.AddMinutes(n) };

    [Fact]
    public void A_recycled_row_never_shows_the_previous_senders_picture()
    {
        var pop = Models.Vertex(1);
        var (ava, ben) = (Sender(1), Sender(2));
        var cell = _rig.Pool.Get(ScreenStage.Load<PopUpCommentCell>(CommentTemplates.PopUpCommentCellPath))!;
        _rig.Host.Step();
        cell.SetData(new PopUpCommentCell.Session(null, Comment(1, ava, pop), pop, true, false, true, null, null));
        // The same cell is bound again while ava's fetch is still open, which leaves two fetches
        // waiting to be answered in the opposite order.
        cell.SetData(new PopUpCommentCell.Session(null, Comment(2, ben, pop), pop, true, false, true, null, null));
        // Until ben's profile arrives the picture is hidden, so neither ava's face nor an empty
        // frame stands beside his text.
        Assert.False(cell.Mugshot!.SceneObject.ActiveSelf);
        _profiles.Answer(ben.Id);
        _rig.Host.Step();
        Assert.Equal("face2", cell.Mugshot.ShownPicture?.Name);
        // ava's late answer belongs to a row this cell no longer shows
        _profiles.Answer(ava.Id);
        _rig.Host.Step();
        Assert.Equal("face2", cell.Mugshot.ShownPicture?.Name);
        Assert.Equal("<b>user2</b> comment 2", cell.CommentText!.Content);
    }

    /// <summary>
    /// NumberOfLikes leaves out the viewer's own like, which the cell adds from IsLiked: 2 liked
    /// shows 3, and 2 not liked stays 2.
    /// </summary>
    [Theory]
    [InlineData(2, true, "3")]
    [InlineData(2, false, "2")]
    [InlineData(0, false, "0")]
    public void The_like_count_adds_the_viewers_own_like(int likes, bool liked, string shown)
    {
        var pop = Models.Vertex(1);
        var cell = _rig.Pool.Get(ScreenStage.Load<PopUpCommentCell>(CommentTemplates.PopUpCommentCellPath))!;
        cell.SetData(new PopUpCommentCell.Session(null, Comment(1, Sender(1), pop, likes, liked), pop, false, false, true, null, null));
        Assert.Equal(shown, cell.LikesText);
    }

    [Fact]
    public void A_row_keeps_the_senders_picture_level_with_the_first_line_and_the_like_count_beside_the_like_button()
    {
        var cell = _rig.Pool.Get(ScreenStage.Load<PopUpCommentCell>(CommentTemplates.PopUpCommentCellPath))!;
        ((RectTransform)cell.Transform).Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(1080, 400), Vector2.Zero);
        // Rectangles are compared in world space because the parts sit under different parents, so
        // their local positions could not be set against each other.
        Rect Of(string path) => ((RectTransform)cell.Transform.Find(path)!).WorldRect;
        var (picture, text) = (Of("mugshot_footprint"), Of("comment_text"));
        Assert.False(picture.Overlaps(text), $"picture {picture} under the text {text}");
        // The top edges must agree to within one unit, which ties the picture to the first line
        // however far the text runs down.
        Assert.Equal(text.YMax, picture.YMax, 1f);
        var (count, like) = (Of("details_layout/likes_text"), Of("like_button"));
        Assert.False(count.Overlaps(like), $"count {count} under the like button {like}");
        Assert.Equal(like.Center.Y, count.Center.Y, 1f);
    }

    [Fact]
    public void A_sent_comment_shows_the_senders_name_before_the_server_answers()
    {
        _profiles.Immediate = true;
        var me = Sender(1);
        var submitted = new List<(CommentModel, FailableRequest)>();
        var page = Open(Models.Vertex(1), new ChatMessageBuilder("nice spot"), submitted, me);
        page.OnSubmit(new FailableRequest(null, null));
        Assert.Single(submitted).Item2.Respond();
        _rig.Host.Step(2);
        // Read after the request has succeeded and two steps have run. Exactly one row must be
        // there, so a comment added both on sending and on success would fail here.
        var row = Assert.Single(page.Scroller!.ActiveCells.OfType<PopUpCommentCell>());
        Assert.Equal("<b>user1</b> nice spot", row.CommentText!.Content);
    }

    private PopUpCommentViewController Open(VertexModel pop, ChatMessageBuilder wip, List<(CommentModel, FailableRequest)> submitted, ProfileModel me) =>
        Open(pop, wip, submitted, me, out _);

    /// <summary>
    /// Opens the page with a submit callback that only collects the comment and its request, so
    /// nothing is answered until the test does so. The token lets a test end the session before it
    /// opens another page.
    /// </summary>
    private PopUpCommentViewController Open(VertexModel pop, ChatMessageBuilder wip, List<(CommentModel, FailableRequest)> submitted, ProfileModel me, out UiSessionToken token) =>
        ScreenRig.Show<PopUpCommentViewController, PopUpCommentViewController.Session>(_rig, CommentTemplates.PopUpComment,
            new PopUpCommentViewController.Session(me, pop, wip, false, (c, r) => submitted.Add((c, r)), null, null, null), out token);

    [Fact]
    public void A_comment_the_server_refuses_is_taken_back_and_fails_the_keyboards_request_with_its_text_kept()
    {
        var pop = Models.Vertex(1);
        var me = Sender(1);
        var submitted = new List<(CommentModel, FailableRequest)>();
        var wip = new ChatMessageBuilder("nice spot");
        var page = Open(pop, wip, submitted, me);
        string? failed = null;
        bool succeeded = false;
        page.OnSubmit(new FailableRequest(() => succeeded = true, f => failed = f.LocalizedMessage));
        var (comment, request) = Assert.Single(submitted);
        // Sending counts the comment on the POP and puts it into the provider before any answer,
        // which is why a refusal has something to undo.
        Assert.Equal((1, 1), (pop.NumberOfComments, _comments.Added.Count));
        request.Respond(new RequestFailure("ERROR: Not allowed."));
        Assert.Equal("ERROR: Not allowed.", failed);
        Assert.False(succeeded);
        // A refusal must undo the count, the id on the POP and the provider's entry together; one
        // left behind would leave the POP and its comments disagreeing.
        Assert.Equal(0, pop.NumberOfComments);
        Assert.DoesNotContain(comment.Id, pop.CommentIds);
        Assert.DoesNotContain(_comments.Added, c => c.Id == comment.Id);
        Assert.Equal("nice spot", wip.Text);
    }

    [Fact]
    public void Sending_only_spaces_fails_and_sends_nothing()
    {
        var pop = Models.Vertex(1);
        var submitted = new List<(CommentModel, FailableRequest)>();
        var page = Open(pop, new ChatMessageBuilder("   "), submitted, Sender(1));
        RequestFailure? failure = null;
        page.OnSubmit(new FailableRequest(null, f => failure = f));
        // The failure comes from the page itself, as the submit callback was never reached. Its
        // wording is left open.
        Assert.NotNull(failure);
        Assert.Empty(submitted);
        Assert.Equal(0, pop.NumberOfComments);
    }

    [Fact]
    public void The_map_opens_the_comments_without_a_keyboard_and_lists_them_oldest_first()
    {
        var pop = Models.Vertex(1);
        var ava = Sender(1);
        _profiles.Immediate = true;
        // Added newest first, so a page that merely kept the order of arrival would show 3, 2, 1
        // and fail.
        for (int i = 3; i >= 1; i--) _comments.Add(Comment(i, ava, pop));
        var page = Open(pop, new ChatMessageBuilder(""), new List<(CommentModel, FailableRequest)>(), ava);
        _rig.Host.Step(2);
        Assert.False(page.Keyboard.HasVal);
        Assert.Equal(0f, page.CommentsBottomInset);
        // Active cells come in no promised order, so they are sorted by falling Y, which reads the
        // page from top to bottom.
        var shown = page.Scroller!.ActiveCells.OfType<PopUpCommentCell>().OrderBy(c => c.Transform.Position.Y * -1).Select(c => c.ActiveSession!.Comment.Content).ToList();
        Assert.Equal(["comment 1", "comment 2", "comment 3"], shown);
    }
    [Fact]
    public void The_no_comments_hint_shows_on_an_empty_page_and_hides_with_the_first_comment_sent_or_pulled()
    {
        // each row binds its sender's profile asynchronously, and the test run waits for those binds: answer at once
        _profiles.Immediate = true;
        var me = Sender(1);
        var submitted = new List<(CommentModel, FailableRequest)>();
        var sent = Models.Vertex(1);
        var page = Open(sent, new ChatMessageBuilder("first!"), submitted, me, out var shown);
        Assert.True(page.NoCommentsShown);
        page.OnSubmit(new FailableRequest(null, null));
        Assert.Single(submitted).Item2.Respond();
        Assert.False(page.NoCommentsShown);
        // The first page has to end, with a step for it to go, before a second is opened on the
        // same rig.
        shown.EndSession();
        _rig.Host.Step();

        var pulled = Models.Vertex(2);
        page = Open(pulled, new ChatMessageBuilder(""), submitted, me);
        Assert.True(page.NoCommentsShown);
        // The page is already open when the comment reaches the provider. The pull event, carrying
        // this POP's id, is then raised by hand, and the hint must be gone without a further step.
        _comments.Add(Comment(1, Sender(2), pulled));
        _comments.OnContainerPulled.Invoke(pulled.Id);
        Assert.False(page.NoCommentsShown);
    }

    [Fact]
    public void A_pop_counted_with_comments_not_yet_pulled_shows_no_empty_hint_and_a_refused_only_comment_brings_it_back()
    {
        var counted = Models.Vertex(1);
        // The POP claims four comments while the provider holds none, so the hint has to go by the
        // count as well as by the rows on hand.
        counted.NumberOfComments = 4;
        var me = Sender(1);
        var submitted = new List<(CommentModel, FailableRequest)>();
        var page = Open(counted, new ChatMessageBuilder(""), submitted, me, out var shown);
        Assert.False(page.NoCommentsShown);
        shown.EndSession();
        _rig.Host.Step();

        var empty = Models.Vertex(2);
        page = Open(empty, new ChatMessageBuilder("hello"), submitted, me);
        page.OnSubmit(new FailableRequest(null, null));
        // The first page sent nothing, so the single entry in the shared list is this page's. Its
        // refusal brings the count from 1 back to 0, and the hint returns at once.
        Assert.Single(submitted).Item2.Respond(new RequestFailure("ERROR: Not allowed."));
        Assert.True(page.NoCommentsShown);
    }
}
