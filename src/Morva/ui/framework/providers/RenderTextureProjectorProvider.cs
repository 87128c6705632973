using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Providers;

/// <summary>Shares one projector per template among all its holders; it goes back to its pool when the last lets go.</summary>
public class RenderTextureProjectorProvider : SceneComponent
{
    public sealed class Subscription
    {
        public Subscription(RenderTextureProjector subject)
        {
            Subject = subject;
        }

        public RenderTextureProjector Subject { get; }
        public int SubscriberCount { get; set; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    private readonly Dictionary<string, Subscription> _activeProjectors = new(StringComparer.Ordinal);

    protected override void Awake() => Resolve.Auto(this);

    /// <summary>The projector shared for a template, while anyone holds it.</summary>
    public RenderTextureProjector? Find(RenderTextureProjector template) =>
        _activeProjectors.TryGetValue(template.Name, out var s) ? s.Subject : null;

    /// <summary>Takes one share of the projector made from the template; cancelling the token gives it back.</summary>
    public CancelToken Activate(RenderTextureProjector template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var key = template.Name;
        if (!_activeProjectors.TryGetValue(key, out var subscription))
        {
            var projector = _pool?.Get(template) ?? throw new InvalidOperationException(nameof(RenderTextureProjectorProvider) + " needs the scene static 'pool'");
            subscription = new Subscription(projector);
            _activeProjectors[key] = subscription;
        }
        subscription.SubscriberCount++;
        return new CancelToken(() =>
        {
            subscription.SubscriberCount--;
            if (subscription.SubscriberCount > 0) return;
            if (_activeProjectors.TryGetValue(key, out var current) && ReferenceEquals(current, subscription)) _activeProjectors.Remove(key);
            subscription.Subject.TryReturnToPool();
        });
    }
}
