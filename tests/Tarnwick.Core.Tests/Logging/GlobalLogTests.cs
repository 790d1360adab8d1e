/*
 * Exercises the static Log front and StopwatchLog against the registry shared by the whole
 * process. The first test only reads the ids and placeholder configurations of the core
 * categories. The other two create a category, attach a RecordingLogger to it, log through the
 * front and compare the lines that the sink kept. The collection on the class keeps these tests
 * from running in parallel with others.
 */
using System.Numerics;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

/// <summary>Tests on the process's own registry; each uses category names of its own.</summary>
[Collection(nameof(GlobalLogCollection))]
public class GlobalLogTests
{
    [Fact]
    public void The_core_categories_are_registered_by_name_with_their_colours()
    {
        int[] ids = [LogID.CORE, LogID.SCENE_OBJECT_POOL, LogID.PLATFORM, LogID.KVS];

        Assert.Equal(LogID.CORE, Log.GetCategoryId("Core"));
        Assert.Equal(LogID.SCENE_OBJECT_POOL, Log.GetCategoryId("SceneObjectPool"));
        Assert.Equal(LogID.PLATFORM, Log.GetCategoryId("Platform"));
        Assert.Equal(LogID.KVS, Log.GetCategoryId("KVS"));
        Assert.Equal(4, ids.Distinct().Count());
        // A name that is not registered reads as -1, so a positive id also shows that the category
        // exists.
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.True(Log.GetPlaceHolderConfig<ConsoleLogConfig>(LogID.CORE, out var core));
        Assert.Equal(new Vector4(0f, 0.5f, 1f, 1f), core.RenderColor);
        Assert.True(Log.GetPlaceHolderConfig<ConsoleLogConfig>(LogID.KVS, out var kvs));
        Assert.Equal(Vector4.One, kvs.RenderColor);
        Assert.Equal(LogLevel.NoVerbose, kvs.EnabledLogLevels);
    }

    [Fact]
    public void The_front_passes_each_level_and_argument_form_to_the_category()
    {
        int id = Log.CreateCategoryId("GlobalLogTests.Front");
        var sink = new RecordingLogger();
        Log.AddLogger(sink, new ConsoleLogConfig("GlobalLogTests.Front", false, LogLevel.All, true, true), id);

        Log.Verbose(id, "v");
        Log.Verbose(id, "v{0}{1}", 1, 2);
        Log.Verbose(id, "v{0}{1}{2}", 1, 2, 3);
        Log.Info(id, "i{0}{1}{2}{3}", 1, 2, 3, 4);
        // Five values are more than the sink's separate argument parameters take, so this call
        // covers the array overload.
        Log.Info(id, "i{0}{1}{2}{3}{4}", 1, 2, 3, 4, 5);
        Log.Warning(id, "w{0}{1}{2}{3}", "a", "b", "c", "d");
        Log.Error(id, "e{0}{1}{2}", 1.5, 'c', true);
        // Without arguments the text is not run through string.Format, so the braces survive;
        // formatting it would throw a FormatException.
        Log.Exception(id, "x {0}");

        Assert.Equal(
        [
            (LogLevel.Verbose, "v"),
            (LogLevel.Verbose, "v12"),
            (LogLevel.Verbose, "v123"),
            (LogLevel.Info, "i1234"),
            (LogLevel.Info, "i12345"),
            (LogLevel.Warning, "wabcd"),
            (LogLevel.Error, "e1.5cTrue"),
            (LogLevel.Exception, "x {0}"),
        ], sink.Lines);
    }

    [Fact]
    public void A_stopwatch_logs_its_name_and_seconds_at_verbose_which_the_default_levels_hide()
    {
        int verboseId = Log.CreateCategoryId("GlobalLogTests.StopwatchAll");
        var all = new RecordingLogger();
        Log.AddLogger(all, new ConsoleLogConfig("GlobalLogTests.StopwatchAll", false, LogLevel.All, true, true), verboseId);
        int defaultId = Log.CreateCategoryId("GlobalLogTests.StopwatchDefault");
        var byDefault = new RecordingLogger();
        Log.AddLogger(byDefault, new ConsoleLogConfig("GlobalLogTests.StopwatchDefault", true, LogLevel.NoVerbose, true, false), defaultId);

        var watch = new StopwatchLog("Load", verboseId);
        watch.Dispose();
        // A second Dispose must not log again, or Assert.Single below would find two lines.
        watch.Dispose();
        using (new StopwatchLog("Hidden", defaultId))
        {
        }

        var (level, text) = Assert.Single(all.Lines);
        Assert.Equal(LogLevel.Verbose, level);
        // The exponent part allows for very short times, since a double such as 0.000012 prints as
        // 1.2E-05.
        Assert.Matches(@"^Load took \d+(\.\d+)?(E-\d+)?s$", text);
        Assert.Empty(byDefault.Lines);
    }
}
