namespace Morva.Device;

/// <summary>Which camera the view shows.</summary>
public enum CameraType
{
    frontCamera = 0,
    backCamera = 1,
}
