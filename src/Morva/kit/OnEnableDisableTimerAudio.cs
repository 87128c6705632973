using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Deactivates its object once its sound has played; without a clip, after <see cref="OnEnableDisableTimer.DisableAfter"/>.</summary>
[RequireComponent(typeof(AudioSource))]
public class OnEnableDisableTimerAudio : OnEnableDisableTimer
{
    protected override float Delay() => GetComponent<AudioSource>()?.Clip is { } clip ? clip.Length : DisableAfter;
}
