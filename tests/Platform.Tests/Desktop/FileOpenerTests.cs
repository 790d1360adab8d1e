/*
 * Checks that the opener passes an existing file inside the data folder to xdg-open and refuses
 * everything else with a reason. Each test gets a data folder with one allowed file and a separate
 * outside folder with one forbidden file. A fake starter records each launch, so the tests can see
 * both what would have run and that a refused path started nothing.
 */
using System.Diagnostics;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public sealed class FileOpenerTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("opener-data-").FullName;
    private readonly string m_outside = Directory.CreateTempSubdirectory("opener-outside-").FullName;

    public FileOpenerTests()
    {
        File.WriteAllText(Path.Combine(m_data, "report.csv"), "Name");
        File.WriteAllText(Path.Combine(m_outside, "secret.txt"), "x");
    }

    public void Dispose()
    {
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_outside, recursive: true);
    }

    [Fact]
    public void A_file_of_the_data_folder_is_handed_to_xdg_open_as_its_one_argument()
    {
        var started = new List<ProcessStartInfo>();
        // Returning null stands for a launch without a process object; TryOpen still reports
        // success.
        var opener = new XdgOpenFileOpener("xdg-open", info => { started.Add(info); return null; });

        Assert.True(opener.TryOpen(Path.Combine(m_data, "report.csv"), m_data, out _));

        ProcessStartInfo info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { Path.Combine(m_data, "report.csv") }, info.ArgumentList);
    }

    /// <summary>
    /// The folder names are random for each test, so static rows can only hold the placeholder
    /// {outside}, which the test fills in.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "../{outside}/secret.txt", "only files of the game's data folder" },
        { "{outside}/secret.txt", "only files of the game's data folder" },
        { "missing.csv", "does not exist" },
        { "", "no file or folder" },
        { "report\n.csv", "control characters" },
        { ".", "only files of the game's data folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_an_existing_file_inside_the_data_folder_is_refused(string name, string reason)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new XdgOpenFileOpener("xdg-open", info => { started.Add(info); return null; });
        // The longer placeholder is replaced first, since it contains the shorter one: it becomes
        // a relative path that climbs out of m_data. The other becomes an absolute path, for which
        // Path.Combine discards m_data. An empty name skips Combine, which would turn it into the
        // data folder itself.
        string path = name.Length == 0 ? name : Path.Combine(m_data, name
            .Replace("../{outside}", Path.GetRelativePath(m_data, m_outside), StringComparison.Ordinal)
            .Replace("{outside}", m_outside, StringComparison.Ordinal));

        Assert.False(opener.TryOpen(path, m_data, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(started);
    }
}
