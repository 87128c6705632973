/*
 * Edits a float property with a slider. StartSession sets the slider and label from the current
 * value without writing it; a move by the user then runs OnSliderChanged, which converts the
 * position, clamps it and passes it to the base's Write. SliderToValue and ValueToSlider are
 * inverses of each other, so they must change together.
 */
using System.Globalization;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Authoring;

/// <summary>The slider editor of a size: the slider's -1..1 stands for 0.25..4 with 1 in the middle.</summary>
public class EditFloatPropertyViewController : EditPropertyViewController
{
    public const float ObjectSpaceMin = 0.25f;
    public const float ObjectSpaceMax = 4f;
    public const float Center = 1f;

    [ResolveChild("content/value_text")] private Text? _valueText = null;
    [ResolveChild("content/slider")] public Slider? slider = null;

    public string ValueText => _valueText?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        slider?.OnValueChanged.RemoveAllListeners();
        slider?.OnValueChanged.AddListener(OnSliderChanged);
    }

    /// <summary>
    /// The two halves have different slopes that meet at 0: 0.5 gives 1 + 1.5 = 2.5, while -0.5
    /// gives 0.5 * 0.75 + 0.25 = 0.625.
    /// </summary>
    public static float SliderToValue(float s) => s > 0 ? Center + 3f * s : s < 0 ? (s + 1f) * 0.75f + ObjectSpaceMin : Center;

    public static float ValueToSlider(float v) => v > Center ? (v - Center) / 3f : v < Center ? -(1f - (v - ObjectSpaceMin) / 0.75f) : 0f;

    /// <summary>
    /// Rounds for display only: 0.625 is written in full but shows as 0.62.
    /// </summary>
    public static string Label(string property, float v) =>
        property + ": " + Math.Round(v, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        float v = s.propertyInfo.GetValue(s.componentToEdit) is float f ? f : Center;
        if (slider is not null)
        {
            slider.MinValue = -1f;
            slider.MaxValue = 1f;
            slider.WholeNumbers = false;
            // positioning the slider is no edit: nothing is written or recorded until the user moves it
            slider.SetValueWithoutNotify(Math.Clamp(ValueToSlider(v), -1f, 1f));
        }
        // Shows the unclamped value: a stored 6 reads as 6 while the slider stops at its right
        // end.
        if (_valueText is not null) _valueText.Content = Label(s.propertyInfo.Name, v);
    }

    private void OnSliderChanged(float position)
    {
        if (_activeSession is not { } s) return;
        float v = Math.Clamp(SliderToValue(position), ObjectSpaceMin, ObjectSpaceMax);
        Write(s, v);
        if (_valueText is not null) _valueText.Content = Label(s.propertyInfo.Name, v);
    }
}
