using System.Collections;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Shows the points as the scale of an object, from its scale at start towards a final scale, through a curve.</summary>
public class ScalePointContainer : PointContainer
{
    /// <summary>From the fraction of points to the blend factor.</summary>
    public AnimationCurve ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Vector3 FinalScale = new(3, 3, 3);
    public SceneObject? RefObject;
    public Vector3 StartScale;

    protected override void Start()
    {
        if (!RefObject.IsAlive()) RefObject = SceneObject;
        StartScale = RefObject.Transform.LocalScale;
        UpdateGraphics();
    }

    public override void UpdateGraphics()
    {
        if (!RefObject.IsAlive()) return;
        float blend = Math.Clamp(ScaleCurve?.Evaluate(PointPercent()) ?? PointPercent(), 0f, 1f);
        RefObject.Transform.LocalScale = Vector3.Lerp(StartScale, FinalScale, blend);
    }

    /// <summary>Blends the object's scale to a new one over that many seconds, one step at the end of every frame.</summary>
    public IEnumerator AnimateScaleOverTime(Vector3 newScale, float time)
    {
        var target = RefObject.IsAlive() ? RefObject : SceneObject;
        var from = target.Transform.LocalScale;
        float elapsed = 0f;
        while (elapsed < time)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            if (!target.IsAlive()) yield break;
            target.Transform.LocalScale = Vector3.Lerp(from, newScale, Math.Clamp(elapsed / time, 0f, 1f));
        }
        if (target.IsAlive()) target.Transform.LocalScale = newScale;
    }
}
