using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Refills a points container once per period of game time.</summary>
public class PointRegeneration : SceneComponent
{
    public PointContainer? ConnectedPoints;
    public float HealthPercentToRegenerate = 0.1f;
    public int DirectHealthToRegenerate = 25;

    /// <summary>Seconds of game time between refills.</summary>
    public float HealthRegenCooldown = 0.1f;
    public bool Paused;

    /// <summary>Game time of the last refill or resumption.</summary>
    public float lastTime;

    protected override void Start()
    {
        if (!Paused) lastTime = Time.TimeSinceStart;
    }

    protected override void Update()
    {
        if (Paused || !(Time.TimeSinceStart - lastTime > HealthRegenCooldown)) return;
        var points = ConnectedPoints;
        if (!points.IsAlive()) return;
        Debug.Log("adding points");
        // halves go to the even number
        points.AddPoints((int)MathF.Round(HealthPercentToRegenerate * points.MaxPoints) + DirectHealthToRegenerate, false);
        lastTime = Time.TimeSinceStart;
    }

    public void Pause(bool state)
    {
        if (!state) lastTime = Time.TimeSinceStart;
        Paused = state;
    }
}
