namespace Morva.Data;

/// <summary>Which folder of the content-bundle storage the bundles come from.</summary>
public enum ServerType
{
    personal = 0,
    staging = 1,
    production = 2,
}
