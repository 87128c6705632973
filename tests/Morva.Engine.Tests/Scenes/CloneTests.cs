/*
 * Checks what EngineObject.Instantiate copies, which references it redirects, and when the copy's
 * Awake runs. Build makes a small tree whose Holder components point both inside the tree and at
 * an object outside it, and the tests compare the copy with the original by identity. Later tests
 * register a factory under a resource path, load the template it builds and instantiate that.
 * Awake runs as soon as a component is added to an active object, so the original's fields are
 * filled after its Awake, while a copy's fields are filled before.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Scenes;

[Collection("Engine")]
public class CloneTests
{
    /// <summary>
    /// A plain serializable class held by a component: the copy gets its own instance, and the
    /// references in its list are redirected like those held directly.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public int Number;
        public List<SceneObject> Targets = new();
    }

    /// <summary>
    /// Its fields stand for the different cases of copying: references, a list, an array, nested
    /// data, a delegate, and values that are kept or left out.
    /// </summary>
    private sealed class Holder : SceneComponent
    {
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<Transform> Items = new();
        public Holder[] Array = [];
        public Payload Data = new();
        public Action? Callback;
        /// <summary>
        /// Private, yet copied because of its attribute. The private field below has none and is
        /// back at 0 in the copy, as is the public one marked NonSerialized.
        /// </summary>
        [Serialized] private int _kept;
        private int _notKept;
        [NonSerialized] public int Skipped;
        public string? SiblingSeenInAwake;

        public int Kept { get => _kept; set => _kept = value; }
        public int NotKept { get => _notKept; set => _notKept = value; }

        /// <summary>
        /// Records the name of the sibling's parent, so a clone's value shows whether the reference
        /// and the hierarchy were ready by then. It stays null if there is no sibling or the
        /// sibling has no parent.
        /// </summary>
        protected internal override void Awake() => SiblingSeenInAwake = Sibling?.SceneObject.Transform.Parent?.SceneObject.Name;
    }

    /// <summary>
    /// Builds root with the children x and y, and a separate object outside that tree. Needs a host
    /// to exist already.
    /// </summary>
    private static (SceneObject Root, Holder Main, Holder X, Holder Y, SceneObject Outside) Build()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var main = root.AddComponent<Holder>();
        var x = new SceneObject("x", root.Transform).AddComponent<Holder>();
        var y = new SceneObject("y", root.Transform).AddComponent<Holder>();
        // Awake has already run for main with no sibling set, so its SiblingSeenInAwake is null,
        // and a value found in a copy comes from the copy's own Awake.
        main.Sibling = y;
        main.Outside = outside;
        main.Items = [x.Transform, outside.Transform];
        // Includes the component that holds the array, so a reference back to itself is redirected
        // as well.
        main.Array = [x, main];
        main.Data = new Payload { Number = 7, Targets = [y.SceneObject, outside] };
        // The delegate and the numbers below differ from their defaults, so a null or 0 in the
        // copy means that the value was not carried over.
        main.Callback = () => { };
        main.Kept = 5;
        main.NotKept = 6;
        main.Skipped = 9;
        return (root, main, x, y, outside);
    }

    [Fact]
    public void ReferencesIntoTheClonedTreePointAtTheClonesAndOthersStayShared()
    {
        using var host = new HeadlessHost();
        var (root, main, x, y, outside) = Build();

        var copy = EngineObject.Instantiate(root);
        var c = copy.GetComponent<Holder>()!;
        var cx = copy.Transform.Find("x")!.SceneObject.GetComponent<Holder>()!;
        var cy = copy.Transform.Find("y")!.SceneObject.GetComponent<Holder>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Same(cy, c.Sibling);
        Assert.Same(outside, c.Outside);

        Assert.NotSame(main.Items, c.Items);
        // Same order, with the entry inside the tree replaced by its copy and the outside entry
        // kept.
        Assert.Equal([cx.Transform, outside.Transform], c.Items);
        Assert.NotSame(main.Array, c.Array);
        Assert.Equal([cx, c], c.Array);

        Assert.NotSame(main.Data, c.Data);
        Assert.Equal(7, c.Data.Number);
        Assert.Equal([cy.SceneObject, outside], c.Data.Targets);

        Assert.Null(c.Callback);
        Assert.Equal(5, c.Kept);
        Assert.Equal(0, c.NotKept);
        Assert.Equal(0, c.Skipped);

        // the original is untouched
        Assert.Same(y, main.Sibling);
        Assert.Equal([x.Transform, outside.Transform], main.Items);
    }

    [Fact]
    public void AwakeOfACloneRunsWhenTheWholeCopyIsInPlace()
    {
        using var host = new HeadlessHost();
        var (root, _, _, _, _) = Build();
        var copy = EngineObject.Instantiate(root);
        // The new name of the root is seen through the sibling, so naming, parenting and
        // redirected references all come before Awake.
        Assert.Equal("root(Clone)", copy.GetComponent<Holder>()!.SiblingSeenInAwake);
    }

    [Fact]
    public void InstantiatingAComponentGivesTheCopysComponentUnderTheParentAndKeepsInactiveChildrenInactive()
    {
        using var host = new HeadlessHost();
        var (root, _, x, _, _) = Build();
        x.SceneObject.SetActive(false);
        var parent = new SceneObject("parent");

        // Passing a component copies its whole object with the children, and returns the matching
        // component of the copy.
        var copyMain = EngineObject.Instantiate(root.GetComponent<Holder>()!, parent.Transform);
        Assert.Same(parent.Transform, copyMain.Transform.Parent);
        var cx = copyMain.Transform.Find("x")!.SceneObject;
        Assert.False(cx.ActiveSelf);
        Assert.Null(cx.GetComponent<Holder>()!.SiblingSeenInAwake); // never awoken: its Awake would have set nothing either way
        // Both x and its copy are in the scene but inactive, and Find does not return them.
        Assert.Null(host.Scene.Find("x"));
    }

    [Fact]
    public void TemplatesAreDetachedUntilInstantiatedAndAMissingPathAnswersNull()
    {
        using var host = new HeadlessHost();
        // Counts runs of the factory: the loads below, as an object and as a component, must share
        // one template.
        int built = 0;
        host.Context.Resources.Register("views/card", () =>
        {
            built++;
            var card = new SceneObject("card");
            var h = card.AddComponent<Holder>();
            h.Sibling = new SceneObject("label", card.Transform).AddComponent<Holder>();
            return card;
        });

        var template = Resources.Resources.Load<SceneObject>("views/card")!;
        // Although the factory makes ordinary objects, those built during a load belong to no
        // scene until they are instantiated.
        Assert.Null(template.Scene);
        Assert.Empty(host.Scene.Roots);
        Assert.Same(template, Resources.Resources.Load<SceneObject>("views/card"));
        Assert.Same(template.GetComponent<Holder>(), Resources.Resources.Load<Holder>("views/card"));
        Assert.Equal(1, built);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.Same(host.Scene, a.Scene);
        Assert.Same(a.Transform.Find("label")!.SceneObject.GetComponent<Holder>(), a.GetComponent<Holder>()!.Sibling);
        Assert.Equal("card(Clone)", a.GetComponent<Holder>()!.SiblingSeenInAwake);
        Assert.Null(template.GetComponent<Holder>()!.SiblingSeenInAwake); // the template itself never awoke
    }

    /// <summary>
    /// A path below a registered one, an empty path and a blank path are all treated as missing,
    /// whichever type is asked for.
    /// </summary>
    [Theory]
    [InlineData("views/missing")]
    [InlineData("views/card/label")]
    [InlineData("")]
    [InlineData("   ")]
    public void LoadingAPathWithNoResourceAnswersNull(string path)
    {
        using var host = new HeadlessHost();
        host.Context.Resources.Register("views/card", () => new SceneObject("card"));
        Assert.Null(Resources.Resources.Load<SceneObject>(path));
        Assert.Null(Resources.Resources.Load<Holder>(path));
        Assert.Null(Resources.Resources.Load<global::Morva.Engine.Media.Texture2D>(path));
    }

    [Fact]
    public void InstantiatingADestroyedObjectFails()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // Takes effect without a frame being stepped, so the object is already dead when it is
        // passed to Instantiate.
        EngineObject.DestroyImmediate(o);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(o));
    }
}
