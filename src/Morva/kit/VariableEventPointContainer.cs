/*
 * Adding, removing or emptying goes to the base container first; then Rose or Fell compares the
 * new percentage with previousPercent, fires the triggers crossed between the two and stores the
 * new value for the next comparison.
 */
using Morva.Engine;

namespace Morva.Kit;

/// <summary>Fires threshold events as the points rise past or fall below fractions of the capacity.</summary>
public class VariableEventPointContainer : PointContainer
{
    public List<PointEventInfo> TriggerPoints = new();
    public float previousPercent;

    public override void AddPoints(int points, bool Grow)
    {
        base.AddPoints(points, Grow);
        Rose();
    }

    public override void RemovePoints(int points)
    {
        base.RemovePoints(points);
        Fell();
    }

    public override void Empty()
    {
        base.Empty();
        Debug.Log(PointPercent());
        Fell();
    }

    private void Rose()
    {
        float p = PointPercent();
        if (p > previousPercent)
            for (int i = 0; i < TriggerPoints.Count; i++)
            {
                var t = TriggerPoints[i];
                // The old value is excluded and the new one included: a rise from 0.2 to 0.5 fires
                // a trigger at 0.5, and a further rise to 0.7 does not fire it again.
                if (previousPercent < t.TriggerPercent && t.TriggerPercent <= p) t.EnoughTrigger.Invoke();
            }
        previousPercent = p;
    }

    private void Fell()
    {
        float p = PointPercent();
        if (p < previousPercent)
            for (int i = 0; i < TriggerPoints.Count; i++)
            {
                var t = TriggerPoints[i];
                if (p <= t.TriggerPercent && t.TriggerPercent < previousPercent) t.NotEnoughTrigger.Invoke();
            }
        previousPercent = p;
    }
}
