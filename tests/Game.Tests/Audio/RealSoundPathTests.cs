using Engine.Audio;
using Engine.Tests.Audio;

namespace Game.Tests.Audio;

/// <summary>The front through raylib's real device into a PulseAudio null sink, read back from its monitor.</summary>
public sealed class RealSoundPathTests
{
    /// <summary>The loud part of a recording: a quarter second from where the sound begins.</summary>
    private static float[] Loud(float[] heard)
    {
        float[] loud = heard.SkipWhile(s => MathF.Abs(s) < 0.05f).Take(NullSinkRecorder.Rate / 4).ToArray();
        Assert.True(loud.Length == NullSinkRecorder.Rate / 4, "the quack did not reach the device: peak " + NullSinkRecorder.Peak(heard));
        return loud;
    }

    [PulseAudioFact]
    public void A_quack_of_the_front_is_heard_and_the_quack_mute_silences_it()
    {
        Assert.True(PulseAudio.Unreachable == null, "./test.sh starts a PulseAudio server for these tests, but " + PulseAudio.Unreachable);
        using var recorder = new NullSinkRecorder();
        PulseAudio.SetPlaybackSink(recorder.SinkName);
        AudioOutput output = AudioDevice.Start(silent: false);
        try
        {
            Assert.Equal(AudioOutput.Device, output);
            using var rig = new FrontRig(backend: new RaylibAudioBackend());
            recorder.Next(0.05); // the recording runs

            // what was recorded before is dropped before the quack starts, never after: on a loaded
            // machine the drop could come late and take most of the 0.6 s quack with it. The recording
            // runs a second, so a quack that reaches the device late still shows a quarter second.
            recorder.Skip();
            rig.Manager.PlayQuack(1, 5); // pitch 5: the middle of the curve, the sample's own 400 Hz
            rig.Host.Step();
            float[] loud = Loud(recorder.NextWhileStepping(rig.Host, 1.0));
            Assert.InRange(NullSinkRecorder.Rms(loud), 0.2, 0.5); // a 0.5 sine has an RMS of 0.35
            Assert.InRange(NullSinkRecorder.Frequency(loud), 380, 420);

            rig.Manager.SetQuackMute(true);
            rig.Manager.PlayQuack(2, 5);
            rig.Host.Step();
            recorder.Skip();
            float[] muted = recorder.NextWhileStepping(rig.Host, 0.5);
            Assert.True(NullSinkRecorder.Peak(muted) < 0.001f, "a muted quack bus let sound through: peak " + NullSinkRecorder.Peak(muted));
            rig.Audio.Dispose();
        }
        finally
        {
            AudioDevice.Stop();
            PulseAudio.SetPlaybackSink(null);
        }
    }
}
