/*
 * Runs the console logging against a headless EngineHost, to check that library lines reach the
 * engine's log and that engine messages reach a log file without library lines being copied along.
 * Each test has its own host on its own temporary folder, which Dispose removes once the host is
 * gone. Categories made without naming a registry are shared by the whole process, so the class
 * sits in the collection for global log tests and uses category names of its own. The initialiser
 * test works on private registries instead.
 */
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

[Collection(nameof(GlobalLogCollection))]
public sealed class EngineConsoleTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "duck-console-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost m_host;

    public EngineConsoleTests()
    {
        Directory.CreateDirectory(m_folder);
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder when the folder is deleted.
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void Console_lines_reach_the_running_host_console_with_their_kind_and_context()
    {
        // The exception line below is announced to the host as expected. The text is a regular
        // expression, hence the escaped brackets.
        m_host.Log.Expect(@"\[EngineConsoleTests\] thrown");
        // No output is passed in, so the lines go to the console of the running host.
        var sink = new ConsoleLogger();
        sink.Initialize(new ConsoleLogConfig("EngineConsoleTests", false, LogLevel.All, true, true));
        var context = new object();

        sink.Log(LogLevel.Info, null, "info {0}", 1);
        sink.Log(LogLevel.Warning, context, "careful");
        sink.Log(LogLevel.Exception, null, "thrown");

        // The host's log can hold other messages too, so only lines with this category's tag are
        // compared.
        var mine = m_host.Log.Messages.Where(m => m.Text.StartsWith("[EngineConsoleTests]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[EngineConsoleTests] info 1", "[EngineConsoleTests] careful", "[EngineConsoleTests] thrown"], mine.Select(m => m.Text));
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Exception], mine.Select(m => m.Type));
        Assert.Same(context, mine[1].Context);
    }

    [Fact]
    public void The_engines_own_messages_reach_the_log_file_once_and_library_lines_are_not_copied_again()
    {
        int id = ConsoleLog.CreateCategory("EngineConsoleTests.Mirror");
        var file = new RecordingLogOutput();
        // a preference file the store cannot read: its error is the engine's own
        Directory.CreateDirectory(Path.Combine(m_folder, Engine.Storage.PreferenceStore.FileName));
        using (EngineConsole.MirrorEngineMessages(m_host.Log, file))
        {
            // Reading the property makes the host load the preferences, which raises the engine's
            // error while the mirror is active.
            _ = m_host.Preferences;
            Log.Error(id, "a line of the library");
            var worker = new Thread(() => m_host.Log.Warning("from a worker"));
            worker.Start();
            // The worker must finish inside the using block, or its warning could come after the
            // mirror has stopped.
            worker.Join();
        }
        m_host.Log.Error("after the mirror stopped");

        // Assert.Collection demands exactly two entries, so it also proves that the library line
        // and the error logged after the mirror stopped are absent.
        Assert.Collection(file.Entries,
            e =>
            {
                Assert.Equal(ConsoleMessageKind.Error, e.Kind);
                Assert.StartsWith("[Engine] Error: The preference file " + Path.Combine(m_folder, Engine.Storage.PreferenceStore.FileName) + " could not be read", e.Line, StringComparison.Ordinal);
            },
            e => Assert.Equal("[Engine] Warning: from a worker", e.Line));
        m_host.Log.ClearRecorded();
    }

    [Fact]
    public void An_error_logged_through_a_category_fails_the_host_error_check()
    {
        int id = ConsoleLog.CreateCategory("EngineConsoleTests.Errors");
        // The check passes before the error is logged, so its failure below comes from that line.
        m_host.AssertNoErrors();

        Log.Error(id, "broken {0}", 42);

        var error = Assert.Single(m_host.Log.Errors);
        // This category stamps its lines with the real time, so only the text around the stamp is
        // compared.
        Assert.StartsWith("[EngineConsoleTests.Errors]<", error.Text, StringComparison.Ordinal);
        Assert.EndsWith("> broken 42", error.Text, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => m_host.AssertNoErrors());
        // The expectation comes after the error here, because the check first had to be seen
        // failing.
        m_host.Log.Expect(@"^\[EngineConsoleTests.Errors\]<.*> broken 42$");
    }

    [Fact]
    public void The_initialiser_applies_each_configuration_of_the_listed_asset_in_order()
    {
        var registry = new LogRegistry();
        int core = ConsoleLog.CreateCategory(registry, "Core");
        var manager = new ConfigManager();
        manager.SetConfig(new LogConfigCollectionSO(
        [
            new ConsoleLogConfig("Core", false, LogLevel.Error, false, false),
            new ConsoleLogConfig("Core", false, LogLevel.All, false, false),
            new ConsoleLogConfig("Fresh", true, LogLevel.Warning, false, false),
        ]));

        AutoConsoleLogInitializer.Apply(manager, registry);

        // The first "Core" entry allows only errors and the second allows everything, so Verbose
        // passes only if the later entry wins.
        Assert.True(registry.CanLog(LogLevel.Verbose, core));
        // "Fresh" was not created beforehand: applying its configuration creates the category,
        // which gets the id 2 after "Core".
        Assert.Equal(2, registry.GetCategoryId("Fresh"));
        Assert.True(registry.CanLog(LogLevel.Warning, 2));

        // without the asset nothing changes
        var untouched = new LogRegistry();
        int id = ConsoleLog.CreateCategory(untouched, "Core");
        AutoConsoleLogInitializer.Apply(new ConfigManager(), untouched);
        // Verbose is refused here but accepted above, so it is the configuration that opens the
        // category, not its creation.
        Assert.False(untouched.CanLog(LogLevel.Verbose, id));
    }
}
