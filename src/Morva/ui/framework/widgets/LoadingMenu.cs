using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Widgets;

/// <summary>The loading label and bar, reset whenever the menu is shown.</summary>
public class LoadingMenu : SceneComponent
{
    public const string CalculatingText = "Calculating...";

    public Scrollbar? loadingProgressBar;
    public Text? loadingProgressText;

    protected override void OnEnable()
    {
        if (loadingProgressText.IsAlive()) loadingProgressText.Content = CalculatingText;
        if (loadingProgressBar.IsAlive()) loadingProgressBar.Size = 0f;
    }
}
