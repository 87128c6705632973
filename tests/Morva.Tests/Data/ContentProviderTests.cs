/*
 * Checks the provider that holds models in memory and stands between the cache and the content
 * service. At sign-in it fills itself from the cache and asks the service for newer versions;
 * requests are answered from memory where possible, and the rest is fetched. Failed ids are
 * remembered and pulled again after a delay, which log-out cancels. The rig's service records its
 * calls and can be told to fail or to hold its answers, and time only passes through StepSeconds,
 * so the tests can stop just before and just after a retry.
 */
using Morva.Data;
using Morva.Foundation;
using static Morva.Tests.Data.Models;

namespace Morva.Tests.Data;

[Collection("Engine")]
public sealed class ContentProviderTests : IDisposable
{
    /// <summary>
    /// Has to match the provider's own delay, because the tests step to just before and just after
    /// it.
    /// </summary>
    private const float RetrySeconds = 30f;

    private readonly ProviderRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Successes and failures go into the same list, so Assert.Single proves that a request was
    /// answered exactly once, and the type of the entry tells how.
    /// </summary>
    private static (FailableRequest<Option<T>> request, List<object> answers) Recorded<T>()
    {
        var answers = new List<object>();
        return (new FailableRequest<Option<T>>(o => answers.Add(o), f => answers.Add(f)), answers);
    }

    /// <summary>
    /// A whole list counts as one answer, so held and fetched models must arrive together in a
    /// single call.
    /// </summary>
    private static (FailableRequest<List<Option<T>>> request, List<object> answers) RecordedMany<T>()
    {
        var answers = new List<object>();
        return (new FailableRequest<List<Option<T>>>(l => answers.Add(l), f => answers.Add(f)), answers);
    }

    /// <summary>
    /// Reads from memory without making a request, and throws if the id is missing or held twice.
    /// </summary>
    private static T Held<T>(ContentProvider<T> provider, string id) where T : class, IContentModel =>
        provider.GetAll().Single(o => o.Val.Id == id).Val;

    [Fact]
    public void A_provider_lives_across_sign_in_restart_and_log_out()
    {
        var user = User(1, friends: [2, 3]);
        _rig.Presence.SignIn(user);
        Assert.Empty(_rig.Service.CallsOf("CheckForUpdates")); // nothing cached yet: no server call
        _rig.Service.Put(Profile(2, "Ann"), Profile(3, "Ben"));
        // The fetched profiles are friends of the user, so they also go into the cache. The
        // sign-in after the restart relies on that.
        _rig.Profiles.GetManyRequest([Id(2), Id(3)], RecordedMany<ProfileModel>().request);

        _rig.Restart();
        // The newer version must be on the server before the sign-in, since that is when the
        // provider checks for updates.
        _rig.Service.Put(Profile(2, "Ann B.", T0.AddDays(1))); // changed on the server meanwhile
        _rig.Presence.SignIn(user);

        Assert.True(_rig.Profiles.Has(Id(2)) && _rig.Profiles.Has(Id(3)));
        var check = Assert.Single(_rig.Service.CallsOf("CheckForUpdates"));
        // The stamps are the cached models' LastUpdate dates by id, which lets the service send
        // back only what is newer.
        Assert.Equal(new Dictionary<string, DateTime> { [Id(2)] = T0, [Id(3)] = T0 }, check.Stamps);
        Assert.Equal("Ann B.", Held(_rig.Profiles, Id(2)).DisplayName);
        // The update has to reach the cache as well as memory, or the old name would return at the
        // next start.
        Assert.Equal("Ann B.", _rig.Cache.GetCachedContent<ProfileModel>(Id(2)).Val.DisplayName);

        _rig.LogOut();
        Assert.Equal(0, _rig.Profiles.Count());
        Assert.False(_rig.Store.HasKey("profile_keys"));

        // The new user also has friend 2, so a cache entry left over from the old account would be
        // loaded here. The count of zero and the absence of a second update check show that
        // log-out cleared both memory and cache.
        _rig.Presence.SignIn(User(4, friends: [2]));
        Assert.Equal(0, _rig.Profiles.Count());
        Assert.Single(_rig.Service.CallsOf("CheckForUpdates"));
    }

    [Fact]
    public void Held_models_answer_at_once_and_many_answers_held_first_then_fetched()
    {
        _rig.Presence.SignIn(User(1));
        _rig.Profiles.Add(Profile(1));
        _rig.Profiles.Add(Profile(3));
        _rig.Service.Put(Profile(2));

        var (one, oneAnswers) = Recorded<ProfileModel>();
        _rig.Profiles.GetRequest(Id(1), one);
        Assert.True(_rig.Profiles.GetAsync(Id(3)).IsCompletedSuccessfully);
        var (none, noneAnswers) = RecordedMany<ProfileModel>();
        _rig.Profiles.GetManyRequest([], none);
        Assert.Empty(_rig.Service.Calls);

        var (many, manyAnswers) = RecordedMany<ProfileModel>();
        // Ids 1 and 3 are held, so only id 2 is requested. The answer lists the held models first
        // and then the fetched one, giving 1, 3, 2: callers must match results by id and not by
        // position.
        _rig.Profiles.GetManyRequest([Id(1), Id(2), Id(3)], many);

        Assert.Equal(Id(1), ((Option<ProfileModel>)Assert.Single(oneAnswers)).Val.Id);
        Assert.Empty((List<Option<ProfileModel>>)Assert.Single(noneAnswers));
        var list = (List<Option<ProfileModel>>)Assert.Single(manyAnswers);
        Assert.Equal([Id(1), Id(3), Id(2)], list.Select(o => o.Val.Id));
        Assert.Equal([Id(2)], Assert.Single(_rig.Service.Calls).Ids);
    }

