/*
 * Plays generated tones through the audio system and raylib's device into a null sink, then judges
 * the recording by peak, RMS and frequency, or the backend by its voice and alias counts. Tests
 * that use WithDevice create their recorder first, because the sink must exist before the device
 * is opened on its name. The window test gets its device from the window host instead and records
 * nothing.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Tests.Window;

namespace Engine.Tests.Audio;

/// <summary>Sound through raylib's real device into a PulseAudio null sink, read back from the
/// sink's monitor. Raylib's device is one per process, so these share the window tests' collection.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealDeviceAudioTests
{
    /// <summary>
    /// The finally block covers a failed open as well as a failed body: device and PULSE_SINK
    /// belong to the whole process, so either left over would carry into the next test.
    /// </summary>
    private static void WithDevice(Action<EngineHost, AudioSystem, RaylibAudioBackend> body, string? sink)
    {
        Assert.True(PulseAudio.Unreachable == null, "./test.sh starts a PulseAudio server for these tests, but " + PulseAudio.Unreachable);
        // Has to come before Start, since a playback stream takes its sink from PULSE_SINK when it
        // is created.
        PulseAudio.SetPlaybackSink(sink);
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath() });
        AudioOutput output = AudioDevice.Start(silent: false, host.Log);
        try
        {
            Assert.True(output == AudioOutput.Device, "raylib opened no audio device although PulseAudio answers: " + string.Join("; ", host.Log.Messages.Select(m => m.Text)));
            var backend = new RaylibAudioBackend();
            AudioSystem audio = AudioModule.Install(host, backend);
            body(host, audio, backend);
            audio.Dispose();
        }
        finally
        {
            // Runs before the host is disposed, whose using declaration lies outside the try.
            AudioDevice.Stop();
            PulseAudio.SetPlaybackSink(null);
        }
    }

    /// <summary>
    /// One instance plays through both halves, so the silence of the first cannot come from a tone
    /// that never started.
    /// </summary>
    [PulseAudioFact]
    public void A_tone_started_through_an_event_reaches_the_device_and_a_muted_bus_keeps_it_silent()
    {
        using var bank = new BankFolder();
        bank.File("a440.wav", TestWav.Tone(2.0, 440, 0.5))
            .Manifest("""{ "buses": [ "bus:/SFX" ], "events": [ { "path": "event:/Test/A440", "bus": "bus:/SFX", "loop": true, "samples": [ "a440.wav" ] } ] }""");
        using var recorder = new NullSinkRecorder();
        WithDevice((host, audio, backend) =>
        {
            audio.LoadBanks(bank.ManifestPath);
            host.AssertNoErrors();
            recorder.Next(0.05); // the recording runs

            AudioBus sfx = audio.GetBus("bus:/SFX")!;
            sfx.Mute = true;
            EventInstance tone = audio.CreateInstance("event:/Test/A440");
            tone.Start();
            host.Step();
            recorder.Skip();
            float[] muted = recorder.Next(0.6);
            Assert.True(NullSinkRecorder.Peak(muted) < 0.001f, "a muted bus let sound through: peak " + NullSinkRecorder.Peak(muted));

            sfx.Mute = false;
            host.Step();
            // the tone arrives within a moment; look at the loud part of the next second
            float[] loud = Loud(recorder.Next(1.0));
            Assert.InRange(NullSinkRecorder.Rms(loud), 0.2, 0.5); // a 0.5 sine has an RMS of 0.35
            // A 440 Hz period is 100.2 samples at 44.1 kHz; a median spacing of 100 reads as 441
            // Hz.
            Assert.InRange(NullSinkRecorder.Frequency(loud), 420, 460);

            tone.Stop(StopMode.Immediate);
            Assert.Equal(0, backend.LiveVoiceCount);
        }, recorder.SinkName);
    }

    /// <summary>The loud part of a recording: a quarter second from where the sound begins.</summary>
    private static float[] Loud(float[] heard)
    {
        // Only the quiet lead is dropped, so zero crossings inside the tone stay. In a recording
        // of 44100 samples the sound must begin by sample 33075, or fewer than 11025 remain and
        // the assertion fails.
        float[] loud = heard.SkipWhile(s => MathF.Abs(s) < 0.05f).Take(NullSinkRecorder.Rate / 4).ToArray();
        Assert.True(loud.Length == NullSinkRecorder.Rate / 4, "the sound did not reach the device: peak " + NullSinkRecorder.Peak(heard));
        return loud;
    }

    [PulseAudioFact]
    public void A_streamed_track_is_fed_frame_by_frame_and_heard_at_its_pitch()
    {
        using var bank = new BankFolder();
        bank.File("Music/theme.wav", TestWav.Tone(3.0, 330, 0.5))
            .Manifest("""{ "events": [ { "path": "event:/Music/Theme", "bus": "bus:/Music", "stream": true, "loop": true, "samples": [ "Music/theme.wav" ] } ] }""");
        using var recorder = new NullSinkRecorder();
        WithDevice((host, audio, backend) =>
        {
            audio.LoadBanks(bank.ManifestPath);
            host.AssertNoErrors();
            // Without this check a clip loaded whole would pass the rest and prove nothing about
            // feeding.
            Assert.True(audio.GetEvent("event:/Music/Theme")!.Samples[0].Clip!.IsStream);
            recorder.Next(0.05);
            EventInstance theme = audio.CreateInstance("event:/Music/Theme");
            // Doubles 330 Hz to 660 Hz, so a pitch that is ignored falls outside the 630 to 690
            // band below.
            theme.SetPitch(2f);
            theme.Start();
            recorder.Skip();
            // a stream stops sounding within a fraction of a second unless it is fed: record long enough
            float[] heard = recorder.NextWhileStepping(host, 1.5);
            // Leaves the last half second or so, where a stream that was no longer fed would have
            // gone quiet and pulled the RMS under 0.2.
            float[] late = heard.Skip(NullSinkRecorder.Rate).ToArray();
            Assert.InRange(NullSinkRecorder.Frequency(Loud(heard)), 630, 690);
            Assert.InRange(NullSinkRecorder.Rms(late), 0.2, 0.5);
            theme.Stop(StopMode.Immediate);
            theme.Release();
            Assert.Equal(0, backend.LiveVoiceCount);
        }, recorder.SinkName);
    }

    [PulseAudioFact]
    [Trait(Windowed.Category, Windowed.Trait)]
    public void A_window_with_a_sound_device_plays_through_raylib()
    {
        Assert.True(PulseAudio.Unreachable == null, "./test.sh starts a PulseAudio server for these tests, but " + PulseAudio.Unreachable);
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("sound"), audio: true);
        Assert.Equal(AudioOutput.Device, AudioDevice.Output);
        // No backend is passed here, unlike in WithDevice, so the type shows what was chosen
        // without the test's help.
        Assert.IsType<RaylibAudioBackend>(AudioModule.Install(host).Backend);
        host.Step();
        host.AssertNoErrors();
    }

    [PulseAudioFact]
    public void Thousands_of_short_plays_unload_every_sound_alias()
    {
        using var bank = new BankFolder();
        bank.File("blip.wav", TestWav.Tone(0.02, 1000, 0.1))
            .Manifest("""{ "events": [ { "path": "event:/Test/Blip", "samples": [ "blip.wav" ] } ] }""");
        using var recorder = new NullSinkRecorder(); // keeps the blips off any real speaker
        WithDevice((host, audio, backend) =>
        {
            audio.LoadBanks(bank.ManifestPath);
            for (int frame = 0; frame < 150; frame++)
            {
                for (int i = 0; i < 20; i++)
                    audio.PlayOneShot("event:/Test/Blip", System.Numerics.Vector3.Zero);
                host.Step();
            }
            host.Step(3);
            // 150 frames of 20 plays make 3000, so each play must have loaded an alias of its own;
            // a dropped play would show here, a leaked alias in the next line.
            Assert.Equal(3000, backend.AliasesLoaded);
            Assert.Equal(backend.AliasesLoaded, backend.AliasesUnloaded);
            Assert.Equal(0, backend.LiveVoiceCount);
            Assert.Equal(0, audio.LiveInstanceCount);
            host.AssertNoErrors();
        }, recorder.SinkName);
    }
}
