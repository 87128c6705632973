namespace Morva.Device;

/// <summary>Time functions the data models stamp their times with.</summary>
public static class MobileDateTime
{
    /// <summary>The time as given: model times are already local.</summary>
    public static DateTime ConvertToLocalTime(DateTime time) => time;

    public static DateTime ConvertToUTFTime(DateTime time) => time.ToUniversalTime();

    public static DateTime Now() => DateTime.Now;
}