    [Fact]
    public void A_reply_that_holds_nothing_under_the_asked_id_answers_a_failure()
    {
        // The service finds an entry under id 2, but the model in it carries id 7. The provider
        // judges a reply by the model's own id, so this counts as a failure and id 2 is noted as
        // missing.
        _rig.Service.Server[Id(2)] = Profile(7); // the server answers with another profile
        var (request, answers) = Recorded<ProfileModel>();

        _rig.Profiles.GetRequest(Id(2), request);

        Assert.IsType<RequestFailure>(Assert.Single(answers));
        Assert.False(_rig.Profiles.Has(Id(2)));
        Assert.Equal([Id(2)], _rig.Profiles.MissingContent);
    }

    [Fact]
    public void Failed_fetches_are_pulled_again_on_the_main_thread_after_30_seconds_of_engine_time()
    {
        int updates = 0;
        _rig.Profiles.OnUpdateEvent.Subscribe(() => updates++);
        _rig.Service.Put(Profile(2), Profile(3));
        _rig.Service.Failing = true;

        var (request, answers) = Recorded<ProfileModel>();
        // This failure at 0 s starts the retry clock. The second one at 10 s joins the same retry
        // and does not push it back.
        _rig.Profiles.GetRequest(Id(2), request);
        Assert.Equal(FakeContentService.FailureText, ((RequestFailure)Assert.Single(answers)).LocalizedMessage);
        _rig.Host.StepSeconds(10);
        _rig.Profiles.GetManyRequest([Id(3)], RecordedMany<ProfileModel>().request);
        Assert.Equal([Id(2), Id(3)], _rig.Profiles.MissingContent);
        Assert.True(_rig.Log.Contains("nothing was found?!"));

        // still failing at the first retry: it schedules the next one
        _rig.Host.StepSeconds(RetrySeconds - 10 - 0.5f);
        // At 10 + 19.5 = 29.5 s only the two original requests have been made. The next step
        // reaches 30.5 s and passes the due time.
        Assert.Equal(2, _rig.Service.Calls.Count);
        _rig.Host.StepSeconds(1);
        var firstRetry = _rig.Service.Calls[2];
        Assert.Equal(("PullContentMany", true), (firstRetry.Kind, firstRetry.OnMainThread));
        // One retry asks for every missing id at once, although the ids failed in separate
        // requests.
        Assert.Equal([Id(2), Id(3)], firstRetry.Ids);
        Assert.True(_rig.Profiles.IsRetryPending);
        // A retry that fails raises no update event; it keeps the ids and stays pending.
        Assert.Equal(0, updates);

        _rig.Service.Failing = false;
        // The second retry is due 30 s after the first. Stepping 29 s reaches 59.5 s with no new
        // call, and one more second triggers it.
        _rig.Host.StepSeconds(RetrySeconds - 1);
        Assert.Equal(3, _rig.Service.Calls.Count);
        _rig.Host.StepSeconds(1);

        Assert.Equal(4, _rig.Service.Calls.Count);
        Assert.True(_rig.Profiles.Has(Id(2)) && _rig.Profiles.Has(Id(3)));
        Assert.Empty(_rig.Profiles.MissingContent);
        Assert.False(_rig.Profiles.IsRetryPending);
        Assert.Equal(1, updates);
        // Two further delays pass without a call, so a successful retry ends the cycle.
        _rig.Host.StepSeconds(2 * RetrySeconds);
        Assert.Equal(4, _rig.Service.Calls.Count);
    }

