using Morva.Foundation;

namespace Morva.Ui.Framework.Tutorials;

public static class TutorialCodeMore
{
    public const string TemplatePrefix = "tutorial";

    /// <summary>The tutorial's text key: "tutorial_" and the snake-case form of the code's name.</summary>
    public static string ToLocal(this TutorialCode code) => "tutorial_" + StringMore.ToSnakeCase(code.ToString());

    /// <summary>The name of the tutorial's own bubble template, when it has one (the same as its text key).</summary>
    public static string ToTemplateName(this TutorialCode code) => "tutorial_" + StringMore.ToSnakeCase(code.ToString());

    /// <summary>Every tutorial code in declaration order.</summary>
    public static IEnumerable<TutorialCode> All()
    {
        foreach (var code in Enum.GetValues<TutorialCode>()) yield return code;
    }
}
