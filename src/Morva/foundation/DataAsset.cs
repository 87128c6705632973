namespace Morva.Foundation;

/// <summary>Base of data assets: plain objects of settings kept in the "dataassets" resource folder.</summary>
public abstract class DataAsset
{
}
