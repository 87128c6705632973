using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Carries an effect onto what it senses: each valid object gets one of <see cref="MaxEffects"/> instances of
/// <see cref="EffectTemplate"/> as a child, made once at start and given back when the object stops being valid.
/// </summary>
public class EffectAttachBehaviour : AIBehaviour
{
    public LayerMask EffectMask = LayerMask.Nothing;
    public SceneObject? EffectTemplate;
    /// <summary>How many instances are made (at most 256).</summary>
    public int MaxEffects = 10;
    public float EffectDistance = 10f;
    public bool TargetSelf;
    /// <summary>Carried by templates; not read.</summary>
    public List<SenseFilter?> SenseFilters = new();

    private readonly List<SceneObject> _idle = new();
    private readonly Dictionary<SceneObject, SceneObject> _attached = new();
    private readonly List<SceneObject> _gone = new();
    private Action<SceneObject>? _onDestroying;

    /// <summary>Instances not in use, under the creature and inactive.</summary>
    public IReadOnlyList<SceneObject> IdleEffects => _idle;

    /// <summary>The instance an object carries, or null.</summary>
    public SceneObject? EffectOn(SceneObject obj) => _attached.TryGetValue(obj, out var effect) ? effect : null;

    public int AttachedCount => _attached.Count;

    protected override void Start() => FillEffectBuffer();

    /// <summary>Makes the instances: at the creature, with the template's rotation, under it and inactive.</summary>
    public virtual void FillEffectBuffer()
    {
        var template = EffectTemplate;
        if (!template.IsAlive())
        {
            KitWarnings.Once(this, nameof(EffectTemplate));
            return;
        }
        int count = CreatureChecks.BufferCount(this, nameof(MaxEffects), MaxEffects);
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(template);
            copy.Transform.SetPositionAndRotation(Transform.Position, template.Transform.Rotation);
            copy.Transform.SetParent(Transform, true);
            copy.SetActive(false);
            _idle.Add(copy);
        }
    }

    protected override void FixedUpdate()
    {
        // objects gone inactive give their instance back; records of objects that are gone are dropped
        _gone.Clear();
        foreach (var pair in _attached)
            if (!pair.Key.IsAlive() || !pair.Key.ActiveInHierarchy) _gone.Add(pair.Key);
        for (int i = 0; i < _gone.Count; i++) RemoveEffect(_gone[i]);
        _gone.Clear();
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var sensed = brain.Sense();
        for (int i = 0; i < sensed.Count; i++)
        {
            var c = sensed[i];
            if (!c.IsAlive()) continue;
            var obj = c.SceneObject;
            bool has = _attached.ContainsKey(obj);
            bool valid = IsValid(obj);
            if (valid && !has) AddEffect(obj);
            else if (!valid && has) RemoveEffect(obj);
        }
    }

    /// <summary>The last idle instance goes onto the object, at the template's local position; nothing when none is idle.</summary>
    public virtual void AddEffect(SceneObject g)
    {
        if (!g.IsAlive() || _attached.ContainsKey(g)) return;
        SceneObject? effect = null;
        while (_idle.Count > 0 && effect is null)
        {
            var last = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            if (last.IsAlive()) effect = last;
        }
        if (effect is null) return;
        effect.Transform.SetParent(g.Transform, true);
        if (EffectTemplate.IsAlive()) effect.Transform.LocalPosition = EffectTemplate.Transform.LocalPosition;
        effect.SetActive(true);
        _attached[g] = effect;
        // the object's destruction would take its children along: the instance comes back first
        g.Destroying += _onDestroying ??= OnAffectedDestroying;
    }

    /// <summary>The object's instance back under the creature, inactive and idle.</summary>
    public virtual void RemoveEffect(SceneObject g)
    {
        if (!_attached.Remove(g, out var effect)) return;
        if (_onDestroying is not null) g.Destroying -= _onDestroying;
        GiveBack(effect);
    }

    /// <summary>Every instance in use back under the creature, inactive and idle.</summary>
    public virtual void RemoveAllEffects()
    {
        _gone.Clear();
        foreach (var pair in _attached) _gone.Add(pair.Key);
        for (int i = 0; i < _gone.Count; i++) RemoveEffect(_gone[i]);
        _gone.Clear();
    }

    private void GiveBack(SceneObject effect)
    {
        if (!effect.IsAlive()) return;
        effect.SetActive(false);
        if (this.IsAlive()) effect.Transform.SetParent(Transform, true);
        _idle.Add(effect);
    }

    private void OnAffectedDestroying(SceneObject g) => RemoveEffect(g);

    public virtual bool IsValid(SceneObject g) =>
        (TargetSelf || !CreatureChecks.IsOwn(this, g))
        && EffectMask.Contains(g.Layer)
        && Vector3.DistanceSquared(g.Transform.Position, Transform.Position) < EffectDistance * EffectDistance;

    protected override void OnDisable()
    {
        RemoveAllEffects();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RemoveAllEffects();
        // the creature is going: its instances go with it rather than staying behind loose
        for (int i = 0; i < _idle.Count; i++)
            if (_idle[i].IsAlive()) EngineObject.Destroy(_idle[i]);
        _idle.Clear();
        base.OnDestroy();
    }
}
