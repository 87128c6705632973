using Morva.Engine.Resources;

namespace Morva.Ui.Framework.Templates;

/// <summary>Registers every template and picture of the screen framework in a resource tree.</summary>
public static class ScreenTemplates
{
    public static void RegisterAll(ResourceTree resources)
    {
        FrameworkTemplates.Register(resources);
        EmblemTemplates.Register(resources);
        DialogTemplates.Register(resources);
        BackdropTemplates.Register(resources);
        ReaderTemplates.Register(resources);
        TutorialTemplates.Register(resources);
    }
}
