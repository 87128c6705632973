/*
 * Collects resource identifiers into the session's behaviour field from taps in the scene, and
 * adds that field to the subject's behaviour list on confirm. StartSession subscribes to the
 * gesture recognizer and EndSession unsubscribes and fades out the chevrons, so the two must be
 * paired. Each tap casts a ray, finds the content component it hit and toggles its identifier.
 * AppendPair does the actual write, and the hyperlink screen uses it too, so both record their
 * change in the same way.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Authoring;

/// <summary>Picks the objects a hide-many or reveal-many behaviour acts on: each tapped object is marked with a chevron, a second tap unmarks it.</summary>
public class BehaviourConnectorViewController : SessionedViewController<BehaviourConnectorViewController.Session>
{
    /// <summary>
    /// Everything but the back callback is required and a null throws here, so the tap and confirm
    /// code uses these values without checking them.
    /// </summary>
    public sealed class Session : FlowSession
    {
        public Session(ARComponent subject, BehaviourField behaviourField, ARPropertyDescriptor propertyInfo, SceneModel scene, Action? onBack)
        {
            this.subject = subject ?? throw new ArgumentNullException(nameof(subject));
            this.behaviourField = behaviourField ?? throw new ArgumentNullException(nameof(behaviourField));
            this.propertyInfo = propertyInfo ?? throw new ArgumentNullException(nameof(propertyInfo));
            Scene = scene ?? throw new ArgumentNullException(nameof(scene));
            OnBack = onBack;
        }

        public Action? OnBack { get; }
        public ARComponent subject { get; }
        public BehaviourField behaviourField { get; }
        public ARPropertyDescriptor propertyInfo { get; }

        /// <summary>The scene the confirmed pair is reported to, so it undoes like every edit.</summary>
        public SceneModel Scene { get; }
    }

    public const float FadeTime = 0.35f;

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveResource] private DistanceChevron? _distanceChevron = null;
    [ResolveChild("bar/back_button")] private Button? _backButton = null;
    [ResolveChild("bar/confirm_button")] private Button? _confirmButton = null;
    /// <summary>
    /// Chevrons shown in this session, keyed by resource identifier. The picked identifiers
    /// themselves live in the behaviour field, so an identifier can be picked without having an
    /// entry here.
    /// </summary>
    private Dictionary<string, DistanceChevron> _CheveronDictionary = new();
    private bool _subscribed;

    public Button? BackButton => _backButton;
    public Button? ConfirmButton => _confirmButton;
    public IReadOnlyDictionary<string, DistanceChevron> Chevrons => _CheveronDictionary;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(OnBackClicked);
        _confirmButton?.OnClick.AddListener(OnConfirmClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _CheveronDictionary = new Dictionary<string, DistanceChevron>();
        // The flag prevents a second subscription if a session starts while the last one is still
        // subscribed; two handlers would mark and unmark an object in a single tap.
        if (!_subscribed && GestureRecognizer.Current is { } g)
        {
            g.ShortTap += OnShortTap;
            _subscribed = true;
        }
    }

    public override void EndSession()
    {
        if (_subscribed && GestureRecognizer.Current is { } g) g.ShortTap -= OnShortTap;
        _subscribed = false;
        foreach (var chevron in _CheveronDictionary.Values) FadeOut(chevron);
        _CheveronDictionary.Clear();
        base.EndSession();
    }

    /// <summary>Marks or unmarks the object under the screen point; nothing without a content component there.</summary>
    public void OnShortTap(Vector2 point)
    {
        if (_activeSession is not { } s || Camera.Main is not { } camera) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return;
        // The collider may sit on a child of the content object, so the parents are searched when
        // the hit object has no component itself.
        var component = hit.Collider.SceneObject.GetComponent<ARComponent>() ?? hit.Collider.SceneObject.GetComponentInParent<ARComponent>();
        var id = component?.getResource()?.identifier;
        if (component is null || string.IsNullOrEmpty(id)) return;
        // This is the field's own list, changed at each tap and not only on confirm.
        var ids = s.behaviourField.connectedResourceIds;
        // Remove returns true only if the identifier was already picked, which makes the tap a
        // toggle: tapping A, B and then A again leaves only B.
        if (ids.Remove(id))
        {
            if (_CheveronDictionary.Remove(id, out var shown)) FadeOut(shown);
            return;
        }
        ids.Add(id);
        var chevron = _pool?.Get(_distanceChevron);
        // Without a chevron to show, the object still counts as picked, because its identifier was
        // added above.
        if (chevron is null) return;
        chevron.SceneObject.SetActive(true);
        chevron.StartSession(new DistanceChevron.Session(component, camera));
        chevron.Lerper?.Set(0f, 1f, new Lerp(FadeTime));
        _CheveronDictionary[id] = chevron;
    }

    private static void FadeOut(DistanceChevron chevron)
    {
        if (!chevron.IsAlive()) return;
        chevron.EndSession();
        // The chevron goes back to the pool only when the fade to 0 has finished; returning it
        // sooner would let it be reused while still fading.
        if (chevron.Lerper is { } lerper) lerper.Set(0f, new Lerp(FadeTime, () => EngineMore.TryReturnToPool(chevron)));
        else EngineMore.TryReturnToPool(chevron);
    }

    private void OnBackClicked() => _activeSession?.OnBack?.Invoke();

    private void OnConfirmClicked()
    {
        if (_activeSession is not { } s) return;
        // Confirming with nothing picked adds no behaviour and just closes the screen.
        if (s.behaviourField.connectedResourceIds.Count > 0) AppendPair(s.subject, s.propertyInfo, s.behaviourField, s.Scene);
        s.OnBack?.Invoke();
    }

    /// <summary>Appends the pair to the component's behaviours, reporting the change to the scene.</summary>
    internal static void AppendPair(ARComponent subject, ARPropertyDescriptor property, BehaviourField pair, SceneModel scene)
    {
        if (!subject.IsAlive()) return;
        // A property that is null or holds another type counts as an empty list, so the first pair
        // gives an array of one.
        var current = property.GetValue(subject) as BehaviourField[] ?? [];
        // reported first, so the undo step keeps the pairs as they were
        scene.updateContent(subject.SceneObject, property.Name);
        // A new array is built instead of changing the one just read: [a, b] plus c is stored as
        // [a, b, c], while the earlier array keeps its two entries.
        property.SetValue(subject, (BehaviourField[])[.. current, pair]);
        // a pair is a step of its own, never merged with the next change of the list
        scene.flush();
    }
}
