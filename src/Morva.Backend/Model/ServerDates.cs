/*
 * Converts between date texts and UTC ticks, pairing both in a Stamp. Now and FromUtcTicks build
 * the text from ticks, while TryParse keeps the given text and computes its ticks by hand, with
 * the framework's parser as fallback for other shapes. The last ticks handed out are shared state,
 * guarded by a lock.
 */
using System.Globalization;

namespace Morva.Backend.Model;

/// <summary>
/// ISO 8601 dates in the form the client writes and reads: up to seven fraction digits without trailing zeros,
/// an offset for local times, "Z" for UTC, nothing for the minimum and maximum sentinels.
/// </summary>
internal static class ServerDates
{
    public const string MinText = "0001-01-01T00:00:00";
    public const string MaxText = "9999-12-31T23:59:59.9999999";
    /// <summary>
    /// The F digits drop trailing zeros, and the dot too when the fraction is zero: half a second
    /// is written ".5", a whole second gets nothing.
    /// </summary>
    private const string LocalFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz";

    private static readonly object _gate = new();
    private static long _lastTicks;

    public static Stamp Min => new(MinText, 0);

    /// <summary>The current local time; strictly increasing so that paging by date never sees two equal stamps.</summary>
    public static Stamp Now()
    {
        long ticks;
        lock (_gate)
        {
            // When the clock stands still or steps back, the last value plus one tick wins: last
            // 1000 and clock 990 give 1001. Reading and storing must stay under one lock, or two
            // callers could get the same stamp.
            ticks = Math.Max(DateTime.UtcNow.Ticks, _lastTicks + 1);
            _lastTicks = ticks;
        }
        return FromUtcTicks(ticks);
    }

    public static Stamp FromUtcTicks(long ticks)
    {
        // Only the text depends on the server's time zone; the ticks stay UTC, so stamps compare
        // correctly across zones.
        var local = new DateTimeOffset(ticks, TimeSpan.Zero).ToLocalTime();
        return new Stamp(local.ToString(LocalFormat, CultureInfo.InvariantCulture), ticks);
    }

    /// <summary>Parses a date text; a text without zone counts as UTC. Instants outside the calendar are clamped.</summary>
    public static bool TryParse(string? text, out Stamp stamp)
    {
        stamp = default;
        if (string.IsNullOrEmpty(text) || text.Length > 40)
            return false;
        if (!TryParseTicks(text, out var ticks))
            return false;
        stamp = new Stamp(text, ticks);
        return true;
    }

    private static bool TryParseTicks(string text, out long ticks)
    {
        ticks = 0;
        // The fixed layout needs 19 characters with 'T' at index 10; other shapes go to the
        // general parser.
        if (text.Length < 19 || text[10] != 'T')
            return FallbackParse(text, out ticks);
        if (!DateTime.TryParseExact(text.AsSpan(0, 19), "yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var wall))
            return FallbackParse(text, out ticks);
        var i = 19;
        long fraction = 0;
        if (i < text.Length && text[i] == '.')
        {
            i++;
            var digits = 0;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                // Digits after the seventh are skipped, so the fraction is cut, not rounded.
                if (digits < 7)
                {
                    fraction = fraction * 10 + (text[i] - '0');
                    digits++;
                }
                i++;
            }
            if (digits == 0)
                return false;
            // Scales the fraction to ticks of 100 ns: ".5" reads as 5 and is padded to 5,000,000,
            // half a second.
            for (; digits < 7; digits++)
                fraction *= 10;
        }
        long offsetTicks = 0;
        if (i < text.Length)
        {
            if (text[i] == 'Z' && i == text.Length - 1)
            {
            }
            else if ((text[i] == '+' || text[i] == '-') && text.Length - i == 6 && text[i + 3] == ':'
                     && int.TryParse(text.AsSpan(i + 1, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var hours)
                     && int.TryParse(text.AsSpan(i + 4, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var minutes)
                     && hours <= 14 && minutes < 60)
            {
                // Local time is ahead of UTC for '+', so the offset is subtracted below: "+02:00"
                // is 120 minutes, and 12:00 becomes 10:00 UTC.
                offsetTicks = (hours * 60L + minutes) * TimeSpan.TicksPerMinute * (text[i] == '-' ? -1 : 1);
            }
            else
            {
                return false;
            }
        }
        // An offset can push the extremes out of range: "0001-01-01T00:00:00+02:00" would be
        // negative and becomes 0.
        ticks = Math.Clamp(wall.Ticks + fraction - offsetTicks, 0, DateTime.MaxValue.Ticks);
        return true;
    }

    private static bool FallbackParse(string text, out long ticks)
    {
        ticks = 0;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var value))
            return false;
        ticks = value.UtcTicks;
        return true;
    }
}
