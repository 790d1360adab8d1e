/*
 * Checks the text that the formatters make of durations, dates, times and upper-cased words. Most
 * duration and date tests pass a language's details explicitly and need no host. The last two
 * leave the details out and build a LocalisedFixture, to show where the formatter then looks: the
 * manager's current language, or English when there is no manager. Upper-casing takes its rules
 * from the thread's culture instead, so those tests run inside a CultureScope.
 */
using System.Globalization;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>Durations, dates and times in the languages' own forms, given their details explicitly.</summary>
public sealed class DurationAndDateFormattingTests
{
    private static LanguageDetails L(string language) => LocalisationManager.GetLanguageDetails(language);

    /// <summary>
    /// The largest unit that is not zero comes first, and only the unit next to it may follow.
    /// 90,061 seconds are 1 day, 1 hour, 1 minute and 1 second, and give "1d 1h". In 86,459 seconds
    /// the hours are zero: they are left out, or shown as "1d 0h" when zeros are kept, and the 59
    /// seconds are dropped both ways. Zero seconds give an empty text unless zeros are kept.
    /// </summary>
    [Theory]
    // seconds, short, keep zeros, expected (English)
    [InlineData(90_061, true, false, "1d 1h")]
    [InlineData(90_061, false, false, "1 days 1 hours")]
    [InlineData(86_400 + 59, true, false, "1d")]            // minutes and seconds never stand next to days
    [InlineData(86_400 + 59, true, true, "1d 0h")]
    [InlineData(3 * 86_400 + 59 * 60, true, false, "3d")]
    [InlineData(3_600, true, false, "1h")]
    [InlineData(3_600, true, true, "1h 0m")]
    [InlineData(3_661, true, false, "1h 1m")]
    [InlineData(125, true, false, "2m 5s")]
    [InlineData(120, true, false, "2m")]
    [InlineData(120, true, true, "2m 0s")]
    [InlineData(59, true, false, "59s")]
    [InlineData(59, false, false, "59 seconds")]
    [InlineData(0, true, false, "")]
    [InlineData(0, true, true, "0s")]
    public void Whole_second_durations_show_at_most_two_adjacent_units(long seconds, bool useShort, bool keepZeros, string expected) =>
        Assert.Equal(expected, TimeSpanFormatter.UnixTimeSpanToFormattedString(seconds, useShort, keepZeros, L("english")));

    [Theory]
    [InlineData("german", 90_061, true, "1\u00A0T 1\u00A0Std.")]
    [InlineData("german", 61, false, "1 Minuten 1 Sekunden")]
    [InlineData("french", 3_600, true, "1\u00A0h")]
    public void Durations_take_the_units_and_delimiter_of_the_language(string language, long seconds, bool useShort, string expected) =>
        Assert.Equal(expected, TimeSpanFormatter.UnixTimeSpanToFormattedString(seconds, useShort, false, L(language)));

    /// <summary>
    /// N3 asks for three decimals, so 4.5 becomes 4.500 or 4,500. The zero days, hours and minutes
    /// are left out because zeros are not kept.
    /// </summary>
    [Theory]
    [InlineData("english", "4.500 seconds")]
    [InlineData("french", "4,500 seconde(s)")]
    [InlineData("german", "4,500 Sekunden")]
    public void Fractional_seconds_use_the_decimal_separator_of_the_language(string language, string expected) =>
        Assert.Equal(expected, TimeSpanFormatter.ToString(0, 0, 0, 4.5, "N3", false, false, L(language)));

    [Fact]
    public void Fractional_seconds_follow_the_same_unit_rule()
    {
        LanguageDetails en = L("english");
        // A zero with decimals drops out like a whole zero. When it is kept, the number format
        // still applies and gives 0.0.
        Assert.Equal("", TimeSpanFormatter.ToString(0, 0, 0, 0.0, "N1", true, false, en));
        Assert.Equal("0.0s", TimeSpanFormatter.ToString(0, 0, 0, 0.0, "N1", true, true, en));
        // 64.5 seconds are 1 minute and 4.5 seconds, and the first true asks for the decimals.
        Assert.Equal("1m 4.5s", TimeSpanFormatter.ToFormattedString(TimeSpan.FromSeconds(64.5), true, "N1", true, false, en));
        // without decimals the span's whole seconds are used
        Assert.Equal("1m 4s", TimeSpanFormatter.ToFormattedString(TimeSpan.FromSeconds(64.5), false, "N1", true, false, en));
        // The days and hours already fill the two units, so asking for decimals changes nothing
        // here.
        Assert.Equal("2d 3h", TimeSpanFormatter.ToFormattedString(new TimeSpan(2, 3, 4, 5), true, "N1", true, false, en));
    }

