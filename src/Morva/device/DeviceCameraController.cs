/*
 * Opens two camera streams in Start and keeps one of them, activeCameraTexture, as the picture
 * shown. Start and SwitchCamera both change it through SetActiveCamera, which keeps the texture,
 * its device and the image in step. Update then fits the image to the stream's size and rotation
 * each frame, while OnEnable and OnDisable start and stop the active stream along with the
 * component.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Device;

/// <summary>
/// The live picture of the phone's front (or back) camera on a raw image: turned upright, flipped when the
/// camera delivers it upside down, and mirrored for the front camera. Only the active camera plays.
/// </summary>
public sealed class DeviceCameraController : SceneComponent
{
    public RawImage? image;
    public RectTransform? imageParent;
    public AspectRatioFitter? imageFitter;
    public CanvasScaler? canvas;
    public CameraDevice frontCameraDevice, backCameraDevice, activeCameraDevice;
    public CameraTexture? frontCameraTexture, backCameraTexture, activeCameraTexture;
    public Vector3 rotationVector = Vector3.Zero;
    public Rect defaultRect = new(0, 0, 1, 1);
    /// <summary>
    /// Starts at v = 1 with height -1, so the picture is read from the other edge and comes out
    /// flipped vertically.
    /// </summary>
    public Rect fixedRect = new(0, 1, 1, -1);
    public Vector3 defaultScale = Vector3.One;
    /// <summary>
    /// The negative x mirrors the picture; the size also shrinks to three quarters.
    /// </summary>
    public Vector3 fixedScale = new(-0.75f, 0.75f, 0.75f);
    public Color[]? picturePixels;
    public string pictureOrientation = "None";

    /// <summary>The phone's cameras (the back one first); replaceable to try phones with other cameras.</summary>
    internal static Func<CameraDevice[]> ListDevices = () => CameraTexture.Devices;

    protected override void Start()
    {
        var devices = ListDevices();
        if (devices.Length == 0) return;
        if (image is not null) image.Color = Color.White;
        // With a single camera the last and the first device are the same, so both slots name it.
        frontCameraDevice = devices[^1];
        backCameraDevice = devices[0];
        // the screen's long side first, as the camera sensor lies
        frontCameraTexture = new CameraTexture(frontCameraDevice.Name, Screen.Height, Screen.Width, 45) { FilterMode = FilterMode.Trilinear };
        backCameraTexture = new CameraTexture(backCameraDevice.Name, 1920, 1080, 45) { FilterMode = FilterMode.Trilinear };
        // Must come before the size is read below, because this call sets activeCameraTexture.
        SetActiveCamera(frontCameraTexture);
        var size = new Vector2(activeCameraTexture!.Width, activeCameraTexture.Height);
        if (canvas is not null) canvas.ReferenceResolution = size;
        if (Transform is RectTransform own) own.SizeDelta = size;
    }

    public void SetActiveCamera(CameraTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        activeCameraTexture?.Stop();
        activeCameraTexture = texture;
        activeCameraDevice = ListDevices().FirstOrDefault(d => d.Name == texture.DeviceName);
        if (image is not null) image.Texture = texture.Texture;
        texture.Play();
    }

    public void SwitchCamera()
    {
        // With no cameras both sides are null and compare equal, so next is the null back texture
        // and nothing happens.
        var next = ReferenceEquals(activeCameraTexture, frontCameraTexture) ? backCameraTexture : frontCameraTexture;
        if (next is not null) SetActiveCamera(next);
    }

    public bool isPlaying() => activeCameraTexture is { IsPlaying: true };

    public void ToggleFlash() { }

    protected override void Update()
    {
        var t = activeCameraTexture;
        if (t is null) return;
        // A stopped stream is started again here while pictureOrientation is "None"; another value
        // leaves it stopped.
        if (!t.IsPlaying && pictureOrientation == "None") t.Play();
        if (t.Width < 100) return; // no frame yet
        // The negative sign undoes the reported turn: an angle of 90 gives z = -90.
        rotationVector.Z = -t.VideoRotationAngle;
        if (image is not null)
        {
            image.Transform.LocalEulerAngles = rotationVector;
            image.UvRect = t.VideoVerticallyMirrored ? fixedRect : defaultRect;
        }
        // The cast comes before the division: 1280 by 720 gives about 1.78, where whole numbers
        // would give 1.
        if (imageFitter is not null) imageFitter.AspectRatio = (float)t.Width / t.Height;
        if (imageParent is not null) imageParent.LocalScale = activeCameraDevice.IsFrontFacing ? fixedScale : defaultScale;
    }

    protected override void OnEnable() => activeCameraTexture?.Play();

    protected override void OnDisable() => activeCameraTexture?.Stop();

    protected override void OnDestroy()
    {
        activeCameraTexture?.Stop();
        Debug.Log("camera deactivated");
    }
}
