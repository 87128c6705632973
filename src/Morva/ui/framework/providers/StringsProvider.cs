using Morva.Engine.Scenes;
using Morva.Ui.Framework.Templates;

namespace Morva.Ui.Framework.Providers;

/// <summary>The long legal texts the terms and privacy readers show.</summary>
public class StringsProvider : SceneComponent
{
    public string PrivacyTerms = LegalTexts.PrivacyPolicy;
    public string TermsOfService0 = LegalTexts.TermsOfService0;
    public string TermsOfService1 = LegalTexts.TermsOfService1;
}
