/*
 * Stands in for the services behind the social screens, so that tests run without a server or a
 * device. The fakes share one pattern: a call is recorded in a public list, mostly together with
 * its request, and the test reads the list and answers the request when it wants to. Some calls
 * answer at once instead, such as a picture already held or a thread marked read. Many members
 * that these tests don't expect to be called throw, so a screen that reaches one fails visibly.
 */
using System.Numerics;
using Morva.Data;
using Morva.Device;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Ui.Social;

/// <summary>Messages held by thread, as the real store keeps them; pulls are counted and deliver nothing.</summary>
internal sealed class FakeMessages : IContainedContentProvider<MessageModel>
{
    /// <summary>
    /// Keyed by the message's ContainerId. A key alone makes HasContainer true, even when its list
    /// is empty, and Clear removes the key as well as the messages.
    /// </summary>
    public readonly Dictionary<string, List<MessageModel>> Held = new();
    public readonly List<string> Pulls = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public SubscribedEvent<string> OnUpdateEventOnContainerId { get; set; } = new();
    public SubscribedEvent<string> OnContainerPulled { get; set; } = new();
    public bool HasContainer(string containerId) => Held.ContainsKey(containerId);
    public int Count() => Held.Values.Sum(l => l.Count);
    public void PullContainer(string containerId) => Pulls.Add(containerId);
    /// <summary>
    /// Builds a new list on each call, so changing the result doesn't change Held. An unknown
    /// thread gives an empty list, not null.
    /// </summary>
    public List<Option<MessageModel>> GetLocalContainer(string containerId) =>
        Held.TryGetValue(containerId, out var l) ? l.Select(m => new Option<MessageModel>(m)).ToList() : new();
    public void Add(MessageModel content)
    {
        if (!Held.TryGetValue(content.ContainerId, out var l)) Held[content.ContainerId] = l = new();
        // A message with a known id replaces the old one and moves to the end: with a, b held,
        // adding a again leaves b, a. No update event is raised, so a test that wants the screen
        // to notice must invoke one itself.
        l.RemoveAll(m => m.Id == content.Id);
        l.Add(content);
    }
    public void AddMany(List<MessageModel> contents) => throw new NotImplementedException();
    public void Remove(string id) => throw new NotImplementedException();
    public void RemoveMany(List<string> ids) => throw new NotImplementedException();
    public void Clear(string containerId) => Held.Remove(containerId);
    public void ClearAll() => Held.Clear();
    /// <summary>
    /// Unlike GetLocalContainer, this hands out the held list itself, so changes to it show up in
    /// Held. For an unknown thread the list is a new one that belongs to nothing.
    /// </summary>
    public List<MessageModel> Of(string threadId) => Held.TryGetValue(threadId, out var l) ? l : new();
}

internal sealed class FakeMessageSender : IMessageService
{
    /// <summary>
    /// A send stays open until the test responds to its Request, which leaves room to check the
    /// chat while a message is still under way.
    /// </summary>
    public readonly List<(MessageModel Message, VertexModel? Vertex, SceneModel? Scene, FailableRequest Request)> Sent = new();
    public void SendMessage(MessageModel message, VertexModel? vertex, SceneModel? scene, FailableRequest request) => Sent.Add((message, vertex, scene, request));
    public void PullNumberOfUnreadMessages(FailableRequest<int> request) => request.Respond(0);
}

internal sealed class FakeThreadService : IMessageThreadService
{
    public readonly List<(MessageThreadModel Thread, FailableRequest Request)> Marks = new();
    /// <summary>
    /// Set to false to keep a request open in Marks and answer it later. It is read on each call,
    /// so a test can switch it midway.
    /// </summary>
    public bool AnswerAtOnce = true;
    public void CreateMessageThread(MessageThreadModel messageThread, MessageModel? message, FailableRequest<MessageThreadModel> request, VertexModel? vertex, SceneModel? scene) =>
        throw new NotSupportedException();
    public void CreateMessageThreadWithProfile(string friendId, FailableRequest<MessageThreadModel> request) => throw new NotSupportedException();
    public void MarkRead(MessageThreadModel thread, FailableRequest request)
    {
        // Recorded before it is answered, so a callback run by Respond already finds its own entry
        // in Marks.
        Marks.Add((thread, request));
        if (AnswerAtOnce) request.Respond();
    }
}

