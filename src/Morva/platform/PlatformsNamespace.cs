namespace Morva.Platforms;

// The stand-ins of this folder live in namespace Morva.Platforms, not Morva.Platform:
// a namespace of that name would hide the Morva.Foundation.Platform enum in all Morva.* code.
internal static class PlatformsNamespace;