    /// <summary>
    /// fr-FR on the thread would write 4,25, so the point in the expected text shows that the
    /// English details were used.
    /// </summary>
    [Fact]
    public void Formatting_ignores_the_thread_culture_for_everything_but_the_language_decimals()
    {
        // the thread's culture is a scope's business; the details alone decide
        using (CultureScope.CustomCultureScope(CultureInfo.GetCultureInfo("fr-FR")))
            Assert.Equal("4.25 seconds", TimeSpanFormatter.ToString(0, 0, 0, 4.25, "N2", false, false, L("english")));
    }

    /// <summary>
    /// An afternoon hour tells the 12-hour clock from the 24-hour one, and a one-digit day shows
    /// whether the language pads it: 05 in English, 5 in French and German.
    /// </summary>
    private static readonly DateTime s_thursday = new(2026, 3, 5, 15, 7, 0, DateTimeKind.Utc);

    /// <summary>
    /// The style travels as an int and is cast back in the call. In the French and German rows the
    /// short month flag still gives "mars" and "März" in full.
    /// </summary>
    [Theory]
    [InlineData("english", (int)FormatStyle.DateOnly, false, "05 March, 2026")]
    [InlineData("english", (int)FormatStyle.DateOnly, true, "05 Mar, 2026")]
    [InlineData("english", (int)FormatStyle.TimeOnly, false, "3:07 pm")]
    [InlineData("english", (int)FormatStyle.DateAndTime, false, "05 March, 2026 3:07 pm")]
    [InlineData("french", (int)FormatStyle.DateOnly, false, "5 mars 2026")]
    [InlineData("french", (int)FormatStyle.DateAndTime, true, "5 mars 2026 15:07")]
    [InlineData("german", (int)FormatStyle.DateOnly, true, "5. März 2026")]
    public void Dates_by_format_style(string language, int style, bool shortMonth, string expected) =>
        Assert.Equal(expected, DateFormatter.ToFormatedDate(s_thursday, (FormatStyle)style, shortMonth, L(language)));

    /// <summary>
    /// The chosen parts come out as day of the week, date and time. A comma follows the weekday
    /// only when a date comes next, so DayOfWeek with Time gives "Thursday 3:07 pm". The
    /// abbreviation flag shortens both weekday and month, and no flag at all gives an empty text.
    /// </summary>
    [Theory]
    [InlineData((int)DateTimeFormatStyle.Full, false, "Thursday, 05 March, 2026 3:07 pm")]
    [InlineData((int)DateTimeFormatStyle.Full, true, "Thu, 05 Mar, 2026 3:07 pm")]
    [InlineData((int)DateTimeFormatStyle.DateWithDayOfWeek, false, "Thursday, 05 March, 2026")]
    [InlineData((int)DateTimeFormatStyle.DateAndTime, false, "05 March, 2026 3:07 pm")]
    [InlineData((int)DateTimeFormatStyle.Date, true, "05 Mar, 2026")]
    [InlineData((int)DateTimeFormatStyle.DayOfWeek, false, "Thursday")]
    [InlineData((int)DateTimeFormatStyle.DayOfWeek, true, "Thu")]
    [InlineData((int)(DateTimeFormatStyle.DayOfWeek | DateTimeFormatStyle.Time), false, "Thursday 3:07 pm")]
    [InlineData((int)DateTimeFormatStyle.Time, false, "3:07 pm")]
    [InlineData(0, false, "")]
    public void Dates_by_flags(int style, bool abbreviation, string expected) =>
        Assert.Equal(expected, DateFormatter.ToFormatedDate(s_thursday, (DateTimeFormatStyle)style, abbreviation, L("english")));

    /// <summary>
    /// The rows sit on both sides of each turn of the clock: 11:59 to 12:00, and 12 to 13, which
    /// becomes 1. Minutes are padded to two digits, hours are not.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "12:05 am")]    // midnight is 12 in the morning
    [InlineData(1, 0, "1:00 am")]
    [InlineData(11, 59, "11:59 am")]
    [InlineData(12, 0, "12:00 pm")]   // noon is 12 in the afternoon
    [InlineData(13, 30, "1:30 pm")]
    [InlineData(23, 59, "11:59 pm")]
    public void The_12_hour_clock(int hour, int minute, string expected) =>
        Assert.Equal(expected, DateFormatter.FormatTime(new DateTime(2026, 1, 1, hour, minute, 0, DateTimeKind.Utc), L("english")));

    /// <summary>
    /// Midnight stays 0 here and is not padded, so five past is 0:05.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "0:05")]
    [InlineData(12, 0, "12:00")]
    [InlineData(23, 59, "23:59")]
    public void The_24_hour_clock(int hour, int minute, string expected) =>
        Assert.Equal(expected, DateFormatter.FormatTime(new DateTime(2026, 1, 1, hour, minute, 0, DateTimeKind.Utc), L("french")));

