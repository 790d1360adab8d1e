/*
 * Checks DurableFile against a real temporary folder: replacing a file by way of a temporary
 * neighbour, syncing a folder, and moving damaged files aside under a recognisable name. Tests
 * that touch the disk make their own TempFolder, act through the static methods and then look at
 * the result with plain File calls, so the checks do not lean on the code under test. Two tests
 * return early on platforms where their subject does not apply.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DurableFileTests
{
    [Fact]
    public void Replacing_writes_the_whole_content_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        // The folder sub does not exist yet, so the first write also has to create it. The second
        // write is shorter than the first: were the old bytes written over without being cut, the
        // 3 would survive as 4, 5, 3.
        string path = Path.Combine(folder.Path, "sub", "data.bin");
        DurableFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        DurableFile.WriteAllBytes(path, new byte[] { 4, 5 });
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "data.bin" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_stale_temporary_file_is_replaced_by_a_new_one_not_reused()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "data.bin");
        string temp = path + DurableFile.TempSuffix;
        File.WriteAllBytes(temp, new byte[100]);
        DurableFile.WriteAllBytes(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Syncing_a_missing_folder_reports_an_error()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var folder = new TempFolder();
        var e = Assert.Throws<IOException>(() => DurableFile.SyncFolder(Path.Combine(folder.Path, "none")));
        Assert.Contains("errno", e.Message);
        // The same call on a folder that exists must pass, which ties the error above to the
        // missing folder.
        DurableFile.SyncFolder(folder.Path);
    }

    [Fact]
    public void A_damaged_file_set_aside_twice_in_a_millisecond_keeps_both_under_the_one_name_form()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "preferences.dat");
        // In the expected name, 19:05:03 and 42 ms become 190503042, with the milliseconds padded
        // to three digits.
        var at = new DateTime(2026, 12, 27, 19, 5, 3, 42, DateTimeKind.Utc);
        string first = DurableFile.SetAsideName(path, at, File.Exists);
        File.WriteAllText(first, "one");
        // The first name now exists on disk, and File.Exists is what SetAsideName asks, so it
        // moves on to the suffix -2.
        string second = DurableFile.SetAsideName(path, at, File.Exists);

        Assert.Equal(path + ".corrupt-20261227T190503042Z", first);
        Assert.Equal(first + "-2", second);
        File.WriteAllText(path, "damaged");
        string moved = DurableFile.MoveAside(path);
        Assert.False(File.Exists(path));
        Assert.Equal("damaged", File.ReadAllText(moved));
        Assert.True(DurableFile.IsSetAside(moved));
    }

    [Theory]
    [InlineData("CoreSave.sav.corrupt-20261227T190503042Z", true)]
    [InlineData("CoreSave.sav.bak.corrupt-20261227T190503042Z-2", true)]
    [InlineData("preferences.dat.damaged-20250101T000000Z", true)]   // the earlier form
    [InlineData("preferences.dat", false)]
    [InlineData("notes.corrupt", false)]
    [InlineData("/saves/old.damaged-1/preferences.dat", false)]      // only the file's own name counts
    public void Set_aside_files_are_recognised_in_both_name_forms(string path, bool setAside)
        => Assert.Equal(setAside, DurableFile.IsSetAside(path));

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_removed_never_written_through()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "data.bin");
        string victim = Path.Combine(folder.Path, "victim.txt");
        File.WriteAllText(victim, "not yours");
        File.CreateSymbolicLink(path + DurableFile.TempSuffix, victim);

        DurableFile.WriteAllBytes(path, new byte[] { 1, 2 });

        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(path));
        // Moving the link itself into place would leave data.bin pointing at victim.txt; a null
        // LinkTarget shows a regular file.
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void Files_and_the_folders_made_for_them_are_private_to_the_player()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "new", "duckgame");
        string path = Path.Combine(data, "data.bin");
        DurableFile.WriteAllBytes(path, new byte[] { 1 });

        Assert.Equal(PrivateFile.FileMode, File.GetUnixFileMode(path));
        Assert.Equal(PrivateFile.FolderMode, File.GetUnixFileMode(data));
    }
}
