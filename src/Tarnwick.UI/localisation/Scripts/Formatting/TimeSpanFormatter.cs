using Tarnwick.Core;

namespace Tarnwick.Localisation;

/// <summary>
/// Durations in a language's unit formats, with at most two adjacent units: days and hours, hours
/// and minutes, minutes and seconds, or seconds alone (minutes never stand next to days). The
/// second unit shows when it is not zero, or always with <c>keepZeros</c>; zero seconds without
/// <c>keepZeros</c> give an empty text. Without details, the current language's are used
/// (English's when no manager runs).
/// </summary>
internal static class TimeSpanFormatter
{
    public const int SecondsPerDay = 86_400;
    public const int SecondsPerHour = 3_600;
    public const int SecondsPerMinute = 60;

    /// <summary>The span's days, hours and minutes, and its whole seconds or (with
    /// <paramref name="useSecondsDecimals"/>) its total seconds modulo 60 with their fraction.</summary>
    public static string ToFormattedString(TimeSpan timeSpan, bool useSecondsDecimals = false, string secondsDecimalFormat = "N2",
        bool useShort = false, bool keepZeros = false, LanguageDetails? details = null)
    {
        if (useSecondsDecimals)
            return ToString(timeSpan.Days, timeSpan.Hours, timeSpan.Minutes, timeSpan.TotalSeconds % 60.0, secondsDecimalFormat, useShort, keepZeros, details);
        return ToString(timeSpan.Days, timeSpan.Hours, timeSpan.Minutes, timeSpan.Seconds, useShort, keepZeros, details);
    }

    /// <summary>A number of seconds as days, hours, minutes and seconds.</summary>
    public static string UnixTimeSpanToFormattedString(long seconds, bool useShort = false, bool keepZeros = false, LanguageDetails? details = null) =>
        ToString((int)(seconds / SecondsPerDay), (int)(seconds % SecondsPerDay / SecondsPerHour), (int)(seconds % SecondsPerHour / SecondsPerMinute),
            (int)(seconds % SecondsPerMinute), useShort, keepZeros, details);

    public static string ToString(int days, int hours, int minutes, int seconds, bool useShort = false, bool keepZeros = false, LanguageDetails? details = null)
    {
        LanguageDetails d = LanguageDetailsSource.Resolve(details);
        TimeSpanFormat units = useShort ? d.TimeSpanFormatShort : d.TimeSpanFormatLong;
        return Assemble(d, units, days, hours, minutes, seconds != 0, keepZeros, seconds);
    }

    /// <summary>As the whole-second form, the seconds written with <paramref name="secondsDecimalFormat"/>
    /// in the language's culture (so its decimal separator shows).</summary>
    public static string ToString(int days, int hours, int minutes, double seconds, string secondsDecimalFormat, bool useShort = false, bool keepZeros = false, LanguageDetails? details = null)
    {
        LanguageDetails d = LanguageDetailsSource.Resolve(details);
        TimeSpanFormat units = useShort ? d.TimeSpanFormatShort : d.TimeSpanFormatLong;
        string text = seconds.ToString(secondsDecimalFormat, d.CultureInfo);
        return Assemble(d, units, days, hours, minutes, seconds != 0.0, keepZeros, text);
    }

    private static string Assemble(LanguageDetails d, TimeSpanFormat units, int days, int hours, int minutes, bool secondsNotZero, bool keepZeros, object seconds)
    {
        if (days > 0)
            return Join(d, Unit(units.Days, days), keepZeros || hours != 0 ? Unit(units.Hours, hours) : null);
        if (hours > 0)
            return Join(d, Unit(units.Hours, hours), keepZeros || minutes != 0 ? Unit(units.Minutes, minutes) : null);
        if (minutes > 0)
            return Join(d, Unit(units.Minutes, minutes), keepZeros || secondsNotZero ? Unit(units.Seconds, seconds) : null);
        return keepZeros || secondsNotZero ? Unit(units.Seconds, seconds) : string.Empty;
    }

    private static string Unit(string? format, object value) => StringUtils.Format(format ?? "{0}", value);

    private static string Join(LanguageDetails d, string first, string? second) =>
        second is null ? first : first + d.TimeSpanDelimeter + second;
}
