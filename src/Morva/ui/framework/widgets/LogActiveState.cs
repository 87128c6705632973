using Morva.Engine;
using Morva.Engine.Scenes;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Widgets;

/// <summary>Logs now and then whether its object is active (for chasing objects that switch themselves off).</summary>
public class LogActiveState : SceneComponent
{
    public float rate = 0.3f;
    [NonSerialized] public float lastTime;

    protected override void Start() => lastTime = EngineTime.TimeSinceStart;

    protected override void Update()
    {
        float now = EngineTime.TimeSinceStart;
        if (now - lastTime <= rate) return;
        Debug.Log(SceneObject + " is " + (SceneObject.ActiveSelf ? "True" : "False"));
        lastTime = now;
    }
}