    [Fact]
    public void A_retry_with_every_missing_id_held_meanwhile_fires_without_a_server_call()
    {
        int updates = 0;
        _rig.Profiles.OnUpdateEvent.Subscribe(() => updates++);
        _rig.Service.Failing = true;
        _rig.Profiles.GetRequest(Id(2), Recorded<ProfileModel>().request);
        // Adding the model does not by itself call off the retry. When the retry comes due it
        // finds nothing left to fetch, clears the missing ids and still raises the update event.
        _rig.Profiles.Add(Profile(2)); // e.g. arrived on the socket

        _rig.Host.StepSeconds(RetrySeconds + 1);

        Assert.Single(_rig.Service.Calls);
        Assert.Empty(_rig.Profiles.MissingContent);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void Log_out_forgets_the_missing_ids_and_cancels_the_pending_retry()
    {
        int updates = 0;
        _rig.Profiles.OnUpdateEvent.Subscribe(() => updates++);
        _rig.Service.Failing = true;
        _rig.Profiles.GetRequest(Id(2), Recorded<ProfileModel>().request);
        // From here requests stay open. The first failure has already scheduled a retry, while
        // this second request is unanswered when the log-out comes, so both kinds of leftover are
        // covered.
        _rig.Service.Hold = true;
        _rig.Profiles.GetRequest(Id(3), Recorded<ProfileModel>().request); // still in flight at log-out
        Assert.True(_rig.Profiles.IsRetryPending);

        _rig.LogOut();
        // The late failure must not be noted as missing, or the next account would fetch an id
        // that belonged to the old one.
        _rig.Service.Calls[1].Fail(); // the old account's answer comes after the log-out
        Assert.Empty(_rig.Profiles.MissingContent);
        Assert.False(_rig.Profiles.IsRetryPending);

        _rig.Presence.SignIn(User(4));
        _rig.Service.Hold = false;
        _rig.Profiles.GetRequest(Id(5), Recorded<ProfileModel>().request); // the next account's own failure
        _rig.Service.Failing = false;
        _rig.Host.StepSeconds(RetrySeconds + 1);

        // Calls 0 and 1 belong to the old account, call 2 is the failed fetch of id 5 and call 3
        // its retry. Had the old ids survived, they would appear in call 3 or in a further call.
        Assert.Equal(4, _rig.Service.Calls.Count);
        Assert.Equal([Id(5)], _rig.Service.Calls[3].Ids);
        Assert.Equal(1, updates);
        _rig.Host.StepSeconds(2 * RetrySeconds);
        Assert.Equal(4, _rig.Service.Calls.Count);
    }

    [Theory]
    [InlineData(true)]  // a model added before the new-user event is newer than the cached one
    [InlineData(false)] // the cached one is newer than the held one
    public void The_fill_from_the_cache_keeps_the_newer_of_a_held_and_a_cached_model(bool heldIsNewer)
    {
        var user = User(1, friends: [2]);
        _rig.Presence.SignIn(user);
        _rig.Profiles.Add(Profile(2, "cached", T0.AddHours(1)));
        _rig.Restart();
        _rig.Presence.SignIn(user); // filled once
        // Add writes friends to the cache too, so the next line puts the cached version back. Only
        // then do memory and cache hold different versions of id 2 for the sign-in to choose
        // between.
        _rig.Profiles.Add(Profile(2, "held", heldIsNewer ? T0.AddHours(2) : T0));
        _rig.Cache.TryCacheContent(Profile(2, "cached", T0.AddHours(1)));

        _rig.Presence.SignIn(user); // a second sign-in without log-out

        Assert.Equal(heldIsNewer ? "held" : "cached", Held(_rig.Profiles, Id(2)).DisplayName);
        Assert.Equal(1, _rig.Profiles.Count());
        // The update check must carry the date of the version that won, T0 + 2 h or T0 + 1 h. With
        // the loser's date the server would compare against a model that is no longer held.
        Assert.Equal(heldIsNewer ? T0.AddHours(2) : T0.AddHours(1), _rig.Service.CallsOf("CheckForUpdates").Last().Stamps[Id(2)]);
    }

    [Fact]
    public void A_removed_pop_does_not_come_back_at_the_next_sign_in()
    {
        var user = User(1, vertices: [10, 11]);
        _rig.Presence.SignIn(user);
        _rig.Vertices.AddMany([Vertex(10), Vertex(11)]);

        // Remove has to delete the cache entry along with the held model, because the sign-in
        // after the restart would otherwise load it again.
        _rig.Vertices.Remove(Id(10));
        _rig.Restart();
        _rig.Presence.SignIn(user);

        Assert.False(_rig.Vertices.Has(Id(10)));
        Assert.True(_rig.Vertices.Has(Id(11)));
        Assert.False(_rig.Store.HasKey("vertex_cache/" + Id(10)));
    }

    [Fact]
    public void An_unreadable_cache_entry_does_not_break_the_sign_in()
    {
        var user = User(1, friends: [2, 3], vertices: [10]);
        _rig.Presence.SignIn(user);
        _rig.Profiles.AddMany([Profile(2), Profile(3)]);
        _rig.Vertices.Add(Vertex(10));
        // This is well-formed JSON with a proper id, but the date cannot be converted, so the
        // entry fails only when the model is read. Profile 3 and the POP must load all the same.
        _rig.Store.SetString("profile_cache/" + Id(2), "{ \"_id\": \"" + Id(2) + "\", \"last_update\": \"not a date\" }");
        _rig.Restart();

        _rig.Presence.SignIn(user);

        Assert.Equal([Id(3)], _rig.Profiles.GetAll().Select(o => o.Val.Id));
        Assert.True(_rig.Vertices.Has(Id(10)));
        Assert.True(_rig.Log.Contains("dropped the unreadable entry"));

        // A second start shows that the bad entry was deleted from the store and not merely
        // skipped: nothing is dropped this time.
        _rig.Restart();
        _rig.Presence.SignIn(user); // the entry went for good
        Assert.Equal(1, _rig.Profiles.Count());
        Assert.False(_rig.Log.Contains("dropped the unreadable entry"));
    }
}
