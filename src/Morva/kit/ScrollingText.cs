/*
 * Copies each text change of the authored object into a UI label and moves its own rectangle
 * rightwards on every Update. The text arrives through a subscription made in Awake and cancelled
 * in OnDestroy, independently of the scrolling.
 */
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Kit;

/// <summary>A marquee: shows an authored text object's text and scrolls it right across a reference rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollingText : SceneComponent
{
    public RectTransform? ReferenceRect;
    public float ScrollSpeed = 1f;
    public TextARComponent? TextComponent;
    public Text? UIText;
    private RectTransform? rect;
    private CancelToken? _subscription;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        if (TextComponent.IsAlive()) _subscription = TextComponent!.TextChanged.Subscribe(TextChanged);
    }

    protected override void OnDestroy() => _subscription?.Cancel();

    public void TextChanged(string s)
    {
        if (UIText.IsAlive()) UIText!.Content = s;
    }

    protected override void Update()
    {
        if (rect is null || !ReferenceRect.IsAlive()) return;
        float w = ReferenceRect!.Rect.Width;
        var p = rect.AnchoredPosition;
        // ScrollSpeed is a distance per Update call. With a reference at X 0 and width 100, the
        // text advances until X reaches 100, then starts again at -100.
        if (p.X < ReferenceRect.AnchoredPosition.X + w) rect.AnchoredPosition = p with { X = p.X + ScrollSpeed };
        else rect.AnchoredPosition = p with { X = -w };
    }
}