internal sealed class FakeFriends : IFriendService
{
    public readonly List<(List<string> Previous, int Count, FailableRequest<List<ProfileModel>> Request)> SuggestionPulls = new();
    public readonly List<(string Text, int PageSize, FailableRequest<List<ProfileModel>> Request)> Searches = new();
    /// <summary>
    /// The friends tab gets its accept, reject, remove and send actions through its session
    /// callbacks, so a call that arrives here fails the test.
    /// </summary>
    public void AcceptFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request) => throw new NotSupportedException();
    public void RejectFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request) => throw new NotSupportedException();
    public void RemoveFriend(ProfileModel exFriend, FailableRequest<RelationshipModel> request) => throw new NotSupportedException();
    public void SearchForProfiles(string searchString, int pageSize, FailableRequest<List<ProfileModel>> request) => Searches.Add((searchString, pageSize, request));
    public void GetSuggestedFriends(List<string> previouslySuggested, int count, FailableRequest<List<ProfileModel>> request) =>
        SuggestionPulls.Add((new List<string>(previouslySuggested), count, request));
    public void SendFriendRequest(ProfileModel profile, FailableRequest request) => throw new NotSupportedException();
    public void PullAssociateChanges(FailableRequest<AssociateChangesPacket> request) => throw new NotSupportedException();
}

/// <summary>Pictures by URL: held ones answer at once, others wait for the test.</summary>
internal sealed class FakeMugshots : IStaticContentProvider<MugshotModel>
{
    public readonly Dictionary<string, MugshotModel> Held = new();
    public readonly List<(string Url, bool Cache, FailableRequest<Option<MugshotModel>> Request)> Pending = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public bool Has(string downloadURL) => Held.ContainsKey(downloadURL);
    public int Count() => Held.Count;
    /// <summary>
    /// Without the flag the picture is asked for with cacheContent false, which a test can see in
    /// Pending.
    /// </summary>
    public void GetRequest(string downloadURL, FailableRequest<Option<MugshotModel>> request) => GetRequest(downloadURL, request, false);
    public void GetRequest(string downloadURL, FailableRequest<Option<MugshotModel>> request, bool cacheContent)
    {
        // A held picture is answered inside this call, so the caller's callback runs before
        // GetRequest returns.
        if (Held.TryGetValue(downloadURL, out var m)) request.Respond(new Option<MugshotModel>(m));
        else Pending.Add((downloadURL, cacheContent, request));
    }
    /// <summary>
    /// The URL is the key and must not be null. Requests already waiting for it are not answered by
    /// this; Deliver does that.
    /// </summary>
    public void Add(MugshotModel content, bool cacheContent) => Held[content.downloadUrl!] = content;
    public void Remove(string downloadURL) => Held.Remove(downloadURL);
    public void Clear() => Held.Clear();

    /// <summary>Answers the oldest pending request for the URL with a picture of one colour.</summary>
    public MugshotModel Deliver(string url, Morva.Engine.Color color)
    {
        // A request for the URL must be pending: without one the index is -1 and the next line
        // throws. If the same URL was asked for twice, each call answers one request, the older
        // first.
        var i = Pending.FindIndex(p => p.Url == url);
        var (_, _, request) = Pending[i];
        Pending.RemoveAt(i);
        var picture = new Morva.Engine.Media.Texture2D(4, 4);
        // All 16 pixels get the same colour, so a test can recognise the picture by any one of
        // them.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) picture.SetPixel(x, y, color);
        picture.Apply();
        var model = new MugshotModel(url, picture);
        // Held before the request is answered, so a callback that asks for the same URL again gets
        // this picture at once and leaves nothing pending.
        Held[url] = model;
        request.Respond(new Option<MugshotModel>(model));
        return model;
    }
}

