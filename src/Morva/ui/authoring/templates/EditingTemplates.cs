using Morva.Engine.Resources;

namespace Morva.Ui.Authoring.Templates;

public static partial class AuthoringTemplates
{
    private static void RegisterEditing(ResourceTree resources)
    {
    }
}
