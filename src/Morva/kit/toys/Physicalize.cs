using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// A spring back to where the object was last enabled: from <see cref="MinSpringDistance"/> away it is pulled home
/// with up to one unit of force (reached at <see cref="MaxSpringDistance"/>) and its speed damped by the curve.
/// </summary>
public class Physicalize : SceneComponent
{
    public bool LinearSpring = true;
    public float LinearSpringForce = 100f;
    public bool AngularSpring;
    public float MaxSpringDistance = 2f;
    public float MinSpringDistance = 0.1f;
    public AnimationCurve LinearSpringDampeningCurve = new();
    public float MinDampening = 1f;
    public float MaxDampening = 0.5f;

    private Rigidbody? _body;

    /// <summary>Where the spring pulls to: the position at start or at the last enabling.</summary>
    public System.Numerics.Vector3 Origin { get; private set; }

    protected override void Awake() => _body = GetComponent<Rigidbody>();
    protected override void OnEnable() => Origin = Transform.Position;
    protected override void Start() => Origin = Transform.Position;

    protected override void FixedUpdate()
    {
        var body = ToyBody.Of(this, ref _body);
        if (body is null) return;
        var d = Origin - Transform.Position;
        float l = d.Length();
        if (l < MinSpringDistance || l <= 1e-6f) return;
        float pull = MaxSpringDistance > 0f ? EngineMath.Clamp01(l / MaxSpringDistance) : 1f;
        body.AddForce(d / l * pull);
        float curve = LinearSpringDampeningCurve?.Evaluate(l) ?? 0f;
        float damp = ToyBody.Clamp(MaxDampening + curve * (MinDampening - MaxDampening), MaxDampening, MinDampening);
        if (float.IsFinite(damp) && damp != 1f) body.Velocity *= damp;
    }
}
