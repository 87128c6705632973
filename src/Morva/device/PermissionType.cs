namespace Morva.Device;

/// <summary>The runtime permissions the app asks for.</summary>
public enum PermissionType
{
    Camera = 0,
    Location = 1,
    Mic = 2,
    Library = 3,
}
