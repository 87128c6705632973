/*
 * Checks how the mugshot provider of a ProviderRig downloads, holds and stores pictures. Get runs
 * one request and collects its answer or failure in one list, so Assert.Single on that list proves
 * that exactly one reply came, and that it came before GetRequest returned.
 */
using Morva.Ui.Social.Models;
using Morva.Foundation;
using Morva.Ui.Social;
using static Morva.Tests.Data.Models;

namespace Morva.Tests.Data;

[Collection("Engine")]
public sealed class StaticContentProviderTests : IDisposable
{
    private const string Url = "Mugshots/" + "a.png";

    private readonly ProviderRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private List<object> Get(string url, bool cacheContent)
    {
        var answers = new List<object>();
        _rig.Mugshots.GetRequest(url, new FailableRequest<Option<MugshotModel>>(o => answers.Add(o), f => answers.Add(f)), cacheContent);
        return answers;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_is_downloaded_once_and_cached_only_when_asked(bool cacheContent)
    {
        _rig.StaticService.Files[Url] = [1, 2, 3];

        var first = (Option<MugshotModel>)Assert.Single(Get(Url, cacheContent));
        var second = (Option<MugshotModel>)Assert.Single(Get(Url, cacheContent));

        Assert.Equal(Url, first.Val.downloadUrl);
        // The same object after one download shows that the second request is served from memory
        // even with cacheContent false; the flag decides only whether the store gets a key.
        Assert.Same(first.Val, second.Val);
        Assert.Single(_rig.StaticService.Downloads);
        Assert.Equal(cacheContent, _rig.Store.HasKey("mugshot_cache/" + Url));
    }

    [Fact]
    public void A_failed_download_answers_the_failure_and_holds_nothing()
    {
        // Files has no entry for Url here, which is what makes the download fail.
        var failure = (RequestFailure)Assert.Single(Get(Url, true));

        Assert.Equal("Item failed to download", failure.LocalizedMessage);
        Assert.False(_rig.Mugshots.Has(Url));
    }

    [Fact]
    public void The_picture_cache_outlives_log_out_and_fills_the_next_account()
    {
        _rig.Presence.SignIn(User(1));
        _rig.StaticService.Files[Url] = [1, 2, 3];
        Get(Url, true);

        _rig.LogOut();
        Assert.Equal(0, _rig.Mugshots.Count());
        _rig.Restart();
        _rig.Presence.SignIn(User(2));

        Assert.True(_rig.Mugshots.Has(Url));
        // The picture is there without a download since Restart, so it was read back from the
        // store.
        Assert.Empty(_rig.StaticService.Downloads);
    }
}
