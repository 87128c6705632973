using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Device;

/// <summary>
/// Switches the view between the AR session (the back camera with tracking) and the front camera rig (the
/// front camera's live picture on a canvas).
/// </summary>
public sealed class CameraManager : SceneComponent
{
    [ResolveStatic] private Behaviour? _arSession = null;
    [ResolveStatic] private Camera? _frontUiCamera = null;
    public CameraType cameraType = CameraType.backCamera;
    public DeviceCameraController? frontFacingCamera;

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    /// <summary>The other camera; gives the one now showing.</summary>
    public CameraType SwapCameras()
    {
        if (cameraType == CameraType.backCamera)
        {
            SetArSession(false);
            FrontRig?.SetActive(true);
            cameraType = CameraType.frontCamera;
        }
        else
        {
            FrontRig?.SetActive(false);
            cameraType = CameraType.backCamera;
            SetArSession(true);
        }
        return cameraType;
    }

    /// <summary>Back to the AR camera when the front one shows.</summary>
    public void UseBackCamera()
    {
        if (cameraType != CameraType.frontCamera) return;
        FrontRig?.SetActive(false);
        cameraType = CameraType.backCamera;
        SetArSession(true);
    }

    public Camera? GetActiveCamera() => cameraType == CameraType.backCamera ? Camera.Main : _frontUiCamera;

    private SceneObject? FrontRig => frontFacingCamera.IsAlive() ? frontFacingCamera!.Transform.Parent?.SceneObject : null;

    private void SetArSession(bool on)
    {
        if (_arSession.IsAlive()) _arSession!.Enabled = on;
    }
}
