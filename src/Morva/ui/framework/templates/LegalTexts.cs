/*
 * Holds the titles and bodies of the reader pages as constants, which ReaderTemplates.Register
 * passes to its page builders. Paragraphs are separated by a blank line written as two newlines,
 * and no text starts or ends with one. Because these are constants, their values are compiled into
 * the code that uses them, so another assembly must be rebuilt to pick up an edit.
 */
namespace Morva.Ui.Framework.Templates;

/// <summary>The texts of the built-in reader pages.</summary>
public static class LegalTexts
{
    public const string PrivacyPolicyTitle = "Privacy Policy";

    /// <summary>
    /// Shown by both the plain privacy page and the one with a continue button, so an edit changes
    /// both.
    /// </summary>
    public const string PrivacyPolicy =
        "Morva shows the AR POPs you publish at the place you drop them. To do so it uses your device's location while the app "
        + "is open, the camera for the AR view and, when you record, the microphone.\n\n"
        + "What you publish publicly can be seen by everyone near it; what you send privately reaches only the friends in that "
        + "conversation. Your profile shows your display name, your picture and your tagline.\n\n"
        + "We keep your account details, your POPs and your messages on our servers so that you can reach them from any device. "
        + "We never sell them, and we share them only where the law requires it.\n\n"
        + "You can delete your POPs and messages at any time. Write to us to have your account and everything in it removed.";

    public const string TermsOfServiceTitle = "Terms of Service";

    /// <summary>
    /// First part of the terms. ReaderTemplates joins it to TermsOfService1 with a blank line, so
    /// this part needs no trailing newlines.
    /// </summary>
    public const string TermsOfService0 =
        "By creating an account you agree to use Morva lawfully and respectfully. You keep the rights to what you make; you "
        + "let Morva store it and show it to the people you share it with.\n\n"
        + "Do not publish content that is hateful, violent or sexual, or that infringes anyone's rights. Do not place POPs "
        + "where viewing them would put people in danger.";

    /// <summary>
    /// Second part of the terms, which follows TermsOfService0 on the same page and therefore has
    /// no heading of its own.
    /// </summary>
    public const string TermsOfService1 =
        "Content that breaks these terms may be removed, and accounts that break them again and again may be closed. Flag "
        + "anything you think does not belong.\n\n"
        + "Morva is provided as it is. Look where you walk while you use augmented reality.";

    public const string CodeOfConductTitle = "Code of Conduct";

    public const string CodeOfConduct =
        "Be kind. Leave places as you found them. Respect private property and people who do not want to be filmed.\n\n"
        + "Say something when you see a POP that hurts someone: flag it and we will look at it.";

    public const string CreditsTitle = "Credits";

    /// <summary>
    /// The middle paragraph carries the font's attribution and licence, so keep it in step with the
    /// font in use.
    /// </summary>
    public const string Credits =
        "Morva is made by a small team who love maps, cities and stories.\n\n"
        + "Text is set in Lato by Lukasz Dziedzic, under the SIL Open Font License.\n\n"
        + "Thanks to everyone who dropped the first POPs and told us what was missing.";
}
