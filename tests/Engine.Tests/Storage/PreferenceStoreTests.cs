/*
 * Checks that preferences last across runs and that no failure loses them silently. A test either
 * opens a PreferenceStore directly on a folder or starts a headless host, whose Preferences is the
 * store and whose log records the errors reported. The usual path is to save a good file, spoil or
 * block it on disk, open it again, and then look at the store's state, the log and the bytes left
 * behind. Damage and Unreadable supply the ways of spoiling it.
 */
using System.Text;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Preferences_survive_a_restart_of_the_host()
    {
        using var folder = new TempFolder();
        using (var host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder.Path }))
        {
            Preferences.SetInt("volume", 7);
            // 0.1 has no exact binary form, yet it is compared below without a tolerance, so the
            // file must bring back the very same float.
            Preferences.SetFloat("speed", 0.1f);
            Preferences.SetString("name", "Dück \"quoted\"\n");
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");
            host.Step();
            Assert.False(File.Exists(Path.Combine(folder.Path, PreferenceStore.FileName))); // in memory until save or quit
        } // quitting saves

        // Starts on the same folder once the first host is disposed, so the values have to come
        // from the file that quitting wrote.
        using (var host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder.Path }))
        {
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Equal(0.1f, Preferences.GetFloat("speed"));
            Assert.Equal("Dück \"quoted\"\n", Preferences.GetString("name"));
            Assert.False(Preferences.HasKey("gone"));
            host.AssertNoErrors();
        }
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("n", 3);
        store.SetString("s", "12");
        store.SetFloat("f", float.NaN);
        Assert.Equal(-1f, store.GetFloat("n", -1f));
        Assert.Equal("none", store.GetString("n", "none"));
        // The text 12 is not parsed as a number, and the int 3 above is not widened to a float: a
        // mismatch of type counts as missing for the getter, though HasKey still finds the key.
        Assert.Equal(5, store.GetInt("s", 5));
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.True(store.HasKey("n"));
        Assert.True(store.Save());
        var reread = PreferenceStore.Open(folder.Path);
        Assert.True(float.IsNaN(reread.GetFloat("f")));
        Assert.Equal(3, reread.GetInt("n"));
        Assert.Equal("12", reread.GetString("s"));
        Assert.False(reread.IsDirty);
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
    }

    /// <summary>
    /// Pairs a label with a function that takes the bytes of a good file and returns spoiled ones.
    /// The header takes 88 bytes: 23 for the name and version, 64 hex digits of SHA-256 and a
    /// newline. So a cut at 10 falls in the name, index 30 is the eighth checksum digit, and the
    /// positions counted from the end lie in the body.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "cut in the body", b => b[..(b.Length - 5)] },
        { "cut in the header", b => b[..10] },
        { "a flipped bit in the body", b => Flip(b, b.Length - 3) },
        { "a flipped bit in the checksum", b => Flip(b, 30) },
        { "a zero tail", b => b.Concat(new byte[16]).ToArray() },
        { "another file", _ => Encoding.UTF8.GetBytes("{\"volume\":7}") },
        { "valid header, body not JSON", _ => WithHeader("not json") },
        { "valid header, wrong entry", _ => WithHeader("{\"volume\":[\"i\",\"seven\"]}") },
    };

    private static byte[] Flip(byte[] bytes, int index)
    {
        byte[] copy = bytes.ToArray();
        // Turns over one bit, so the byte is sure to differ: the digit 0 becomes 4. It works on a
        // copy, leaving the input as it was.
        copy[index] ^= 0x04;
        return copy;
    }

    /// <summary>
    /// Puts a correct checksum in front of the given body, so these cases get past the checksum and
    /// can only be caught when the body itself is read.
    /// </summary>
    private static byte[] WithHeader(string body)
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        string header = "duckgame-preferences 1 " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(b)) + "\n";
        return Encoding.ASCII.GetBytes(header).Concat(b).ToArray();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_reported_not_silently_emptied(string damage, Func<byte[], byte[]> spoil)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, PreferenceStore.FileName);
        var good = PreferenceStore.Open(folder.Path);
        good.SetInt("volume", 7);
        good.SetString("name", "ducky");
        Assert.True(good.Save());
        byte[] damaged = spoil(File.ReadAllBytes(file));
        File.WriteAllBytes(file, damaged);

        using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder.Path });
        host.Log.Expect(@"is damaged");
        PreferenceStore store = host.Preferences;

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(store.SetAsidePath!)); // the damaged bytes are kept
        Assert.False(File.Exists(file));
        LogMessage report = Assert.Single(host.Log.Errors);
        Assert.Contains("damaged", report.Text);
        Assert.Contains(store.SetAsidePath!, report.Text);
        Assert.NotNull(store.DamageReason);

        // The next save writes a fresh file and leaves the set-aside one alone.
        store.SetInt("volume", 3);
        Assert.True(store.Save());
        Assert.Equal(3, PreferenceStore.Open(folder.Path).GetInt("volume"));
        Assert.Equal(damaged, File.ReadAllBytes(store.SetAsidePath!));
        // The label only serves to name the case in the test output.
        _ = damage;
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_the_last_good_state_is_read()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("level", 4);
        store.Save();
        string temp = Path.Combine(folder.Path, PreferenceStore.FileName + DurableFile.TempSuffix);
        File.WriteAllText(temp, "half a save");
        var reread = PreferenceStore.Open(folder.Path);
        Assert.Equal(4, reread.GetInt("level"));
        // Opening removes the leftover rather than only passing it by, and does not take it for a
        // sign of damage.
        Assert.False(File.Exists(temp));
        Assert.Null(reread.SetAsidePath);
    }

    [Fact]
    public void A_failed_save_is_reported_and_kept_dirty()
    {
        using var folder = new TempFolder();
        // A plain file stands where the data folder belongs, so the folder cannot be made and
        // saving fails until the file is deleted below.
        string blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = blocked });
        host.Log.Expect(@"could not be saved");
        host.Preferences.SetInt("x", 1);
        Assert.False(host.Preferences.Save());
        Assert.True(host.Preferences.IsDirty);
        // retried while the cause stays: said once, and once more when it works again
        host.Preferences.SetInt("x", 2);
        Assert.False(host.Preferences.Save());
        Assert.Single(host.Log.Errors, m => m.Text.Contains("could not be saved"));
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        Assert.True(host.Preferences.Save());
        Assert.Single(host.Log.Messages, m => m.Text.Contains("are saved to " + Path.Combine(blocked, "preferences.dat") + " again"));
    }

    /// <summary>Things at a file's name that exist but cannot be read.</summary>
    public static TheoryData<string> Unreadable()
    {
        var cases = new TheoryData<string> { "a link that loops", "a folder" };
        if (!Environment.IsPrivilegedProcess)
            cases.Add("no read permission"); // root reads regardless
        return cases;
    }

    /// <summary>Puts one of <see cref="Unreadable"/> in place of <paramref name="file"/>; gives a check that it is still there as it was.</summary>
    internal static Func<bool> MakeUnreadable(string kind, string file)
    {
        switch (kind)
        {
            case "a link that loops":
                File.Delete(file);
                // A link to itself never resolves, so reading fails although something exists at
                // the name. LinkTarget reads the link without following it, which lets the check
                // work.
                File.CreateSymbolicLink(file, file);
                return () => new FileInfo(file).LinkTarget == file;
            case "a folder":
                File.Delete(file);
                Directory.CreateDirectory(file);
                // If the store replaced or removed the folder, this file would go with it.
                File.WriteAllText(Path.Combine(file, "inside"), "kept");
                return () => File.ReadAllText(Path.Combine(file, "inside")) == "kept";
            default:
            {
                if (OperatingSystem.IsWindows())
                    throw new PlatformNotSupportedException();
                byte[] before = File.ReadAllBytes(file);
                File.SetUnixFileMode(file, UnixFileMode.None);
                return () =>
                {
                    // Permission must come back before the bytes can be compared. The check
                    // therefore changes the file's mode, so call it only once the store is done
                    // with the file.
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    return File.ReadAllBytes(file).AsSpan().SequenceEqual(before);
                };
            }
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_exists_but_cannot_be_read_is_never_written_over(string kind)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, PreferenceStore.FileName);
        var first = PreferenceStore.Open(folder.Path);
        first.SetInt("volume", 7);
        Assert.True(first.Save());
        Func<bool> intact = MakeUnreadable(kind, file);

        // The block ends before intact is called, so the check also covers the save tried at
        // quitting.
        using (var host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder.Path }))
        {
            PreferenceStore store = host.Preferences;
            Assert.NotNull(store.ReadOnlyReason);
            LogMessage report = Assert.Single(host.Log.Errors);
            Assert.Contains(file, report.Text);
            Assert.Contains("could not be read", report.Text);

            store.SetInt("volume", 3);
            Assert.False(store.Save());
            Assert.False(store.Save());
            // Both saves are refused, yet one error of this kind is recorded. It comes on top of
            // the report made on opening, hence the filter on the text.
            Assert.Single(host.Log.Errors, m => m.Text.StartsWith("The preferences were not saved: ", StringComparison.Ordinal));
            host.Log.ClearRecorded();
        } // quitting tries once more

        Assert.True(intact());
        Assert.False(File.Exists(file + DurableFile.TempSuffix));
    }
}
