/*
 * Checks LogRegistry on fresh instances, so ids start at 1 in each test and nothing leaks into the
 * process's own registry. Categories come in by code declaration (ConsoleLog.CreateCategory), by
 * configuration (CreateOrGetCategoryWithLogger) or as a bare id that sinks are added to. The tests
 * then read back ids, sinks and levels, or send messages through TryLog. RecordingLogger and
 * CountingArgument show which sinks took a message and how often its argument was turned into
 * text.
 */
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

public class LogRegistryTests
{
    /// <summary>
    /// Builds a configuration with placeHolder false, which is what lets it override a declaration
    /// made in code; the registry does not keep it as a placeholder default.
    /// </summary>
    private static ConsoleLogConfig AssetConfig(string name, LogLevel levels, bool timestamp = false)
        => new(name, timestamp, levels, placeHolder: false, userSpecifiedLogLevel: false);

    [Fact]
    public void Hosts_on_several_threads_register_and_log_at_once_without_losing_a_category()
    {
        var registry = new LogRegistry();
        // All four threads query this one category while they add others, so reads overlap with
        // the registry's growth.
        int log = registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(new ConsoleLogConfig("Busy", false, LogLevel.All, placeHolder: true, userSpecifiedLogLevel: false));
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // An exception that leaves a thread's delegate, a failed assertion included, would end
            // the test process, so it is collected here and checked after the joins.
            try
            {
                for (int i = 0; i < 300; i++)
                {
                    registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(new ConsoleLogConfig($"T{t}-{i}", false, LogLevel.Warning, placeHolder: true, userSpecifiedLogLevel: false));
                    Assert.True(registry.CanLog(LogLevel.Info, log));
                }
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        })).ToArray();
        foreach (Thread thread in threads)
            thread.Start();
        foreach (Thread thread in threads)
            thread.Join();

        Assert.Empty(failures);
        // Four threads with 300 names each give 1200 categories; names that ended up sharing an id
        // would lower the distinct count.
        int[] ids = Enumerable.Range(0, 4).SelectMany(t => Enumerable.Range(0, 300).Select(i => registry.GetCategoryId($"T{t}-{i}"))).ToArray();
        Assert.Equal(1200, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Single(registry[id]));
    }

    [Fact]
    public void Ids_count_from_one_in_order_of_first_registration_and_stay_with_their_name()
    {
        var registry = new LogRegistry();

        Assert.Equal(1, ConsoleLog.CreateCategory(registry, "Core"));
        Assert.Equal(2, ConsoleLog.CreateCategory(registry, "KVS"));
        Assert.Equal(1, ConsoleLog.CreateCategory(registry, "Core"));
        // CreateCategoryId answers -1 for a name already taken, whereas CreateCategory on the line
        // above returns the existing id 1.
        Assert.Equal(-1, registry.CreateCategoryId("Core"));
        Assert.Equal(2, registry.GetCategoryId("KVS"));
        Assert.Equal(-1, registry.GetCategoryId("kvs"));   // names are case-sensitive
        Assert.Equal(-1, registry.GetCategoryId("Missing"));
        Assert.Equal(3, ConsoleLog.CreateCategory(registry, "kvs"));
        // Declaring "Core" twice must not add a second sink, which would print each message twice.
        Assert.Single(registry[1]);
    }

    [Theory]
    [InlineData(LogLevel.Verbose, false)]
    [InlineData(LogLevel.Info, true)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    [InlineData(LogLevel.Exception, true)]
    public void A_category_declared_by_name_only_takes_every_level_but_verbose(LogLevel level, bool expected)
    {
        var registry = new LogRegistry();
        int id = ConsoleLog.CreateCategory(registry, "Core");

        Assert.Equal(expected, registry.CanLog(level, id));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(42)]
    public void An_unregistered_id_reads_as_the_empty_sink_and_drops_messages(int id)
    {
        var registry = new LogRegistry();
        ConsoleLog.CreateCategory(registry, "Core");
        // Its count stays at 0 only if the message is dropped before the text is formatted.
        var argument = new CountingArgument();

        registry.TryLog(LogLevel.Error, id, null, "lost {0}", argument);
        registry.TryLog(LogLevel.Error, id, null, "lost");

        Assert.False(registry.CanLog(LogLevel.All, id));
        // An unknown id, be it zero, negative or too high, yields a list with one EmptyLogger, so
        // reading it neither throws nor returns an empty list.
        Assert.IsType<EmptyLogger>(Assert.Single(registry[id]));
        Assert.Equal(0, argument.Formatted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_asset_configuration_wins_over_the_code_declaration_in_either_order(bool assetFirst)
    {
        var registry = new LogRegistry();
        int id;
        if (assetFirst)
        {
            // With the asset first, the later code declaration must find the same id and leave the
            // levels at All, although it asks for Error only.
            int assetId = registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(AssetConfig("Core", LogLevel.All));
            id = ConsoleLog.CreateCategory(registry, "Core", ColourEnum.Red, LogLevel.Error);
            Assert.Equal(assetId, id);
        }
        else
        {
            id = ConsoleLog.CreateCategory(registry, "Core", ColourEnum.Red, LogLevel.Error);
            // Until the asset configuration arrives, the code's Error level is in force and
            // Verbose is refused.
            Assert.False(registry.CanLog(LogLevel.Verbose, id));
            // The same id comes back and the existing sink takes the new settings, so the category
            // still has a single sink below.
            Assert.Equal(id, registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(AssetConfig("Core", LogLevel.All)));
        }

        Assert.True(registry.CanLog(LogLevel.Verbose, id));
        var sink = Assert.IsType<ConsoleLogger>(Assert.Single(registry[id]));
        Assert.False(sink.Config.IncludeTimestamp);
        Assert.False(sink.Config.PlaceHolder);
        // the code's declaration is still kept as the category's placeholder default
        Assert.True(registry.GetPlaceHolderConfig<ConsoleLogConfig>(id, out var placeholder));
        Assert.Equal(LogLevel.Error, placeholder.EnabledLogLevels);
    }

    [Fact]
    public void A_later_code_declaration_changes_neither_the_sink_nor_its_levels()
    {
        var registry = new LogRegistry();
        int id = ConsoleLog.CreateCategory(registry, "Core");
        var first = registry[id][0];

        // This declaration asks for All, but the category already has a sink from code, so the
        // first levels stay and Verbose remains off.
        ConsoleLog.CreateCategory(registry, "Core", LogLevel.All);

        Assert.Same(first, Assert.Single(registry[id]));
        Assert.False(registry.CanLog(LogLevel.Verbose, id));
    }

    [Fact]
    public void A_later_asset_configuration_reinitialises_the_first_sink_of_the_exact_type()
    {
        var registry = new LogRegistry();
        int id = registry.CreateCategoryId("Mixed");
        // The derived sink is added first on purpose: a lookup that also accepted subclasses would
        // stop at it and never reach the exact RecordingLogger.
        var derived = new DerivedRecordingLogger();
        var exact = new RecordingLogger();
        registry.AddLogger(derived, new ConsoleLogConfig("Mixed", true, LogLevel.Error, true, false), id);
        registry.AddLogger(exact, new ConsoleLogConfig("Mixed", true, LogLevel.Error, true, false), id);

        registry.CreateOrGetCategoryWithLogger<RecordingLogger>(AssetConfig("Mixed", LogLevel.Verbose));

        Assert.Equal(LogLevel.Error, derived.Config.EnabledLogLevels);
        Assert.Equal(LogLevel.Verbose, exact.Config.EnabledLogLevels);
        // The first initialisation comes from AddLogger and the second from the asset
        // configuration, which reuses the sink instead of adding a third one.
        Assert.Equal(2, exact.InitializeCount);
        Assert.Equal(2, registry[id].Count);
    }

    [Fact]
    public void An_asset_configuration_for_a_new_name_makes_the_category_with_its_settings()
    {
        var registry = new LogRegistry();

        int id = registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(AssetConfig("FromAsset", LogLevel.Warning));

        Assert.Equal(1, id);
        Assert.True(registry.CanLog(LogLevel.Warning, id));
        // Levels are separate flags and not a threshold: Warning alone does not let the more
        // serious Error through.
        Assert.False(registry.CanLog(LogLevel.Error, id));
        // Only configurations marked as placeholders are kept as defaults, so one from an asset
        // leaves nothing to find here.
        Assert.False(registry.GetPlaceHolderConfig<ConsoleLogConfig>(id, out _));
    }

    [Fact]
    public void Placeholder_configurations_are_found_under_their_exact_type_only_as_independent_copies()
    {
        var registry = new LogRegistry();
        var declared = new ConsoleLogConfig("Core", true, LogLevel.Info, ColourEnum.Green, true, true);
        int id = registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(declared);

        Assert.True(registry.GetPlaceHolderConfig<ConsoleLogConfig>(id, out var stored));
        // The registry keeps a copy, so changing the declared object later cannot alter the stored
        // default.
        Assert.NotSame(declared, stored);
        Assert.Equal(LogLevel.Info, stored.EnabledLogLevels);
        Assert.Equal(ConsoleLogConfig.ColourOf(ColourEnum.Green), stored.RenderColor);
        Assert.True(stored.UserSpecifiedLogLevel);
        // The stored object implements ILogConfig, yet asking by the interface finds nothing
        // because the lookup goes by exact type.
        Assert.False(registry.GetPlaceHolderConfig<ILogConfig>(id, out _));
        Assert.False(registry.GetPlaceHolderConfig<ConsoleLogConfig>(id + 1, out _));
    }

    [Fact]
    public void The_type_test_counts_exact_types_only()
    {
        var registry = new LogRegistry();
        int id = registry.CreateCategoryId("Typed");
        // The sink is also a RecordingLogger by inheritance, so the second check below would fail
        // if subclasses counted.
        registry.AddLogger(new DerivedRecordingLogger(), new ConsoleLogConfig(), id);

        Assert.True(registry.LoggerOfTypeExistsAtCategory(id, typeof(DerivedRecordingLogger)));
        Assert.False(registry.LoggerOfTypeExistsAtCategory(id, typeof(RecordingLogger)));
        Assert.False(registry.LoggerOfTypeExistsAtCategory(id + 1, typeof(DerivedRecordingLogger)));
    }

    [Fact]
    public void A_message_is_formatted_only_by_sinks_that_accept_its_level()
    {
        var registry = new LogRegistry();
        int id = registry.CreateCategoryId("Two");
        var errorsOnly = new RecordingLogger();
        var everything = new RecordingLogger();
        registry.AddLogger(errorsOnly, new ConsoleLogConfig("Two", false, LogLevel.Error, true, true), id);
        registry.AddLogger(everything, new ConsoleLogConfig("Two", false, LogLevel.All, true, true), id);
        var argument = new CountingArgument();

        registry.TryLog(LogLevel.Verbose, id, null, "v {0}", argument);
        registry.TryLog(LogLevel.Error, id, null, "e {0} {1}", argument, 2);

        Assert.Equal([(LogLevel.Error, "e x 2")], errorsOnly.Lines);
        Assert.Equal([(LogLevel.Verbose, "v x"), (LogLevel.Error, "e x 2")], everything.Lines);
        // The Verbose message is formatted once, by the second sink, and the Error message twice,
        // once by each sink: 1 + 2 = 3.
        Assert.Equal(3, argument.Formatted);
    }

    [Fact]
    public void A_typed_sink_refuses_a_configuration_of_another_type()
    {
        var sink = new ConsoleLogger();

        Assert.Throws<InvalidCastException>(() => sink.Initialize(new OtherConfig()));
    }

    /// <summary>
    /// Implements ILogConfig without being a ConsoleLogConfig, so passing it to Initialize compiles
    /// and the refusal comes from the cast at run time.
    /// </summary>
    private sealed class OtherConfig : ILogConfig
    {
        public string CategoryName => "Other";
        public LogLevel EnabledLogLevels => LogLevel.All;
        public bool PlaceHolder => true;
        public ILogConfig Clone() => new OtherConfig();
    }
}
