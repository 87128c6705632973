using Newtonsoft.Json;

namespace Morva.Foundation;

/// <summary>One stored application error with how often it happened on this device.</summary>
public sealed class ErrorLog : IEquatable<ErrorLog>
{
    [JsonProperty("error_message")]
    public string errorMessage = "";

    [JsonProperty("opperating_system")]
    public string opperatingSystem = "";

    [JsonProperty("device_name")]
    public string deviceName = "";

    [JsonProperty("occurences")]
    public int occurences = 1;

    [JsonProperty("last_occurence_date")]
    public DateTime occurenceDate;

    public ErrorLog()
    {
    }

    /// <summary>A new record of this device, now, seen once.</summary>
    public ErrorLog(string errorMessage)
    {
        this.errorMessage = errorMessage ?? "";
        opperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        deviceName = Environment.MachineName;
        occurences = 1;
        occurenceDate = DateTime.Now;
    }

    /// <summary>Same message on the same system and device; count and date do not take part.</summary>
    public bool Equals(ErrorLog? other) =>
        other is not null
        && string.Equals(errorMessage, other.errorMessage, StringComparison.Ordinal)
        && string.Equals(opperatingSystem, other.opperatingSystem, StringComparison.Ordinal)
        && string.Equals(deviceName, other.deviceName, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ErrorLog other && other.GetType() == GetType() && Equals(other);

    public override int GetHashCode() => HashCode.Combine(
        StringComparer.Ordinal.GetHashCode(errorMessage), StringComparer.Ordinal.GetHashCode(opperatingSystem), StringComparer.Ordinal.GetHashCode(deviceName));
}
