using System.Collections;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Ar.Behaviours;

/// <summary>
/// A puff or burst played over an object that a behaviour hides or reveals: it stands between the object and the
/// viewer, calls back part-way through (when the object is swapped) and removes itself when it has played.
/// </summary>
public class BehaviourEffect : SceneComponent
{
    public const string ParticleChildName = "Particle System";

    /// <summary>The share of the particle system's duration after which the callback runs.</summary>
    public const float CallbackShare = 0.4f;

    public ParticleSystem? particleSystem;
    public SceneObject? _alteredObject;
    public float _objectSize;

    /// <summary>Plays the effect over <paramref name="alteredObject"/> and calls <paramref name="callback"/> part-way through.</summary>
    public void UpdateVisibilityOnEffect(SceneObject? alteredObject, Action? callback)
    {
        FillDependencies();
        Debug.Log("behaviour effect over " + (alteredObject.IsAlive() ? "'" + alteredObject!.Name + "'" : "no object"));
        _alteredObject = alteredObject;
        if (particleSystem is not null) particleSystem.Main.Loop = false;
        else Debug.LogWarning("behaviour effect '" + Name + "' has no particle system under '" + ParticleChildName + "'");
        _objectSize = alteredObject.IsAlive() && Utilities.GetTotalBoundsCollider(alteredObject!, out var box)
            ? MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z))
            : 0f;
        StartRoutine(Play(callback));
    }

    private void FillDependencies()
    {
        if (((object?)particleSystem).IsAlive()) return; // the liveness check, not the particles' own IsAlive
        particleSystem = Transform.Find(ParticleChildName)?.SceneObject.GetComponent<ParticleSystem>();
    }

    private IEnumerator Play(Action? callback)
    {
        float duration = particleSystem is not null ? particleSystem.Main.Duration : 0f;
        yield return new WaitForSeconds(CallbackShare * duration);
        try { callback?.Invoke(); }
        catch (Exception e) { Debug.LogError("call could not be invoked from behaviour effect: " + e.Message); }
        yield return new WaitForSeconds((1f - CallbackShare) * duration);
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        var altered = _alteredObject;
        var camera = Camera.Main;
        if (!altered.IsAlive() || camera is null) return;
        var target = altered!.Transform.Position;
        var towardsObject = target - camera.Transform.Position;
        float length = towardsObject.Length();
        var unit = length > 1e-6f ? towardsObject / length : Vector3.Zero;
        Transform.Position = target - unit * _objectSize;
    }
}
