namespace Morva.Platforms;

/// <summary>One position fix: longitude and latitude in degrees, and when it was taken (engine real time, seconds).</summary>
public readonly record struct LocationInfo(float Longitude, float Latitude, double Timestamp);
