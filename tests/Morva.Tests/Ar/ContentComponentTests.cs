/*
 * Checks placed content components against a headless engine: binding a record to an object,
 * writing properties through to record and transform, framing pictures, listing properties for the
 * editor, re-applying a record and falling back on bad media. A test builds its object from a
 * template or through the Content helper, steps the host where start work is needed, then compares
 * the component, its record, the transform and the log. Values written through the component act
 * at once, while values written straight to the record reach the object only through
 * updateResource.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Ar;

[Collection("Engine")]
public sealed class ContentComponentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// camera object is created. xUnit makes a new instance of the class for each test case, so
    /// scene and log start fresh every time.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ContentComponentTests()
    {
        // the camera at the origin looking north (+z), as the AR session starts
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The identifiers are set after AddComponent but before the caller's first Step. The start
    /// work in that step copies them into the record, so setting them later would leave the record
    /// without them.
    /// </summary>
    private static T Content<T>(Vector3 position, Vector3 scale) where T : ARComponent, new()
    {
        var o = new SceneObject("content");
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var c = o.AddComponent<T>();
        c.identifier = "thing";
        c.debugIdentifier = "Thing";
        return c;
    }

    /// <summary>
    /// Compares by distance rather than by component, because positions and directions that went
    /// through a rotation carry small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Starting_binds_the_record_to_the_template_and_writing_size_and_orientation_moves_the_object()
    {
        // The scale the object has at start becomes baseSize (2) and size begins at 1. The local
        // scale is their product, so writing size 1.5 below gives 2 * 1.5 = 3 on each axis.
        var c = Content<ARComponent>(new Vector3(0, 0, 2), new Vector3(2, 2, 2));
        _host.Step();

        var record = c.resource!;
        Assert.True(c.IsBound);
        Assert.Equal(("thing", "Thing"), (record.modelIdentifier, record.modelDebugIdentifier));
        Assert.Equal((2f, 1f), (record.baseSize, record.size));
        AssertNear(new Vector3(0, 0, 2), record.location);
        Assert.Same(c.SceneObject, record.model);
        // An object straight ahead falls in the middle of the viewport, 0.5 by 0.5; the third
        // value is its distance from the camera, 2.
        AssertNear(new Vector3(0.5f, 0.5f, 2f), c.viewportLocation);
        // facing the camera: forward points back at the origin
        AssertNear(new Vector3(0, 0, -1), c.Transform.Forward);

        c.size = 1.5f;
        AssertNear(new Vector3(3, 3, 3), c.Transform.LocalScale);
        Assert.Equal(1.5f, record.size);

        // Orientation is added to the camera-facing pose and does not replace it. Facing the
        // camera is a yaw of 180 degrees from +z, so 90 more gives 270 and a forward of (sin 270,
        // 0, cos 270) = (-1, 0, 0).
        c.orientation = new Vector3(0, 90, 0);
        Assert.Equal(new Vector3(0, 90, 0), record.orientation);
        // turned a quarter about its own up axis from facing the camera
        AssertNear(new Vector3(-1, 0, 0), c.Transform.Forward);

        c.location = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.Position);
        c.behaviours = new[] { new BehaviourField("OnTouchTrigger", "HideManyBehaviour") };
        // Reading behaviours hands out a separate array: overwriting its first element must not
        // reach the record, which still names OnTouchTrigger.
        var copy = c.behaviours;
        copy[0] = new BehaviourField();
        Assert.Equal("OnTouchTrigger", record.behaviourFields[0].triggerName);
    }

    [Theory]
    [InlineData(1600, 800, 0, 2f, 1f)]
    [InlineData(800, 1600, 0, 1f, 2f)]
    [InlineData(1000, 1000, 90, 1f, 1f)]
    public void A_picture_is_framed_to_its_proportions(int width, int height, int turn, float a, float b)
    {
        var card = EngineObject.Instantiate(MediaTemplates.BuildImage()).GetComponent<ImageBitARComponent>()!;
        Texture2D? raised = null;
        // Subscribed before the record is assigned, because the assignment itself raises the event
        // and frames the parts; no host step comes between it and the checks.
        card.TextureSetEvent.Subscribe(t => raised = t);
        var texture = new Texture2D(width, height);
        card.imageResource = new ImageResource { image = texture, original_orientation = turn };

        Transform Part(string name) => card.Transform.Find(name)!;
        // The shorter side is kept at 1 and the longer one takes the ratio: 1600 by 800 gives 2 by
        // 1, and 800 by 1600 gives 1 by 2. The back has the same size with x negated, and the
        // collider follows the front.
        AssertNear(new Vector3(a, b, 0.001f), Part("thumbnail").LocalScale);
        AssertNear(new Vector3(-a, b, 0.001f), Part("thumbnail_back").LocalScale);
        AssertNear(new Vector3(a, b, 0.001f), Part("shadow").LocalScale);
        AssertNear(new Vector3(a, b, 0.001f), card.GetComponent<Engine.Physics.BoxCollider>()!.Size);
        // The front is yawed by 180 degrees and the back is not, so the two look opposite ways;
        // the picture's own turn goes on z for both.
        AssertNear(new Vector3(0, 180, turn), Part("thumbnail").LocalEulerAngles);
        AssertNear(new Vector3(0, 0, turn), Part("thumbnail_back").LocalEulerAngles);
        Assert.Same(texture, Part("thumbnail").SceneObject.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.Same(texture, raised);
    }

    [Fact]
    public void A_picture_turned_minus_180_shows_exactly_like_one_turned_180()
    {
        Quaternion[] Turned(int o)
        {
            var card = EngineObject.Instantiate(MediaTemplates.BuildImage()).GetComponent<ImageBitARComponent>()!;
            card.imageResource = new ImageResource { image = new Texture2D(4, 2), original_orientation = o };
            return new[] { "thumbnail", "thumbnail_back", "shadow" }.Select(n => card.Transform.Find(n)!.LocalRotation).ToArray();
        }
        var minus = Turned(-180);
        var plus = Turned(180);
        // A quaternion and its negative describe the same rotation, and half turns of -180 and 180
        // give exactly such a pair. The absolute dot product is therefore compared with 1.
        for (int i = 0; i < 3; i++) Assert.True(MathF.Abs(Quaternion.Dot(minus[i], plus[i])) > 0.9999f, "part " + i);
    }

    [Theory]
    [InlineData(typeof(ARComponent), UserAccountType.basic, "orientation,size")]
    [InlineData(typeof(ARComponent), UserAccountType.premium, "orientation,size,behaviours,visibility")]
    [InlineData(typeof(TextARComponent), UserAccountType.basic, "text,orientation,size")]
    [InlineData(typeof(TextARComponent), UserAccountType.premium, "text,orientation,size,behaviours,visibility")]
    [InlineData(typeof(ImageBitARComponent), UserAccountType.developer, "orientation,size")]
    public void The_editor_lists_the_kinds_own_property_first_and_premium_ones_only_to_premium_accounts(Type kind, UserAccountType account, string expected)
    {
        // The order counts as well as the names, since the list is joined into one string. A
        // developer account gets the same short list as a basic one.
        Assert.Equal(expected, string.Join(",", ARComponent.EditableProperties(kind, account).Select(p => p.Name)));
        // re-applying covers the unmarked ones too, the kind's own first
        var all = ARComponent.Properties(kind).Select(p => p.Name).ToList();
        // The six shared properties close the list in this order, whatever the kind puts before
        // them. baseSize and location appear here although the editor lists above leave them out.
        Assert.Equal(new[] { "orientation", "size", "baseSize", "location", "behaviours", "visibility" }, all.TakeLast(6));
        // Asking twice must give the same list object, so the result is kept per kind and not
        // rebuilt.
        Assert.Same(ARComponent.Properties(kind), ARComponent.Properties(kind));
    }

    /// <summary>A kind whose own property fails when written, to show the others are still applied.</summary>
    public sealed class BrokenKind : ARComponent
    {
        /// <summary>
        /// Counts the writes to counted, which shows whether re-applying went on after broken had
        /// thrown.
        /// </summary>
        public int Applied;

        public string? broken
        {
            get => "x";
            set => throw new InvalidOperationException("the part is missing");
        }

        public string? counted
        {
            get => "y";
            set => Applied++;
        }
    }

    [Fact]
    public void Re_applying_a_record_logs_a_failing_property_and_applies_the_rest()
    {
        var c = Content<BrokenKind>(Vector3.Zero, Vector3.One);
        _host.Step();
        // Written on the record and not through the component, so the object stays as it was until
        // updateResource copies the values over.
        c.resource!.size = 2f;
        c.resource.location = new Vector3(0, 1, 4);

        c.updateResource();

        Assert.True(_host.Log.Contains("exception: on property broken , the part is missing"));
        Assert.Equal(1, c.Applied);
        AssertNear(new Vector3(2, 2, 2), c.Transform.LocalScale);
        AssertNear(new Vector3(0, 1, 4), c.Transform.Position);
        // The flag has to be cleared even though one setter threw; otherwise the component would
        // still count as being updated.
        Assert.False(c.updatingResource);
    }

    [Fact]
    public void A_record_of_the_wrong_kind_is_replaced_and_bad_media_fall_back_to_defaults()
    {
        var text = EngineObject.Instantiate(MediaTemplates.BuildText(0)).GetComponent<TextARComponent>()!;
        // The wrong record is assigned before the first step, so the start work finds it, logs its
        // kind and puts a TextARResource in its place.
        text.resource = new ImageResource();
        _host.Step();
        Assert.IsType<TextARResource>(text.resource);
        Assert.True(_host.Log.Contains("got a record of kind ImageResource"));
        var changes = new List<string>();
        text.TextChanged.Subscribe(changes.Add);
        text.text = "Hello";
        Assert.Equal("Hello", ((TextARResource)text.resource!).text);
        Assert.Equal("Hello", text.textMesh!.Content);
        // Empty text shows the default wording on the mesh, yet TextChanged still reports the
        // empty string that was written.
        text.text = "";
        Assert.Equal("Plain text", text.textMesh.Content);
        Assert.Equal(new[] { "Hello", "" }, changes);

        var card = EngineObject.Instantiate(MediaTemplates.BuildImage()).GetComponent<ImageBitARComponent>()!;
        var front = card.Transform.Find("thumbnail")!.SceneObject.GetComponent<MeshRenderer>()!;
        card.imageResource = new ImageResource { image = null };
        Assert.Same(card.defaultTexture, front.Material!.MainTexture);
        Assert.True(_host.Log.Contains("has no picture to show"));

        // a template without its parts: logged, and writing its properties still works
        var bare = new SceneObject("bare").AddComponent<ImageBitARComponent>();
        bare.imageResource = new ImageResource { image = new Texture2D(2, 1) };
        bare.size = 2f;
        Assert.True(_host.Log.Contains("has no part 'thumbnail'"));
    }

    [Theory]
    [InlineData(typeof(ImageResource))]
    [InlineData(typeof(AudioResource))]
    [InlineData(typeof(VideoResource))]
    public void A_media_record_made_without_its_media_is_copied_as_its_own_kind(Type kind)
    {
        // the start hook makes such records; resetting a card copies them
        var record = (ARResource)Activator.CreateInstance(kind)!;
        // A size other than the default of 1 shows that the copy carries values over and is not
        // just a new record of the same kind.
        record.size = 1.25f;
        var copy = record.clone();
        Assert.IsType(kind, copy);
        Assert.Equal(record.identifier, copy.identifier);
        Assert.Equal(1.25f, copy.size);

        var card = EngineObject.Instantiate(MediaTemplates.BuildImage()).GetComponent<ImageBitARComponent>()!;
        _host.Step();
        // Deactivating a card that has started makes it let go of its record, so it is unbound and
        // its resource is null.
        card.SceneObject.SetActive(false);
        Assert.Null(card.resource);
        Assert.False(card.IsBound);
    }
}
