using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// A bird that wanders in front of the viewer: it flies along a heading that it turns towards a new one every
/// 2 s, and back towards the middle of the view whenever it leaves the screen or its depth band.
/// </summary>
public class BirdBehaviour : SceneComponent
{
    /// <summary>Kept for templates; nothing reads it.</summary>
    public bool hasMaxHeight;

    private readonly bool stayOnScreen = true;
    private readonly float maxDistance = 10f;
    private readonly float minDistanceToGroud = -0.5f;
    private readonly float maxHeightFromGround = 4f;
    private readonly float speed = 0.75f;
    private readonly float actionLength = 2f;
    private float actionTimer = 2f;
    private readonly float turnSpeed = 0.02f;
    private readonly float minDepth = 1.5f;
    private readonly float maxDepth = 3.5f;
    private readonly float idealScreenPreportion = 0.9f;

    private Vector3 origin;
    private Vector3 direction;
    private Vector3 nextDirection;

    /// <summary>Where heading draws come from (tests give a seeded one).</summary>
    public Random Random { get; set; } = Random.Shared;

    public Vector3 Direction => direction;
    public Vector3 NextDirection => nextDirection;
    public Vector3 Origin => origin;

    protected override void Start() => origin = Transform.Position;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        actionTimer += dt;
        var position = Transform.Position;
        bool far = !stayOnScreen && Vector3.Distance(position, origin) > maxDistance;
        if (actionTimer >= actionLength || far || position.Y < minDistanceToGroud || (stayOnScreen && IsOffScreen(position)))
        {
            ChangeDirection();
            if (actionTimer >= actionLength) actionTimer = 0f;
        }
        direction = EngineMath.Slerp(direction, nextDirection, turnSpeed);
        var step = direction * speed * dt;
        if (step.LengthSquared() > 1e-12f) Transform.LookAt(position + step, EngineMath.Up);
        Transform.Position = position + step;
    }

    /// <summary>Draws the next heading.</summary>
    public void ChangeDirection()
    {
        float x = Uniform(-1f, 1f), y = Uniform(-1f, 1f), z = Uniform(-1f, 1f);
        if (MathF.Abs(x) < 0.15f && MathF.Abs(z) < 0.15f)
        {
            // never straight up or down: 0 counts as positive
            x = x < 0f ? -0.15f : 0.15f;
            z = z < 0f ? -0.15f : 0.15f;
        }
        var position = Transform.Position;
        Vector3 heading;
        if (!stayOnScreen && Vector3.Distance(position, origin) > maxDistance) heading = Vector3.Normalize(origin - position);
        else if (!IsOffScreen(position)) heading = new Vector3(x, y, z);
        else
        {
            var camera = Camera.Main;
            var middle = camera.IsAlive() ? camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, (minDepth + maxDepth) / 2f)) : origin;
            var towards = middle - position;
            heading = towards.LengthSquared() > 1e-12f ? Vector3.Normalize(towards) : Vector3.Zero;
        }
        if (position.Y < minDistanceToGroud) heading.Y = Uniform(0f, 1f);
        else if (position.Y > maxHeightFromGround) heading.Y = Uniform(-1f, 0f);
        nextDirection = heading;
    }

    /// <summary>Whether a point is outside the middle of the main camera's view or its depth band.</summary>
    public bool IsOffScreen(Vector3 location)
    {
        var camera = Camera.Main;
        if (!camera.IsAlive()) return false;
        var screen = camera.WorldToScreenPoint(location);
        float p = idealScreenPreportion, w = Screen.Width, h = Screen.Height;
        bool inside = screen.X > (1 - p) * w && screen.X < p * w && screen.Y > (1 - p) * h && screen.Y < p * h
            && screen.Z > minDepth && screen.Z < maxDepth;
        return !inside;
    }

    private float Uniform(float min, float max) => min + (float)Random.NextDouble() * (max - min);
}
