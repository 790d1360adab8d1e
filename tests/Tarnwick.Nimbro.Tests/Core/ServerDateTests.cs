using System.Globalization;

namespace Tarnwick.Nimbro.Tests.Core;

public class ServerDateTests
{
    [Theory]
    [InlineData("2025-03-01T12:00:00Z", "2025-03-01T12:00:00.0000000Z")]
    [InlineData("2025-03-01T12:00:00", "2025-03-01T12:00:00.0000000Z")]
    [InlineData("2025-03-01T12:00:00+02:00", "2025-03-01T10:00:00.0000000Z")]
    [InlineData("2025-03-01T01:30:00-05:30", "2025-03-01T07:00:00.0000000Z")]
    [InlineData("2025-03-01T12:00:00.125Z", "2025-03-01T12:00:00.1250000Z")]
    [InlineData("2025-03-01 12:00:00", "2025-03-01T12:00:00.0000000Z")]
    [InlineData("2025-03-01T12:00Z", "2025-03-01T12:00:00.0000000Z")]
    [InlineData("2025-03-01", "2025-03-01T00:00:00.0000000Z")]
    [InlineData(" 2024-02-29T23:59:59Z ", "2024-02-29T23:59:59.0000000Z")]
    public void ISO_dates_are_read_as_utc_and_zone_less_text_is_taken_as_utc(string text, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // a culture with another calendar and other separators changes nothing
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Assert.True(Helpers.TryParseServerDate(text, out DateTime value));
            Assert.Equal(DateTimeKind.Utc, value.Kind);
            Assert.Equal(expected, value.ToString("o", CultureInfo.InvariantCulture));
            Assert.Equal(value, Helpers.ParseServerDate(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("03/01/2025 12:00:00")]
    [InlineData("1 March 2025")]
    [InlineData("2025-02-30T00:00:00Z")]
    [InlineData("2025-03-01T24:00:00Z")]
    [InlineData("1740830400")]
    public void Anything_else_is_no_server_date(string? text)
    {
        Assert.False(Helpers.TryParseServerDate(text, out DateTime value));
        Assert.Equal(default, value);
        if (text is not null)
            Assert.Throws<FormatException>(() => Helpers.ParseServerDate(text));
    }
}
