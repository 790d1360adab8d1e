/*
 * Checks the Unix permissions of the data folder against real folders in a temporary directory.
 * PrivateFile.CreateFolder must give new folders mode 700 and leave existing parents alone, while
 * DataFolder.MakePrivate tightens an existing folder and reports its earlier mode. Tests that need
 * Unix modes return early on Windows, where they pass without checking anything.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The data folder is the player's alone: the folders the game makes, and one it finds open to others.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OpenToAll = (UnixFileMode)0b111_111_111;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own, which
    /// Dispose deletes.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("data-folder-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void Folders_the_game_makes_are_private_and_a_folder_already_there_keeps_its_mode_when_made()
    {
        if (OperatingSystem.IsWindows())
            return;
        string parent = Path.Combine(m_root, "shared");
        Directory.CreateDirectory(parent);
        // Set in a separate step because the process's umask can take bits away from a mode given
        // at creation.
        File.SetUnixFileMode(parent, OpenToAll);

        PrivateFile.CreateFolder(Path.Combine(parent, "a", "b"));

        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(parent, "a")));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(parent, "a", "b")));
        Assert.Equal(OpenToAll, File.GetUnixFileMode(parent));
    }

    /// <summary>
    /// Columns: mode before, expected answer, mode after. One bit for others is enough to tighten,
    /// as 701 shows. In the last row 500 is already private and stays 500: the owner's missing
    /// write bit is not added.
    /// </summary>
    public static TheoryData<UnixFileMode, DataFolder.Privacy, UnixFileMode> Modes() => new()
    {
        { OpenToAll, DataFolder.Privacy.Tightened, Private },
        { (UnixFileMode)0b111_101_101, DataFolder.Privacy.Tightened, Private },
        { (UnixFileMode)0b111_000_001, DataFolder.Privacy.Tightened, Private },
        { Private, DataFolder.Privacy.Private, Private },
        { UnixFileMode.UserRead | UnixFileMode.UserExecute, DataFolder.Privacy.Private, UnixFileMode.UserRead | UnixFileMode.UserExecute },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_folder_of_the_player_open_to_others_is_tightened_to_700_and_a_private_one_left_alone(UnixFileMode mode, DataFolder.Privacy expected, UnixFileMode after)
    {
        if (OperatingSystem.IsWindows())
            return;
        File.SetUnixFileMode(m_root, mode);
        try
        {
            Assert.Equal(expected, DataFolder.MakePrivate(m_root, out UnixFileMode before, out string error));
            Assert.Equal(mode, before);
            Assert.Equal("", error);
            Assert.Equal(after, File.GetUnixFileMode(m_root));
        }
        finally
        {
            // The last row leaves the folder without write permission, and an ordinary user could
            // then not delete what is in it, so the mode is put back even when a check fails.
            File.SetUnixFileMode(m_root, Private);
        }
    }

    [Fact]
    public void A_folder_of_another_user_is_left_as_it_is()
    {
        // only a superuser can give a folder away; elsewhere there is no such folder to make
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return;
        string theirs = Path.Combine(m_root, "theirs");
        Directory.CreateDirectory(theirs);
        File.SetUnixFileMode(theirs, OpenToAll);
        // chown returns 0 on success; without this check a failed call would leave the folder ours
        // and test the wrong case.
        Assert.Equal(0, NativeChown(theirs, 65534, 65534));

        Assert.Equal(DataFolder.Privacy.NotOwned, DataFolder.MakePrivate(theirs, out UnixFileMode before, out _));
        // The earlier mode is reported even when the folder is left alone.
        Assert.Equal(OpenToAll, before);
        Assert.Equal(OpenToAll, File.GetUnixFileMode(theirs));
    }

    [Fact]
    public void A_missing_folder_is_a_failure_with_its_reason()
    {
        if (OperatingSystem.IsWindows())
            return;
        Assert.Equal(DataFolder.Privacy.Failed, DataFolder.MakePrivate(Path.Combine(m_root, "missing"), out _, out string error));
        // The failure comes back as a result with a text, not as an exception; on success the text
        // is empty.
        Assert.NotEmpty(error);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int NativeChown(string path, int owner, int group);
}
