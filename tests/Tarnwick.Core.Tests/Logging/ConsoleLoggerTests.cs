/*
 * Pins the exact lines ConsoleLogger writes: category, optional time stamp, formatted body and the
 * console kind for a level. MakeSink joins a sink to a fixed clock and a RecordingLogOutput, so a
 * test logs through the sink and compares the recorded lines as whole strings. The test of unusual
 * levels goes through a LogRegistry as well, to separate what the registry accepts from what is
 * written. The colour tests log nothing and read only the tag and the colour values.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

public class ConsoleLoggerTests
{
    /// <summary>
    /// Single-digit hour and minute and zero milliseconds show the padding in the stamp:
    /// 09:05:00.000.
    /// </summary>
    private static readonly DateTime s_now = new(2024, 5, 1, 9, 5, 0, 0, DateTimeKind.Local);

    private static (ConsoleLogger Sink, RecordingLogOutput Output) MakeSink(string name = "KVS",
        bool timestamp = false, LogLevel levels = LogLevel.All, DateTime? now = null)
    {
        var output = new RecordingLogOutput();
        // The clock given to the sink returns this one captured moment at every call, so a stamp
        // can be compared exactly.
        DateTime time = now ?? s_now;
        var sink = new ConsoleLogger(() => time, output);
        // Name, stamp setting and levels reach the sink through Initialize, so it must run before
        // a test logs.
        sink.Initialize(new ConsoleLogConfig(name, timestamp, levels, placeHolder: true, userSpecifiedLogLevel: true));
        return (sink, output);
    }

    [Fact]
    public void Lines_carry_the_category_the_optional_time_stamp_one_space_and_the_message()
    {
        var (plain, plainOut) = MakeSink("KVS", timestamp: false);
        var (stamped, stampedOut) = MakeSink("KVS", timestamp: true);
        var (core, coreOut) = MakeSink("Core", timestamp: true, now: new DateTime(2024, 5, 1, 14, 3, 7, 125));

        plain.Log(LogLevel.Info, null, "hello");
        stamped.Log(LogLevel.Info, null, "hello");
        core.Log(LogLevel.Info, null, "hello");

        Assert.Equal(["[KVS] hello"], plainOut.Lines);
        Assert.Equal(["[KVS]<09:05:00.000> hello"], stampedOut.Lines);
        Assert.Equal(["[Core]<14:03:07.125> hello"], coreOut.Lines);
    }

    [Fact]
    public void Threads_logging_through_one_sink_at_once_keep_their_lines_whole()
    {
        // All four threads share this one sink and its output; with a sink each, the test would
        // prove nothing about concurrent use.
        var (sink, output) = MakeSink("Flow");
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
                sink.Log(LogLevel.Info, null, "thread {0} line {1}", t, i);
        })).ToArray();
        foreach (Thread thread in threads)
            thread.Start();
        // The lines are read only after every thread has ended, or the count could fall short.
        foreach (Thread thread in threads)
            thread.Join();

        IReadOnlyList<string> lines = output.Lines;
        // 4 times 2000 gives 8000 lines; a lost or split line changes the count or breaks a
        // comparison below.
        Assert.Equal(4 * perThread, lines.Count);
        for (int t = 0; t < 4; t++)
        {
            string[] own = lines.Where(l => l.StartsWith($"[Flow] thread {t} line ", StringComparison.Ordinal)).ToArray();
            // Threads may interleave freely, but the lines of one thread must appear in the order
            // it logged them, from 0 to 1999.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"[Flow] thread {t} line {i}"), own);
        }
    }

    /// <summary>
    /// The rows run from no argument to five, so each branch of the switch below is reached. With
    /// arguments, doubled braces become single ones and {0,4} pads 7 to four characters; without
    /// any, the text is not formatted.
    /// </summary>
    public static TheoryData<string, object?[], string> Bodies => new()
    {
        { "a {0} b", [], "a {0} b" },                     // no arguments: braces stay as they are
        { "a {0} b", ["x"], "a x b" },
        { "{0}-{1}", [1, 2], "1-2" },
        { "{2}{1}{0}", ["c", "b", "a"], "abc" },
        { "{0}{1}{2}{3}", ["a", "b", "c", "d"], "abcd" },
        { "{0}{1}{2}{3}{4}", ["a", "b", "c", "d", "e"], "abcde" },
        { "{0:0.00} {{literal}}", [1.5], "1.50 {literal}" },
        { "{0,4}|", [7], "   7|" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_argument_form_formats_the_body_by_composite_formatting(string message, object?[] args, string body)
    {
        var (sink, output) = MakeSink();

        // Passing the array itself would bind every row to the array form. Spelling out the
        // arguments lets the compiler choose the overload that a caller with that many arguments
        // gets.
        switch (args.Length)
        {
            case 0: sink.Log(LogLevel.Info, null, message); break;
            case 1: sink.Log(LogLevel.Info, null, message, args[0]); break;
            case 2: sink.Log(LogLevel.Info, null, message, args[0], args[1]); break;
            case 3: sink.Log(LogLevel.Info, null, message, args[0], args[1], args[2]); break;
            case 4: sink.Log(LogLevel.Info, null, message, args[0], args[1], args[2], args[3]); break;
            default: sink.Log(LogLevel.Info, null, message, args); break;
        }

        Assert.Equal(["[KVS] " + body], output.Lines);
    }

    [Fact]
    public void Numbers_are_formatted_in_the_invariant_culture_whatever_the_thread_culture()
    {
        var (sink, output) = MakeSink(timestamp: true);
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would give "1,5 1.234,5", so a sink that used the thread's culture
            // would fail here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            sink.Log(LogLevel.Info, null, "{0} {1:N1}", 1.5, 1234.5);
        }
        finally
        {
            // Restored even when logging throws, so that later code on this thread does not run
            // under the German culture.
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(["[KVS]<09:05:00.000> 1.5 1,234.5"], output.Lines);
    }

    [Theory]
    [InlineData(LogLevel.Verbose, ConsoleMessageKind.Log)]
    [InlineData(LogLevel.Info, ConsoleMessageKind.Log)]
    [InlineData(LogLevel.Warning, ConsoleMessageKind.Warning)]
    [InlineData(LogLevel.Error, ConsoleMessageKind.Error)]
    [InlineData(LogLevel.Exception, ConsoleMessageKind.Exception)]
    public void Each_level_goes_to_the_console_as_its_kind_with_the_context(LogLevel level, ConsoleMessageKind kind)
    {
        var (sink, output) = MakeSink();
        var context = new object();

        sink.Log(level, context, "m {0}", 1);

        var entry = Assert.Single(output.Entries);
        Assert.Equal(kind, entry.Kind);
        // The context must be the very object passed in, not a copy or its text.
        Assert.Same(context, entry.Context);
        Assert.Equal("[KVS] m 1", entry.Line);
    }

    [Theory]
    [InlineData(LogLevel.None)]
    [InlineData(LogLevel.Verbose | LogLevel.Info)]
    [InlineData(LogLevel.NoVerbose)]
    public void A_level_of_no_flag_or_several_flags_writes_nothing(LogLevel level)
    {
        var registry = new LogRegistry();
        int id = registry.CreateCategoryId("KVS");
        var (sink, output) = MakeSink(levels: LogLevel.Verbose | LogLevel.Info);
        // The sink is registered under the id of its category, and TryLog below uses the same id
        // to reach it.
        registry.AddLogger(sink, sink.Config, id);

        // Both the plain and the formatted form are tried, since each could let a line through by
        // itself.
        registry.TryLog(level, id, null, "nothing");
        registry.TryLog(level, id, null, "nothing {0}", 1);

        // CanLog refuses None but accepts the combined levels, so for those the empty output
        // cannot be explained by CanLog.
        Assert.Equal(level != LogLevel.None, registry.CanLog(level, id));
        Assert.Empty(output.Entries);
    }

    [Fact]
    public void The_sink_reads_its_configuration_again_at_every_line()
    {
        var (sink, output) = MakeSink("Old", timestamp: false, levels: LogLevel.Error);

        sink.Log(LogLevel.Error, null, "one");
        // A second Initialize on the same sink changes name and stamp from the next line on; the
        // line already written keeps its old form.
        sink.Initialize(new ConsoleLogConfig("New", true, LogLevel.All, false, false));
        sink.Log(LogLevel.Error, null, "two");

        Assert.Equal(["[Old] one", "[New]<09:05:00.000> two"], output.Lines);
        Assert.True(sink.CanLog(LogLevel.Verbose));
    }

    /// <summary>
    /// Components are cut, not rounded: 0.5 times 255 is 127.5, which gives 7F and not 80. Values
    /// outside 0 to 1 are clamped, so 2 gives FF and -1 gives 00, and NaN also gives 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "<color=#FFFFFFFF>")]
    [InlineData(0.5f, 0f, 1f, 1f, "<color=#7F00FFFF>")]
    [InlineData(0f, 0.5f, 1f, 1f, "<color=#007FFFFF>")]
    [InlineData(1f, 0.92156863f, 0.015686275f, 1f, "<color=#FFEB04FF>")]
    [InlineData(2f, -1f, float.NaN, 1f, "<color=#FF0000FF>")]
    public void The_colour_tag_holds_each_component_times_255_cut_to_a_byte(float r, float g, float b, float a, string tag)
    {
        var sink = new ConsoleLogger();
        sink.Initialize(new ConsoleLogConfig("C", true, LogLevel.All, new Vector4(r, g, b, a), true, false));

        Assert.Equal(tag, sink.ColorString);
    }

    [Fact]
    public void The_named_colours_map_to_their_table()
    {
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), ConsoleLogConfig.ColourOf(ColourEnum.Grey));
        // Green and blue are 235/255 and 4/255, the EB and 04 of the tag test above.
        Assert.Equal(new Vector4(1f, 0.92156863f, 0.015686275f, 1f), ConsoleLogConfig.ColourOf(ColourEnum.Yellow));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), ConsoleLogConfig.ColourOf(ColourEnum.Black));
        // A configuration built without a colour renders in opaque white.
        Assert.Equal(Vector4.One, new ConsoleLogConfig("x", true, LogLevel.All, true, true).RenderColor);
    }
}
