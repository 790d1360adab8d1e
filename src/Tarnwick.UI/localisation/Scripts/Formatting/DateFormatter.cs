using Tarnwick.Core;

namespace Tarnwick.Localisation;

/// <summary>How much of a moment <see cref="DateFormatter.ToFormatedDate(DateTime, FormatStyle, bool, LanguageDetails?)"/> writes.</summary>
internal enum FormatStyle
{
    DateAndTime = 0,
    DateOnly = 1,
    TimeOnly = 2,
}

/// <summary>The parts of a moment to write, as flags.</summary>
[Flags]
#pragma warning disable CA1714 // the flags keep their established name
internal enum DateTimeFormatStyle
#pragma warning restore CA1714
{
    Date = 1,
    DayOfWeek = 2,
    DateWithDayOfWeek = 3,
    Time = 4,
    DateAndTime = 5,
    Full = 7,
}

/// <summary>
/// Dates and times in a language's own forms: every format, month and day name and designator
/// comes from its <see cref="LanguageDetails.DateFormat"/>; this class only assembles them. Without
/// details, the current language's are used (English's when no manager runs).
/// </summary>
internal static class DateFormatter
{
    public static string ToFormatedDate(DateTime dateTime, FormatStyle style, bool shortMonth = false, LanguageDetails? details = null)
    {
        LanguageDetails d = LanguageDetailsSource.Resolve(details);
        return style switch
        {
            FormatStyle.TimeOnly => FormatTime(dateTime, d),
            FormatStyle.DateOnly => FormatDate(dateTime, d, shortMonth),
            _ => StringUtils.Format("{0} {1}", FormatDate(dateTime, d, shortMonth), FormatTime(dateTime, d)),
        };
    }

    public static string ToFormatedDate(DateTime dateTime, DateTimeFormatStyle style, bool abbreviation = false, LanguageDetails? details = null)
    {
        LanguageDetails d = LanguageDetailsSource.Resolve(details);
        bool date = (style & DateTimeFormatStyle.Date) != 0;
        bool dayOfWeek = (style & DateTimeFormatStyle.DayOfWeek) != 0;
        string datePart = date && dayOfWeek ? FormatDateWithDayOfWeek(dateTime, d, abbreviation)
            : date ? FormatDate(dateTime, d, abbreviation)
            : dayOfWeek ? DayName(dateTime, d, abbreviation)
            : string.Empty;
        if ((style & DateTimeFormatStyle.Time) == 0)
            return datePart;
        string time = FormatTime(dateTime, d);
        return datePart.Length == 0 ? time : datePart + " " + time;
    }

    /// <summary>The language's date form: {0} the day, {1} the month (its name or number), {2} the year.</summary>
    public static string FormatDate(DateTime dateTime, LanguageDetails? details = null, bool abbreviation = false)
    {
        LanguageDetails d = LanguageDetailsSource.Resolve(details);
        return StringUtils.Format(d.DateFormat.DateFormat ?? string.Empty, dateTime.Day, Month(dateTime, d, abbreviation), dateTime.Year);
    }

    /// <summary>The language's date form with the weekday as {3}.</summary>
    public static string FormatDateWithDayOfWeek(DateTime dateTime, LanguageDetails? details = null, bool abbreviation = false)
    {
        LanguageDetails d = LanguageDetailsSource.Resolve(details);
        return StringUtils.Format(d.DateFormat.DayOfWeekDateFormat ?? string.Empty, dateTime.Day, Month(dateTime, d, abbreviation), dateTime.Year, DayName(dateTime, d, abbreviation));
    }

    /// <summary>
    /// The language's time form: {0} the hour, {1} the minute, and in 12-hour languages {2} the
    /// designator. On the 12-hour clock midnight is 12 with the morning designator and noon 12 with
    /// the afternoon one.
    /// </summary>
    public static string FormatTime(DateTime dateTime, LanguageDetails? details = null)
    {
        DateTimeFormat f = LanguageDetailsSource.Resolve(details).DateFormat;
        string format = f.TimeFormat ?? string.Empty;
        if (f.Is24Hour)
            return StringUtils.Format(format, dateTime.Hour, dateTime.Minute);
        int hour = dateTime.Hour;
        string? designator = hour < 12 ? f.AM : f.PM;
        hour %= 12;
        if (hour == 0)
            hour = 12;
        return StringUtils.Format(format, hour, dateTime.Minute, designator ?? string.Empty);
    }

    private static object Month(DateTime dateTime, LanguageDetails d, bool abbreviation)
    {
        string[]? names = abbreviation ? d.DateFormat.ShortMonths : d.DateFormat.LongMonths;
        // a language without month names (or a short list) writes the month's number
        if (d.DateFormat.UseMonthNames && names is not null && names.Length >= 12)
            return names[dateTime.Month - 1];
        return dateTime.Month;
    }

    private static string DayName(DateTime dateTime, LanguageDetails d, bool abbreviation)
    {
        string[]? names = abbreviation ? d.DateFormat.ShortDayOfWeeks : d.DateFormat.LongDayOfWeeks;
        int index = (int)dateTime.DayOfWeek;
        return names is not null && index < names.Length ? names[index] : string.Empty;
    }
}
