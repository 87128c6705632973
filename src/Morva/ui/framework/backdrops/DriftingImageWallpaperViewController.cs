/*
 * Fills a backdrop with pooled drifting images and replaces them as they leave. Starting a session
 * runs Refresh, which calls Create once per wanted image; Create rolls the edge, position, speed,
 * scale, alpha and sprite and hands the drifter OnOutside as its callback. When a drifter reports
 * that it has left, OnOutside retires it and calls Create again, this time at an edge. The session
 * holds the shared state, ActiveDrifters and ImagePool, so Create does nothing until one is
 * active.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Backdrops;

/// <summary>
/// A backdrop of images drifting across it (clouds over the sign-in pages): it keeps <see cref="Session.Count"/> of
/// them on screen, replacing each one that leaves by a new one entering at an edge.
/// </summary>
public class DriftingImageWallpaperViewController : SessionedViewController<DriftingImageWallpaperViewController.Session>
{
    public sealed class Session : FlowSession
    {
        /// <summary>
        /// Absent inputs get defaults: a null curve becomes a straight line, which spreads heights
        /// evenly, null images become an empty array, and null or empty edges become the left one,
        /// so Create has an edge to pick.
        /// </summary>
        public Session(int count, float minSpeed, float maxSpeed, float minScale, float maxScale, float minAlpha, float maxAlpha,
            Color color, AnimationCurve heightDistributionCurve, Sprite[] possibleImages, Edge[] possibleEdges)
        {
            Count = count;
            MinSpeed = minSpeed;
            MaxSpeed = maxSpeed;
            MinScale = minScale;
            MaxScale = maxScale;
            MinAlpha = minAlpha;
            MaxAlpha = maxAlpha;
            Color = color;
            HeightDistributionCurve = heightDistributionCurve ?? AnimationCurve.Linear(0, 0, 1, 1);
            PossibleImages = possibleImages ?? [];
            PossibleEdges = possibleEdges is { Length: > 0 } ? possibleEdges : [Edge.Left];
            // An image listed twice is in the set once; the repeat only weighs in the fallback
            // pick of TakeSprite, which draws from the array.
            ImagePool = new HashSet<Sprite>(PossibleImages);
        }

        public List<DriftingImage> ActiveDrifters { get; } = new();

        /// <summary>The sprites no drifter shows at the moment.</summary>
        public HashSet<Sprite> ImagePool { get; }

        public int Count { get; }

        /// <summary>Speeds in units per second.</summary>
        public float MinSpeed { get; }
        public float MaxSpeed { get; }
        public float MinScale { get; }
        public float MaxScale { get; }
        public float MinAlpha { get; }
        public float MaxAlpha { get; }
        public Color Color { get; }
        public AnimationCurve HeightDistributionCurve { get; }
        public Sprite[] PossibleImages { get; }
        public Edge[] PossibleEdges { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild] private RectTransform? _mask = null;
    [ResolveResource] private DriftingImage? _driftingImage = null;
    private readonly Random _random = new();

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Refresh();
    }

    public override void EndSession()
    {
        // Runs before the base call, while _activeSession still leads to the drifters. Their
        // sprites are not put back, as ImagePool belongs to the session that is ending.
        if (_activeSession is { } s)
        {
            foreach (var drifter in s.ActiveDrifters.ToArray()) drifter.EndSession();
            s.ActiveDrifters.Clear();
        }
        base.EndSession();
    }

    public void Refresh()
    {
        var s = _activeSession;
        if (s is null) return;
        foreach (var drifter in s.ActiveDrifters.ToArray())
        {
            // GiveBack reads the sprite off the drifter, so it comes before EndSession hands the
            // drifter to its pool, from where it can be reused with another image.
            GiveBack(s, drifter);
            drifter.EndSession();
        }
        s.ActiveDrifters.Clear();
        for (int i = 0; i < s.Count; i++) Create(false);
    }

    public void Create(bool onlyCreateFromEdge)
    {
        var s = _activeSession;
        if (s is null || _rect is null || _pool is null || !_driftingImage.IsAlive()) return;
        var edge = s.PossibleEdges.Random();
        // the backdrop's own size: the screen in the page's units
        var r = _rect.Rect;
        float w = r.Width, h = r.Height;
        float x;
        if (onlyCreateFromEdge)
        {
            x = edge switch
            {
                Edge.Left => r.XMin,
                Edge.Right => r.XMax,
                _ => r.XMin + (float)_random.NextDouble() * r.Width,
            };
        }
        else
        {
            // The middle two thirds, around zero: a width of 1000 gives a third of 333 and an x
            // from -333 to 332. The Math.Max keeps the upper bound above the lower one, so a width
            // below 3 gives Next(0, 1), which is 0.
            int third = (int)w / 3;
            x = _random.Next(-third, Math.Max(-third + 1, third));
        }
        // The curve turns an even roll into a share of the height: where it answers 0.8, a height
        // of 600 gives 480.
        float y = s.HeightDistributionCurve.Evaluate((float)_random.NextDouble()) * h;
        var drifter = _pool.Get(_driftingImage, _mask ?? _rect, true);
        if (drifter is null) return;
        // Taken only once a drifter is in hand, so the early return above cannot lose a sprite
        // from ImagePool.
        var sprite = TakeSprite(s);
        var velocity = Away(edge) * Between(s.MinSpeed, s.MaxSpeed);
        float scale = Between(s.MinScale, s.MaxScale);
        var color = s.Color.WithAlpha(Between(s.MinAlpha, s.MaxAlpha));
        // With onlyCreateFromEdge set, the drifter moves its start back by half its size against
        // the velocity: one 200 wide heading right starts 100 further left, out of sight.
        drifter.StartSession(new DriftingImage.Session(sprite, onlyCreateFromEdge, new Vector2(x, y), velocity, scale, color, _rect, OnOutside));
        s.ActiveDrifters.Add(drifter);
    }

    // A sprite no one shows when there is one; with fewer sprites than drifters, one that is already shown.
    private Sprite? TakeSprite(Session s)
    {
        if (s.ImagePool.Count > 0)
        {
            int pick = _random.Next(s.ImagePool.Count);
            var sprite = s.ImagePool.ElementAt(pick);
            s.ImagePool.Remove(sprite);
            return sprite;
        }
        return s.PossibleImages.Length > 0 ? s.PossibleImages[_random.Next(s.PossibleImages.Length)] : null;
    }

    private static void GiveBack(Session s, DriftingImage drifter)
    {
        if (drifter.CurrentSprite is { } sprite) s.ImagePool.Add(sprite);
    }

    /// <summary>
    /// Called from the drifter's own Update. The sprite goes back before Create runs, so the
    /// newcomer may show the same one again.
    /// </summary>
    private void OnOutside(DriftingImage drifter)
    {
        var s = _activeSession;
        if (s is null) return;
        GiveBack(s, drifter);
        drifter.EndSession();
        s.ActiveDrifters.Remove(drifter);
        Create(true);
    }

    /// <summary>
    /// A roll of 0.25 between 20 and 60 gives 30; equal bounds give that fixed value.
    /// </summary>
    private float Between(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>
    /// Unit vectors pointing from the edge into the backdrop, so the rolled speed is the full
    /// length of the velocity: the left edge at speed 40 gives (40, 0).
    /// </summary>
    private static Vector2 Away(Edge edge) => edge switch
    {
        Edge.Left => new Vector2(1, 0),
        Edge.Right => new Vector2(-1, 0),
        Edge.Top => new Vector2(0, -1),
        _ => new Vector2(0, 1),
    };
}
