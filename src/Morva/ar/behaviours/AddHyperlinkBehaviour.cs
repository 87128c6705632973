using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Ar.Behaviours;

/// <summary>
/// Opens its text as a web page. The text comes from another user's scene, so only absolute http and https
/// addresses are handed to the system; anything else (files, scripts, other schemes, relative text) is refused.
/// </summary>
public class AddHyperlinkBehaviour : IArBehaviour
{
    public override void OnBehaviourActivated()
    {
        Debug.Log("what is url" + associatedText);
        if (!IsWebAddress(associatedText))
        {
            Debug.LogWarning("hyperlink '" + associatedText + "' is not an http or https address; it is not opened");
            return;
        }
        Application.OpenURL(associatedText);
    }

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? text) =>
        !string.IsNullOrWhiteSpace(text)
        && Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
