namespace Morva.Engine.Animation;

/// <summary>A message sent by name to the animated object's components when a clip passes a time.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    /// <summary>Passed to the method when it takes one argument.</summary>
    public object? Parameter;

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName, object? parameter = null)
    {
        Time = time;
        FunctionName = functionName;
        Parameter = parameter;
    }
}
