/*
 * Ties a projector share to the component's enabled state: OnEnable stores the token from
 * Activate, and OnDisable cancels it.
 */
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework.Providers;

/// <summary>Holds a share of a projector exactly while it is enabled.</summary>
public class RenderTextureRequestor : SceneComponent
{
    [ResolveStatic] private RenderTextureProjectorProvider? _renderTextureProjectorProvider = null;
    [Serialized] public RenderTextureProjector? _projectorTemplate;
    private CancelToken? _cancelProjection;

    public bool IsProjecting => _cancelProjection is not null;

    protected override void Awake() => Resolve.Auto(this);

    protected override void OnEnable()
    {
        // Only one token is kept, so a second Activate would overwrite the first and leave its
        // share counted forever.
        if (_cancelProjection is not null || _renderTextureProjectorProvider is null || !_projectorTemplate.IsAlive()) return;
        _cancelProjection = _renderTextureProjectorProvider.Activate(_projectorTemplate);
    }

    protected override void OnDisable()
    {
        _cancelProjection?.Cancel();
        // Clearing the token lets the next OnEnable take a share again.
        _cancelProjection = null;
    }
}
