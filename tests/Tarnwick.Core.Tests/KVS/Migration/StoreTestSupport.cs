using Tarnwick.Core.Tests.Fixtures;
using System.Diagnostics;
using Tarnwick.Core.Storage;

namespace Tarnwick.Core.Tests.KVS.Migration;

/// <summary>Receives the journal's diagnostics reports.</summary>
internal sealed class RecordingExceptionLogging : ACustomExceptionLogging
{
    public List<(CustomExceptionType Type, string Info)> Reports { get; } = [];

    public override void LogCustomException(CustomExceptionType exceptionType, string info, StackTrace trace) =>
        Reports.Add((exceptionType, info));

    public IEnumerable<string> Of(CustomExceptionType type) => Reports.Where(r => r.Type == type).Select(r => r.Info);
}

/// <summary>File operations that fail on request, over the real ones.</summary>
internal sealed class FaultyFileSystem : IJournalFileSystem
{
    public Func<string, string, bool>? FailMove;

    public List<string> Moves { get; } = [];

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path) => File.Delete(path);

    public void Move(string source, string destination)
    {
        if (FailMove?.Invoke(source, destination) == true)
            throw new IOException($"injected: cannot move {Path.GetFileName(source)} to {Path.GetFileName(destination)}");
        Moves.Add(Path.GetFileName(source) + " -> " + Path.GetFileName(destination));
        File.Move(source, destination);
    }

    public void SyncFolder(string filePath)
    {
    }
}

/// <summary>An old store on a journal in a temporary folder, with the diagnostics recorded.</summary>
internal sealed class StoreScope : IDisposable
{
    // A playing engine, whose pause notices reach the store through the app's lifecycle relay.
    private readonly TestHost m_host = new();

    public StoreScope()
    {
        Assert.False(KeyValueStorage.HasInstance);
        // the journal's default place: the host's data folder, the one folder this test sets
        JournalPath = Path.Combine(m_host.DataPath, KeyValueStorage.DefaultFileName);
        DebugJournal.ResetStats();
        DebugJournal.SetCustomExceptionLogging(Diagnostics);
    }

    public string JournalPath { get; }

    public string PreviousPath => JournalPath + KeyValueStorage.Previous;

    public string BackupPath => JournalPath + KeyValueStorage.Backup;

    public string Folder => m_host.DataPath;

    public Engine.Hosting.EngineHost Host => m_host.Host;

    /// <summary>The app goes to the background (true) or returns (false), through the engine's frame loop.</summary>
    public void Pause(bool paused)
    {
        m_host.Host.PostPause(paused);
        m_host.Host.Step();
    }

    public RecordingExceptionLogging Diagnostics { get; } = new();

    public KeyValueStorage Open() => KeyValueStorage.Instance;

    /// <summary>Closes the open store, so the next use loads it again from the file.</summary>
    public void Close()
    {
        if (KeyValueStorage.HasInstance)
            KeyValueStorage.Instance.Dispose();
    }

    public KeyValueStorage Reopen()
    {
        Close();
        return Open();
    }

    /// <summary>The journal's records as "NAME key operands".</summary>
    public List<string> Records(string? path = null)
    {
        var journal = new Journal(path ?? JournalPath, JournalIntegrityKey.Value);
        var recorder = ReplayRecorder.Replay(journal);
        Assert.Equal(Journal.JournalReadEndState.Success, journal.LastReadEndState);
        return recorder.Commands.Select(Describe).ToList();
    }

    public static string Describe(Command command) =>
        string.Join(" ", new[] { command.Name, command.Key }.Concat(command.Arguments.Select(DescribeValue)));

    public static string DescribeValue(Value? value) => value == null
        ? "-"
        : value.GetTypeCode() == TypeCode.String ? "\"" + value.ToString() + "\"" : Convert.ToString(value.Data, System.Globalization.CultureInfo.InvariantCulture) ?? "null";

    /// <summary>Writes a journal file with our own writer.</summary>
    public void WriteJournal(Action<Journal> write, string? path = null)
    {
        var journal = new Journal(path ?? JournalPath, JournalIntegrityKey.Value);
        using (journal.OpenWrite(true, -1))
            write(journal);
    }

    public void Dispose()
    {
        Close();
        KeyValueStorage.StoragePlugin = null;
        KeyValueStorage.FileSystem = RealJournalFileSystem.Instance;
        DebugJournal.SetCustomExceptionLogging(null);
        DebugJournal.ResetStats();
        m_host.Dispose();
    }
}
