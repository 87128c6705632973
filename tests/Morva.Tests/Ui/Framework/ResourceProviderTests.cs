/*
 * Tests two providers that hand shared resources to the UI. PopContentProvider turns the
 * LoadAssets components below it into named categories for the signed-in user; Catalogue builds a
 * scene for it, and FakeUserPresence signs users in and out. RenderTextureProjectorProvider keeps
 * one pooled projector per template for as long as some requestor is enabled. Scenes are put
 * together in ScreenRig's build callback, which runs inside the rig's constructor, so variables
 * assigned there can be used as soon as the rig exists.
 */
using Morva.Data;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;

namespace Morva.Tests.Ui.Framework;

[Collection("Engine")]
public class ResourceProviderTests
{
    /// <summary>
    /// The number ties a user to a loader: user 1 has the id that restricts custom_1, user 2 the
    /// one that restricts custom_2.
    /// </summary>
    private static UserModel User(int n, UserAccountType type) => new() { Id = Models.Id(n), AccountType = type };

    /// <summary>
    /// The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (ScreenRig Rig, FakeUserPresence Presence, PopContentProvider Provider) Catalogue()
    {
        var presence = new FakeUserPresence();
        PopContentProvider? provider = null;
        var rig = new ScreenRig(build: root =>
        {
            var statics = new SceneObject("statics", root.Transform).AddComponent<PresenceSource>();
            statics.Presence = presence;
            var o = new SceneObject("pop_content", root.Transform);
            // The order of these loaders is the order in which the tests expect the categories.
            Loader(o, "furniture", "models.street_furniture", "");
            Loader(o, "letters", "text.letters", "");
            Loader(o, "custom_1", "models." + Models.Id(1), Models.Id(1));
            Loader(o, "custom_2", "models." + Models.Id(2), Models.Id(2));
            // A deeper loader with a name already taken. The first furniture loader must win, and
            // this one is only mentioned in the log.
            var nested = new SceneObject("more", o.Transform);
            Loader(nested, "furniture", "models.other_furniture", "");
            // A loader on an inactive object, which must not appear among the categories.
            var hidden = Loader(o, "hidden", "models.hidden", "");
            hidden.SceneObject.SetActive(false);
            provider = o.AddComponent<PopContentProvider>();
        });
        return (rig, presence, provider!);
    }

    private sealed class PresenceSource : Morva.Foundation.StaticSource
    {
        public FakeUserPresence? Presence;
        /// <summary>
        /// Presence is set only after the component has been added, so until then the source
        /// reports no content at all.
        /// </summary>
        public override IEnumerable<Morva.Foundation.SceneStatic>? SceneStaticContent =>
            Presence is null ? null : [new Morva.Foundation.SceneStatic("user_presence", Presence)];
    }

    // switched off: the catalogue reads its loaders' settings, the bundles themselves are not loaded here
    private static LoadAssets Loader(SceneObject parent, string name, string bundle, string restriction)
    {
        var l = new SceneObject(name, parent.Transform).AddComponent<LoadAssets>();
        l.Enabled = false;
        l.assetBundleName = bundle;
        l.PlacementRestrictions = restriction;
        return l;
    }

