/*
 * Follows a bundle download from request to answer, through the loader itself and through
 * AssetBundleProvider, which makes loaders by id. The server is either the shared BundleBackend or
 * a loopback one that answers too late. A BundleRig points the loaders at it, and each test steps
 * the rig's host until the loader or a callback reports an end.
 */
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Server;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Bundles;

/// <summary>Bundles that do not arrive, and loaders made on demand by bundle id.</summary>
[Collection("Engine")]
public sealed class BundleDeliveryTests : IClassFixture<BundleBackend>
{
    /// <summary>
    /// xUnit starts one backend for the whole class, so a bundle published by one test stays there
    /// for the others; published ids are therefore made unique.
    /// </summary>
    private readonly BundleBackend _backend;

    public BundleDeliveryTests(BundleBackend backend) => _backend = backend;

    [Fact]
    public void A_bundle_that_never_arrives_fails_after_the_time_out()
    {
        // The reply is held back for 30 s, ten times the loader's time-out, so only the time-out
        // can end the loading.
        using var silent = new LoopbackServer(_ => new CannedReply(200, "", DelayMs: 30_000));
        using var rig = new BundleRig(silent.BaseUrl.TrimEnd('/'));
        var loader = rig.Loader("models.primitives", timeoutSeconds: 3);
        RequestFailure? failure = null;
        loader.OnLoadingFailed.Subscribe(f => failure = f);

        // Still waiting at 2.5 s of the 3 s: the failure must not come early either.
        rig.Host.StepSeconds(2.5f);
        Assert.False(loader.loadingFailed);
        rig.StepUntil(() => loader.loadingFailed);

        Assert.NotNull(failure);
        Assert.False(loader.completedLoading);
        Assert.Empty(loader.objectPools);
        Assert.True(rig.Host.Log.Contains("did not arrive within 3 s"));
    }

    [Fact]
    public void A_bundle_the_server_does_not_have_fails_without_waiting_for_the_time_out()
    {
        using var rig = new BundleRig(_backend.Endpoint);
        // Ten minutes is far beyond what the test should take, so a failure here comes from the
        // server's 404 and not from the clock.
        var loader = rig.Loader("no-such-bundle", timeoutSeconds: 600);
        rig.StepUntil(() => loader.loadingFailed);
        Assert.True(rig.Host.Log.Contains("HTTP 404"));
    }

    /// <summary>
    /// The template has to be registered first, because the load that follows looks it up under the
    /// loaders folder.
    /// </summary>
    private static AssetBundleProvider Provider()
    {
        AssetBundleProvider.RegisterGenericLoaderTemplate();
        var provider = new AssetBundleProvider();
        provider.SetGenericLoader(Resources.Load<LoadAssets>(AssetBundleProvider.LoadersFolder + "/" + AssetBundleProvider.GenericLoaderName));
        return provider;
    }

    [Fact]
    public void The_provider_makes_one_loader_per_id_and_answers_it_once_loaded_or_at_once_when_it_exists()
    {
        string id = "sample" + Guid.NewGuid().ToString("N")[..6];
        _backend.Publish(new JObject
        {
            ["models." + id] = new JObject
            {
                ["dependencies"] = new JArray(),
                ["assets"] = new JArray(new JObject
                {
                    ["path"] = "Assets/Bundles/" + id + "/star.template",
                    ["template"] = JObject.Parse("""{"name":"star","model":"models/cone.obj","components":[{"type":"ARComponent","fields":{"identifier":"premium_star"}}]}"""),
                }),
            },
        });
        using var rig = new BundleRig(_backend.Endpoint);
        var provider = Provider();
        var answers = new List<(LoadAssets Loader, bool Loaded)>();
        var failures = new List<RequestFailure>();
        // Notes completedLoading at the moment of the answer; read later, it would be true for
        // every entry.
        FailableRequest<LoadAssets> Note() => new(l => answers.Add((l, l.completedLoading)), failures.Add);

        provider.DownloadAssetBundle(id, Note());
        provider.DownloadAssetBundle(id, Note());
        // This answer belongs to the second request: the loader already exists, so it is handed
        // over at once, still loading. The first request is answered only when loading ends.
        Assert.Single(answers);
        Assert.False(answers[0].Loaded);
        rig.StepUntil(() => answers.Count == 2);
        // No step follows, so a finished loader has to be answered within the call itself.
        provider.DownloadAssetBundle(id, Note());

        Assert.Empty(failures);
        Assert.True(answers[1].Loaded && answers[2].Loaded);
        Assert.Same(answers[0].Loader, answers[1].Loader);
        Assert.Same(answers[0].Loader, answers[2].Loader);
        var loader = answers[0].Loader;
        Assert.Equal(("models." + id, id), (loader.assetBundleName, loader.PlacementRestrictions));
        // The pooled object goes by the ARComponent's identifier, not by the template's name
        // "star".
        Assert.Equal("premium_star", Assert.Single(loader.objectPools).SceneObject.Name);

        provider.Clear();
        // The loader is checked only after a frame, which gives its destruction time to take
        // effect.
        rig.Host.Step();
        Assert.False(loader.IsAlive());
    }

    /// <summary>
    /// An absent name, a path and an empty id all end in the same general message, through the
    /// failure callback and not as an exception.
    /// </summary>
    [Theory]
    [InlineData("missing-on-the-server")]
    [InlineData("../../keys/store-token.key")]
    [InlineData("")]
    public void An_id_without_a_bundle_is_answered_with_a_failure(string id)
    {
        using var rig = new BundleRig(_backend.Endpoint);
        var provider = Provider();
        RequestFailure? failure = null;

        provider.DownloadAssetBundle(id, new FailableRequest<LoadAssets>(_ => { }, f => failure = f));
        rig.StepUntil(() => failure is not null);

        Assert.Equal("Something went wrong!", failure!.LocalizedMessage);
    }
}
