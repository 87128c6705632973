/*
 * Sizes the box collider from the bounds of the object and its children, once in Start and again
 * at each text change until OnDestroy cancels the subscription.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Kit;

/// <summary>Keeps its box collider fitted to its authored text as the text changes.</summary>
[RequireComponent(typeof(BoxCollider))]
[RequireComponent(typeof(TextARComponent))]
public class TextMeshDynamicBoxCollider : SceneComponent
{
    public BoxCollider? box;
    public TextARComponent? text;
    private CancelToken? _subscription;

    protected override void Start()
    {
        box = GetComponent<BoxCollider>();
        text = GetComponent<TextARComponent>();
        if (text is not null) _subscription = text.TextChanged.Subscribe(_ => Fit());
        Fit();
    }

    protected override void OnDestroy() => _subscription?.Cancel();

    public void Fit()
    {
        if (!box.IsAlive()) return;
        var rotation = Transform.Rotation;
        // The bounds are axis-aligned in the world, so a turned text would measure too large: a 2
        // by 1 text at 45 degrees gives about 2.12 by 2.12. The rotation is put back below.
        Transform.Rotation = Quaternion.Identity;
        if (Utilities.GetTotalBounds(SceneObject, out var bounds))
        {
            box!.Center = Vector3.Zero;
            box.Size = bounds.Size;
        }
        Transform.Rotation = rotation;
    }
}
