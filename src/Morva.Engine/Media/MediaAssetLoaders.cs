/*
 * Registers the default file loaders for textures, sprites, sprite sheets and audio clips, keyed
 * by extension, from a module initializer that the runtime runs without an explicit call.
 */
using System.Runtime.CompilerServices;
using Morva.Engine.Resources;

namespace Morva.Engine.Media;

/// <summary>Makes pictures, sprites, sprite sheets and sounds under assets/ loadable by "folder/name".</summary>
internal static class MediaAssetLoaders
{
#pragma warning disable CA2255 // the engine's own loaders must be in place before any resource tree exists
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        string[] pictures = [".png", ".jpg", ".jpeg"];
        ResourceTree.RegisterDefaultLoader<Texture2D>(pictures, Texture2D.LoadFromFile);
        // LoadFromFile can return null; the pattern passes that on as a null sprite, so
        // Sprite.Create only sees a loaded texture.
        ResourceTree.RegisterDefaultLoader<Sprite>(pictures, p => Texture2D.LoadFromFile(p) is { } t ? Sprite.Create(t) : null);
        ResourceTree.RegisterDefaultLoader<SpriteSheet>([SpriteSheet.FileExtension], SpriteSheet.Load);
        ResourceTree.RegisterDefaultLoader<AudioClip>([".wav", ".ogg", ".mp3", ".m4a"], AudioClip.LoadFromFile);
    }
}
