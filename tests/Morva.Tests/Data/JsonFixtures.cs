/*
 * Loads JSON fixtures and evens out what differs between machines, namely line endings and the
 * local time offset, so that tests can compare texts exactly.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Newtonsoft.Json;

namespace Morva.Tests.Data;

/// <summary>Hand-written JSON texts under Data/Fixtures; "{offset}" stands for this machine's local offset.</summary>
internal static class JsonFixtures
{
    /// <summary>
    /// The day is fixed because a zone's offset can change with daylight saving time.
    /// </summary>
    public static readonly DateTime FixtureDay = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);

    public static string LocalOffset(DateTime at)
    {
        var offset = TimeZoneInfo.Local.GetUtcOffset(at);
        // The format drops the sign, so it is put in front: minus three and a half hours gives
        // -03:30.
        return (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm");
    }

    /// <summary>
    /// The compiler fills in caller with the path of the calling source file, so Fixtures is looked
    /// up beside that file.
    /// </summary>
    public static string Load(string name, [CallerFilePath] string caller = "")
    {
        string path = Path.Combine(Path.GetDirectoryName(caller)!, "Fixtures", name);
        return File.ReadAllText(path).Replace("\r\n", "\n").TrimEnd('\n').Replace("{offset}", LocalOffset(FixtureDay));
    }

    /// <summary>The same JSON without white space between tokens, strings kept exactly.</summary>
    public static string Compact(string json)
    {
        var builder = new StringBuilder();
        // By default the reader would turn date-like strings into dates and 1.10 into a double,
        // written back as 1.1.
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Decimal };
        using var writer = new JsonTextWriter(new StringWriter(builder)) { Formatting = Formatting.None };
        writer.WriteToken(reader);
        writer.Flush();
        return builder.ToString();
    }
}
