using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Put on a camera by a <see cref="CameraEffect"/> that sits on another object (a template's), so that the
/// camera's drawing finds the effect.
/// </summary>
public sealed class ScreenEffectRelay : SceneComponent, ICameraEffect
{
    public CameraEffect? Source;

    Material? ICameraEffect.ScreenMaterial => Source.IsAlive() ? Source.RippledMaterial : null;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Source.IsAlive()) Source.OnRenderImage(source, destination);
        else Graphics.Blit(source, destination);
    }
}
