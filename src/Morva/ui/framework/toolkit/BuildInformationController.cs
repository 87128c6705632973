using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Holds the build and frame-rate labels of a debug overlay.</summary>
public class BuildInformationController : SceneComponent
{
    public Text? BuildInformation;
    public Text? FPSIndicator;
}
