using Morva.Engine.Scenes;

namespace Morva.Foundation;

public static class LayerMaskMore
{
    /// <summary>True when the layer's bit (layer modulo 32) is set in the mask.</summary>
    public static bool Contains(this LayerMask mask, int layer)
    {
        int bit = ((layer % 32) + 32) % 32;
        return (mask.Value & (1 << bit)) != 0;
    }

    /// <summary>True when the mask's value, read as a layer number, is 0..31 and that layer has a name.</summary>
    public static bool IsValid(this LayerMask mask) =>
        mask.Value is >= 0 and <= 31 && !string.IsNullOrWhiteSpace(Layers.LayerToName(mask.Value));
}
