using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Device;

/// <summary>
/// Raises its panel above the system keyboard while the input field is being edited: by as much of its own
/// height as the keyboard reaches above the field's bottom edge.
/// </summary>
public sealed class InputfieldSlideScreen : SceneComponent
{
    [ResolveStatic] private MobileBridge? _platform = null;
    public bool InputFieldActive;
    public RectTransform? childRectTransform;
    public float keyboardSize = 200f;

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform own) return;
        own.AnchoredPosition = Vector2.Zero;
        if (!InputFieldActive || childRectTransform is null) return;

        // measured at rest, on the screen (an overlay canvas: world units are screen pixels)
        Span<Vector3> corners = stackalloc Vector3[4];
        childRectTransform.GetWorldCorners(corners);
        float minY = float.MaxValue;
        for (int i = 0; i < 4; i++) minY = MathF.Min(minY, RectTransformUtility.WorldToScreenPoint(corners[i]).Y);
        float screenHeight = Screen.Height;
        float bottom = minY / screenHeight * 100f;

        if (_platform.IsAlive()) keyboardSize = _platform!.GetKeyboardSize();
        float keyboard = keyboardSize / screenHeight * 100f;
        if (keyboard > bottom) own.AnchoredPosition = new Vector2(0f, (keyboard - bottom) * own.Rect.Height / 100f);
    }
}