    [Fact]
    public void A_language_without_month_names_writes_the_month_number()
    {
        LanguageDetails ja = L("japanese");
        Assert.False(ja.DateFormat.UseMonthNames);
        string date = DateFormatter.FormatDate(s_thursday, ja);
        Assert.Contains("3", date, StringComparison.Ordinal);
        Assert.Contains("2026", date, StringComparison.Ordinal);
        // A month written as a number has no short form, so asking for the abbreviation must
        // change nothing.
        Assert.Equal(DateFormatter.FormatDate(s_thursday, ja, abbreviation: true), date);
    }

    [Fact]
    public void Without_details_and_without_a_manager_the_english_forms_are_used()
    {
        using var f = new LocalisedFixture();
        // Clears the manager the fixture has just installed, so the calls below find neither
        // details nor a current language.
        LocalisationRuntime.For(f.Host).Manager = null;
        Assert.Equal("1h 1m", TimeSpanFormatter.UnixTimeSpanToFormattedString(3_660, true));
        Assert.Equal("3:07 pm", DateFormatter.FormatTime(s_thursday));
    }

    [Fact]
    public void Without_details_the_current_language_of_the_manager_is_used()
    {
        using var f = new LocalisedFixture();
        // The calls below pass no details, as in the test above, so only the manager's language
        // can turn "1h 1m" and "3:07 pm" into the German forms.
        f.Languages.Switch("german");
        Assert.Equal("1\u00A0Std. 1\u00A0M.", TimeSpanFormatter.UnixTimeSpanToFormattedString(3_660, true));
        Assert.Equal("15:07", DateFormatter.FormatTime(s_thursday));
    }
}

/// <summary>Upper-casing by the culture, with the modern Greek rule.</summary>
public sealed class CapitalisationTests
{
    /// <summary>
    /// ToUpper takes no culture argument and reads the thread's, so the call has to happen while
    /// the scope is open.
    /// </summary>
    private static string Upper(string culture, string text)
    {
        using (CultureScope.CustomCultureScope(CultureInfo.GetCultureInfo(culture)))
            return CulturedCapitaliseFormatter.ToUpper(text);
    }

    /// <summary>
    /// In Greek the first letter of a word keeps its mark and the later ones lose theirs: "ϊϊ ώώ"
    /// becomes "ΪΙ ΏΩ", and the έ inside "καλημέρα" becomes a plain Ε. Turkish turns i into the
    /// dotted İ, where English gives I.
    /// </summary>
    [Theory]
    [InlineData("en-US", "duck pond", "DUCK POND")]
    [InlineData("en-US", "", "")]
    [InlineData("tr-TR", "iki ördek", "İKİ ÖRDEK")]            // the culture's own rules
    [InlineData("en-US", "iki", "IKI")]
    [InlineData("el-GR", "καλημέρα", "ΚΑΛΗΜΕΡΑ")]              // an inner accent is dropped
    [InlineData("el-GR", "πόλη", "ΠΟΛΗ")]                        // accented omicron: the plain capital
    [InlineData("el-GR", "ελληνικά γράμματα", "ΕΛΛΗΝΙΚΑ ΓΡΑΜΜΑΤΑ")]
    [InlineData("el-GR", "άλογο", "ΆΛΟΓΟ")]                      // a word's first letter as the culture upper-cases it
    [InlineData("el-GR", "x-ή ά", "X-Ή Ά")]                       // after a non-Greek character a letter starts a word
    [InlineData("el-GR", "ϊϊ ώώ", "ΪΙ ΏΩ")]
    [InlineData("el-GR", "ρόδιϊ", "ΡΟΔΙΙ")]
    [InlineData("el-GR", "duck", "DUCK")]
    public void Upper_casing_by_culture(string culture, string text, string expected) => Assert.Equal(expected, Upper(culture, text));

    [Fact]
    public void Outside_greek_accents_stay()
    {
        // The same word as in the Greek rows, but the rule goes by the culture and not by the
        // letters, so the accent remains.
        Assert.Equal("ΚΑΛΗΜΈΡΑ", Upper("en-US", "καλημέρα"));
        Assert.Null(CulturedCapitaliseFormatter.ToUpper(null!));
    }

    /// <summary>
    /// Both ends of the range, 0x0370 and 0x03FF, count as Greek, and 0x0400 just past it does not.
    /// 0x0374, 0x037E and 0x0387 lie inside the range but are refused, so a plain range check would
    /// not pass.
    /// </summary>
    [Theory]
    [InlineData(0x0391, true)]
    [InlineData(0x03C9, true)]
    [InlineData(0x0370, true)]
    [InlineData(0x03FF, true)]
    [InlineData(0x0374, false)]
    [InlineData(0x037E, false)]   // the Greek question mark
    [InlineData(0x0387, false)]
    [InlineData(0x0400, false)]
    [InlineData('a', false)]
    public void What_counts_as_a_greek_letter(int code, bool greek) => Assert.Equal(greek, CulturedCapitaliseFormatter.IsGreekChar(code));
}
