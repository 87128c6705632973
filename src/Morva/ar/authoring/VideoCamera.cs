using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Ar.Authoring;

/// <summary>
/// Copies what its camera renders into a capture texture while recording. A dedicated capture camera renders for
/// the capture only and shows nothing on screen; any other passes each image on unchanged.
/// </summary>
public class VideoCamera : SceneComponent, ICameraEffect
{
    /// <summary>Whether the camera renders only for the capture.</summary>
    public bool isDedicated;

    public Camera? videoCam;
    public RenderTexture? rt;

    /// <summary>The part of the capture texture the image goes to, in pixels.</summary>
    public Rect captureRect;

    public bool isRecording;

    protected override void Awake()
    {
        videoCam = GetComponent<Camera>();
        if (videoCam is null) Debug.LogWarning("VideoCamera on '" + Name + "' needs a camera component to capture video");
        else if (videoCam.TargetTexture is not null)
            Debug.LogWarning("VideoCamera on '" + Name + "': recording a camera that renders into its own texture this way costs frame rate");
    }

    public void SetRenderTexture(RenderTexture? texture) => rt = texture;

    public void SetIsRecording(bool recording) => isRecording = recording;

    /// <summary>The camera's viewport in pixels of the capture texture; a dedicated camera takes the texture's aspect.</summary>
    public void SetCaptureViewport()
    {
        if (videoCam is null || rt is null) return;
        var view = videoCam.Rect;
        captureRect = new Rect(view.X * rt.Width, view.Y * rt.Height, view.Width * rt.Width, view.Height * rt.Height);
        if (isDedicated && rt.Height > 0) videoCam.Aspect = (float)rt.Width / rt.Height;
    }

    /// <summary>Nothing on this platform keeps videos in a documents folder of the app's own.</summary>
    public static string GetDocumentsPath() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.DataPath,
        _ => "",
    };

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (isRecording && rt is not null) CopyInto(source.Texture, rt);
        if (!isDedicated) Graphics.Blit(source, destination);
    }

    // the rendered image scaled into the capture rectangle of the texture
    private void CopyInto(Texture2D from, RenderTexture target)
    {
        var to = target.Texture;
        int x0 = Math.Clamp((int)captureRect.X, 0, to.Width), y0 = Math.Clamp((int)captureRect.Y, 0, to.Height);
        int x1 = Math.Clamp((int)captureRect.XMax, x0, to.Width), y1 = Math.Clamp((int)captureRect.YMax, y0, to.Height);
        if (x1 == x0 || y1 == y0 || from.Width == 0 || from.Height == 0) return;
        for (int y = y0; y < y1; y++)
        {
            int sy = (y - y0) * from.Height / (y1 - y0);
            for (int x = x0; x < x1; x++)
                to.SetPixel(x, y, from.GetPixel32((x - x0) * from.Width / (x1 - x0), sy));
        }
        to.Apply();
    }
}
