/*
 * Pins how AtomicSaveBinary and AtomicSaveText replace a file. Content goes to a .tmp file opened
 * by the constructor; Dispose commits it under the real name and keeps the former file as .bak,
 * while DisposeWithoutSaving drops it. Tests about results use real files in a TempFolder. Tests
 * about the order of steps and about failures use a SimulatedFileSystem, which records a trace of
 * operations and can be told to fail one of them.
 */
using System.Text;

namespace Tarnwick.Core.Tests.KVS;

[Collection(KVSStoreCollection.Name)]
public class AtomicSaveTests : KVSHostedTest
{
    /// <summary>
    /// Makes one complete commit; it is the Dispose call that puts the text under the real name.
    /// </summary>
    private static void Write(string path, string text)
    {
        var save = new AtomicSaveBinary(path);
        save.BinaryStream.Write(Encoding.ASCII.GetBytes(text));
        save.Dispose();
    }

    [Fact]
    public void Commits_keep_the_previous_file_as_the_backup()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.bin");

        // The first commit finds no earlier file, so no backup appears. By the third, "two" has
        // replaced "one" in the backup: a single older version is kept.
        Write(path, "one");
        Assert.Equal(new[] { "data.bin" }, folder.Names());
        Write(path, "two");
        Assert.Equal(new[] { "data.bin", "data.bin.bak" }, folder.Names());
        Write(path, "three");
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(path + ".bak"));
        Assert.Equal(new[] { "data.bin", "data.bin.bak" }, folder.Names());
    }

    [Fact]
    public void The_temporary_file_exists_from_construction_and_a_leftover_is_truncated()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.bin");
        File.WriteAllText(path + ".tmp", "left over from a crash");
        var save = new AtomicSaveBinary(path);
        Assert.Equal(0, new FileInfo(path + ".tmp").Length);
        // A second writer on the same destination cannot open it meanwhile.
        Assert.ThrowsAny<IOException>(() => new AtomicSaveBinary(path));
        // Disposing commits even though nothing was written, which leaves an empty destination.
        save.Dispose();
        Assert.Equal("", File.ReadAllText(path));
        Assert.Equal(new[] { "data.bin" }, folder.Names());
    }

    [Fact]
    public void Abandoning_leaves_destination_and_backup_alone()
    {
        using var folder = new TempFolder();
        string path = folder.File("data.bin");
        Write(path, "one");
        Write(path, "two");
        var save = new AtomicSaveBinary(path);
        save.BinaryStream.Write(Encoding.ASCII.GetBytes("half"));
        save.DisposeWithoutSaving();
        // Dispose after DisposeWithoutSaving must do nothing more. If it committed, "half" would
        // become the file and "two" the backup.
        save.Dispose();
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
        Assert.Equal(new[] { "data.bin", "data.bin.bak" }, folder.Names());
    }

    [Fact]
    public void Text_files_are_written_as_UTF8_without_mark()
    {
        using var folder = new TempFolder();
        string path = folder.File("notes.txt");
        var save = new AtomicSaveText(path);
        save.StreamWriter.Write("Entenküken");
        save.Dispose();
        // Compares bytes because ReadAllText would swallow a byte order mark. The ten characters
        // take eleven bytes, as ü needs two.
        Assert.Equal(Encoding.UTF8.GetBytes("Entenküken"), File.ReadAllBytes(path));
    }

    [Fact]
    public void The_new_file_is_synced_before_it_replaces_the_old_and_the_folder_after()
    {
        var fs = new SimulatedFileSystem();
        string path = fs.PathOf("data.bin");
        foreach (string text in new[] { "one", "two" })
        {
            var save = new AtomicSaveBinary(path, fs);
            save.BinaryStream.Write(Encoding.ASCII.GetBytes(text));
            save.Dispose();
        }
        // The sync before the rename ensures that the real name does not come to point at data
        // still unwritten after a crash, and the folder sync makes the rename itself durable. The
        // backup is a link, so data.bin stays in place until the rename replaces it. The first
        // round has no link step because there is nothing to back up.
        Assert.Equal(
            new[]
            {
                "create data.bin.tmp", "write data.bin.tmp", "fsync data.bin.tmp", "close data.bin.tmp", "rename data.bin", "syncdir /sim",
                "create data.bin.tmp", "write data.bin.tmp", "fsync data.bin.tmp", "close data.bin.tmp", "link data.bin.bak", "rename data.bin", "syncdir /sim",
            },
            fs.Trace);
    }

    [Fact]
    public void A_failed_flush_replaces_nothing_and_removes_the_temporary_file()
    {
        var fs = new SimulatedFileSystem();
        string path = fs.PathOf("data.bin");
        var first = new AtomicSaveBinary(path, fs);
        first.BinaryStream.Write(new byte[] { 1 });
        first.Dispose();

        // Set after the first commit, so that one succeeds and leaves a file to protect.
        fs.FailWhen = (operation, _) => operation == "fsync";
        var second = new AtomicSaveBinary(path, fs);
        second.BinaryStream.Write(new byte[] { 2 });
        Assert.Throws<IOException>(second.Dispose);
        Assert.Equal(new byte[] { 1 }, fs.Files()["data.bin"]);
        // No backup is listed either, since linking it comes after the sync that failed.
        Assert.Equal(new[] { "data.bin" }, fs.Files().Keys.ToArray());
    }
}
