namespace Morva.Device;

/// <summary>The app's door to phone services (here: what the live channel needs of it, the toast).</summary>
public interface IMobileBridge
{
    /// <summary>A short system toast.</summary>
    void MakeToast(string message);
}
