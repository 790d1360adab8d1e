using System.Globalization;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>The unit formats of a duration; {0} is the number of that unit.</summary>
internal struct TimeSpanFormat
{
    public string Days;
    public string Hours;
    public string Minutes;
    public string Seconds;

    public TimeSpanFormat(string days, string hours, string minutes, string seconds)
    {
        Days = days;
        Hours = hours;
        Minutes = minutes;
        Seconds = seconds;
    }
}

/// <summary>
/// How dates and times are written in a language: {0} the day, {1} the month (a name when
/// <see cref="UseMonthNames"/>, else 1 to 12), {2} the year, {3} the weekday; times {0} the hour,
/// {1:D2} the minutes, {2} the designator of 12-hour languages.
/// </summary>
internal struct DateTimeFormat
{
    public string DateFormat;
    public string DayOfWeekDateFormat;
    public string[]? LongMonths;
    public string[]? ShortMonths;
    public string[] LongDayOfWeeks;
    public string[] ShortDayOfWeeks;
    public string TimeFormat;
    public bool Is24Hour;
    public string? AM;
    public string? PM;
    public bool UseMonthNames;
}

/// <summary>One language the game knows: its own name, the backend's accept-language value, its culture, direction and formats.</summary>
internal sealed class LanguageDetails
{
    internal const string FallbackCulture = "en-US";

    public string Title = string.Empty;
    public string AcceptHeader = string.Empty;
    public string CultureCode = string.Empty;
    public string TimeSpanDelimeter = string.Empty;
    public TimeSpanFormat TimeSpanFormatLong;
    public TimeSpanFormat TimeSpanFormatShort;
    public DateTimeFormat DateFormat;
    public CultureInfo? m_cultureInfo;
    public BidiMode BidiMode;

    /// <summary>
    /// The culture named <see cref="CultureCode"/>, looked up once; a name no culture has (or an
    /// empty one) gives "en-US" after one error.
    /// </summary>
    public CultureInfo CultureInfo
    {
        get
        {
            if (m_cultureInfo is not null)
                return m_cultureInfo;
            try
            {
                if (string.IsNullOrEmpty(CultureCode))
                    throw new CultureNotFoundException(nameof(CultureCode), CultureCode, "No culture name.");
                m_cultureInfo = CultureInfo.GetCultureInfo(CultureCode, predefinedOnly: true);
            }
            catch (ArgumentException)
            {
                Log.Error(LogID.Localisation, "Failed to get culture info for: {0}, falling back to 'en-US'", CultureCode ?? string.Empty);
                m_cultureInfo = CultureInfo.GetCultureInfo(FallbackCulture);
            }
            return m_cultureInfo;
        }
    }

    public override string ToString() => Title;
}
