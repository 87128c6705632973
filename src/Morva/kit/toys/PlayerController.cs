using System.Numerics;
using Morva.Engine;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// A keyboard walker for the desktop: I and K walk ahead and back, J and L turn, left Shift runs. The animator (its
/// own or a child's) gets the bool "running" and the float "speed".
/// </summary>
public class PlayerController : SceneComponent
{
    public float movSpeed = 2f;
    public float runSpeed = 4f;
    public float rotSpeed = 10f;
    public Animator? anim;
    public float animSpeed = 1.5f;
    public bool running;
    public Vector3 moveDirection;

    private Rigidbody? _body;
    // the vertical input goes to the log at most once a second, not every frame
    private float _nextLog = float.NegativeInfinity;

    protected override void Start() => anim = GetComponentInChildren<Animator>();

    protected override void Update()
    {
        float v = Input.GetAxis("Vertical");
        if (Time.UnscaledTime >= _nextLog)
        {
            _nextLog = Time.UnscaledTime + 1f;
            Debug.Log(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        float h = Input.GetAxis("Horizontal");
        running = Input.GetKey(Key.LeftShift);
        bool animated = anim.IsAlive();
        if (animated) anim!.SetBool("running", running);
        moveDirection = new Vector3(0, 0, Input.GetAxisRaw("Vertical")).Normalized();
        if (h != 0f) Transform.Rotation = Transform.Rotation * EngineMath.AngleAxis(h * rotSpeed, EngineMath.Up);
        if (animated) anim!.SetFloat("speed", v);
    }

    protected override void FixedUpdate()
    {
        var body = ToyBody.Of(this, ref _body);
        if (body is null || moveDirection == Vector3.Zero) return;
        float speed = running ? runSpeed : movSpeed;
        body.MovePosition(body.Position + Transform.TransformDirection(moveDirection) * (speed * Time.DeltaTime));
    }
}
