using System.Globalization;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Widgets;

/// <summary>A slider that prints its value, with two decimals and a unit, on a label.</summary>
public class TextUpdatingSlider : Slider
{
    public SceneObject? textToUpdate;
    public string unit = "";

    protected override void Start()
    {
        base.Start();
        OnValueChanged.AddListener(UpdateText);
    }

    private void UpdateText(float value)
    {
        if (textToUpdate.IsAlive() && textToUpdate.GetComponent<Text>() is { } label)
            label.Content = value.ToString("0.00", CultureInfo.InvariantCulture) + unit;
    }
}
