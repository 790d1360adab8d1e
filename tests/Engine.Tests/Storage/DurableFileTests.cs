using Engine.Storage;

namespace Engine.Tests.Storage;

public class DurableFileTests
{
    [Fact]
    public void Replacing_writes_the_whole_content_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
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
        DurableFile.SyncFolder(folder.Path);
    }
}
