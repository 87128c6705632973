/*
 * Tags new records "photosphere", which ResourceConverter reads back as this type unless
 * "download_url" is present.
 */
namespace Morva.Ar.Records;

/// <summary>A photosphere object.</summary>
public class PhotosphereResource : ARResource
{
    public static readonly string resouceType = "photosphere";

    public PhotosphereResource()
    {
        resource_type = resouceType;
    }
}
