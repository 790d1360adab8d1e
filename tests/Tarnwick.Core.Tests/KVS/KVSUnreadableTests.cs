/*
 * Makes a written save unreadable in several ways and checks that a store opened on it comes up
 * empty with a ReadOnlyReason, refuses to save, and leaves what is on disk alone. Spoil does the
 * damage and returns both the stream to open and a check that the damaged thing is still as it was
 * left. The DefaultSave tests work on a shared instance, so they reset it before and after use.
 * The last test covers a readable save with a symbolic link waiting at the temporary name.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.KVS.Migration;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// A save that is there but cannot be read is not a missing save: the store starts empty, says so
/// in the log, and never writes over it for the run. And a link planted beside the save never
/// redirects a write.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public sealed class KVSUnreadableTests : KVSHostedTest
{
    /// <summary>
    /// A privileged process gets three cases, any other gets the fourth as well; each name must
    /// match a branch in Spoil, whose default branch takes the permission case.
    /// </summary>
    public static TheoryData<string> Unreadable()
    {
        var cases = new TheoryData<string> { "a folder", "a link that loops", "an I/O error" };
        if (!Environment.IsPrivilegedProcess)
            cases.Add("no read permission"); // root reads regardless
        return cases;
    }

    /// <summary>
    /// Needs a save already written at the folder's default path, and reads its bytes before doing
    /// the damage. What intact means depends on the kind: the folder still exists, the link still
    /// points at itself, or the bytes are the saved ones.
    /// </summary>
    private static (KeyValueSaveFileStream Stream, Func<bool> Intact) Spoil(TempFolder folder, string kind)
    {
        string path = folder.Stream().FilePath;
        byte[] saved = File.ReadAllBytes(path);
        switch (kind)
        {
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                return (folder.Stream(), () => Directory.Exists(path));
            case "a link that loops":
                File.Delete(path);
                // The link names itself as its target, so following it never reaches a file.
                // LinkTarget reads the link without following it, which is why the check still
                // works.
                File.CreateSymbolicLink(path, path);
                return (folder.Stream(), () => new FileInfo(path).LinkTarget == path);
            case "an I/O error":
            {
                var fs = SimulatedFileSystem.FromFiles(new Dictionary<string, byte[]> { ["CoreSave.sav"] = saved });
                // Only opening the save fails; other operations and names go through, so an
                // attempt to write beside it or rename over it would succeed and show. The check
                // wants exactly one file with the saved bytes, which also catches a stray
                // temporary or backup file.
                fs.FailWhen = (operation, name) => operation == "open" && name == "CoreSave.sav";
                return (new KeyValueSaveFileStream("CoreSave", SimulatedFileSystem.Folder, fs),
                    () => fs.Files().Keys.SequenceEqual(new[] { "CoreSave.sav" }) && fs.Files()["CoreSave.sav"].SequenceEqual(saved));
            }
            default:
                if (OperatingSystem.IsWindows())
                    throw new PlatformNotSupportedException();
                File.SetUnixFileMode(path, UnixFileMode.None);
                // The check must give the owner read permission back before it can compare the
                // bytes. That ends the damage, so call it only after the last attempt to save.
                return (folder.Stream(), () =>
                {
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    return File.ReadAllBytes(path).AsSpan().SequenceEqual(saved);
                });
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_save_that_cannot_be_read_leaves_the_store_read_only_and_the_file_untouched(string kind)
    {
        using var folder = new TempFolder();
        using var log = new ThreadLog(LogID.KVS);
        var first = new KeyValueSave(folder.Stream());
        first.SetString("name", "Puddles");
        Assert.True(first.Save());
        (KeyValueSaveFileStream stream, Func<bool> intact) = Spoil(folder, kind);

        var store = new KeyValueSave(stream);

        Assert.NotNull(store.ReadOnlyReason);
        Assert.Null(store.GetString("name"));
        // Only the load has run so far, so one unreadable file must give one error, not one for
        // each attempt.
        string error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(stream.FilePath, error);
        Assert.Contains("could not be read", error);

        // A change is made first so that there is something to save; then the synchronous save,
        // the asynchronous one and the automatic save of EraseAll must all leave the file alone.
        store.SetString("name", "Someone else");
        Assert.False(store.Save());
        Assert.False(Run(() => store.SaveAsync()));
        store.EraseAll(autoSave: true);
        Assert.True(intact());
        // No temporary or backup file may appear beside the save either.
        Assert.DoesNotContain(folder.Names(), n => n != "CoreSave.sav");
        Host.Log.ClearRecorded();
    }

    [Fact]
    public void The_asynchronous_load_of_a_save_that_cannot_be_read_ends_read_only_too()
    {
        using var folder = new TempFolder();
        var first = new KeyValueSave(folder.Stream());
        first.SetInt("eggs", 3);
        Assert.True(first.Save());
        (KeyValueSaveFileStream stream, Func<bool> intact) = Spoil(folder, "an I/O error");
        // The constructor gets an empty memory stream, so it has nothing to fail on; the
        // unreadable stream is set afterwards and first met by LoadAsync.
        var store = new KeyValueSave(new KeyValueSaveMemoryStream("empty"));
        store.SetFileStream(stream);

        Assert.False(Run(() => store.LoadAsync()));

        Assert.NotNull(store.ReadOnlyReason);
        // A failed load must not leave the state as if loading were still going on.
        Assert.Equal(KVSLoadSaveState.None, store.LoadSaveState);
        store.SetInt("eggs", 4);
        Assert.False(Run(() => store.SaveAsync()));
        Assert.True(intact());
        Host.Log.ClearRecorded();
    }

    [Fact]
    public void The_default_save_is_made_even_when_its_file_cannot_be_read()
    {
        string savePath = Path.Combine(Host.DataPath, "CoreSave.sav");
        try
        {
            DefaultSave.ResetForTests();
            // A folder at the path of the save file makes it unreadable. The reset comes first, so
            // that Instance is made while the folder is in the way.
            Directory.CreateDirectory(savePath);

            DefaultSave save = DefaultSave.Instance;

            Assert.NotNull(save.ReadOnlyReason);
            save.SetInt("param:sc", 3);
            Assert.False(save.Save());
            Assert.True(Directory.Exists(savePath));
        }
        finally
        {
            // Drops the read-only instance, which later users of DefaultSave.Instance would
            // otherwise share.
            DefaultSave.ResetForTests();
            Host.Log.ClearRecorded();
        }
    }

    [Fact]
    public void The_default_save_is_made_even_when_the_data_folder_cannot_be()
    {
        using var folder = new TempFolder();
        // The data path lies below this plain file, so the folder cannot be created.
        File.WriteAllText(folder.File("blocked"), "a file where the folder should be");
        using var blockedHost = Engine.Hosting.EngineHost.CreateHeadless(new Engine.Hosting.HostOptions
        {
            DataPath = Path.Combine(folder.File("blocked"), "duckgame"),
            FailOnUnexpectedErrors = false,
        });
        try
        {
            DefaultSave.ResetForTests();

            // Instance is first read inside the blocked host, so that it is made with that host's
            // data path and not with the fixture's.
            DefaultSave save = blockedHost.RunUntilDone(blockedHost.Invoke(() => Task.FromResult(DefaultSave.Instance)));

            Assert.Contains("the data folder for the save could not be opened", save.ReadOnlyReason, StringComparison.Ordinal);
            save.SetInt("param:sc", 3);
            Assert.False(save.Save());
            Assert.Equal("a file where the folder should be", File.ReadAllText(folder.File("blocked")));
        }
        finally
        {
            DefaultSave.ResetForTests();
            Host.Log.ClearRecorded();
        }
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_never_redirects_the_save()
    {
        using var folder = new TempFolder();
        string victim = folder.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        KeyValueSaveFileStream stream = folder.Stream();
        var store = new KeyValueSave(stream);
        store.SetInt("eggs", 1);
        Assert.True(store.Save());
        // Planted after the first save, so the second one finds it. Opening the temporary name for
        // writing through the link would put the save's bytes into the victim.
        File.CreateSymbolicLink(stream.TempPath, victim);

        store.SetInt("eggs", 2);
        Assert.True(store.Save());

        Assert.Equal("not the game's", File.ReadAllText(victim));
        // Renaming the link into place would spare the victim but leave the save or its backup as
        // a link, so both are checked.
        Assert.Null(new FileInfo(stream.FilePath).LinkTarget);
        Assert.Null(new FileInfo(stream.BackupPath).LinkTarget);
        Assert.Equal(2, new KeyValueSave(folder.Stream()).GetInt("eggs"));
        if (!OperatingSystem.IsWindows())
        {
            // Both files must be readable and writable by the owner only, mode 0600.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stream.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stream.BackupPath));
        }
    }

    /// <summary>
    /// Starts the work on the host through Invoke and runs the host until the task is done, so a
    /// synchronous test can wait for its result.
    /// </summary>
    private T Run<T>(Func<Task<T>> start) => Host.RunUntilDone(Host.Invoke(start));
}
