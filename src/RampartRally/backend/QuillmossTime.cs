using System.Globalization;

namespace Quillmoss.Utils;

/// <summary>Conversions between UTC date-times and the stored millisecond texts (milliseconds since 1970-01-01 UTC).</summary>
public static class Time
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="unixDate"/> milliseconds.</summary>
    public static DateTime GetUniversalTimeByLongType(long unixDate) => Epoch.AddTicks(unixDate * TimeSpan.TicksPerMillisecond);

    /// <summary>The same conversion of a decimal text; a text that is not a whole number counts as 0 (1970-01-01).</summary>
    public static DateTime GetUTCNow(string value) =>
        GetUniversalTimeByLongType(long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms) ? ms : 0);

    /// <summary>Milliseconds from 1970-01-01 00:00:00 UTC to <paramref name="date"/> taken as UTC, truncated toward zero.</summary>
    public static long GetMillisecondsByDateTime(DateTime date) =>
        (DateTime.SpecifyKind(date, DateTimeKind.Utc).Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;
}
