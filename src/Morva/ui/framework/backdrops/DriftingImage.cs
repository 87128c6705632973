using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Backdrops;

/// <summary>
/// One image drifting across a backdrop (a cloud): it starts at a point (just outside the edge it enters through,
/// when asked), moves at its velocity in units per second, and reports when it has left its rectangle.
/// </summary>
public class DriftingImage : SessionedFlowController<DriftingImage.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Sprite? image, bool adjustSpawnPositionForEdge, Vector2 start, Vector2 velocity, float scale, Color color,
            RectTransform rect, Action<DriftingImage>? onOutsideScreen)
        {
            Image = image;
            AdjustSpawnPositionForEdge = adjustSpawnPositionForEdge;
            Start = start;
            Velocity = velocity;
            Scale = scale;
            Color = color;
            Rect = rect;
            OnOutsideScreen = onOutsideScreen;
        }

        public Sprite? Image { get; }
        public bool AdjustSpawnPositionForEdge { get; }
        public Vector2 Start { get; }

        /// <summary>Units per second.</summary>
        public Vector2 Velocity { get; }

        public float Scale { get; }
        public Color Color { get; }
        public RectTransform Rect { get; }
        public Action<DriftingImage>? OnOutsideScreen { get; }
    }

    [ResolveSelf] private PooledBehaviour? _pool = null;
    [ResolveSelf] public Image? Image;
    [ResolveSelf] private RectTransform? _rect = null;

    public Sprite? CurrentSprite => Image?.Sprite;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_rect is null) return;
        var size = s.Image is null ? Vector2.Zero : s.Image.Rect.Size * s.Scale;
        _rect.SizeDelta = size;
        var start = s.Start;
        if (s.AdjustSpawnPositionForEdge)
            start += new Vector2(size.X * 0.5f * -MathF.Sign(s.Velocity.X), size.Y * 0.5f * -MathF.Sign(s.Velocity.Y));
        _rect.AnchoredPosition = start;
        if (Image is not null)
        {
            Image.Sprite = s.Image;
            Image.Color = s.Color;
        }
    }

    protected override void Update()
    {
        var s = _activeSession;
        if (s is null || _rect is null) return;
        // per second, so clouds drift alike at any frame rate
        var step = s.Velocity * EngineTime.DeltaTime;
        _rect.LocalPosition += new Vector3(step, 0f);
        if (!IsInside(s)) s.OnOutsideScreen?.Invoke(this);
    }

    // inside the backdrop's rect widened by this image's own size, measured in the backdrop's space
    private bool IsInside(Session s)
    {
        if (!s.Rect.IsAlive()) return true;
        var local = s.Rect.InverseTransformPoint(_rect!.Position);
        var r = s.Rect.Rect;
        var size = _rect.Rect.Size;
        float margin = MathF.Max(size.X, size.Y);
        return MathF.Abs(local.X - r.Center.X) <= (r.Width + margin) / 2f
            && MathF.Abs(local.Y - r.Center.Y) <= (r.Height + margin) / 2f;
    }

    public override void EndSession()
    {
        base.EndSession();
        _pool?.ReturnToPool();
    }
}
