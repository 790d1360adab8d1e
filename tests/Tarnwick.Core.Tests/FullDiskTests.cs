using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Core.Tests.KVS;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests;

/// <summary>
/// A disk with no space left: the log switches itself off with one note, a save fails without
/// touching what is on the disk and succeeds once there is space again. On a real tmpfs of a few
/// KiB where the test may mount one; else on /dev/full (the log) and the simulated file system
/// (the save store).
/// </summary>
[Collection(KVSStoreCollection.Name)]
public sealed class FullDiskTests : KVSHostedTest
{
    [Fact]
    public void The_log_on_a_full_disk_switches_itself_off_once_and_never_throws()
    {
        using TinyDisk? disk = TinyDisk.TryMount(8 * 1024);
        using var folder = new TempFolder();
        var notices = new StringWriter();
        using var output = new RollingFileLogOutput(disk?.Path ?? folder.Path, maxBytes: 1024 * 1024) { Notices = notices };
        if (disk == null)
            output.OpenFile = _ => new FullDiskStream(8 * 1024);

        string line = new('x', 300);
        for (int i = 0; i < 100; i++)
            output.Write(ConsoleMessageKind.Log, line, null);
        output.Dispose();

        Assert.True(output.SwitchedOff);
        string[] noted = notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(noted);
        Assert.StartsWith("The log file is switched off: ", noted[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_on_a_full_disk_fails_keeps_the_old_file_and_succeeds_once_there_is_space()
    {
        using TinyDisk? disk = TinyDisk.TryMount(16 * 1024);
        SimulatedFileSystem? simulated = disk == null ? new SimulatedFileSystem() : null;
        bool full = false;
        if (simulated != null)
            simulated.FailWhen = (operation, _) => full && operation is "write" or "create" or "fsync";
        KeyValueSaveFileStream Stream() => disk != null
            ? new KeyValueSaveFileStream("CoreSave", disk.Path)
            : new KeyValueSaveFileStream("CoreSave", SimulatedFileSystem.Folder, simulated!);

        var store = new KeyValueSave(Stream());
        store.SetString("name", "Puddles");
        Assert.True(store.Save());

        if (disk != null)
            disk.Fill();
        full = true;
        store.SetString("name", "Puddles the Brave");
        store.SetString("diary", new string('d', 4096));
        int failures = 0;
        store.WriteException += _ => failures++;

        Assert.False(store.Save());
        Assert.Equal(1, failures);
        Assert.True(store.HasUnsavedModifications);
        Assert.Equal("Puddles", new KeyValueSave(Stream()).GetString("name"));

        if (disk != null)
            disk.Free();
        full = false;
        Assert.True(store.Save());
        var reloaded = new KeyValueSave(Stream());
        Assert.Equal("Puddles the Brave", reloaded.GetString("name"));
        Assert.Equal(4096, reloaded.GetString("diary")!.Length);
        Host.Log.ClearRecorded();
    }

    /// <summary>A file on a disk that holds <paramref name="space"/> bytes and refuses every byte past them.</summary>
    private sealed class FullDiskStream(int space) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > space)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > space)
                throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }
}
