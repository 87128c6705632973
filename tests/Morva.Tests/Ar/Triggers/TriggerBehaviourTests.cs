/*
 * Checks that behaviour fields on a record turn into trigger and behaviour components on its
 * model, and that the triggers then run the behaviours. A test builds content through the rig,
 * calls initializeBehavioursAndTriggers with the list of records that connections may refer to,
 * then steps the headless host or taps the screen and inspects the scene. Nothing happens between
 * steps, so the simulated seconds given to StepSeconds decide what has fired. The class sits in
 * the "Engine" collection because the rig resets static state, and xUnit does not run tests of one
 * collection in parallel.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Ar.Triggers;
using Morva.Engine;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Ar.Triggers;

[Collection("Engine")]
public sealed class TriggerBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// scene and Dispose tears it down.
    /// </summary>
    private readonly TriggerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Two units straight ahead of the rig's camera: under the screen centre for taps and looks,
    /// and inside the three metres at which a proximity trigger fires by default.
    /// </summary>
    private static readonly Vector3 InView = new(0, 0, 2);

    /// <summary>
    /// Brings about the condition each trigger waits for. Touch gets one step before the tap; look
    /// and proximity need their condition held for about a second, hence 1.1; a start trigger fires
    /// in a single step.
    /// </summary>
    private void Fire(string trigger)
    {
        switch (trigger)
        {
            case "OnTouchTrigger":
                _rig.Host.Step();
                _rig.Tap(_rig.ScreenCentre);
                break;
            case "OnLookTrigger":
            case "OnProximityTrigger":
                _rig.Host.StepSeconds(1.1f);
                break;
            default:
                _rig.Host.Step();
                break;
        }
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The clamp keeps a rounded value just above 1 from making Acos return NaN. For a 60
    /// degree turn the dot is 0.866, Acos gives 30 degrees, and doubling gives 60.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 2f * 180f / MathF.PI;

    /// <summary>
    /// Each row attaches one trigger and behaviour pair, fires the trigger through Fire and then
    /// checks the effect of that behaviour. The setup is the same for all rows, so it also prepares
    /// the second record and the clip for rows that do not use them.
    /// </summary>
    [Theory]
    [InlineData("OnTouchTrigger", "HideBehaviour")]
    [InlineData("OnLookTrigger", "HideBehaviour")]
    [InlineData("OnProximityTrigger", "HideBehaviour")]
    [InlineData("OnStartTrigger", "HideBehaviour")]
    [InlineData("OnTouchTrigger", "HideManyBehaviour")]
    [InlineData("OnStartTrigger", "RevealManyBehaviour")]
    [InlineData("OnTouchTrigger", "ExplodeOnHideBehaviour")]
    [InlineData("OnStartTrigger", "OrbitUserBehaviour")]
    [InlineData("OnStartTrigger", "RotateXBehaviour")]
    [InlineData("OnStartTrigger", "RotateYBehaviour")]
    [InlineData("OnLookTrigger", "RotateZBehaviour")]
    [InlineData("OnStartTrigger", "PlayAnimationBehaviour")]
    [InlineData("OnTouchTrigger", "AddHyperlinkBehaviour")]
    public void A_trigger_runs_its_behaviour(string trigger, string behaviour)
    {
        var field = new BehaviourField(trigger, behaviour);
        if (behaviour == "AddHyperlinkBehaviour") field.associatedText = "https://example.org/morva";
        var record = _rig.Content(InView, field);
        var model = record.model!;
        // a record later in the list, connected by its identifier
        var other = _rig.Content(new Vector3(1, 0, 4));
        // The connection is held as an identifier only, so the other record must also be in the
        // list passed to initializeBehavioursAndTriggers.
        field.connectedResourceIds.Add(other.identifier!);
        if (behaviour == "RevealManyBehaviour")
        {
            // Both the visibility flag and the object are switched off, so the later checks on
            // each can pass only if the behaviour changes both.
            other.model!.GetComponent<ARComponent>()!.visibility = false;
            other.model.SetActive(false);
        }
        var clip = new AnimationClip("wave");
        clip.SetCurve("", TransformProperty.LocalPosition, AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Constant(0, 1, 0), AnimationCurve.Constant(0, 1, 2));
        var animation = model.AddComponent<AnimationPlayer>();
        // With automatic play off, a playing clip at the end can be put down to the behaviour.
        animation.PlayAutomatically = false;
        animation.Clip = clip;
        var contents = new List<ARResource> { record, other };

        record.initializeBehavioursAndTriggers(contents);
        Assert.IsAssignableFrom<IArTrigger>(model.GetComponent(BehaviourCatalogue.FindTrigger(trigger)!.Find(model)!.GetType()));
        var startRotation = model.Transform.Rotation;
        Fire(trigger);

        switch (behaviour)
        {
            case "HideBehaviour":
                // The trigger has fired, but the model stays active while the effect starts to
                // cover it; the 1.5 seconds that follow are enough for the model to go and the
                // effect object to be removed.
                Assert.True(model.ActiveSelf, "hidden before the puff is part-way through");
                Assert.Single(_rig.Host.Scene.FindComponents<BehaviourEffect>());
                _rig.Host.StepSeconds(1.5f);
                Assert.False(model.ActiveSelf);
                Assert.False(record.visibility);
                Assert.Empty(_rig.Host.Scene.FindComponents<BehaviourEffect>());
                break;
            case "HideManyBehaviour":
                _rig.Host.StepSeconds(1.5f);
                // This behaviour acts on the connected record and leaves its own model showing.
                Assert.True(model.ActiveSelf);
                Assert.False(other.model!.ActiveSelf);
                Assert.False(other.visibility);
                break;
            case "RevealManyBehaviour":
                _rig.Host.StepSeconds(1.5f);
                Assert.True(other.model!.ActiveSelf);
                Assert.True(other.visibility);
                break;
            case "ExplodeOnHideBehaviour":
                _rig.Host.StepSeconds(0.7f);
                Assert.False(model.ActiveSelf);
                // At 0.7 seconds the model is already gone while the sound is still playing, so
                // exactly one active source is expected.
                var playing = Assert.Single(_rig.Audio.Sources, s => s.IsActive);
                Assert.Equal("explosion", playing.ActiveSession!.Sound!.Name);
                Assert.Equal(PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.Scene), playing.ActiveSession.Volume);
                break;
            case "OrbitUserBehaviour":
                var before = model.Transform.Position;
                _rig.Host.StepSeconds(1f);
                var after = model.Transform.Position;
                // The camera stands at the origin, so the angle between the two position vectors
                // is the angle travelled around the user. The speed comes to 30 degrees a second,
                // and the checks below hold distance and height constant.
                float turned = MathF.Acos(Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after))) * 180f / MathF.PI;
                Assert.InRange(turned, 29f, 31f);
                Assert.Equal(before.Length(), after.Length(), 3);
                Assert.Equal(before.Y, after.Y, 3);
                break;
            case "RotateXBehaviour":
            case "RotateYBehaviour":
            case "RotateZBehaviour":
                var spinStart = model.Transform.Rotation;
                _rig.Host.StepSeconds(1f);
                // Multiplying by the inverse of the start rotation leaves only the turn made since
                // then, expressed in the object's own frame. Its vector part points along the
                // axis.
                var spin = Quaternion.Inverse(spinStart) * model.Transform.Rotation;
                // The spin runs at 60 degrees a second, with one degree allowed either way for
                // frame steps.
                Assert.InRange(Degrees(spinStart, model.Transform.Rotation), 59f, 61f);
                // the turn is about the object's own axis
                var axis = Vector3.Normalize(new Vector3(spin.X, spin.Y, spin.Z));
                // Index 6 is the letter after "Rotate", so "RotateXBehaviour" gives 'X' and the
                // expected axis is UnitX. The check below ignores the sign, as either direction of
                // turn is about the same axis.
                var expected = behaviour[6] switch { 'X' => Vector3.UnitX, 'Y' => Vector3.UnitY, _ => Vector3.UnitZ };
                Assert.True(MathF.Abs(Vector3.Dot(axis, expected)) > 0.999f, "turned about " + axis);
                break;
            case "PlayAnimationBehaviour":
                Assert.True(animation.IsPlaying);
                break;
            case "AddHyperlinkBehaviour":
                Assert.Equal(["https://example.org/morva"], _rig.Host.Context.Application.OpenedUrls);
                break;
        }
    }

    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("morva://open/scene", false)]
    [InlineData("www.example.org/page", false)]
    [InlineData("https://", false)]
    public void Only_absolute_web_addresses_are_opened(string text, bool opened)
    {
        var record = _rig.Content(InView, new BehaviourField("OnStartTrigger", "AddHyperlinkBehaviour") { associatedText = text });
        record.initializeBehavioursAndTriggers([record]);
        _rig.Host.Step();
        Assert.Equal(opened, _rig.Host.Context.Application.OpenedUrls.Contains(text));
        // Looking for the exact text would miss an address opened in altered form, so a rejected
        // text must leave the whole list empty.
        if (!opened) Assert.Empty(_rig.Host.Context.Application.OpenedUrls);
    }

    [Fact]
    public void Two_touch_fields_share_one_trigger_and_both_behaviours_run_on_the_first_tap()
    {
        var record = _rig.Content(InView,
            new BehaviourField("OnTouchTrigger", "RotateYBehaviour"),
            new BehaviourField("OnTouchTrigger", "OrbitUserBehaviour"));
        record.initializeBehavioursAndTriggers([record]);
        var model = record.model!;
        // Both fields name the same trigger, so the second one reuses the component added for the
        // first, and one tap drives both behaviours.
        Assert.Single(model.GetComponents<OnTouchTrigger>());
        _rig.Host.Step();
        // a tap beside the object does nothing
        _rig.Tap(new Vector2(5, 5));
        Assert.False(model.GetComponent<RotateYBehaviour>()!.IsSpinning);
        _rig.Tap(_rig.ScreenCentre);
        Assert.True(model.GetComponent<RotateYBehaviour>()!.IsSpinning);
        Assert.True(model.GetComponent<OrbitUserBehaviour>()!.IsOrbiting);
    }

    /// <summary>
    /// The look must be unbroken for about a second. Had the time simply added up, 0.9 + 0.9 = 1.8
    /// seconds would have fired; because the gap resets it, the spin starts only in the final 0.2,
    /// at about 1.1 seconds.
    /// </summary>
    [Fact]
    public void A_look_broken_for_one_frame_starts_again_and_an_object_behind_the_camera_is_never_seen()
    {
        var ahead = _rig.Content(InView, new BehaviourField("OnLookTrigger", "RotateXBehaviour"));
        var behind = _rig.Content(new Vector3(0, 0, -0.5f), new BehaviourField("OnLookTrigger", "RotateXBehaviour"));
        ahead.initializeBehavioursAndTriggers([ahead, behind]);
        behind.initializeBehavioursAndTriggers([ahead, behind]);
        var spin = ahead.model!.GetComponent<RotateXBehaviour>()!;

        _rig.Host.StepSeconds(0.9f);
        // away for one frame
        _rig.Camera.Transform.Rotation = Morva.Engine.EngineMath.Euler(new Vector3(0, 90, 0));
        _rig.Host.Step();
        _rig.Camera.Transform.Rotation = Quaternion.Identity;
        _rig.Host.StepSeconds(0.9f);
        Assert.False(spin.IsSpinning);
        _rig.Host.StepSeconds(0.2f);
        Assert.True(spin.IsSpinning);

        // A point behind a perspective camera can still project onto the middle of the screen, so
        // position on screen alone is not enough. Five seconds is far longer than the look needs.
        _rig.Host.StepSeconds(5f);
        Assert.False(behind.model!.GetComponent<RotateXBehaviour>()!.IsSpinning);
    }

    /// <summary>
    /// A primary value of 5 widens the range, so 4.5 metres fires. With -1 the three metres stay:
    /// 4.5 does not fire and 2.9 does. NaN and -7 keep the three metres as well, but also leave a
    /// message in the log.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.5f, true)]
    [InlineData(-1f, 4.5f, false)]
    [InlineData(-1f, 2.9f, true)]
    [InlineData(float.NaN, 2.9f, true)]
    [InlineData(-7f, 4.5f, false)]
    public void A_proximity_field_sets_the_distance_or_keeps_three_metres(float primary, float distance, bool fires)
    {
        var record = _rig.Content(new Vector3(0, 0, distance), new BehaviourField("OnProximityTrigger", "RotateXBehaviour", primary, -1, false));
        record.initializeBehavioursAndTriggers([record]);
        // Slightly more than the second for which the object must stay in range, so a row that
        // does not fire fails on distance and not on time.
        _rig.Host.StepSeconds(1.2f);
        Assert.Equal(fires, record.model!.GetComponent<RotateXBehaviour>()!.IsSpinning);
        if (float.IsNaN(primary) || primary == -7f) Assert.True(_rig.Host.Log.Contains("is not usable"));
    }

    /// <summary>
    /// Both objects are looked at throughout. Firing about once a second, the repeating trigger
    /// reaches three in 3.05 seconds, while the other stops at one.
    /// </summary>
    [Fact]
    public void A_non_repeating_trigger_fires_once_and_a_repeating_one_again()
    {
        var once = _rig.Content(InView, new BehaviourField("OnLookTrigger", "PlayAnimationBehaviour", -1, -1, false));
        var again = _rig.Content(new Vector3(0.1f, 0, 2), new BehaviourField("OnLookTrigger", "PlayAnimationBehaviour", -1, -1, true));
        int onceCount = 0, againCount = 0;
        once.initializeBehavioursAndTriggers([once]);
        again.initializeBehavioursAndTriggers([again]);
        // The trigger component exists only after initializeBehavioursAndTriggers, so the handlers
        // are added here, before any time has passed.
        once.model!.GetComponent<OnLookTrigger>()!.OnTriggered += () => onceCount++;
        again.model!.GetComponent<OnLookTrigger>()!.OnTriggered += () => againCount++;
        _rig.Host.StepSeconds(3.05f);
        Assert.Equal((1, 3), (onceCount, againCount));
    }

    /// <summary>
    /// The first three fields each have a name that does not fit its slot: an unrelated type name,
    /// a trigger given as behaviour, and a behaviour given as trigger. Such a field adds neither
    /// half, so OnTouchTrigger is absent although its own name was valid.
    /// </summary>
    [Fact]
    public void Unknown_or_wrong_kind_names_and_missing_connections_are_skipped_and_the_other_fields_attach()
    {
        var record = _rig.Content(InView,
            new BehaviourField("System.IO.File", "HideBehaviour"),
            new BehaviourField("OnTouchTrigger", "OnLookTrigger"),
            new BehaviourField("HideBehaviour", "RotateXBehaviour"),
            new BehaviourField("OnStartTrigger", "HideManyBehaviour", -1, -1, false, ["no-such-record"]),
            new BehaviourField("OnStartTrigger", "AddHyperlinkBehaviour"));
        record.initializeBehavioursAndTriggers([record]);
        var model = record.model!;
        Assert.Null(model.GetComponent<HideBehaviour>());
        Assert.Null(model.GetComponent<OnTouchTrigger>());
        Assert.Null(model.GetComponent<RotateXBehaviour>());
        // A connection that cannot be found does not stop the behaviour from attaching; its list
        // is just left empty and the miss is logged.
        Assert.Empty(model.GetComponent<HideManyBehaviour>()!.connectedObjects);
        // the default text is no address: the behaviour keeps an empty one
        Assert.Equal("", model.GetComponent<AddHyperlinkBehaviour>()!.associatedText);
        Assert.True(_rig.Host.Log.Contains("'System.IO.File' is no trigger"));
        Assert.True(_rig.Host.Log.Contains("'OnLookTrigger' is no behaviour"));
        Assert.True(_rig.Host.Log.Contains("not in the scene"));
    }

    [Fact]
    public void Over_many_explosions_each_of_the_five_bursts_is_used()
    {
        var seen = new HashSet<string>();
        // The fixed seed makes the sequence of draws the same on each run, and the one generator
        // is shared by all forty explosions so that the sequence moves on.
        var draw = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var record = _rig.Content(InView, new BehaviourField("OnStartTrigger", "ExplodeOnHideBehaviour"));
            record.initializeBehavioursAndTriggers([record]);
            // Draw has to be set before the step, because the start trigger fires in that step and
            // the burst is chosen then.
            record.model!.GetComponent<ExplodeOnHideBehaviour>()!.Draw = draw;
            _rig.Host.Step();
            // Effects from earlier rounds may still be in the scene, so only the one belonging to
            // this round's model is counted.
            foreach (var effect in _rig.Host.Scene.FindComponents<BehaviourEffect>())
                if (effect._alteredObject == record.model) seen.Add(effect.Name.Replace("(Clone)", ""));
        }
        // A set has no order, so both sides are sorted. Equality also shows that no burst outside
        // the five names appeared.
        Assert.Equal(EffectTemplates.KaboomNames.Order(), seen.Order());
    }

    [Fact]
    public void A_hidden_picture_revealed_shows_its_picture_size_and_orientation_as_before()
    {
        var picture = MediaTemplates.BuildImage();
        var image = picture.GetComponent<ImageBitARComponent>()!;
        _rig.Host.Step();
        var texture = new Morva.Engine.Media.Texture2D(4, 2);
        image.setTexture(texture);
        var front = picture.Transform.Find(ImageBitARComponent.FrontPartName)!.SceneObject.GetComponent<Morva.Engine.Rendering.MeshRenderer>()!;
        image.size = 1.7f;
        image.orientation = new Vector3(0, 30, 0);
        // Taken after size and orientation are set, so the final comparison covers the rotation
        // and scale that those setters produced.
        var before = (picture.Transform.Rotation, picture.Transform.LocalScale);
        var record = image.resource!;
        var hider = _rig.Content(InView, new BehaviourField("OnStartTrigger", "HideManyBehaviour", -1, -1, false, [record.identifier!]));
        // The picture's own record is in the list because the hider refers to it by identifier.
        // The revealer below does the same from a separate object.
        hider.initializeBehavioursAndTriggers([hider, record]);
        _rig.Host.StepSeconds(1.5f);
        Assert.False(picture.ActiveSelf);

        var revealer = _rig.Content(new Vector3(0, 1, 2), new BehaviourField("OnStartTrigger", "RevealManyBehaviour", -1, -1, false, [record.identifier!]));
        revealer.initializeBehavioursAndTriggers([revealer, record]);
        _rig.Host.StepSeconds(1.5f);
        Assert.True(picture.ActiveSelf);
        // Same instance, not merely an equal one: hiding and revealing must not drop or replace
        // the texture.
        Assert.Same(texture, front.Material!.MainTexture);
        Assert.Equal(1.7f, image.size);
        Assert.Equal(before, (picture.Transform.Rotation, picture.Transform.LocalScale));
    }

    /// <summary>
    /// The template carries a start trigger and a Z rotation of its own, and the record adds a
    /// touch trigger and two behaviours to the pooled instance. Returning the instance must remove
    /// what the record added, or the next record to use it would inherit those components.
    /// </summary>
    [Fact]
    public void Returning_all_objects_strips_what_records_attached_and_keeps_the_templates_own()
    {
        var template = new SceneObject("spinner");
        template.AddComponent<Morva.Engine.Physics.BoxCollider>();
        template.AddComponent<ARComponent>().identifier = "spinner";
        var baked = template.AddComponent<OnStartTrigger>();
        // Links the template's behaviour to the template's trigger directly, with no behaviour
        // field involved.
        template.AddComponent<RotateZBehaviour>()._BakedTrigger = baked;
        template.SetActive(false);
        var pool = new SceneObject("spinner").AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = 1;
        _rig.Host.Step(3);
        var record = new ARResource { identifier = "r1" };
        record.behaviourFields.Add(new BehaviourField("OnTouchTrigger", "HideBehaviour"));
        record.behaviourFields.Add(new BehaviourField("OnStartTrigger", "RotateXBehaviour"));
        var instance = pool.GetPooledObject()!;
        instance.GetComponent<ARComponent>()!.resource = record;
        // The link is made by hand in both directions, component to record and record to model,
        // before the record attaches anything to the instance.
        record.model = instance;
        instance.SetActive(true);
        record.initializeBehavioursAndTriggers([record]);
        _rig.Host.Step();
        Assert.True(instance.GetComponent<RotateZBehaviour>()!.IsSpinning, "the baked trigger drives the template's behaviour");
        Assert.True(instance.GetComponent<RotateXBehaviour>()!.IsSpinning);

        pool.returnAllObjects();
        _rig.Host.Step();
        // The record also asked for OnStartTrigger, so a leftover second one would show up here;
        // exactly the template's single trigger must remain.
        Assert.Equal([typeof(OnStartTrigger)], instance.GetComponents<IArTrigger>().Select(t => t.GetType()));
        Assert.Equal([typeof(RotateZBehaviour)], instance.GetComponents<IArBehaviour>().Select(b => b.GetType()));
    }
}
