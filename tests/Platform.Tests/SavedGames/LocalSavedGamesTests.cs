/*
 * Tests the saved-games slot against real files in a temporary folder that each test gets for
 * itself and deletes at the end. Every call to Slot builds a new LocalSavedGames over the same
 * folder, so reading through a second one shows what reached the disk and not what the first one
 * remembers. Messages from all of a test's slots gather in one list, which the tests search for
 * errors or expect to be empty.
 */
using Engine.Hosting;
using Engine.Storage;
using Platform.SavedGames;

namespace Platform.Tests.SavedGames;

/// <summary>The desktop's saved-games slot: a private file of its own that survives the data folder, and a damaged one set aside.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LocalSavedGamesTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("slot-").FullName;
    private readonly List<(LogType Type, string Text)> m_log = [];

    private string Folder => Path.Combine(m_root, "SavedGames");

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    private LocalSavedGames Slot() => new(Folder, (type, text) => m_log.Add((type, text)));

    /// <summary>
    /// The id is 2 to the power 53 plus 1, which a double cannot hold: a slot that turned it into a
    /// JSON number read as a double would give back 9007199254740992. Comparing entries as text
    /// catches that.
    /// </summary>
    private static readonly Dictionary<string, string> s_entries = new(StringComparer.Ordinal)
    {
        ["LastNimbroId"] = "9007199254740993", ["SessionToken"] = "tok-9f8e7d", ["EggsHatched"] = "12", ["SV"] = "1.2.3",
    };

    [Fact]
    public async Task A_commit_is_read_back_by_a_later_start_from_a_file_only_the_player_can_open()
    {
        LocalSavedGames first = Slot();
        Assert.False(first.SignedIn);
        Assert.True(await first.SignIn());
        Assert.Empty(await first.Read());

        Assert.True(await first.Commit(s_entries));

        Assert.Equal(s_entries, await Slot().Read());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        // A finished commit leaves no temporary file beside the slot.
        Assert.False(File.Exists(first.FilePath + DurableFile.TempSuffix));
        Assert.Empty(m_log);
    }

    /// <summary>
    /// Each case is a name for the test output and the raw file content. The second and third are
    /// valid JSON of the wrong shape, so parsing without an exception is not enough for a slot to
    /// count as good.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "not JSON", "{\"entries\": {\"LastNimbroId\": " },
        { "no entries", "{}" },
        { "an entry that is not text", "{\"entries\": {\"LastNimbroId\": 5}}" },
        { "an empty file", "" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_slot_is_set_aside_and_reads_as_empty(string name, string content)
    {
        _ = name;
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, LocalSavedGames.FileName);
        await File.WriteAllTextAsync(path, content);
        LocalSavedGames slot = Slot();

        Assert.Empty(await slot.Read());

        Assert.NotNull(slot.SetAsidePath);
        // The damaged bytes must survive under the new path, while the old path becomes free for
        // the next commit.
        Assert.Equal(content, await File.ReadAllTextAsync(slot.SetAsidePath!));
        Assert.False(File.Exists(path));
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Text.Contains("damaged", StringComparison.Ordinal));
        // a new commit takes the slot again
        Assert.True(await slot.Commit(s_entries));
        Assert.Equal(s_entries, await Slot().Read());
    }

    [Fact]
    public async Task Entries_beyond_a_summary_s_size_are_refused_and_the_slot_is_kept()
    {
        LocalSavedGames slot = Slot();
        Assert.True(await slot.Commit(s_entries));
        // One character over the limit in a single added entry is enough to refuse the whole
        // commit; the other entries are not written without it.
        var huge = new Dictionary<string, string>(s_entries, StringComparer.Ordinal) { ["Extra"] = new string('x', LocalSavedGames.MaxEntryLength + 1) };
        Assert.False(await slot.Commit(huge));

        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Text.Contains("saved-games slot was not written", StringComparison.Ordinal));
        Assert.Equal(s_entries, await Slot().Read());
    }

    [Fact]
    public void The_default_folder_lies_beside_the_data_folder_so_a_fresh_one_finds_it()
    {
        string data = Path.Combine(m_root, "DuckGame");
        Assert.Equal(Path.Combine(m_root, "DuckGame-SavedGames"), Platform.SavedGames.SavedGames.DefaultFolder(data));
        // A trailing separator makes the last path segment empty, so the folder name must be
        // worked out as if it were not there.
        Assert.Equal(Path.Combine(m_root, "DuckGame-SavedGames"), Platform.SavedGames.SavedGames.DefaultFolder(data + Path.DirectorySeparatorChar));
    }
}
