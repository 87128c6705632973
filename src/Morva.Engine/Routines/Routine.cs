using System.Collections;
using Morva.Engine.Scenes;

namespace Morva.Engine.Routines;

/// <summary>A running frame-stepped routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, RealSeconds, FixedStep, EndOfFrame, Condition, Routine, Done }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal int YieldFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal bool ConditionValue;
    internal Routine? WaitingFor;
    internal Task? WaitingTask;

    internal Routine(IEnumerator body, SceneComponent? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public SceneComponent? Owner { get; }
    public bool IsDone => Kind == WaitKind.Done;

    /// <summary>Raised once when the routine ends, by finishing or by being stopped.</summary>
    public event Action<Routine>? Finished;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (Kind == WaitKind.Done) return;
        Kind = WaitKind.Done;
        Stack.Clear();
        Owner?._routines?.Remove(this);
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }
}
