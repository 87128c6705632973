/*
 * Serves content requests from dictionaries that a test fills, and records the calls it gets. Each
 * request method passes a Call and a reply query to Record, which joins them with the request's
 * callbacks into the call's Answer delegate. Without Hold, Answer runs before the request method
 * returns; with Hold, the test triggers it through Succeed or Fail. The query runs only when
 * answering, so changes made to Server or Pages in between show up in the reply.
 */
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Data;

/// <summary>
/// A content service over an in-memory server. Answers at once unless <see cref="Hold"/> is set (then the test
/// answers the recorded call); like the real service it runs the success step under a guard and answers a
/// failure when that step throws.
/// </summary>
internal sealed class FakeContentService : IContentService
{
    /// <summary>
    /// Ids and Stamps are filled with copies, so a recorded call keeps what was asked even when the
    /// caller changes its collections later.
    /// </summary>
    public sealed class Call
    {
        public required string Kind { get; init; }
        public required Type ModelType { get; init; }
        public List<string> Ids { get; init; } = new();
        public Dictionary<string, DateTime> Stamps { get; init; } = new();
        public DateTime LastPullDate { get; init; }
        public bool OnMainThread { get; init; }
        public Action<bool> Answer { get; set; } = _ => { };

        /// <summary>Answers with the server's content (true) or with a failure (false).</summary>
        public void Succeed() => Answer(true);
        public void Fail() => Answer(false);
    }

    public Dictionary<string, IContentModel> Server { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by container id. The whole page is returned whatever the last pull date; that date is
    /// just recorded.
    /// </summary>
    public Dictionary<string, List<IContentModel>> Pages { get; } = new(StringComparer.Ordinal);
    public List<Call> Calls { get; } = new();
    public bool Failing { get; set; }
    public bool Hold { get; set; }
    public const string FailureText = "<html>502 Bad Gateway</html>";

    public void Put(params IContentModel[] models)
    {
        foreach (var m in models) Server[m.Id] = m;
    }

    public IEnumerable<Call> CallsOf(string kind) => Calls.Where(c => c.Kind == kind);

    /// <summary>
    /// Reports a model only if the caller listed its id and the server's copy is strictly later;
    /// equal times yield nothing.
    /// </summary>
    public void CheckForUpdates<T>(Dictionary<string, DateTime> contentLocalTimeStamps, FailableRequest<List<T>> request) where T : IContentModel =>
        Record(new Call { Kind = nameof(CheckForUpdates), ModelType = typeof(T), Stamps = new(contentLocalTimeStamps), OnMainThread = MainThread.IsMainThread },
            () => Server.Values.OfType<T>().Where(m => contentLocalTimeStamps.TryGetValue(m.Id, out var held) && m.LastUpdate > held).ToList(),
            request.Respond, request.Respond);

    /// <summary>
    /// An unknown id, or a model of another type, throws here, and Record turns that into the
    /// failure "null".
    /// </summary>
    public void PullContent<T>(string id, FailableRequest<T> request) where T : IContentModel =>
        Record(new Call { Kind = nameof(PullContent), ModelType = typeof(T), Ids = { id }, OnMainThread = MainThread.IsMainThread },
            () => Server.TryGetValue(id, out var m) && m is T t ? t : throw new InvalidOperationException("no such model"),
            request.Respond, request.Respond);

    /// <summary>
    /// Duplicate ids are answered once, and unknown ids or other types are left out, so the reply
    /// can be shorter than the request.
    /// </summary>
    public void PullContentMany<T>(List<string> ids, FailableRequest<List<T>> request) where T : IContentModel =>
        Record(new Call { Kind = nameof(PullContentMany), ModelType = typeof(T), Ids = new(ids), OnMainThread = MainThread.IsMainThread },
            () => ids.Distinct().Where(Server.ContainsKey).Select(id => Server[id]).OfType<T>().ToList(),
            request.Respond, request.Respond);

    public void PullMoreContent<T>(string containerId, DateTime lastPullDate, FailableRequest<List<T>> request) where T : IContentModel =>
        Record(new Call { Kind = nameof(PullMoreContent), ModelType = typeof(T), Ids = { containerId }, LastPullDate = lastPullDate, OnMainThread = MainThread.IsMainThread },
            () => (Pages.TryGetValue(containerId, out var page) ? page : new List<IContentModel>()).OfType<T>().ToList(),
            request.Respond, request.Respond);

    private void Record<TAnswer>(Call call, Func<TAnswer> reply, Action<TAnswer> success, Action<RequestFailure> failure)
    {
        call.Answer = ok =>
        {
            if (!ok)
            {
                failure(new RequestFailure(FailureText));
                return;
            }
            TAnswer value;
            // Kept apart from the success step, so that a failed lookup and a throwing callback
            // give different failure texts.
            try { value = reply(); }
            catch (InvalidOperationException) { failure(new RequestFailure("null")); return; }
            // The callback may have done part of its work before throwing, so a request can see
            // both its success and its failure step.
            try { success(value); }
            catch (Exception) { failure(new RequestFailure("guarded")); }
        };
        // Recorded before answering, so a callback that makes another request finds this one
        // listed ahead of it.
        Calls.Add(call);
        // Failing is read only here; a held call is decided by Succeed or Fail alone.
        if (!Hold) call.Answer(!Failing);
    }
}
