/*
 * Supplies long texts as public string fields whose initial values can be replaced on an instance.
 * Blank lines inside the strings separate headings and paragraphs, so a reader has to keep line
 * breaks to preserve the layout.
 */
using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Providers;

/// <summary>The long legal texts the terms and privacy readers show.</summary>
public class StringsProvider : SceneComponent
{
    /// <summary>
    /// The pieces join into one string with nothing added between them, so each piece that breaks
    /// mid-sentence needs its trailing space.
    /// </summary>
    public string PrivacyTerms =
        "Privacy policy\n\n"
        + "Morva shows the AR POPs you publish at the place you drop them. To do so it uses your device's location while "
        + "the app is open, the camera for the AR view, and, when you record, the microphone.\n\n"
        + "What you publish publicly can be seen by everyone near it; what you send privately reaches only the friends "
        + "in that conversation. Your profile shows your display name, your picture and your tagline.\n\n"
        + "You can delete your POPs and messages at any time. Write to us to have your account and its content removed.";

    public string TermsOfService0 =
        "Terms of service\n\n"
        + "By creating an account you agree to use Morva lawfully and respectfully. You keep the rights to what you make; "
        + "you let Morva store and show it to the people you share it with.\n\n"
        + "Do not publish content that is hateful, violent, sexual, or that infringes anyone's rights. Do not place POPs "
        + "in locations where viewing them would put people in danger.";

    /// <summary>
    /// Continues TermsOfService0 without a heading. Neither string has a line break where they
    /// meet, so joining them into one text needs a separator.
    /// </summary>
    public string TermsOfService1 =
        "Content that breaks these terms may be removed and accounts that repeatedly break them may be closed. Flag "
        + "anything you think does not belong.\n\n"
        + "Morva is provided as it is. Look where you walk while using augmented reality.";
}
