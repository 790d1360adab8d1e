/*
 * Checks the built-in language records and the rules that pick a language and an English date
 * format from the device's language and region. Some tests build a fresh table with
 * LanguageTable.Build, others read the shared one in LocalisationManager.ValidLanguageDetails
 * through Of. Calls that may log or need the engine host go through the fixture's Invoke or Run.
 * Where a test provokes an error it announces the text with Log.Expect first, and the error still
 * shows up in ErrorTexts, so it can be counted afterwards.
 */
using Engine.Hosting;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localisation.Manager;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so these tests do
/// not overlap with the other "AssetBundles" classes.
/// </summary>
[Collection("AssetBundles")]
public sealed class LanguageTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no fixture is shared
    /// between cases.
    /// </summary>
    private readonly LocalisationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Gives the record the manager itself hands out, not a copy, which is why Assert.Same can
    /// compare it with GetLanguageDetails.
    /// </summary>
    private static LanguageDetails Of(string name) => LocalisationManager.ValidLanguageDetails[name];

    [Fact]
    public void Every_record_is_whole_with_twelve_months_where_it_names_them_and_seven_weekdays()
    {
        // The two arguments only become the English date format and day-of-week format, so any
        // text will do for checks that never read them.
        Dictionary<string, LanguageDetails> table = LanguageTable.Build("d", "w");
        // Adding or removing a language means changing this count. The first and last keys rest on
        // the dictionary listing its entries in the order they were added.
        Assert.Equal(34, table.Count);
        Assert.Equal("english", table.Keys.First());
        Assert.Equal("maori", table.Keys.Last());
        foreach ((string name, LanguageDetails d) in table)
        {
            Assert.False(string.IsNullOrEmpty(d.Title), name);
            Assert.EndsWith("*;q=0.5", d.AcceptHeader);
            DateTimeFormat f = d.DateFormat;
            // A missing array counts as -1, so a record that writes months as numbers must leave
            // both arrays null; an empty array would give 0 and fail.
            Assert.Equal(f.UseMonthNames ? 12 : -1, f.LongMonths?.Length ?? -1);
            Assert.Equal(f.UseMonthNames ? 12 : -1, f.ShortMonths?.Length ?? -1);
            Assert.Equal(7, f.LongDayOfWeeks.Length);
            Assert.Equal(7, f.ShortDayOfWeeks.Length);
            // A 24-hour record has neither designator and a 12-hour one has at least one. The next
            // check ties the same flag to {2}, the place of the designator in the time format.
            Assert.Equal(f.Is24Hour, f.AM is null && f.PM is null);
            Assert.Equal(!f.Is24Hour, f.TimeFormat.Contains("{2}", StringComparison.Ordinal));
            // The number must come first in all eight units, long and short.
            foreach (string unit in new[] { d.TimeSpanFormatLong.Days, d.TimeSpanFormatLong.Hours, d.TimeSpanFormatLong.Minutes, d.TimeSpanFormatLong.Seconds,
                         d.TimeSpanFormatShort.Days, d.TimeSpanFormatShort.Hours, d.TimeSpanFormatShort.Minutes, d.TimeSpanFormatShort.Seconds })
                Assert.StartsWith("{0}", unit);
            // The prefix covers both Chinese records, which join their time parts without a space.
            Assert.Equal(name.StartsWith("chinese", StringComparison.Ordinal) ? "" : " ", d.TimeSpanDelimeter);
        }
    }

    [Theory]
    [InlineData("english", "en-US", (int)BidiMode.LeftToRight)]
    [InlineData("german", "de-AT", (int)BidiMode.LeftToRight)]
    [InlineData("norwegian", "nb-NO", (int)BidiMode.LeftToRight)]
    [InlineData("arabic", "ar-EG", (int)BidiMode.RightToLeft)]
    [InlineData("hebrew", "he-IL", (int)BidiMode.RightToLeft)]
    [InlineData("chinese_simplified", "zh-Hans", (int)BidiMode.LeftToRight)]
    [InlineData("chinese_traditional", "zh-Hant", (int)BidiMode.LeftToRight)]
    [InlineData("maori", "en-NZ", (int)BidiMode.Off)]
    public void Cultures_and_directions_come_from_the_records(string name, string culture, int direction)
    {
        LanguageDetails d = LanguageTable.Build("d", "w")[name];
        f.Invoke(() => Assert.Equal(culture, d.CultureInfo.Name));
        Assert.Equal((BidiMode)direction, d.BidiMode);
        // Needed for the English row above all: en-US is also the fallback culture, so a failed
        // lookup would pass the name check and only the logged error would show it.
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void The_maori_culture_is_preset_and_never_looked_up()
    {
        LanguageDetails maori = LanguageTable.Build("d", "w")["maori"];
        Assert.Equal("mi-NZ", maori.CultureCode);
        // Reads the backing field before anything touches the CultureInfo property, so a value
        // here can only have been set by Build. It differs from the record's own code on purpose:
        // mi-NZ is kept as the code, en-NZ as the culture.
        Assert.Equal("en-NZ", maori.m_cultureInfo?.Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("xx-nowhere-at-all")]
    public void A_culture_that_does_not_exist_falls_back_to_en_US_after_one_error(string code)
    {
        var d = new LanguageDetails { Title = "x", CultureCode = code };
        f.Host.Log.Expect("Failed to get culture info for: " + code + ", falling back to 'en-US'");
        f.Invoke(() =>
        {
            Assert.Equal("en-US", d.CultureInfo.Name);
            // The second read must reuse the result of the first; another lookup would log again
            // and break the Assert.Single below.
            Assert.Equal("en-US", d.CultureInfo.Name);
        });
        Assert.Single(f.ErrorTexts);
    }

    [Fact]
    public void A_language_without_a_record_gets_a_blank_one_titled_with_its_name()
    {
        f.Host.Log.Expect("Can't find language detail: filipino");
        LanguageDetails blank = f.Run(() => LocalisationManager.GetLanguageDetails("filipino"));
        Assert.Equal("filipino", blank.Title);
        Assert.Equal(BidiMode.Off, blank.BidiMode);
        Assert.Equal("", blank.AcceptHeader);
        // The blank record has an empty culture code, so reading its culture fails as well and
        // logs a second error.
        f.Host.Log.Expect("Failed to get culture info for: , falling back");
        f.Invoke(() => Assert.Equal("en-US", blank.CultureInfo.Name));
        // One error for the missing record and one for its culture.
        Assert.Equal(2, f.ErrorTexts.Count());
        Assert.Same(Of("french"), LocalisationManager.GetLanguageDetails("french"));
    }

    [Theory]
    // a no-break space between the number and the unit where the short unit is set apart
    [InlineData("french", true, "{0} heure(s)")]
    [InlineData("french", false, "{0}\u00A0h")]
    [InlineData("german", false, "{0}\u00A0Std.")]
    [InlineData("arabic", false, "{0}\u00A0س")]
    [InlineData("english", false, "{0}h")]
    [InlineData("chinese_traditional", true, "{0}小時")]
    [InlineData("turkish", false, "{0}sa")]
    public void Hour_units_are_written_in_each_language(string name, bool longForm, string hours)
    {
        LanguageDetails d = Of(name);
        Assert.Equal(hours, longForm ? d.TimeSpanFormatLong.Hours : d.TimeSpanFormatShort.Hours);
    }

    [Fact]
    public void The_polish_long_days_are_our_own()
    {
        Assert.Equal("{0} dni", Of("polish").TimeSpanFormatLong.Days);
        // French and German set their short hour unit apart with a no-break space; the Polish
        // short day unit must not have one.
        Assert.DoesNotContain('\u00A0', Of("polish").TimeSpanFormatShort.Days);
    }

    [Theory]
    [InlineData("hungarian", "{2}. {1} {0}.", 3, "2026. március 7.")]
    [InlineData("japanese", "{2}年{1}月{0}日", 3, "2026年3月7日")]
    [InlineData("italian", "{0}{1}{2}", 3, "7 marzo 2026")]
    [InlineData("russian", "{0} {1} {2} г.", 3, "7 марта 2026 г.")]
    public void Dates_follow_each_languages_order_and_month_form(string name, string format, int month, string expected)
    {
        DateTimeFormat d = Of(name).DateFormat;
        Assert.Equal(format, d.DateFormat);
        // Months count from 1 and the array from 0, so March is index 2. Japanese has no month
        // names and passes the number 3 itself.
        object monthText = d.UseMonthNames ? d.LongMonths![month - 1] : month;
        // The arguments are day, month and year in that order, whatever order the format prints
        // them in: "{2}年{1}月{0}日" with 7, 3 and 2026 gives 2026年3月7日.
        Assert.Equal(expected, string.Format(System.Globalization.CultureInfo.InvariantCulture, d.DateFormat, 7, monthText, 2026));
    }

    [Fact]
    public void Korean_and_traditional_chinese_times_put_the_designator_first()
    {
        DateTimeFormat korean = Of("korean").DateFormat;
        // The arguments are hour, minute and designator. Minute 5 is padded to 05 while hour 3
        // stays a single digit.
        Assert.Equal("오후 3:05", string.Format(System.Globalization.CultureInfo.InvariantCulture, korean.TimeFormat, 3, 5, korean.PM));
        Assert.Equal("오전", korean.AM);
        DateTimeFormat chinese = Of("chinese_traditional").DateFormat;
        Assert.Equal("上午9:00", string.Format(System.Globalization.CultureInfo.InvariantCulture, chinese.TimeFormat, 9, 0, chinese.AM));
    }

    [Fact]
    public void Italian_months_carry_their_separators_and_english_keeps_june_and_july_whole()
    {
        DateTimeFormat italian = Of("italian").DateFormat;
        // The Italian format "{0}{1}{2}" has no separators of its own, so without these spaces the
        // date would read 7marzo2026.
        Assert.All(italian.LongMonths!, m => Assert.True(m.StartsWith(' ') && m.EndsWith(' ')));
        Assert.All(italian.ShortMonths!, m => Assert.True(m.StartsWith('-') && m.EndsWith('-')));
        // The end of the range is exclusive: 5..7 takes index 5 and 6.
        Assert.Equal(["June", "July"], Of("english").DateFormat.ShortMonths![5..7]);
        // Polish and Greek months are in the genitive, the form that follows a day number.
        Assert.Equal("stycznia", Of("polish").DateFormat.LongMonths![0]);
        Assert.Equal("Ιανουαρίου", Of("greek").DateFormat.LongMonths![0]);
    }

    /// <summary>
    /// Only US, in either case, puts the month first; for 7 March 2026 that gives "March 07, 2026".
    /// An empty region falls in with the day-first group.
    /// </summary>
    [Theory]
    [InlineData("US", "{1} {0:D2}, {2}")]
    [InlineData("us", "{1} {0:D2}, {2}")]
    [InlineData("GB", "{0:D2} {1}, {2}")]
    [InlineData("", "{0:D2} {1}, {2}")]
    public void The_english_date_follows_the_region(string region, string expected)
    {
        Assert.Equal(expected, LocalisationManager.EnglishDateFormat(region));
        LanguageDetails english = LanguageTable.Build(LocalisationManager.EnglishDateFormat(region), "{3}, " + LocalisationManager.EnglishDateFormat(region))["english"];
        Assert.Equal(expected, english.DateFormat.DateFormat);
        Assert.Equal("{3}, " + expected, english.DateFormat.DayOfWeekDateFormat);
    }

    [Fact]
    public void A_host_gone_while_the_region_is_read_gives_no_region_instead_of_an_error()
    {
        // the device facts look the host up again; another thread's host can be gone by then
        LocalisationRuntime runtime = LocalisationRuntime.For(f.Host);
        Func<string> region = runtime.DeviceRegion;
        // The original delegate is saved above and put back in the finally block, so the fixture
        // is not torn down with a throwing one.
        runtime.DeviceRegion = static () => throw new InvalidOperationException("No engine host is running.");
        try
        {
            // The failure counts as an empty region, which gives the day-first format.
            Assert.Equal(LocalisationManager.EnglishDateFormat(""), LocalisationManager.GetEnglishDateFormat());
            Assert.Equal("{3}, " + LocalisationManager.EnglishDateFormat(""), LocalisationManager.GetEnglishDayOfWeekDateFormat());
        }
        finally
        {
            runtime.DeviceRegion = region;
        }
    }

    /// <summary>
    /// The rows for ms, mri, fil and in report English as the system language, so there the
    /// language code decides. The region splits Spanish and Chinese. Codes such as pt and cs end at
    /// the answer of the system language map, where Czech and Hindi become English. The result is
    /// only a first candidate: filipino is returned although it has no record.
    /// </summary>
    [Theory]
    [InlineData("ms", "", SystemLanguage.English, "malay")]
    [InlineData("MS", "MY", SystemLanguage.English, "malay")]
    [InlineData("es", "MX", SystemLanguage.Spanish, "spanish_mexican")]
    [InlineData("es", "us", SystemLanguage.Spanish, "spanish_mexican")]
    [InlineData("es", "ES", SystemLanguage.Spanish, "spanish")]
    [InlineData("mri", "", SystemLanguage.English, "maori")]
    [InlineData("mi", "NZ", SystemLanguage.Unknown, "maori")]
    [InlineData("zh", "HK", SystemLanguage.Chinese, "chinese_traditional")]
    [InlineData("zh", "CN", SystemLanguage.Chinese, "chinese_simplified")]
    [InlineData("fil", "PH", SystemLanguage.English, "filipino")]
    [InlineData("in", "", SystemLanguage.English, "indonesian")]
    [InlineData("pt", "BR", SystemLanguage.Portuguese, "portuguese")]
    [InlineData("cs", "CZ", SystemLanguage.Czech, "english")]
    [InlineData("hi", "IN", SystemLanguage.Hindi, "english")]
    [InlineData("en", "US", SystemLanguage.Unknown, "english")]
    [InlineData("zh", "TW", SystemLanguage.ChineseTraditional, "chinese_traditional")]
    public void The_device_rules_pick_the_first_language_to_try(string language, string region, SystemLanguage system, string expected)
    {
        Assert.Equal(expected, LocalisationManager.SystemLocale(language, region, system));
    }

    [Fact]
    public void Every_language_the_system_map_gives_has_a_record()
    {
        // Runs over the whole enum, Unknown included, so a mapping to a name without a record
        // fails here with the enum value as the message.
        foreach (SystemLanguage language in Enum.GetValues<SystemLanguage>())
            Assert.True(LocalisationManager.ValidLanguageDetails.ContainsKey(LanguageTable.FromSystemLanguage(language)), language.ToString());
        // Plain Chinese maps to simplified, so the Hong Kong row above can only get traditional
        // from its region.
        Assert.Equal("chinese_simplified", LanguageTable.FromSystemLanguage(SystemLanguage.Chinese));
        Assert.Equal("english", LanguageTable.FromSystemLanguage(SystemLanguage.SerboCroatian));
    }
}
