/*
 * Checks the audio front, AudioManager with its music controller, against a small bank played into
 * a recording back end. Each test builds its own FrontRig, which installs the audio system and
 * references, loads the banks unless told not to, and starts the front. Tests then call the
 * manager and read the outcome from three places: the sample files started, the live instances and
 * their parameters, and the volumes and mutes of the buses. Disposing the rig asserts that no
 * errors were logged, so a test that provokes one has to announce it first. Time moves only when
 * the host is stepped, about 1/30 s a step.
 */
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Builds a genome with just the two quack genes set; the other fields keep their defaults.
    /// </summary>
    private static DuckDNA Duck(int type, int pitch) => new() { m_quackType = type, m_quackPitch = pitch };

    [Fact]
    public void The_instances_are_made_only_once_the_banks_report_loaded_and_the_defaults_start_them()
    {
        // Without banks the rig's Start takes one step and returns without waiting for the
        // instances, which leaves the front in its waiting state for this test.
        using var rig = new FrontRig(loadBanks: false);
        Assert.Same(rig.Manager, rig.Context.AudioManager);
        rig.Host.Step(5);
        Assert.False(rig.Manager.InstancesCreated);
        rig.Manager.ApplyAudioDefaults(); // nothing to start yet: the handles are invalid
        Assert.Empty(rig.Played);

        // Loading the banks does not make the instances by itself; the front notices on a later
        // step, hence the wait.
        rig.LoadBanks();
        rig.Host.RunUntil(() => rig.Manager.InstancesCreated, 10);
        Assert.True(rig.Manager.Atmosphere.IsValid());
        Assert.True(rig.Music.MusicInstance.IsValid());
        Assert.Equal(PlaybackState.Stopped, rig.Manager.Atmosphere.PlaybackState); // made, not started
        Assert.Equal(PlaybackState.Stopped, rig.Music.MusicInstance.PlaybackState);
        Assert.Empty(rig.Played);

        rig.Manager.ApplyAudioDefaults();
        // The order is part of the check: the music starts before the atmosphere.
        Assert.Equal(["music.wav", "pond.wav"], rig.Played);
        Assert.Equal(PlaybackState.Playing, rig.Manager.Atmosphere.PlaybackState);
        Assert.Equal(Vector3.Zero, rig.Music.MusicInstance.Position);

        // starting again restarts from the beginning
        rig.Host.Step(10);
        // Ten steps are about 0.33 s, well inside the 1 s pond sample, so the position has passed
        // 0.2 without wrapping round to the start.
        Assert.True(rig.Manager.Atmosphere.TimelinePosition > 0.2);
        rig.Manager.StartAtmosphere();
        Assert.Equal(0, rig.Manager.Atmosphere.TimelinePosition);
    }

    [Fact]
    public void One_shots_play_at_their_position_by_reference_and_by_path_and_free_themselves()
    {
        using var rig = new FrontRig();
        rig.Manager.PlayOneShot(EventReference.FromPath("event:/UI/Click"), new Vector3(1f, 2f, 0f));
        rig.Manager.PlayOneShot("event:/Store/Offer", new Vector3(-3f, 0.5f, 0f));

        Assert.Equal(["click.wav", "offer.wav"], rig.Played);
        // The front's own pond and music instances are live as well, so the list is narrowed to
        // the two one-shots before comparing.
        Assert.Equal(
            [("event:/UI/Click", new Vector3(1f, 2f, 0f)), ("event:/Store/Offer", new Vector3(-3f, 0.5f, 0f))],
            rig.Audio.LiveInstances.Where(i => i.Path.StartsWith("event:/UI", StringComparison.Ordinal) || i.Path.StartsWith("event:/Store", StringComparison.Ordinal)).Select(i => (i.Path, i.Position)));
        // Taken while both one-shots still sound; the difference of 2 afterwards shows that they
        // were freed without anyone releasing them.
        int before = rig.Audio.LiveInstanceCount;
        rig.Host.Step(10); // 0.33 s: both 0.2 s sounds ended
        Assert.Equal(before - 2, rig.Audio.LiveInstanceCount);
    }

    [Fact]
    public void Interface_sounds_go_through_the_registry_front_and_still_play_while_there_is_none()
    {
        using var rig = new FrontRig();
        UISound.PlayOneShot(rig.Host, "event:/UI/Click", Vector3.Zero);
        UISound.PlayOneShot(rig.Host, EventReference.FromPath("event:/Store/Offer"), Vector3.Zero);
        UISound.PlayOneShot(rig.Host, string.Empty, Vector3.Zero); // an unset sound plays nothing
        Assert.Equal(["click.wav", "offer.wav"], rig.Played);

        // the boot's popups sound before the main scene's front exists
        rig.Context.AudioManager = null;
        UISound.PlayOneShot(rig.Host, "event:/UI/Click", Vector3.Zero);
        Assert.Equal(["click.wav", "offer.wav", "click.wav"], rig.Played);
    }

    [Fact]
    public void Looping_sounds_start_where_asked_and_stop_only_while_valid()
    {
        using var rig = new FrontRig();
        var pond = EventReference.FromPath("event:/Ambience/Pond");
        EventInstance here = rig.Manager.PlayLooping(pond, new Vector3(4f, 1f, 0f));
        EventInstance origin = rig.Manager.PlayLooping(pond);
        EventInstance byPath = rig.Manager.PlayLooping("event:/Timers/Tick", new Vector3(0f, -2f, 0f));
        Assert.Equal(new Vector3(4f, 1f, 0f), here.Position);
        Assert.Equal(Vector3.Zero, origin.Position);
        Assert.Equal(new Vector3(0f, -2f, 0f), byPath.Position);
        Assert.All(new[] { here, origin, byPath }, i => Assert.Equal(PlaybackState.Playing, i.PlaybackState));

        // Forty steps are about 1.33 s, longer than the 1 s pond sample.
        rig.Host.Step(40); // past the sample's length: a loop keeps going
        Assert.Equal(PlaybackState.Playing, here.PlaybackState);

        // a fade-out stop fades, then stops; the handle stays the caller's (not released)
        rig.Manager.StopLooping(here, StopMode.AllowFadeOut);
        Assert.Equal(PlaybackState.Stopping, here.PlaybackState);
        // The pond event fades for 0.5 s in the bank; 16 steps are about 0.53 s, just enough to
        // finish it. Lengthening the fade in the bank means raising this count.
        rig.Host.Step(16);
        Assert.Equal(PlaybackState.Stopped, here.PlaybackState);
        Assert.True(here.IsValid());
        // An immediate stop skips the Stopping state, so no step is needed before the check.
        rig.Manager.StopLooping(origin, StopMode.Immediate);
        Assert.Equal(PlaybackState.Stopped, origin.PlaybackState);

        // once the caller released it, stopping it again does nothing
        origin.Release();
        // The number of back-end calls is the witness here: a released handle has no state worth
        // reading, but a stop that got through would add a call.
        int calls = rig.Backend.Calls.Count;
        rig.Manager.StopLooping(origin, StopMode.Immediate);
        Assert.Equal(calls, rig.Backend.Calls.Count);
    }

    [Fact]
    public void A_null_reference_asked_to_loop_is_an_error_and_an_invalid_instance_that_stops_quietly()
    {
        using var rig = new FrontRig();
        // Has to come before the call, since the rig's disposal fails the test on an unannounced
        // error.
        rig.Host.Log.Expect("Event Reference passed to audio manager was null");
        int calls = rig.Backend.Calls.Count;

        // The typed default picks the EventReference overload; a bare null would pick the one that
        // takes a path.
        EventInstance none = rig.Manager.PlayLooping(default(EventReference), new Vector3(1f, 1f, 0f));
        Assert.False(none.IsValid());
        rig.Manager.StopLooping(none, StopMode.AllowFadeOut);
        Assert.Equal(calls, rig.Backend.Calls.Count);
        Assert.Single(rig.Host.Log.Messages, m => m.Text.Contains("Event Reference passed to audio manager was null", StringComparison.Ordinal));
    }

    /// <summary>
    /// These names are the cases of the Quack helper below; a name it does not know falls through
    /// to its default, the book quack, so a misspelt entry would test the wrong kind.
    /// </summary>
    public static TheoryData<string> QuackKinds => new() { "main by genome", "main by values", "hole", "book" };

    /// <summary>
    /// Plays one quack of the given kind and returns the handle the front holds for it. The front
    /// replaces that handle at the next quack of the kind, so a caller comparing two quacks must
    /// keep the first return value.
    /// </summary>
    private static EventInstance Quack(AudioManager front, string kind, int type, int pitch)
    {
        switch (kind)
        {
            case "main by genome":
                front.PlayQuack(Duck(type, pitch));
                return front.QuackMainInstance;
            case "main by values":
                front.PlayQuack(type, pitch);
                return front.QuackMainInstance;
            case "hole":
                front.PlayHoleQuack(Duck(type, pitch));
                return front.QuackHoleInstance;
            default:
                front.PlayGrimoirQuack(type, pitch, true);
                return front.GrimoireQuackInstance;
        }
    }

    [Theory]
    [MemberData(nameof(QuackKinds))]
    public void A_new_quack_of_a_kind_cuts_the_one_sounding_at_once_and_frees_it(string kind)
    {
        using var rig = new FrontRig();
        EventInstance first = Quack(rig.Manager, kind, 2, 7);
        Assert.Equal(2f, first.GetParameter("QuackType"));
        Assert.Equal(7f, first.GetParameter("QuackPitch"));
        Assert.Equal(PlaybackState.Playing, first.PlaybackState);
        // The exact match on "play" leaves out "play loop" calls, so this is the voice of the
        // quack just started.
        int firstVoice = rig.Backend.Calls.Last(c => c.Op == "play").Voice;
        int live = rig.Audio.LiveInstanceCount;

        rig.Host.Step(); // still sounding when the next one comes
        EventInstance second = Quack(rig.Manager, kind, 1, 3);

        Assert.False(first.IsValid()); // stopped and released
        Assert.True(second.IsValid());
        Assert.Equal(1f, second.GetParameter("QuackType"));
        Assert.Equal(3f, second.GetParameter("QuackPitch"));
        // Skips to the first quack's own play call and tags that voice's operations, so the
        // sequence shows the old voice stopping before the new one starts. A stop that came after
        // the new play, or none, would change the list.
        List<string> ops = rig.Backend.Calls.SkipWhile(c => c.Voice != firstVoice || c.Op != "play").Select(c => c.Op + (c.Voice == firstVoice ? " first" : "")).ToList();
        Assert.Equal(["play first", "stop first", "play"], ops.Where(o => o.StartsWith("play", StringComparison.Ordinal) || o.StartsWith("stop", StringComparison.Ordinal)));
        // The count was taken with the first quack sounding, so an equal count means the second
        // took its place instead of adding to it.
        Assert.Equal(live, rig.Audio.LiveInstanceCount); // one per kind, however many quacks
    }

    [Fact]
    public void The_main_quack_picks_the_sample_of_its_type_and_the_kinds_do_not_cut_each_other()
    {
        using var rig = new FrontRig();
        rig.Manager.PlayQuack(Duck(3, 0));
        rig.Manager.PlayHoleQuack(Duck(1, 1));
        rig.Manager.PlayGrimoirQuack(0, 5, false);
        // No step runs between the three calls, so all of them are still sounding when their
        // states are read below.
        Assert.Equal(["quack3.wav", "hole.wav", "book.wav"], rig.Played);
        Assert.All(new[] { rig.Manager.QuackMainInstance, rig.Manager.QuackHoleInstance, rig.Manager.GrimoireQuackInstance },
            i => Assert.Equal(PlaybackState.Playing, i.PlaybackState));
        // pitch 10 lifts the main quack to the top of its curve
        rig.Manager.PlayQuack(0, 10);
        Assert.Equal(1.2f, rig.Audio.EffectivePitch(rig.Manager.QuackMainInstance), 3);
    }

    /// <summary>
    /// Builds a curve table from CSV text: a table line, the column names and the column types come
    /// first, then one line per curve as id, minimum, maximum and a single value.
    /// </summary>
    private static CurveBalancingData Curves(params string[] rows)
    {
        var table = new CurveBalancingData();
        table.ImportFromCSV(["CurveData,default,1.0.0", "id,min_value,max_value,value_1", "string,float,float,float", .. rows], "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// Puts settings into the context that name the two curves by id; the ids need not exist in the
    /// curve table, which the missing-curve test uses.
    /// </summary>
    private static void GeneSettings(FrontRig rig, string typeCurve, string pitchCurve)
    {
        var settings = new BalancingSettings.BalancingSettingsABVersion("default");
        settings.Load(new Dictionary<string, object?> { ["quack_type_curve_id"] = typeCurve, ["quack_pitch_curve_id"] = pitchCurve });
        rig.Context.BalancingSettings = settings;
    }

    [Fact]
    public void A_random_quack_draws_its_type_and_pitch_from_the_curves_the_gene_settings_name()
    {
        using var rig = new FrontRig();
        // one-point curves: the same value at every draw
        GeneticsRun.For(rig.Host).CurveTable = Curves("qtype,0,3,0.67", "qpitch,0,10,0.7", "other,0,3,0");
        // The value scales the range: 0.67 of 0 to 3 is 2.01, played as type 2, and 0.7 of 0 to 10
        // is pitch 7. The row "other" would give 0, so reading the wrong curve shows up.
        GeneSettings(rig, "qtype", "qpitch");

        rig.Manager.PlayRandomQuack();
        Assert.Equal(2f, rig.Manager.QuackMainInstance.GetParameter("QuackType"));
        Assert.Equal(7f, rig.Manager.QuackMainInstance.GetParameter("QuackPitch"));
        Assert.Equal("quack2.wav", rig.Played[^1]);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_random_quack_without_its_curves_plays_type_and_pitch_0_with_a_warning()
    {
        using var rig = new FrontRig();
        // Only the type has a curve here. Its value 1 over 0 to 3 gives type 3, which shows that a
        // missing pitch curve zeroes the pitch alone and leaves the type drawn.
        GeneticsRun.For(rig.Host).CurveTable = Curves("qtype,0,3,1");
        GeneSettings(rig, "qtype", "missing");

        rig.Manager.PlayRandomQuack();
        Assert.Equal(3f, rig.Manager.QuackMainInstance.GetParameter("QuackType"));
        Assert.Equal(0f, rig.Manager.QuackMainInstance.GetParameter("QuackPitch"));
        Assert.Contains(rig.Warnings, w => w.Contains("No quack pitch curve 'missing'", StringComparison.Ordinal));

        rig.Context.BalancingSettings = null; // no settings at all
        // The previous quack had type 3, so reading 0 now proves that a new one was played with
        // the fallback and not that the old one was left in place.
        rig.Manager.PlayRandomQuack();
        Assert.Equal(0f, rig.Manager.QuackMainInstance.GetParameter("QuackType"));
        Assert.Equal(PlaybackState.Playing, rig.Manager.QuackMainInstance.PlaybackState);
    }

    [Fact]
    public void The_atmosphere_parameter_is_set_and_reset()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        rig.Manager.ChangeAtmospehereParam(0.6f);
        // 0.6 lies inside the parameter's 0 to 1 range in the bank, so it comes back unchanged;
        // the reset then returns it to 0.
        Assert.Equal(0.6f, rig.Manager.Atmosphere.GetParameter("AtmosChange"));
        rig.Manager.ResetAtmosphereParam();
        Assert.Equal(0f, rig.Manager.Atmosphere.GetParameter("AtmosChange"));
    }

    /// <summary>
    /// Each row is the bus, the volume asked for and the volume kept. The rows cover above the
    /// range, below it, inside it and infinity, which ends at 1 like any other value that is too
    /// high.
    /// </summary>
    public static TheoryData<string, float, float> Volumes => new()
    {
        { "bus:/Music", 1.5f, 1f },
        { "bus:/SFX", -0.2f, 0f },
        { "bus:/Quacks", 0.35f, 0.35f },
        { "bus:/Music", float.PositiveInfinity, 1f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_group_volume_is_clamped_and_reaches_its_bus(string bus, float asked, float kept)
    {
        using var rig = new FrontRig();
        // Reads back the manager's own property for the chosen group, so that the stored value and
        // the bus volume are checked separately.
        Func<float> field;
        switch (bus)
        {
            case "bus:/Music":
                rig.Manager.SetMusicVolume(asked);
                field = () => rig.Manager.MusicVolume;
                break;
            case "bus:/SFX":
                rig.Manager.SetSFXVolume(asked);
                field = () => rig.Manager.SFXVolume;
                break;
            default:
                rig.Manager.SetQuackVolume(asked);
                field = () => rig.Manager.QuackVolume;
                break;
        }
        Assert.Equal(kept, field());
        Assert.Equal(kept, rig.Bus(bus).Volume);
        // The rig is new for each row, so the two groups not touched must still be at their
        // starting volume of 1.
        foreach (string other in new[] { "bus:/Music", "bus:/SFX", "bus:/Quacks" }.Where(b => b != bus))
            Assert.Equal(1f, rig.Bus(other).Volume);
    }

    [Fact]
    public void Mutes_reach_their_buses_and_silence_only_their_group()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        rig.Manager.SetQuackMute(true);
        rig.Manager.PlayQuack(1, 5);
        Assert.True(rig.Manager.QuackMute);
        Assert.True(rig.Bus("bus:/Quacks").Mute);
        // Effective volume takes the bus into account: the quack instance plays on, but its muted
        // bus brings it to 0. The atmosphere sits on the SFX bus and keeps 1.
        Assert.Equal(0f, rig.Audio.EffectiveVolume(rig.Manager.QuackMainInstance));
        Assert.Equal(1f, rig.Audio.EffectiveVolume(rig.Manager.Atmosphere));

        rig.Manager.SetMusicMute(true);
        rig.Manager.SetSFXMute(true);
        Assert.Equal(0f, rig.Audio.EffectiveVolume(rig.Music.MusicInstance));
        Assert.Equal(0f, rig.Audio.EffectiveVolume(rig.Manager.Atmosphere));

        // Music and SFX stay muted while the quacks come back. No step has run since the quack
        // started, so its instance is still valid for the last check.
        rig.Manager.SetQuackMute(false);
        Assert.False(rig.Bus("bus:/Quacks").Mute);
        Assert.Equal(1f, rig.Audio.EffectiveVolume(rig.Manager.QuackMainInstance));
    }

    [Fact]
    public void Muting_everything_for_a_video_touches_only_the_master_bus()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        // Volumes other than 1 are set first, so that a mute which overwrote the groups, or an
        // unmute which reset them to 1, would be caught.
        rig.Manager.SetMusicVolume(0.4f);
        rig.Manager.SetQuackVolume(0.7f);

        rig.Manager.TempMuteAll(true);
        Assert.Equal(0f, rig.Audio.MasterBus.Volume);
        Assert.Equal(0f, rig.Audio.EffectiveVolume(rig.Music.MusicInstance));
        rig.Manager.TempMuteAll(false);

        Assert.Equal(1f, rig.Audio.MasterBus.Volume);
        // SFX was never set and stays at 1. The music's effective volume below is its own 0.4
        // times a master back at 1.
        Assert.Equal((0.4f, 1f, 0.7f), (rig.Manager.MusicVolume, rig.Manager.SFXVolume, rig.Manager.QuackVolume));
        Assert.Equal((0.4f, 1f, 0.7f), (rig.Bus("bus:/Music").Volume, rig.Bus("bus:/SFX").Volume, rig.Bus("bus:/Quacks").Volume));
        Assert.Equal(0.4f, rig.Audio.EffectiveVolume(rig.Music.MusicInstance), 4);
    }

    [Fact]
    public void Timers_are_muted_by_one_snapshot_that_one_unmute_releases()
    {
        using var rig = new FrontRig();
        EventInstance tick = rig.Manager.PlayLooping("event:/Timers/Tick");
        // Counted with the tick already sounding, so that a change from here on comes from the
        // snapshot instance.
        int live = rig.Audio.LiveInstanceCount;

        rig.Manager.MuteTimers(true);
        Assert.Equal(0f, rig.Audio.EffectiveVolume(tick));
        rig.Manager.MuteTimers(true); // the duck reveal and the share screen both mute
        // Two mutes have added a single instance, because the second finds the snapshot already
        // running.
        Assert.Equal(live + 1, rig.Audio.LiveInstanceCount);

        // Mutes are not counted: this one call undoes both of the above, so the first caller to
        // unmute brings the timers back for the other as well.
        rig.Manager.MuteTimers(false);
        Assert.False(rig.Manager.MuteTimerSnapshotInstance.IsValid());
        Assert.Equal(live, rig.Audio.LiveInstanceCount);
        Assert.Equal(1f, rig.Audio.EffectiveVolume(tick));
        rig.Manager.MuteTimers(false); // an unmatched unmute does nothing
        Assert.Equal(1f, rig.Audio.EffectiveVolume(tick));
    }

    [Fact]
    public void An_unmapped_reference_plays_nothing_and_is_warned_once()
    {
        // Three ways to be unmapped: the main quack is empty, the music is malformed and the mute
        // snapshot is absent. The atmosphere is mapped, to show that the rest still works.
        using var rig = new FrontRig(references: """
            {
              "AudioManager": { "m_atmosphereEvent": { "path": "event:/Ambience/Pond" }, "m_quackMainEvent": "" },
              "AdaptiveMusicSystemController": { "m_musicEvent": "not a path" }
            }
            """);
        // The malformed text is reported while the rig is being set up, apart from the "not
        // mapped" warning that comes when the music is needed.
        Assert.Contains(rig.Warnings, w => w.Contains("'music' is neither an event path nor a 32-digit reference", StringComparison.Ordinal));
        rig.Manager.ApplyAudioDefaults();
        rig.Manager.PlayQuack(1, 1);
        // The second quack, like the second mute below, repeats a failing request so that the
        // single-warning checks have something to catch.
        rig.Manager.PlayQuack(2, 2);
        rig.Manager.MuteTimers(true);
        rig.Manager.MuteTimers(false);
        rig.Manager.MuteTimers(true);

        Assert.Equal(["pond.wav"], rig.Played);
        Assert.Single(rig.Warnings, w => w.Contains("'quackMain' is not mapped", StringComparison.Ordinal));
        Assert.Single(rig.Warnings, w => w.Contains("'music' is not mapped", StringComparison.Ordinal));
        Assert.Single(rig.Warnings, w => w.Contains("'muteTimerSnapshot' is not mapped", StringComparison.Ordinal));
    }

    [Fact]
    public void Volumes_and_mutes_set_before_the_banks_loaded_reach_the_buses_once_they_exist()
    {
        using var rig = new FrontRig(loadBanks: false);
        // The buses come from the bank manifest and do not exist yet, so the front has to keep
        // these values and apply them after loading.
        rig.Manager.SetMusicVolume(0.25f);
        rig.Manager.SetSFXMute(true);
        rig.LoadBanks();
        rig.Host.RunUntil(() => rig.Manager.InstancesCreated, 10);
        Assert.Equal(0.25f, rig.Bus("bus:/Music").Volume);
        Assert.True(rig.Bus("bus:/SFX").Mute);
    }

    [Fact]
    public void A_front_that_goes_with_its_scene_leaves_nothing_sounding_and_a_later_front_takes_over()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        rig.Manager.PlayQuack(1, 1);
        rig.Manager.MuteTimers(true);
        EventInstance tick = rig.Manager.PlayLooping("event:/Timers/Tick");
        // Start below replaces rig.Manager, so the old front is kept here to destroy it and to
        // compare it with its successor.
        AudioManager first = rig.Manager;

        // The music controller is on the same scene object, so it goes too and has to give up its
        // own instance.
        EngineObject.DestroyNow(first.SceneObject);
        Assert.Null(rig.Context.AudioManager);
        Assert.Equal([tick], new[] { tick }.Where(t => t.IsValid())); // the caller's own loop is the caller's
        // Music, pond, quack and snapshot are gone from the list; the loop handed out by
        // PlayLooping remains, since its caller owns it.
        Assert.Equal(["event:/Timers/Tick"], rig.Audio.LiveInstances.Select(i => i.Path));
        Assert.Equal(1f, rig.Audio.EffectiveVolume(tick)); // the snapshot went too

        // The banks are still loaded, so this waits until the new front has made its instances,
        // which ApplyAudioDefaults needs in order to start anything.
        rig.Start();
        Assert.NotSame(first, rig.Context.AudioManager);
        rig.Manager.ApplyAudioDefaults();
        Assert.Equal(PlaybackState.Playing, rig.Music.MusicInstance.PlaybackState);
    }
}

/// <summary>
/// Checks a sound that a duck plays by itself. The duck is given nothing but an event reference, so
/// it has to reach the rig's audio on its own, and the position must come from its transform.
/// </summary>
public class DuckSoundTests
{
    [Fact]
    public void A_lamp_that_refuses_a_duck_plays_its_lamp_full_sound_once_where_the_duck_is()
    {
        using var rig = new FrontRig();
        var o = new Engine.Scenes.SceneObject("Duck");
        o.Transform.Position = new System.Numerics.Vector3(2f, -1f, 0f);
        KIV.DuckV2 duck = o.Add<KIV.DuckV2>();
        duck.m_dropStorageFullEvent = Engine.Audio.EventReference.FromPath("event:/UI/Click");
        duck.LampFullEvent();
        Assert.Equal(["click.wav"], rig.Played);
        // No step has run since the event, so the 0.2 s one-shot is still live and its position
        // can be read.
        Assert.Contains(rig.Audio.LiveInstances, i => i.Path == "event:/UI/Click" && i.Position == new System.Numerics.Vector3(2f, -1f, 0f));
    }
}
