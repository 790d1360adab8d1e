/*
 * Checks the life of an event instance: start, restart, pause, fade, stop and release, and how
 * parameters shape its sample, pitch and volume. Each test gets its own AudioRig with the standard
 * bank, steps the host by whole frames of 1/30 s, and compares the instance's state with what the
 * silent back end recorded for its voice. Time moves only through Host.Step, so lengths are exact
 * step counts. An EventInstance is a handle: after Release it is invalid, although the sound
 * behind it may play on to its end.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public sealed class AudioInstanceTests : IDisposable
{
    private readonly AudioRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private AudioSystem Audio => m_rig.Audio;
    private EngineHost Host => m_rig.Host;

    [Fact]
    public void A_one_second_event_plays_for_its_length_then_stops_and_a_looping_one_keeps_going()
    {
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        EventInstance wind = Audio.CreateInstance("event:/Ambience/Wind");
        Assert.Equal(PlaybackState.Stopped, tick.PlaybackState);
        tick.Start();
        wind.Start();
        Assert.Equal(PlaybackState.Playing, tick.PlaybackState);

        Host.Step(29); // 29/30 s
        Assert.Equal(PlaybackState.Playing, tick.PlaybackState);
        // 31 steps in all, one more than the tone's 30, so rounding in the summed frame times
        // cannot decide the result.
        Host.Step(2);
        Assert.Equal(PlaybackState.Stopped, tick.PlaybackState);
        Assert.True(tick.IsValid()); // stopped, not released: it can start again
        Assert.Equal(PlaybackState.Playing, wind.PlaybackState);
        // The voice left is the looping wind; the tick's voice was freed when it ended.
        Assert.Equal(1, m_rig.Backend.LiveVoiceCount);
        Assert.Contains(m_rig.Backend.Calls, c => c.Op == "play loop" && c.Clip == "Ambience/wind.wav");
    }

    [Fact]
    public void Starting_a_playing_instance_starts_it_again_from_the_beginning()
    {
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        tick.Start();
        Host.Step(20);
        int firstVoice = m_rig.LastVoice;
        tick.Start();
        Assert.Equal(0, tick.TimelinePosition);
        // A restart stops the old voice and opens a new one, so the earlier voice number has to be
        // remembered before the second Start.
        Assert.Contains(new AudioCall("stop", firstVoice, "tone.wav", 0f), m_rig.Backend.Calls);
        Host.Step(20);
        // 40 steps have passed since the first start, more than the tone's length, so it can only
        // be playing because the restart went back to zero.
        Assert.Equal(PlaybackState.Playing, tick.PlaybackState);
        Assert.Equal(1, m_rig.Backend.LiveVoiceCount);
    }

    [Fact]
    public void A_stop_with_fade_lowers_the_volume_over_the_fade_time_then_stops()
    {
        EventInstance wind = Audio.CreateInstance("event:/Ambience/Wind");
        wind.Start();
        Host.Step();
        int voice = m_rig.LastVoice;
        Assert.Equal(0.8f, m_rig.Backend.VolumeOf(voice)!.Value, 4);

        wind.Stop(StopMode.AllowFadeOut);
        Assert.Equal(PlaybackState.Stopping, wind.PlaybackState);
        Host.Step(6); // 0.2 of 0.5 s
        // The fade is linear: 0.2 s of 0.5 s leaves 60 percent of the event's 0.8 volume, which is
        // 0.48.
        Assert.Equal(0.8f * 0.6f, m_rig.Backend.VolumeOf(voice)!.Value, 3);
        // 6 + 9 = 15 steps make up the whole 0.5 s, after which the voice is gone and its volume
        // reads null.
        Host.Step(9);
        Assert.Equal(PlaybackState.Stopped, wind.PlaybackState);
        Assert.Null(m_rig.Backend.VolumeOf(voice));

        // an immediate stop is at once
        wind.Start();
        wind.Stop(StopMode.Immediate);
        Assert.Equal(PlaybackState.Stopped, wind.PlaybackState);
        Assert.Equal(0, m_rig.Backend.LiveVoiceCount);
    }

    [Fact]
    public void A_paused_instance_keeps_its_place_and_does_not_end()
    {
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        tick.Start();
        Host.Step(15);
        tick.SetPaused(true);
        double at = tick.TimelinePosition;
        // Two seconds, twice the tone's length, so the instance would have ended if paused time
        // counted.
        Host.Step(60);
        Assert.Equal(at, tick.TimelinePosition);
        Assert.Equal(PlaybackState.Playing, tick.PlaybackState);
        Assert.Equal("pause", m_rig.Backend.Calls.Last(c => c.Voice == m_rig.LastVoice).Op);
        tick.SetPaused(false);
        // 15 steps before the pause and 17 after it make 32, past the end at 30.
        Host.Step(17);
        Assert.Equal(PlaybackState.Stopped, tick.PlaybackState);
    }

    [Fact]
    public void A_released_handle_is_invalid_at_once_and_the_instance_is_freed_when_it_ends()
    {
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        tick.Start();
        tick.Release();
        Assert.False(tick.IsValid());
        Assert.Equal(1, Audio.LiveInstanceCount);
        Assert.Equal(1, m_rig.Backend.LiveVoiceCount); // it still sounds
        Host.Step(31);
        Assert.Equal(0, Audio.LiveInstanceCount);

        // its slot is reused, and the old handle does not reach the new instance
        EventInstance next = Audio.CreateInstance("event:/Timers/Tick");
        next.Start();
        // The stale handle must have no effect here; if only the slot were compared, this would
        // stop the new sound.
        tick.Stop(StopMode.Immediate);
        Assert.Equal(PlaybackState.Playing, next.PlaybackState);
    }

    [Fact]
    public void Every_call_on_an_invalid_handle_is_ignored()
    {
        EventInstance released = Audio.CreateInstance("event:/Timers/Tick");
        released.Release();
        // Four ways to hold an invalid handle: a default value, one released before it started, an
        // unknown path and an empty reference.
        foreach (EventInstance handle in new[] { default, released, Audio.CreateInstance("event:/No/Such"), Audio.CreateInstance(default(EventReference)) })
        {
            handle.Start();
            handle.SetParameter("QuackType", 1);
            handle.SetPaused(true);
            handle.Set3DPosition(new System.Numerics.Vector3(1, 2, 3));
            handle.Stop(StopMode.AllowFadeOut);
            handle.Release();
            Assert.False(handle.IsValid());
            Assert.Equal(PlaybackState.Stopped, handle.PlaybackState);
            Assert.Equal(0f, handle.GetParameter("QuackType"));
        }
        Assert.Equal(0, m_rig.Backend.LiveVoiceCount);
        // The unknown path is warned about once; the calls made on its handle add no further
        // warning.
        Assert.Single(m_rig.Warnings, w => w.Contains("'event:/No/Such'", StringComparison.Ordinal));
        Host.AssertNoErrors();
    }

    public static TheoryData<float, string> QuackTypes => new()
    {
        { 0f, "Quacks/low.wav" },
        { 1f, "Quacks/mid.wav" },
        { 2f, "Quacks/high.wav" },
        { 7f, "Quacks/high.wav" }, // kept within the parameter's range
    };

    [Theory]
    [MemberData(nameof(QuackTypes))]
    public void The_quack_type_picks_the_sample(float type, string sample)
    {
        EventInstance quack = Audio.CreateInstance("event:/Ducks/Quack");
        // Set before Start, because the sample is chosen from the parameter's value when the
        // instance starts.
        quack.SetParameter("QuackType", type);
        quack.Start();
        Assert.Equal(sample, quack.CurrentSample);
        Assert.Equal(sample, m_rig.Backend.Calls.Last(c => c.Op == "play").Clip);
    }

    [Fact]
    public void The_quack_pitch_follows_its_curve_also_while_playing()
    {
        // The Quack event's id, 00112233445566778899aabbccddeeff, as two little-endian halves.
        EventInstance quack = Audio.CreateInstance(new Hash128(0x7766554433221100, 0xffeeddccbbaa9988));
        Assert.Equal("event:/Ducks/Quack", quack.Description?.Path);
        quack.SetParameter("QuackPitch", 0f);
        quack.Start();
        int voice = m_rig.LastVoice;
        Assert.Equal(0.5f, m_rig.Backend.PitchOf(voice)!.Value, 4);
        quack.SetParameter("QuackPitch", 7.5f);
        Host.Step();
        // The curve runs from 0.5 at 0 to 1.5 at 10, so 7.5 gives 0.5 + 0.75 = 1.25. SetPitch
        // below multiplies this rather than replacing it: 1.25 × 2 = 2.5.
        Assert.Equal(1.25f, m_rig.Backend.PitchOf(voice)!.Value, 4);
        quack.SetPitch(2f);
        Host.Step();
        Assert.Equal(2.5f, m_rig.Backend.PitchOf(voice)!.Value, 4);
    }

    [Fact]
    public void A_parameter_with_a_volume_curve_changes_the_volume_of_the_playing_instance()
    {
        EventInstance wind = Audio.CreateInstance("event:/Ambience/Wind");
        wind.Start();
        wind.SetParameter("AtmosChange", 1f);
        Host.Step();
        Assert.Equal(0.8f * 0.5f, m_rig.Backend.VolumeOf(m_rig.LastVoice)!.Value, 4);
        wind.SetVolume(0.5f);
        Host.Step();
        // Event volume, curve and instance volume multiply: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.8f * 0.5f * 0.5f, m_rig.Backend.VolumeOf(m_rig.LastVoice)!.Value, 4);
    }

    [Fact]
    public void Thousands_of_one_shots_in_a_row_leave_no_voice_and_no_instance_behind()
    {
        // With 4000 one-shots the call list would grow large for nothing. LastVoice reads that
        // list, so it is of no use in this test.
        m_rig.Backend.RecordCalls = false;
        for (int frame = 0; frame < 200; frame++)
        {
            for (int i = 0; i < 20; i++)
                Audio.PlayOneShot(frame % 2 == 0 ? "event:/Ducks/Quack" : "event:/Timers/Tick", System.Numerics.Vector3.Zero);
            Host.Step();
        }
        // The last frame started ticks of one second; its own step and these 40 take them past
        // their 30 steps.
        Host.Step(40);
        Assert.Equal(0, m_rig.Backend.LiveVoiceCount);
        Assert.Equal(0, Audio.LiveInstanceCount);
    }
}
