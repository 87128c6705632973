/*
 * Start hooks UpdateSize to a size-change notifier on the reference object, adding the notifier
 * when it is absent, and OnDestroy unhooks it.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Framework.Widgets;

/// <summary>Keeps its rect the size of another one, plus padding, whenever that one changes size.</summary>
public class CopySizeDelta : SceneComponent
{
    public RectTransform? Reference;
    public Vector2 Padding;
    [NonSerialized] public RectTransformDelegateUtility? RTDU;
    [NonSerialized] public RectTransform? rect;

    protected override void Start()
    {
        rect = Transform as RectTransform;
        if (!Reference.IsAlive()) return;
        RTDU = Reference.SceneObject.GetOrAddComponent<RectTransformDelegateUtility>();
        RTDU.DimensionChangedDelegate += UpdateSize;
    }

    protected override void OnDestroy()
    {
        // The notifier sits on the reference object and can outlive this component, so the handler
        // must come off. RTDU is null when Start found no reference.
        if (RTDU.IsAlive()) RTDU.DimensionChangedDelegate -= UpdateSize;
    }

    public void UpdateSize()
    {
        if (rect is null || !Reference.IsAlive()) return;
        // A reference of 200 by 50 with a padding of 10 and 4 gives 210 by 54.
        rect.SizeDelta = Reference.SizeDelta + Padding;
    }
}