    [Fact]
    public void Categories_are_built_for_each_user_who_signs_in_so_a_premium_category_stays_with_its_account()
    {
        var (rig, presence, provider) = Catalogue();
        using var _ = rig;
        // Several frames pass with nobody signed in, and the list must stay empty, even for
        // loaders that both later users get to see.
        rig.Host.Step(3);
        Assert.Empty(provider.Categories);

        presence.SignIn(User(1, UserAccountType.premium));
        rig.Host.Step();
        Assert.Equal(["furniture", "letters", "custom_1"], provider.Categories);
        Assert.Equal("Custom", provider.GetTitle("custom_1"));
        // The title follows the bundle, not the loader's name: models.street_furniture becomes
        // "Street Furniture" although the loader is called furniture. A bundle named after an id
        // gets the title "Custom".
        Assert.Equal("Street Furniture", provider.GetTitle("furniture"));
        Assert.Equal("Letters", provider.GetTitle("letters"));
        Assert.Equal("models.street_furniture", provider.Get("furniture")!.assetBundleName);
        Assert.Equal(1, rig.Host.Log.Lines.Count(l => l.Text.Contains("a second content loader named 'furniture' is skipped")));

        presence.SignOut();
        // User 2's id matches custom_2, but the account is basic, so the category is held back.
        // The next test signs in the same id as premium and does get it.
        presence.SignIn(User(2, UserAccountType.basic));
        rig.Host.Step();
        Assert.Equal(["furniture", "letters"], provider.Categories);
        Assert.Null(provider.Get("custom_1"));

        // This user replaces the previous one without a sign-out or a frame in between. No loader
        // carries id 3, so only the two common categories are expected.
        presence.SignIn(User(3, UserAccountType.developer));
        Assert.Equal(["furniture", "letters"], provider.Categories);
    }

    [Fact]
    public void A_user_already_signed_in_when_the_catalogue_starts_gets_the_categories_on_its_first_frame()
    {
        // The user is set before the scene exists and SignIn is not called, so the provider has to
        // pick up the current user by itself when it starts.
        var presence = new FakeUserPresence { CurrentLocalUser = User(2, UserAccountType.premium) };
        PopContentProvider? provider = null;
        using var rig = new ScreenRig(build: root =>
        {
            new SceneObject("statics", root.Transform).AddComponent<PresenceSource>().Presence = presence;
            var o = new SceneObject("pop_content", root.Transform);
            Loader(o, "custom_2", "models." + Models.Id(2), Models.Id(2));
            provider = o.AddComponent<PopContentProvider>();
        });
        rig.Host.Step();
        Assert.Equal(["custom_2"], provider!.Categories);
    }

    [Fact]
    public void Holders_of_one_projector_template_share_one_projector_until_the_last_lets_go()
    {
        RenderTextureProjector template;
        using (TemplateScope.Begin())
        {
            var o = new SceneObject("cloud_projector");
            o.AddComponent<PooledBehaviour>();
            template = o.AddComponent<RenderTextureProjector>();
            var cam = new SceneObject("camera", o.Transform).AddComponent<Camera>();
            cam.TargetTexture = new RenderTexture(64, 64);
        }
        RenderTextureRequestor? a = null, b = null;
        using var rig = new ScreenRig(build: root =>
        {
            new SceneObject("render_texture_projector_provider", root.Transform).AddComponent<RenderTextureProjectorProvider>();
            a = new SceneObject("a", root.Transform).AddComponent<RenderTextureRequestor>();
            b = new SceneObject("b", root.Transform).AddComponent<RenderTextureRequestor>();
            // Both requestors get the same template object, which is the key the provider is
            // searched with below.
            a._projectorTemplate = template;
            b._projectorTemplate = template;
        });
        var provider = rig.Root.GetComponentInChildren<RenderTextureProjectorProvider>()!;
        var shared = provider.Find(template)!;
        Assert.NotNull(shared.Subject);
        Assert.True(a!.IsProjecting && b!.IsProjecting);
        var pool = rig.Pool.FindPool(PoolManager.GetPoolNameForTemplate(template))!;
        // Two holders, yet the pool has made a single object.
        Assert.Equal(1, pool.Count);

        // Disabling a requestor gives up its hold. The first release must change nothing, as b
        // still projects; after the second the provider forgets the projector and it goes
        // inactive.
        a.Enabled = false;
        Assert.Same(shared, provider.Find(template));
        Assert.True(shared.SceneObject.ActiveSelf);
        b!.Enabled = false;
        Assert.Null(provider.Find(template));
        Assert.False(shared.SceneObject.ActiveSelf);

        a.Enabled = true;
        Assert.Same(shared, provider.Find(template)); // taken from the pool again, not made anew
        Assert.Equal(1, pool.Count);
    }
}
