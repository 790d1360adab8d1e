using Engine.Scenes;
using Engine.Timing;
using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Profile;

/// <summary>
/// A save that fails keeps the profile's mark and every change: it is tried again on game time,
/// a second after the failure and twice as late each time up to thirty seconds, until one works;
/// meanwhile the HUD shows one notice, and a quit tries once more and tells standard error.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class SaveRetryTests
{
    /// <summary>A save file in memory on a disk that fails each write with <see cref="Fault"/> while it is set.</summary>
    private sealed class FaultyDisk : IKeyValueSaveFileStream
    {
        private readonly KeyValueSaveMemoryStream m_inner = new("CoreSave");

        public Func<Exception>? Fault { get; set; }

        /// <summary>The game time of every write attempt.</summary>
        public List<float> Attempts { get; } = [];

        public IKeyValueSaveReader OpenRead() => m_inner.OpenRead();

        public IKeyValueSaveReader OpenBackupRead() => m_inner.OpenBackupRead();

        public IKeyValueSaveWriter OpenWrite()
        {
            Attempts.Add(FrameClock.Time);
            return Fault is { } fault ? throw fault() : m_inner.OpenWrite();
        }

        public bool Exists => m_inner.Exists;

        public bool BackupExists => false;

        public string Name => "CoreSave.sav";

        public void DeleteFile()
        {
        }

        /// <summary>A fresh load of the file.</summary>
        public KeyValueSave Loaded() => new(m_inner);

        /// <summary>What a fresh load of the file gives under <paramref name="key"/>.</summary>
        public string OnDisk(string key) => Loaded().GetString(key, "") ?? "";
    }

    private static Exception DiskFull() => new IOException("No space left on device");

    private static Exception ReadOnly() => new UnauthorizedAccessException("Read-only file system");

    /// <summary>A rig on the faulty disk with its first save made, and the HUD's notice on a banner of its own.</summary>
    private static (ProfileRig Rig, FaultyDisk Disk, SaveFailureNotice Notice, BannerMessage Banner) Rigged()
    {
        var disk = new FaultyDisk();
        var rig = new ProfileRig(store: new KeyValueSave(disk));
        rig.Profile.OnGameStart();
        rig.Profile.SaveSafely();
        var back = new SceneObject("Save banner");
        BannerMessage banner = back.Add<BannerMessage>();
        banner.m_displayTime = 0f;
        back.SetActive(false);
        SaveFailureNotice notice = new SceneObject("Save notice").Add<SaveFailureNotice>();
        notice.m_banner = banner;
        disk.Attempts.Clear();
        return (rig, disk, notice, banner);
    }

    private static void ExpectTheFailureLines(ProfileRig rig)
    {
        rig.Host.Log.Expect("Exception when writing to disk!");
        rig.Host.Log.Expect("KVS WRITE EXCEPTION!");
    }

    /// <summary>A hatch the game shows: a change to the store and a mark, as a manager makes them.</summary>
    private static void Hatch(ProfileRig rig, string duck)
    {
        rig.Store.SetString("LastHatch", duck);
        rig.Profile.MarkAsDirty();
    }

    [Fact]
    public void A_full_disk_is_retried_on_a_doubling_back_off_and_the_save_once_space_returns_writes_the_pending_changes()
    {
        (ProfileRig rig, FaultyDisk disk, SaveFailureNotice notice, BannerMessage banner) = Rigged();
        using (rig)
        {
            ExpectTheFailureLines(rig);
            disk.Fault = DiskFull;
            float start = FrameClock.Time;
            Hatch(rig, "fourth duck");
            rig.Clock.Run(70, framesPerSecond: 10);

            // attempts at the failure, then 1, 2, 4, 8, 16, 30 s after each other (to the frame)
            float[] gaps = disk.Attempts.Zip(disk.Attempts.Skip(1), (a, b) => b - a).ToArray();
            Assert.Equal([1f, 2f, 4f, 8f, 16f, 30f], gaps.Select(g => MathF.Round(g)).ToArray());
            Assert.True(disk.Attempts[0] - start < 0.2f);
            Assert.True(rig.Profile.SavesFailing);
            Assert.True(rig.Profile.IsDirty, "the mark stays until a save works");
            Assert.True(notice.Shown);
            Assert.True(banner.SceneObject.ActiveSelf);
            Assert.Equal("", disk.OnDisk("LastHatch"));

            // space again: the next retry writes what the game has shown, and the notice goes
            disk.Fault = null;
            Hatch(rig, "fifth duck");
            rig.Clock.Run(31, framesPerSecond: 10);
            Assert.Equal("fifth duck", disk.OnDisk("LastHatch"));
            Assert.False(rig.Profile.SavesFailing);
            Assert.False(rig.Profile.IsDirty);
            Assert.False(notice.Shown);
            Assert.False(banner.SceneObject.ActiveSelf);

            // the failure and the recovery are each said once, whatever the number of attempts
            Assert.Single(rig.Errors, e => e.Contains("Exception when writing to disk!", StringComparison.Ordinal));
            Assert.Single(rig.Errors, e => e.Contains("KVS WRITE EXCEPTION!", StringComparison.Ordinal));
            Assert.Single(rig.Warnings, w => w.Contains("Progress could not be saved", StringComparison.Ordinal));
            Assert.Single(rig.Lines, l => l.Contains("Progress is saved again", StringComparison.Ordinal));
            Assert.Single(rig.Lines, l => l.Contains("works again; 7 saves before failed", StringComparison.Ordinal));

            // saves go on as before: a mark saves in the next frame
            disk.Attempts.Clear();
            Hatch(rig, "sixth duck");
            rig.Clock.Run(1, framesPerSecond: 10);
            Assert.Single(disk.Attempts);
            Assert.Equal("sixth duck", disk.OnDisk("LastHatch"));
        }
    }

    [Fact]
    public void A_retry_failing_for_another_reason_keeps_the_same_back_off_and_the_changes()
    {
        (ProfileRig rig, FaultyDisk disk, SaveFailureNotice notice, _) = Rigged();
        using (rig)
        {
            ExpectTheFailureLines(rig);
            disk.Fault = DiskFull;
            Hatch(rig, "fourth duck");
            rig.Clock.Run(4, framesPerSecond: 10);
            Assert.Equal(3, disk.Attempts.Count);
            // the disk turns read-only: the back-off goes on where it was, nothing is dropped
            disk.Fault = ReadOnly;
            rig.Clock.Run(12, framesPerSecond: 10);
            float[] gaps = disk.Attempts.Zip(disk.Attempts.Skip(1), (a, b) => MathF.Round(b - a)).ToArray();
            Assert.Equal([1f, 2f, 4f, 8f], gaps);
            Assert.Contains(rig.Warnings, w => w.Contains("still fails, now for another reason: Read-only file system", StringComparison.Ordinal));
            Assert.True(notice.Shown);

            disk.Fault = null;
            rig.Clock.Run(17, framesPerSecond: 10);
            Assert.Equal("fourth duck", disk.OnDisk("LastHatch"));
            Assert.False(notice.Shown);
        }
    }

    [Fact]
    public void A_save_made_elsewhere_starts_and_ends_the_retries()
    {
        (ProfileRig rig, FaultyDisk disk, SaveFailureNotice notice, _) = Rigged();
        using (rig)
        {
            ExpectTheFailureLines(rig);
            disk.Fault = DiskFull;
            rig.Store.SetInt("Gold", 5);
            Assert.False(rig.Profile.Flush());
            rig.Clock.Run(2, framesPerSecond: 10);
            Assert.True(notice.Shown);
            Assert.Equal(2, disk.Attempts.Count);

            // the focus-loss save works: no retry is left waiting
            disk.Fault = null;
            rig.Clock.Pause(true);
            Assert.False(rig.Profile.SavesFailing);
            rig.Clock.Pause(false);
            int attempts = disk.Attempts.Count;
            rig.Clock.Run(40, framesPerSecond: 10);
            Assert.False(notice.Shown);
            Assert.Equal(attempts, disk.Attempts.Count);
            Assert.Equal(5, disk.Loaded().GetInt("Gold"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_tries_once_more_and_a_failure_then_is_told_on_standard_error(bool diskFullAtQuit)
    {
        (ProfileRig rig, FaultyDisk disk, _, _) = Rigged();
        using (rig)
        {
            ExpectTheFailureLines(rig);
            var notices = new StringWriter();
            rig.Profile.QuitNotices = notices;
            disk.Fault = DiskFull;
            Hatch(rig, "fourth duck");
            rig.Clock.Run(2, framesPerSecond: 10);
            int before = disk.Attempts.Count;
            if (!diskFullAtQuit)
                disk.Fault = null;
            else
                rig.Host.Log.Expect("The save as the game closes failed too");

            rig.Host.Quit();
            rig.Host.Step();

            Assert.True(disk.Attempts.Count > before, "the quit tried again");
            if (diskFullAtQuit)
            {
                Assert.Single(notices.ToString().Split('\n'), l => l.StartsWith("DuckGame: progress was not saved", StringComparison.Ordinal));
                Assert.Equal("", disk.OnDisk("LastHatch"));
            }
            else
            {
                Assert.Equal("", notices.ToString());
                Assert.Equal("fourth duck", disk.OnDisk("LastHatch"));
            }
        }
    }
}
