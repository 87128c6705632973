using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Frees a creature that has not moved for 3 s while it has not arrived: a move (priority 9) in a random
/// direction, between <see cref="MinDistance"/> and <see cref="MaxDistance"/> away.
/// </summary>
public class AntiStuckBehaviour : AIBehaviour
{
    public const int Priority = 9;
    public const float StuckSeconds = 3f;
    private const float StillDistance = 0.001f;

    public float MinDistance = 3f;
    public float MaxDistance = 6f;

    private Vector3 _lastPosition;
    private float _stuckTime;

    /// <summary>How long the creature has stood still.</summary>
    public float StuckTime => _stuckTime;

    protected override void Start() => _lastPosition = Transform.Position;

    protected override void Update()
    {
        var position = Transform.Position;
        var brain = ConnectedBrain;
        if (brain.IsAlive() && !brain.HasArrived)
        {
            if (Vector3.DistanceSquared(position, _lastPosition) < StillDistance * StillDistance)
            {
                _stuckTime += Time.DeltaTime;
                if (_stuckTime > StuckSeconds)
                {
                    float min = KitWarnings.NotNegative(MinDistance), max = Math.Max(min, KitWarnings.NotNegative(MaxDistance));
                    float distance = min + Random.Shared.NextSingle() * (max - min);
                    RequestMove(position + Utilities.RandomDirection(true, true, true, true) * distance, Priority);
                    _stuckTime = 0f;
                }
            }
            else
            {
                _stuckTime = 0f;
            }
        }
        _lastPosition = position;
    }
}
