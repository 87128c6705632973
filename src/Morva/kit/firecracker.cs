using System.Collections;
using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// A hanging chain of firecrackers built from templates when enabled: the segments blast one after another from
/// the bottom up (each segment's timing particle ends at its blast), the chain swings with every blast, the fuse,
/// crackle and bang sound, and the chain goes once the smoke has cleared. In manual mode it waits for a click on
/// one of its segments or for its key, and goes off once.
/// </summary>
#pragma warning disable CS8981 // the type keeps the name templates use
public class firecracker : SceneComponent
#pragma warning restore CS8981
{
    public const int MaxSegments = 64;
    private const float ManualWait = 9000f;

    public SceneObject? fuseObject;
    public SceneObject? segmentObject;
    public SceneObject? topperObject;
    public int numberOfSegments = 20;
    public Vector3 segmentsDistance = new(0, 0.1f, 0);
    public Vector3 topperDistance = new(0, 0.4f, 0);
    public float scale = 1f;
    public float detonationDelay = 1f;
    public bool manualDetonation;
    public string detonationKey = "z";
    public float blastInterval = 0.075f;
    public bool swingJoints = true;
    public float swingThrust = 20f;
    public float disablePhysicsDelay = 0.5f;
    public bool selfDestruction = true;
    public float destructionDelay = 4f;
    public bool playSfx = true;
    public AudioClip? fuseCrackerSfx;
    public AudioClip? segmentCrackerSfx;
    public AudioClip? topperCrackerSfx;

    private SceneObject[] instantArr = [];
    private SceneObject? fuseClone;
    private float _detonationDelay;
    private HingeJoint? hjc;
    private int i;
    private AudioSource? source;
    private Particle[] m_Particles = [];
    private float _t;
    private bool _built, _detonated;
    private readonly Random _random = new();

    /// <summary>The chain's elements, the top one first.</summary>
    public IReadOnlyList<SceneObject> Elements => instantArr;
    public SceneObject? Fuse => fuseClone;
    public bool Detonated => _detonated;

    // built at the first frame the object is live rather than when enabled: a pool makes its instances active and
    // puts them away at once, and a chain must not be built and go off inside the pool
    protected override void Start() => BuildChain();

    protected override void OnEnable()
    {
        // a content object taken again from its pool after its chain went builds a new one
        if (_built && (instantArr.Length == 0 || !instantArr[0].IsAlive()))
        {
            _built = false;
            _detonated = false;
            _t = 0f;
            instantArr = [];
        }
    }

    /// <summary>Builds the chain now if it is not built yet (it is built anyway at the object's first frame).</summary>
    public void BuildChain()
    {
        if (_built) return;
        _built = true;
        Build();
    }

    private void Build()
    {
        _detonationDelay = detonationDelay + (manualDetonation ? ManualWait : 0f);
        if (topperObject is null) topperDistance = Vector3.Zero;
        float f = swingJoints ? scale : 1f;
        if (segmentObject is null)
        {
            Debug.LogWarning("firecracker '" + Name + "' has no segment template; no chain is built");
            return;
        }
        if (numberOfSegments < 1 || numberOfSegments > MaxSegments)
        {
            int n = Math.Clamp(numberOfSegments, 1, MaxSegments);
            Debug.LogWarning("firecracker '" + Name + "': " + numberOfSegments + " segments is out of range; using " + n);
            numberOfSegments = n;
        }
        int count = numberOfSegments;

        if (fuseObject is not null)
        {
            fuseClone = EngineObject.Instantiate(fuseObject);
            var own = fuseClone.Transform.LocalScale;
            var burn = Child(fuseClone, 0);
            if (burn is not null)
            {
                burn.Transform.LocalScale = new Vector3(own.X, own.Y * detonationDelay, own.Z);
                if (burn.GetComponent<ParticleSystem>() is { } p0)
                    p0.Main.StartLifetimeMultiplier = p0.Main.StartLifetimeMultiplier * detonationDelay + 0.4f;
            }
            if (Child(fuseClone, 1)?.GetComponent<ParticleSystem>() is { } p1)
            {
                p1.Main.StartLifetimeMultiplier *= detonationDelay;
                p1.Shape.Radius *= detonationDelay;
            }
            if (manualDetonation)
            {
                FuseSystems(play: false);
                if (burn is not null && Child(burn, 0) is { } waiting) waiting.SetActive(true);
            }
            else Destroy(fuseClone, detonationDelay + 1f);
        }

        instantArr = new SceneObject[count];
        for (int k = 0; k < count; k++)
        {
            var element = EngineObject.Instantiate(k == 0 && topperObject is not null ? topperObject : segmentObject);
            instantArr[k] = element;
            if (Child(element, 0)?.GetComponent<ParticleSystem>() is { } timing)
            {
                float d = _detonationDelay + blastInterval * (count - k - 1);
                timing.Main.StartLifetime = new MinMaxCurve(d, d + 0.1f * _random.NextSingle());
            }
            var hinge = element.GetComponent<HingeJoint>();
            if (swingJoints)
            {
                if (hinge is not null) hinge.AutoConfigureConnectedAnchor = false;
            }
            else
            {
                if (hinge is not null) DestroyImmediate(hinge);
                if (element.GetComponent<Rigidbody>() is { } body) DestroyImmediate(body);
            }
            if (k == 0) continue;
            element.Transform.SetParent(instantArr[k - 1].Transform, true);
            element.Transform.Position += (-k * segmentsDistance - topperDistance) * f;
            if (swingJoints && hinge.IsAlive())
            {
                hjc = hinge;
                hjc!.ConnectedBody = instantArr[k - 1].GetComponent<Rigidbody>();
                hjc.AutoConfigureConnectedAnchor = true;
            }
        }
        if (fuseClone.IsAlive())
        {
            fuseClone!.Transform.SetParent(instantArr[count - 1].Transform, true);
            fuseClone.Transform.Position += (-count * segmentsDistance - topperDistance) * f;
        }
        var top = instantArr[0];
        if (swingJoints && top.GetComponent<HingeJoint>() is { } topHinge)
            topHinge.ConnectedAnchor = Transform.Position;
        top.Transform.Position = Transform.Position;
        Transform.SetParent(top.Transform, true);
        top.Transform.LocalScale *= scale;

        if (!manualDetonation) StartSequence();
    }

    private void StartSequence()
    {
        int count = instantArr.Length;
        if (swingJoints) StartRoutine(Blasts());
        if (playSfx)
        {
            source = GetComponent<AudioSource>();
            if (source is null) Debug.LogWarning("firecracker '" + Name + "' has no audio source; it blasts silently");
            else StartRoutine(Sounds(count));
        }
        if (selfDestruction) StartRoutine(SelfDestruct(destructionDelay + 0.1f + _detonationDelay + blastInterval * count));
    }

    private IEnumerator Blasts()
    {
        yield return new WaitForSeconds(_detonationDelay);
        for (i = instantArr.Length - 1; i >= 0; i--)
        {
            var element = instantArr[i];
            if (element.IsAlive())
            {
                var body = element.GetComponent<Rigidbody>();
                if (element.GetComponent<HingeJoint>() is { } hinge) Destroy(hinge, disablePhysicsDelay);
                if (body is not null)
                {
                    Destroy(body, disablePhysicsDelay);
                    body.AddForce(new Vector3(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f) * swingThrust, ForceMode.Impulse);
                }
            }
            if (i > 0) yield return BlastWait();
        }
    }

    // one wait for every blast of the chain: a chain blasting must not allocate per cracker
    private WaitForSeconds? _blastWait;

    private WaitForSeconds BlastWait()
    {
        if (_blastWait is null || _blastWait.Seconds != blastInterval) _blastWait = new WaitForSeconds(blastInterval);
        return _blastWait;
    }

    private IEnumerator Sounds(int count)
    {
        var s = source!;
        s.Pitch = 0.9f + 0.1f * _random.NextSingle();
        Play(s, fuseCrackerSfx, loop: true);
        yield return new WaitForSeconds(detonationDelay);
        Play(s, segmentCrackerSfx, loop: true);
        yield return new WaitForSeconds(blastInterval * (count - 1));
        Play(s, topperCrackerSfx, loop: false);
    }

    private static void Play(AudioSource s, AudioClip? clip, bool loop)
    {
        if (!s.IsAlive()) return;
        s.Stop();
        s.Clip = clip;
        s.Loop = loop;
        if (clip is not null) s.Play();
    }

    private IEnumerator SelfDestruct(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (instantArr.Length == 0 || !instantArr[0].IsAlive()) yield break;
        // a content object belongs to its pool and its scene record: it leaves the chain instead of going with it
        if (GetComponent<ARComponent>() is not null)
        {
            Transform.SetParent(null, true);
            SceneObject.SetActive(false);
        }
        Destroy(instantArr[0]);
    }

    protected override void Update()
    {
        if (!_built) BuildChain();
        if (!manualDetonation || !_built || _detonated || instantArr.Length == 0) return;
        _t += Engine.Hosting.Time.DeltaTime;
        if (Input.GetKeyDown(detonationKey))
        {
            detonate();
            return;
        }
        if (!Input.GetMouseButton(0) || Camera.Main is not { } camera) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity)) return;
        if (!IsElement(hit.Collider.SceneObject)) return;
        detonate();
        foreach (var e in instantArr)
            if (e.IsAlive() && e.GetComponent<SphereCollider>() is { } c) Destroy(c);
    }

    private bool IsElement(SceneObject o)
    {
        foreach (var e in instantArr) if (ReferenceEquals(e, o)) return true;
        return false;
    }

    /// <summary>Sets a waiting chain off now; a chain goes off once, later calls are ignored.</summary>
    public void detonate()
    {
        if (_detonated || instantArr.Length == 0) return;
        _detonated = true;
        _detonationDelay = detonationDelay;
        if (fuseClone.IsAlive())
        {
            FuseSystems(play: true);
            if (Child(fuseClone!, 0) is { } burn && Child(burn, 0) is { } waiting) waiting.SetActive(false);
            Destroy(fuseClone, detonationDelay + 1f);
        }
        // each particle's own age stands in for the time waited, so that every element now blasts at its
        // normal delay counted from this moment even when its system started a frame after this component
        foreach (var e in instantArr)
        {
            if (!e.IsAlive() || Child(e, 0)?.GetComponent<ParticleSystem>() is not { } timing) continue;
            if (m_Particles.Length < timing.ParticleCount) m_Particles = new Particle[Math.Max(16, timing.ParticleCount)];
            int n = timing.GetParticles(m_Particles);
            for (int p = 0; p < n; p++)
            {
                ref var particle = ref m_Particles[p];
                float waited = particle.StartLifetime - particle.RemainingLifetime;
                particle.RemainingLifetime -= ManualWait - waited;
            }
            timing.SetParticles(m_Particles, n);
        }
        StartSequence();
    }

    private void FuseSystems(bool play)
    {
        for (int c = 0; c < 2; c++)
        {
            if (Child(fuseClone!, c)?.GetComponent<ParticleSystem>() is not { } ps) continue;
            if (play) ps.Play(false); else ps.Stop(false);
        }
    }

    private static SceneObject? Child(SceneObject o, int index) =>
        o.Transform.ChildCount > index ? o.Transform.GetChild(index).SceneObject : null;
}
