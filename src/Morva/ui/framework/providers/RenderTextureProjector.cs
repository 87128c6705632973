using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Providers;

/// <summary>A pooled camera rig that renders into a texture (an animated backdrop several pages can show at once).</summary>
public class RenderTextureProjector : SceneComponent
{
    [ResolveSelf] public PooledBehaviour? Pool;
    private Camera? _camera;

    /// <summary>The texture the rig's camera renders into.</summary>
    public RenderTexture? Subject => Camera?.TargetTexture;

    private Camera? Camera
    {
        get
        {
            if (_camera.IsAlive()) return _camera;
            foreach (var c in GetComponentsInChildren<Camera>(true))
                if (c.TargetTexture is not null) return _camera = c;
            return null;
        }
    }

    protected override void Awake() => Resolve.Auto(this);
}
