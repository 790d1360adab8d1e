/*
 * Checks how bus volume, mute and snapshots combine into the gain a playing sound hears. A bus's
 * output gain is its own volume times that of each bus above it, and a mute on the path makes it
 * zero. A snapshot replaces the volume of the buses it names while it plays, without touching the
 * Volume the game has set. Tests read the result either from OutputGain or from the volume the
 * silent back end last received for a voice.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioBusTests : IDisposable
{
    private readonly AudioRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private AudioSystem Audio => m_rig.Audio;

    /// <summary>
    /// Throws with the path, so a misspelt bus fails clearly; the test for unknown buses calls
    /// GetBus directly because it wants the null.
    /// </summary>
    private AudioBus Bus(string path) => Audio.GetBus(path) ?? throw new InvalidOperationException("no bus " + path);

    /// <summary>
    /// In the second row the tick hears 0.5 × 0.5 × 0.8 = 0.2. The last row gives 2 × 0.25 = 0.5,
    /// so a master volume above 1 is not cut to 1.
    /// </summary>
    public static TheoryData<float, bool, float, bool, float, bool, float> Gains => new()
    {
        // master volume, mute; SFX volume, mute; Timers volume, mute; what a timer tick hears
        { 1f, false, 1f, false, 1f, false, 1f },
        { 0.5f, false, 0.5f, false, 0.8f, false, 0.2f },
        { 1f, false, 0.5f, true, 1f, false, 0f },
        { 1f, true, 1f, false, 1f, false, 0f },
        { 1f, false, 1f, false, 0f, false, 0f },
        { 2f, false, 0.25f, false, 1f, false, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void Bus_volumes_multiply_down_the_path_and_a_mute_anywhere_above_silences(float master, bool masterMute, float sfx, bool sfxMute, float timers, bool timersMute, float heard)
    {
        (Bus("bus:/").Volume, Bus("bus:/").Mute) = (master, masterMute);
        (Bus("bus:/SFX").Volume, Bus("bus:/SFX").Mute) = (sfx, sfxMute);
        (Bus("bus:/SFX/Timers").Volume, Bus("bus:/SFX/Timers").Mute) = (timers, timersMute);
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        tick.Start();
        // The tick event has no volume or curve of its own, so the voice's volume is the bus gain
        // alone.
        Assert.Equal(heard, m_rig.Backend.VolumeOf(m_rig.LastVoice)!.Value, 4);
        // the quacks are not under SFX
        Assert.Equal(masterMute ? 0f : master, Bus("bus:/Quacks").OutputGain, 4);
    }

    [Fact]
    public void A_bus_change_reaches_an_instance_that_is_already_playing()
    {
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        tick.Start();
        Bus("bus:/SFX").Mute = true;
        m_rig.Host.Step();
        Assert.Equal(0f, m_rig.Backend.VolumeOf(m_rig.LastVoice));
        Bus("bus:/SFX").Mute = false;
        Bus("bus:/SFX").Volume = 0.3f;
        m_rig.Host.Step();
        Assert.Equal(0.3f, m_rig.Backend.VolumeOf(m_rig.LastVoice)!.Value, 4);
    }

    [Fact]
    public void A_snapshot_overrides_bus_volumes_while_it_plays_and_they_come_back_after()
    {
        Bus("bus:/SFX/Timers").Volume = 0.7f;
        EventInstance tick = Audio.CreateInstance("event:/Timers/Tick");
        tick.Start();
        // These halves are the id ffeeddccbbaa99887766554433221100 read as two little-endian
        // numbers, which makes this snapshot:/MuteTimers.
        EventInstance mute = Audio.CreateInstance(new Engine.Assets.Hash128(0x8899aabbccddeeff, 0x0011223344556677));
        Assert.True(mute.Description?.IsSnapshot);
        mute.Start();
        m_rig.Host.Step();
        Assert.Equal(0f, m_rig.Backend.VolumeOf(m_rig.LastVoice));
        Assert.Equal(0.7f, Bus("bus:/SFX/Timers").Volume); // what the game set is kept
        m_rig.Host.Step(60); // a snapshot does not run out
        Assert.Equal(PlaybackState.Playing, mute.PlaybackState);

        // the game may set the volume meanwhile; it is heard once the snapshot stops
        Bus("bus:/SFX/Timers").Volume = 0.9f;
        mute.Stop(StopMode.Immediate);
        mute.Release();
        Assert.Equal(0.9f, Bus("bus:/SFX/Timers").OutputGain, 4);
    }

    [Fact]
    public void Two_snapshots_on_different_buses_both_apply_and_each_restores_its_own()
    {
        EventInstance quiet = Audio.CreateInstance("snapshot:/QuietSfx");
        EventInstance mute = Audio.CreateInstance("snapshot:/MuteTimers");
        quiet.Start();
        mute.Start();
        Assert.Equal(0f, Bus("bus:/SFX/Timers").OutputGain);
        Assert.Equal(0.25f, Bus("bus:/SFX").OutputGain);
        mute.Stop(StopMode.AllowFadeOut);
        // Timers falls back to its own 1 times the 0.25 that the other snapshot still puts on SFX.
        // No frame runs in between, so a snapshot ends at once even when a fade is allowed.
        Assert.Equal(0.25f, Bus("bus:/SFX/Timers").OutputGain);
        quiet.Stop(StopMode.Immediate);
        Assert.Equal(1f, Bus("bus:/SFX/Timers").OutputGain);
    }

    [Fact]
    public void Unknown_buses_are_null_and_bad_volumes_are_ignored()
    {
        Assert.Null(Audio.GetBus("bus:/Nowhere"));
        Assert.Same(Bus("bus:/SFX"), Audio.GetBus("bus:/SFX/"));
        AudioBus sfx = Bus("bus:/SFX");
        sfx.Volume = 0.4f;
        sfx.Volume = float.NaN;
        Assert.Equal(0.4f, sfx.Volume);
        // A negative volume is not dropped like NaN: it is raised to 0 and replaces the 0.4.
        sfx.Volume = -1f;
        Assert.Equal(0f, sfx.Volume);
    }
}
