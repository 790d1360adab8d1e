/*
 * Pins the results of the static helpers in KIV.Utils for delimited and JSON lists, compressed
 * text, version numbers, Bezier points, countdowns, time splitting, screen shapes and epoch
 * seconds. Many of the tests run one helper over a table of inputs and expected results. Where a
 * helper may log, the test opens a LogRig before the call, so that it can announce an expected
 * message or inspect the gathered lines and errors afterwards.
 */
using System.Numerics;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Utils;

public class UtilsTests
{
    /// <summary>
    /// An operation is three words parted by spaces: the helper, its input and the separator, so an
    /// input cannot hold a space itself. The integer reader drops what is not a number, so "1,x,,3"
    /// gives 1 and 3, while the generic reader keeps an empty piece, so "a,,b" gives three.
    /// </summary>
    public static TheoryData<string, string> Lists() => new()
    {
        // operation, result
        { "generic a,b,c |", "a|b|c" },
        { "generic (empty) |", "" },
        { "generic (none) |", "" },
        { "generic 1.5,-2 #", "1.5#-2" },
        { "ints 1,x,,3 ,", "1 3" },
        { "ints (empty) ,", "none" },
        { "ints (none) ,", "none" },
        { "pieces a,,b ,", "[a] [] [b]" },
        { "pieces (empty) ,", "none" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Delimited_lists_are_written_and_read_piece_by_piece(string operation, string expected)
    {
        string[] parts = operation.Split(' ');
        char seperator = parts[2][0];
        string? text = parts[1] switch { "(empty)" => "", "(none)" => null, _ => parts[1] };
        // Numeric pieces become boxed doubles, so the "1.5,-2" row checks how numbers are written
        // and not just how strings are joined. A null result is shown as "none"; an empty list
        // would join to "" and fail those rows.
        string actual = parts[0] switch
        {
            "generic" => KIV.Utils.GenericListToString(text == null ? null : text.Length == 0 ? [] : text.Split(',').Select(s => double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out double d) ? (object)d : s), seperator),
            "ints" => KIV.Utils.StringToIntList(text?.Replace(',', seperator), seperator) is { } ints ? string.Join(" ", ints) : "none",
            _ => KIV.Utils.StringToGenericList(text, seperator, p => "[" + p + "]") is { } pieces ? string.Join(" ", pieces) : "none",
        };
        Assert.Equal(expected, actual);
        Assert.Equal("4+5", KIV.Utils.IntListToString([4, 5], '+'));
    }

    [Fact]
    public void The_object_coherent_reader_rejoins_pieces_with_their_separator_until_an_object_closes()
    {
        using var rig = new LogRig();
        // Split at every bar this gives seven pieces, among them an empty one between the doubled
        // bars and a last one that never closes. Neither of those two appears in the result.
        string text = "{\"a\":\"x|y\"}||{\"b\":1}|{\"c\":\"}\"|\"d\"}|{\"open\"";
        var seen = new List<string>();

        List<string> items = KIV.Utils.StringToGenericListMaintainObjectCoherence(text, '|', s => { seen.Add(s); return s; },
            s => s.Count(c => c == '"') % 2 == 0)!;

        Assert.Equal(["{\"a\":\"x|y\"}", "{\"b\":1}", "{\"c\":\"}\"|\"d\"}"], items);
        Assert.Equal(items, seen); // the validator kept the half object at "}" from being converted
        Assert.Null(KIV.Utils.StringToGenericListMaintainObjectCoherence<string>("", '|', s => s));
    }

    [Fact]
    public void A_conversion_that_meets_an_absent_value_is_logged_and_joined_on_while_other_failures_are_raised()
    {
        using var rig = new LogRig();
        // The "/n" is a slash and an n, not a line break, and has to match the logged text as it
        // stands.
        rig.Expect("unable to parse data as JSON, trying to combine again/n{\"a\":}");
        int calls = 0;

        List<string> items = KIV.Utils.StringToGenericListMaintainObjectCoherence("{\"a\":}|{\"b\"}", '|', s =>
        {
            // Only the first call fails. The helper then joins the next piece on and converts
            // "{"a":}|{"b"}" in a second call, which leaves one item and one logged error.
            if (calls++ == 0)
                throw new NullReferenceException();
            return s;
        })!;

        Assert.Equal(["{\"a\":}|{\"b\"}"], items);
        Assert.Single(rig.Errors);
        Assert.Throws<FormatException>(() => KIV.Utils.StringToGenericListMaintainObjectCoherence<int>("{1}", '|', _ => throw new FormatException()));
    }

    [Fact]
    public void Json_lists_carry_text_forms_and_leave_out_what_does_not_convert()
    {
        using var rig = new LogRig();
        rig.Host.Log.Expect("^$"); // none

        Assert.Equal("[\"1\",\"2\"]", KIV.Utils.SaveListToJSON(new[] { 1, 2 }));
        Assert.Equal("[\"0.5\",\"b\"]", KIV.Utils.SaveListToJSON(new object?[] { 0.5, null, "b" }));
        Assert.Equal("[]", KIV.Utils.SaveListToJSON<int>(null));
        // The bare number 2 and the unparsable "x" are both left out without failing the list, and
        // the check on the rig's lines below shows that this happens silently.
        Assert.Equal([1, 3], KIV.Utils.LoadListFromJSON("[\"1\",2,\"x\",\"3\"]", s => int.Parse(s!, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(KIV.Utils.LoadListFromJSON("", s => s));
        Assert.Empty(rig.Lines);
    }

    /// <summary>
    /// Valid JSON of another kind and a cut-off array end the same way. Empty text differs: it also
    /// reads as an empty list, but without the warning.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("\"text\"")]
    [InlineData("[1")]
    [InlineData("12")]
    public void A_json_list_text_that_is_not_an_array_reads_as_empty_with_a_warning(string text)
    {
        using var rig = new LogRig();

        Assert.Empty(KIV.Utils.LoadListFromJSON(text, s => s));
        Assert.Contains(rig.Lines, l => l.Contains("A saved list is not a JSON array", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("Entenküken 🦆 ünïcödé\n\tline")]
    public void Compressed_text_round_trips(string text)
    {
        string encoded = KIV.Utils.EncodeBase64(text);

        Assert.Equal(text, KIV.Utils.DecodeBase64(encoded));
        // A round trip alone would hold for any matching pair of encoder and decoder, so the
        // leading bytes are checked to pin the format itself.
        byte[] bytes = Convert.FromBase64String(encoded);
        Assert.Equal((0x1f, 0x8b), (bytes[0], bytes[1])); // one gzip member
    }

    [Fact]
    public void Compressed_text_decoding_raises_for_input_that_is_not_its_format()
    {
        // Text that is not Base64 fails in the first decoding step, and valid Base64 around bytes
        // that are not gzip fails in the second, hence two exception types.
        Assert.Throws<FormatException>(() => KIV.Utils.DecodeBase64("not base64!"));
        Assert.Throws<InvalidDataException>(() => KIV.Utils.DecodeBase64(Convert.ToBase64String("plain bytes"u8.ToArray())));
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass a limit of 1000 and 1001 do not. The text is all
    /// '0', one byte each in UTF-8, so its length equals its unpacked size.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    [InlineData(KIV.Utils.MaxDecodedBytes + 1, KIV.Utils.MaxDecodedBytes, false)] // a few hundred kilobytes that unpack past the limit
    public void Compressed_text_that_unpacks_past_its_limit_is_refused(int length, int limit, bool taken)
    {
        string encoded = KIV.Utils.EncodeBase64(new string('0', length));

        if (taken)
            Assert.Equal(length, KIV.Utils.DecodeBase64(encoded, limit).Length);
        else
            Assert.Contains("unpacks to more than", Assert.Throws<InvalidDataException>(() => KIV.Utils.DecodeBase64(encoded, limit)).Message);
    }

    /// <summary>
    /// The integer holds major * 1000000 + minor * 1000 + patch, so 1027003 splits into 1, 27 and
    /// 3. Parts are written without leading zeros.
    /// </summary>
    [Theory]
    [InlineData(1027003, "1.27.3")]
    [InlineData(2000000, "2.0.0")]
    [InlineData(999, "0.0.999")]
    [InlineData(12345678, "12.345.678")]
    public void Version_integers_turn_into_text(int value, string text) => Assert.Equal(text, KIV.Utils.VersionIntToString(value));

    [Fact]
    public void The_bezier_point_runs_from_the_first_to_the_last_point_in_the_plane()
    {
        // All points have z = 5, yet the expected z is 0, because the curve is taken in x and y
        // only. At 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, so x is 3.75 + 1.25 = 5 and y is
        // 3.75 + 3.75 = 7.5.
        Vector3 p0 = new(0, 0, 5), p1 = new(0, 10, 5), p2 = new(10, 10, 5), p3 = new(10, 0, 5);

        Assert.Equal(new Vector3(0, 0, 0), KIV.Utils.CalculateBezierPoint(p0, p1, p2, p3, 0));
        Assert.Equal(new Vector3(10, 0, 0), KIV.Utils.CalculateBezierPoint(p0, p1, p2, p3, 1));
        Assert.Equal(new Vector3(5, 7.5f, 0), KIV.Utils.CalculateBezierPoint(p0, p1, p2, p3, 0.5f));
    }

    [Fact]
    public void A_countdown_runs_out_once_and_then_stays_stopped()
    {
        float timer = 0.5f;

        Assert.False(KIV.Utils.UpdateTimer(ref timer, 0.2f));
        Assert.Equal(0.3f, timer, 5);
        // Reaching zero returns true once and sets the timer to -1, the stopped mark. A later call
        // neither fires again nor moves it.
        Assert.True(KIV.Utils.UpdateTimer(ref timer, 0.3f));
        Assert.Equal(-1f, timer);
        Assert.False(KIV.Utils.IsTimerRunning(timer));
        Assert.False(KIV.Utils.UpdateTimer(ref timer, 0.5f));
        Assert.Equal(-1f, timer);
    }

    [Theory]
    [InlineData(90061, "7 1 1 1 1")] // weeks left as the caller set them
    [InlineData(700000, "1 1 2 26 40")]
    [InlineData(59.9, "7 8 9 10 59")]
    [InlineData(3600, "7 8 1 10 0")]
    public void Time_splits_into_the_components_it_reaches(double time, string expected)
    {
        // Each start value is different, so a component the helper leaves alone shows up in the
        // result. 700000 is 1 week, 1 day, 2 hours, 26 minutes and 40 seconds, while 3600 sets
        // hours to 1 and seconds to 0 but keeps the caller's 10 minutes.
        int weeks = 7, days = 8, hours = 9, minutes = 10, seconds = 11;

        KIV.Utils.SplitTimeIntoComponents(time, ref weeks, ref days, ref hours, ref minutes, ref seconds);

        Assert.Equal(expected, $"{weeks} {days} {hours} {minutes} {seconds}");
    }

    /// <summary>
    /// Size is the diagonal in pixels over dpi: 1536 by 2048 has a diagonal of 2560, and 2560 / 256
    /// is 10 inches, in either orientation. The 1080 by 2400 row measures about 26 inches and fails
    /// on its shape alone. A dpi of 0 gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 256, true)] // 10 inches, 4:3
    [InlineData(2048, 1536, 256, true)]
    [InlineData(1080, 2400, 100, false)] // a phone's shape, whatever its size
    [InlineData(1080, 1920, 440, false)] // 5 inches
    [InlineData(1080, 1920, 0, false)]
    public void A_tablet_is_large_and_not_elongated(int width, int height, float dpi, bool tablet) =>
        Assert.Equal(tablet, KIV.Utils.IsTablet(width, height, dpi));

    [Fact]
    public void Epoch_seconds_truncate_toward_zero_and_ignore_the_kind()
    {
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), KIV.Utils.EpochTimeToUTCTime(1767323045));
        // The Local kind is not converted, so the result does not depend on the machine's time
        // zone, and the 900 ms are dropped. Half a second before the epoch gives 0; rounding down
        // would give -1.
        Assert.Equal(1767323045, KIV.Utils.UTCTimeToEpochTime(new DateTime(2026, 1, 2, 3, 4, 5, 900, DateTimeKind.Local)));
        Assert.Equal(0, KIV.Utils.UTCTimeToEpochTime(KIV.Utils.Epoch.AddMilliseconds(-500)));
    }
}
