/*
 * Covers the loading of audio banks: when a load counts as finished, and what is logged when a
 * manifest or a sample is missing or malformed. Most tests write a BankFolder, start the load on a
 * silent back end, then step the host until the load ends and read the host's log. The shared rule
 * is that a load ends whatever it meets, so a game waiting on AllBanksLoaded is not stuck. An
 * unreadable manifest is logged as an error, while a bad entry or sample is a warning.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public sealed class AudioBankTests
{
    /// <summary>
    /// Unlike AudioRig, this loads no bank, so a test can watch the load itself. The caller owns
    /// the host and has to dispose it.
    /// </summary>
    private static (EngineHost Host, AudioSystem Audio, SilentAudioBackend Backend) Rig()
    {
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath() });
        var backend = new SilentAudioBackend();
        return (host, AudioModule.Install(host, backend), backend);
    }

    private static IEnumerable<string> Messages(EngineHost host, LogType type) => host.Log.Messages.Where(m => m.Type == type).Select(m => m.Text);

    [Fact]
    public void Banks_count_as_loaded_only_once_the_read_finished_in_a_later_frame()
    {
        using BankFolder bank = BankFolder.Standard();
        var (host, audio, _) = Rig();
        using (host)
        {
            Assert.False(audio.AllBanksLoaded);
            Task load = audio.LoadBanksAsync(bank.ManifestPath);
            // No frame has run since the call, so this has to be false even if the file read is
            // already over.
            Assert.False(audio.AllBanksLoaded);
            Assert.Null(audio.GetEvent("event:/Ducks/Quack"));
            int frames = host.RunUntil(() => audio.AllBanksLoaded, 10);
            Assert.True(frames >= 1);
            Assert.True(load.IsCompletedSuccessfully);
            Assert.NotNull(audio.GetEvent("event:/Ducks/Quack"));
            // Snapshots are counted among the events: the standard manifest has three events and
            // two snapshots.
            Assert.Equal(5, audio.Events.Count());
            host.AssertNoErrors();
            Assert.Empty(Messages(host, LogType.Warning));
        }
    }

    [Fact]
    public void A_missing_or_damaged_sample_is_one_warning_naming_the_file_and_its_event_plays_silence()
    {
        using var bank = new BankFolder();
        bank.File("good.wav", TestWav.Tone(0.1))
            .File("broken.wav", "RIFF this is not a wave file at all"u8.ToArray())
            .Manifest("""
            { "events": [
                { "path": "event:/Good", "samples": [ "good.wav" ] },
                { "path": "event:/Missing", "samples": [ "gone.wav" ] },
                { "path": "event:/AlsoMissing", "samples": [ "gone.wav" ] },
                { "path": "event:/Broken", "samples": [ "broken.wav" ] }
            ] }
            """);
        var (host, audio, backend) = Rig();
        using (host)
        {
            host.RunUntilDone(audio.LoadBanksAsync(bank.ManifestPath), 10);
            Assert.True(audio.AllBanksLoaded);
            List<string> warnings = Messages(host, LogType.Warning).ToList();
            // Two events name gone.wav, yet one warning is allowed: a bad sample is reported per
            // file, not per event.
            Assert.Single(warnings, w => w.Contains("'gone.wav'", StringComparison.Ordinal));
            Assert.Single(warnings, w => w.Contains("'broken.wav'", StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));
            host.AssertNoErrors();

            foreach (string path in new[] { "event:/Missing", "event:/Broken" })
            {
                EventInstance silent = audio.CreateInstance(path);
                silent.Start();
                Assert.Equal(PlaybackState.Playing, silent.PlaybackState);
                // With no clip to play, the instance still counts as playing until the next frame
                // and then stops, so code that waits for the end of a sound goes on as usual.
                host.Step();
                Assert.Equal(PlaybackState.Stopped, silent.PlaybackState);
            }
            // Has to come before the good event starts, since that one does add a "play" call.
            Assert.DoesNotContain(backend.Calls, c => c.Op == "play");
            audio.CreateInstance("event:/Good").Start();
            Assert.Contains(backend.Calls, c => c.Op == "play" && c.Clip == "good.wav");
        }
    }

    /// <summary>
    /// Only text that cannot be parsed is an error. Valid JSON of the wrong shape, a sample path
    /// that is absolute or climbs out of the folder, and a duplicate path are warnings.
    /// </summary>
    public static TheoryData<string, string, string> BadManifests => new()
    {
        // manifest text, what is logged, at which level
        { "{ not json", "could not be read", "Error" },
        { "[]", "not a JSON object", "Warning" },
        { """{ "events": [ { "samples": [ "a.wav" ] } ] }""", "has no \"path\"", "Warning" },
        { """{ "events": [ { "path": "event:/A", "volume": "loud" } ] }""", "\"volume\" must be a number", "Warning" },
        { """{ "events": [ { "path": "event:/A", "samples": [ "../../etc/passwd.wav" ] } ] }""", "inside the manifest's folder", "Warning" },
        { """{ "events": [ { "path": "event:/A", "samples": [ "/etc/x.wav" ] } ] }""", "inside the manifest's folder", "Warning" },
        { """{ "events": [ { "path": "event:/A", "bus": "SFX" } ] }""", "is not a bus path", "Warning" },
        { """{ "events": [ { "path": "event:/A", "id": "xyz" } ] }""", "not 32 hex digits", "Warning" },
        { """{ "events": [ { "path": "event:/A" }, { "path": "event:/A" } ] }""", "defined twice", "Warning" },
        { """{ "snapshots": [ { "path": "snapshot:/S", "buses": { "bus:/SFX": -1 } } ] }""", "volume of 0 or more", "Warning" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_entry_is_logged_clearly_and_loading_still_ends(string manifest, string logged, string level)
    {
        using var bank = new BankFolder();
        bank.Manifest(manifest);
        var (host, audio, _) = Rig();
        using (host)
        {
            if (level == "Error")
                host.Log.Expect(logged);
            host.RunUntilDone(audio.LoadBanksAsync(bank.ManifestPath), 10);
            Assert.True(audio.AllBanksLoaded);
            // The level is parsed as a LogType name with case respected, so a row has to spell it
            // exactly like the enum member.
            Assert.Contains(Messages(host, Enum.Parse<LogType>(level)), m => m.Contains(logged, StringComparison.Ordinal));
            // An expected error is still counted in Errors, so the unreadable manifest leaves
            // exactly one and the warning rows leave none.
            Assert.Equal(level == "Error" ? 1 : 0, host.Log.Errors.Count);
        }
    }

    [Fact]
    public void A_missing_manifest_is_an_error_and_still_ends_the_load()
    {
        var (host, audio, _) = Rig();
        using (host)
        {
            host.Log.Expect("could not be read");
            // This form ends the load before it returns, so no frame is stepped before the
            // assertions. The GUID gives a folder name that will not exist.
            audio.LoadBanks(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "AudioBanks.json"));
            Assert.True(audio.AllBanksLoaded);
            Assert.Contains(host.Log.Errors, e => e.Text.Contains("could not be read", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_games_own_bank_manifest_loads_without_a_warning()
    {
        var (host, audio, backend) = Rig();
        using (host)
        {
            host.RunUntilDone(audio.LoadBanksAsync(AudioSystem.DefaultManifestPath), 10);
            host.AssertNoErrors();
            Assert.Empty(Messages(host, LogType.Warning));
            Assert.NotEmpty(audio.Events);
            // A clip that failed to load would be null here. An event without samples passes,
            // because Assert.All accepts an empty collection.
            foreach (AudioEventDescription ev in audio.Events)
                Assert.All(ev.Samples, s => Assert.NotNull(s.Clip));
            foreach (string bus in new[] { "bus:/", "bus:/Music", "bus:/SFX", "bus:/Quacks" })
                Assert.NotNull(audio.GetBus(bus));
            Assert.Contains(backend.Calls, c => c.Op == "load");
        }
    }
}
