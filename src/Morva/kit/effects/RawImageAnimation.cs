using System.Collections;
using Morva.Engine.Media;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Shows a sequence of pictures in its raw image, <see cref="FramesPerSecond"/> a second, ending on the last.</summary>
[RequireComponent(typeof(RawImage))]
public class RawImageAnimation : SceneComponent
{
    public List<Texture2D?> Frames = new();
    public int FramesPerSecond = 10;
    public RawImage? TargetImage;

    private int _framesVersion;

    protected override void Awake() => TargetImage ??= GetComponent<RawImage>();

    /// <summary>Starts a playback (each call starts another).</summary>
    public void PlayAnimation()
    {
        if (FramesPerSecond <= 0)
        {
            KitWarnings.Once(this, nameof(FramesPerSecond), "is " + FramesPerSecond + ": nothing plays");
            return;
        }
        if (Frames is null || !TargetImage.IsAlive())
        {
            KitWarnings.Once(this, Frames is null ? nameof(Frames) : nameof(TargetImage), "is not set: nothing plays");
            return;
        }
        StartRoutine(Play(Frames, _framesVersion, 1f / FramesPerSecond));
    }

    /// <summary>Empties <see cref="Frames"/>; a playback ends at its next step.</summary>
    public void ClearAnimation()
    {
        Frames?.Clear();
        _framesVersion++;
    }

    private IEnumerator Play(List<Texture2D?> frames, int version, float wait)
    {
        int count = frames.Count;
        for (int i = 0; i < count; i++)
        {
            // the frames changed under the playback: it ends
            if (!ReferenceEquals(frames, Frames) || version != _framesVersion || frames.Count != count || !TargetImage.IsAlive()) yield break;
            TargetImage.Texture = frames[i];
            yield return new WaitForSeconds(wait);
        }
    }
}
