/*
 * Edits a rotation with a gizmo borrowed from a pool. StartSession connects the gizmo to the
 * component's transform and registers updateOrientationE; turns reported by the gizmo reach
 * OnGizmoChanged, which writes them as one Vector3. EndSession detaches the callback and returns
 * the gizmo.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Authoring;

/// <summary>The rotation editor: the rotation gizmo around the object turns it.</summary>
public class EditVector3PropertyViewController : EditPropertyViewController
{
    [ResolveStatic("rotation_gizmo_pool")] private ObjectPool? _rotationGizmoPool = null;
    public Action<Vector3>? updateOrientationE;
    public RotationGizmoController? rotationGizmo;

    protected override void Awake()
    {
        base.Awake();
        updateOrientationE = OnGizmoChanged;
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        var instance = _rotationGizmoPool?.GetPooledObject();
        rotationGizmo = instance?.GetComponent<RotationGizmoController>();
        // Without a gizmo the session stays open, but nothing can be turned.
        if (instance is null || rotationGizmo is null)
        {
            Morva.Engine.Debug.LogWarning("no rotation gizmo to edit " + s.componentToEdit.Name + " with");
            return;
        }
        instance.SetActive(true);
        rotationGizmo.SetConnectedObject(s.componentToEdit.Transform);
        rotationGizmo.setOnUpdateEvent(updateOrientationE);
        // the gizmo follows the object it is connected to; it starts on its centre
        instance.Transform.Position = s.componentToEdit.Transform.Position;
        rotationGizmo.ResetGizmoRotation();
        rotationGizmo.UpdateGizmoScale();
    }

    public override void EndSession()
    {
        if (rotationGizmo.IsAlive())
        {
            // The callback is cleared before the return, so the pooled gizmo no longer reports to
            // this editor when it is used elsewhere.
            rotationGizmo.setOnUpdateEvent(null);
            _rotationGizmoPool?.returnObject(rotationGizmo.SceneObject, true);
        }
        // Cleared even if the gizmo was already destroyed, so no dead reference stays behind.
        rotationGizmo = null;
        base.EndSession();
    }

    private void OnGizmoChanged(Vector3 euler)
    {
        if (_activeSession is { } s) Write(s, euler);
    }
}
