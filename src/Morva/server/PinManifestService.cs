using Morva.Data.Config;
using Morva.Engine.Media;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>The pin icons a POP can carry, in the order the pin picker shows them.</summary>
public static class PinManifestService
{
    public static readonly IReadOnlyList<string> PinManifest = new[]
    {
        "pin_art", "pin_breakfast", "pin_burger", "pin_camping", "pin_cannibis", "pin_caution", "pin_coffee",
        "pin_dog-walking", "pin_drinking", "pin_fishing", "pin_gay", "pin_happy", "pin_healthy", "pin_help",
        "pin_hiking", "pin_information", "pin_love", "pin_music", "pin_nature", "pin_pizza", "pin_quiet",
        "pin_shopping", "pin_sightseeing", "pin_spooky", "pin_sports",
    };

    /// <summary>Answers at once with one texture per pin name, in manifest order; a missing one is logged and left empty.</summary>
    public static void GetPinManifest(FailableRequest<List<Texture2D?>> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var textures = new List<Texture2D?>(PinManifest.Count);
        foreach (var name in PinManifest) textures.Add(ResolveResource.Get<Texture2D>(name, Folders.Pin, true));
        request.Respond(textures);
    }
}