internal sealed class FakeFailureDialog : IServiceFailureDialog
{
    /// <summary>
    /// Failures whose dialog counts as open. OnDismiss is null when the caller wants no word of the
    /// dismissal.
    /// </summary>
    public readonly List<(RequestFailure Failure, Action? OnDismiss)> Shown = new();
    public void Do(RequestFailure failure) => Shown.Add((failure, null));
    public void Do(RequestFailure failure, Action onDismiss) => Shown.Add((failure, onDismiss));

    public void DismissAll()
    {
        // Works on a copy and empties Shown first, because a dismissal may raise another failure.
        // That one is added to Shown without disturbing the loop and waits for the next
        // DismissAll.
        var all = Shown.ToList();
        Shown.Clear();
        foreach (var (_, d) in all) d?.Invoke();
    }
}

internal sealed class FakeTutorials : ITutorialRequests
{
    public readonly List<Tutorial> Offered = new();
    /// <summary>
    /// The tutorial is only noted and never run, so nothing it would call back happens.
    /// </summary>
    public CancelToken Do(Tutorial tutorial)
    {
        Offered.Add(tutorial);
        return new CancelToken(null);
    }
}

internal sealed class FakeBridge : IMobileBridge
{
    /// <summary>
    /// Short and long toasts land in the same list in the order they were made, so a test can't
    /// tell the two kinds apart.
    /// </summary>
    public readonly List<string> Toasts = new();
    public bool SupportsInviteContacts { get; set; }
    public int ContactsOpened;
    public void MakeToast(string message) => Toasts.Add(message);
    public void MakeLongToast(string message) => Toasts.Add(message);
    public void OpenContacts() => ContactsOpened++;
    public CancelToken OpenGallery(Action<string> imageCallback, Action<string> videoCallback, Action<string> failureCallback) => throw new NotSupportedException();
    public CancelToken OpenImageGallery(Action<string> callback, Action<string> failureCallback) => throw new NotSupportedException();
    public void RetrieveImage(string callbackObject, string callbackFunction, string path, string tempPath, int maxResolution, int imageQuality) => throw new NotSupportedException();
    public void ScaleVideo(string path, int videoWidth, int videoHeight, long maxVideoLength, string callbackObject, string progressCallback, string callbackFunction) => throw new NotSupportedException();
    public long GetVideoLength(string path) => throw new NotSupportedException();
    public Vector2 GetVideoDimentions(string path) => throw new NotSupportedException();
    public int GetVideoRotation(string path) => throw new NotSupportedException();
    public void RetrieveAudio(string callbackObject, string callbackFunction) => throw new NotSupportedException();
    public void ScaleAudio(string path, float maxAudioLength, string callbackObject, string progressCallback, string successCallbackFunction) => throw new NotSupportedException();
    public void Share(string mediaType, string path, string shareText, string subject) => throw new NotSupportedException();
    public void GetPermission(IReadOnlyList<PermissionType> permissions, Action<string> callback) => throw new NotSupportedException();
    /// <summary>
    /// Permissions count as granted unless a test adds them here, so with the set empty
    /// IsPermissionEnabled gives true for each type.
    /// </summary>
    public readonly HashSet<PermissionType> Refused = new();
    public int SettingsOpened;
    public bool IsPermissionEnabled(PermissionType permissionType) => !Refused.Contains(permissionType);
    /// <summary>
    /// This and the next method read the real clock, so a test can't rely on a fixed time.
    /// </summary>
    public DateTime GetLocalTime() => DateTime.Now;
    public DateTime GetUTFTime() => DateTime.UtcNow;
    public void OpenAppSettings() => SettingsOpened++;
    /// <summary>
    /// Reports a keyboard without height, so a layout that asks for its size reserves no room for
    /// it.
    /// </summary>
    public float GetKeyboardSize() => 0f;
    public void SaveMediaFile(string fileName, byte[] data, string mimeType) => throw new NotSupportedException();
}
