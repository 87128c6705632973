/*
 * Copies the reference rect's SizeDelta plus padding onto its own rect every frame, doing nothing
 * while either rect is missing.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Keeps its rect the size of another one plus padding.</summary>
public class CustomContentSizeFitter : SceneComponent
{
    public RectTransform? ReferenceRect;
    public float HorizontalPadding;
    public float VerticalPadding;
    [NonSerialized] public RectTransform? rect;

    protected override void Start() => rect = Transform as RectTransform;

    protected override void Update()
    {
        if (!ReferenceRect.IsAlive() || rect is null) return;
        // SizeDelta is relative to the anchors, so the real sizes match only when both rects'
        // anchors suit.
        rect.SizeDelta = ReferenceRect.SizeDelta + new Vector2(HorizontalPadding, VerticalPadding);
    }
}
