/*
 * Checks when the profile saves: after normal and low-priority dirty marks, before the boot
 * completes, and on pause, focus loss and resume. Time is driven by hand, through Profile.Tick
 * with chosen lengths or through steps of the host, and a counting savable tells how many save
 * passes ran.
 */
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Profile;

[Collection(nameof(ClockCollection))]
public class ProfileTickTests
{
    /// <summary>Counts how often the profile saved (it saves this object once per pass).</summary>
    private sealed class SaveCounter : ISavable
    {
        public int Saves;

        public void Save(IDictionary<string, string> values, bool optimisedSave) => Saves++;

        public void Load(IReadOnlyDictionary<string, object?> values)
        {
        }
    }

    /// <summary>
    /// Takes over the key "tm", which otherwise belongs to the tip manager, so it must be called
    /// before the marks or events whose saves are counted.
    /// </summary>
    private static SaveCounter Count(ProfileRig rig)
    {
        var counter = new SaveCounter();
        ProfileSavables.For(rig.Host).Register("tm", counter);
        return counter;
    }

    [Fact]
    public void A_normal_mark_saves_after_the_same_frame_and_then_is_forgotten()
    {
        using var rig = new ProfileRig();
        SaveCounter saves = Count(rig);
        rig.Profile.MarkAsDirty();

        rig.Host.Step();
        rig.Host.Step();

        Assert.Equal(1, saves.Saves);
        Assert.False(rig.Profile.IsDirty);
        Assert.True(rig.Cloud.BroadSavePending);
        Assert.False(rig.Cloud.PendingSaveImportant);
    }

    /// <summary>
    /// The wait must pass one second, not just reach it: 0.6 + 0.4 gives no save, and 0.05 more
    /// does. The surplus 0.05 carries over, which is why 0.9 + 0.1 is enough the second time.
    /// </summary>
    [Fact]
    public void Low_priority_marks_wait_for_the_tick_that_passes_a_second_and_hold_back_a_normal_mark()
    {
        using var rig = new ProfileRig();
        SaveCounter saves = Count(rig);
        rig.Profile.MarkAsDirtyLowPriority();
        rig.Profile.MarkAsDirtyLowPriority();
        rig.Profile.MarkAsDirty();

        rig.Profile.Tick(0.6f);
        rig.Profile.Tick(0.4f);
        Assert.Equal(0, saves.Saves);

        rig.Profile.Tick(0.05f);
        Assert.Equal(1, saves.Saves);
        Assert.False(rig.Profile.IsLowPriorityDirty);

        rig.Profile.MarkAsDirtyLowPriority();
        rig.Profile.Tick(0.9f);
        Assert.Equal(1, saves.Saves);
        rig.Profile.Tick(0.1f);
        Assert.Equal(2, saves.Saves);
    }

    [Fact]
    public void Marks_made_before_the_boot_completes_are_dropped_not_remembered()
    {
        using var rig = new ProfileRig(booted: false);
        SaveCounter saves = Count(rig);
        rig.Profile.MarkAsDirty();
        rig.Profile.Tick(0f);
        Assert.False(rig.Profile.IsDirty);

        rig.Boot();
        // Two seconds would also satisfy the low-priority wait, so a mark of either kind that had
        // been remembered would save here.
        rig.Profile.Tick(2f);

        Assert.Equal(0, saves.Saves);
        Assert.False(rig.Store.ContainsKey("SV"));
    }

    [Fact]
    public void Pause_and_focus_loss_save_and_the_next_resume_catches_up_once()
    {
        using var rig = new ProfileRig();
        SaveCounter saves = Count(rig);
        rig.Ducks.SpawnDuck(null);
        rig.Host.PostPause(true);
        rig.Host.PostFocus(false);
        rig.Host.Step();
        Assert.Equal(2, saves.Saves);
        Assert.Equal(ClockRig.StartSeconds, rig.Store.GetLong("TimeProcessed"));
        Assert.False(rig.Store.HasUnsavedModifications);

        rig.Clock.Run(3600);
        // The first interval lays an egg 1000 seconds into the 3600 away, leaving 3600 - 1000 =
        // 2600 seconds of incubation to skip. The next interval of 5000 ends beyond the absence,
        // so there is only one egg.
        foreach (float interval in new[] { 1000f, 5000f, 5000f })
            rig.Random.Floats.Enqueue(interval);
        rig.Host.PostFocus(true);
        rig.Host.PostPause(false);
        rig.Host.Step();
        rig.Host.Step();

        // the egg of the time away is saved at once, with the time it was caught up to
        Assert.Equal(3, saves.Saves);
        Assert.Equal(ClockRig.StartSeconds + 3600, rig.Store.GetLong("TimeProcessed"));
        Assert.Single(rig.Eggs.Eggs);
        Assert.Equal(2600, rig.Eggs.Eggs[0].SkippedSeconds);
        // A further focus event without a new pause must not replay the absence and lay a second
        // egg.
        rig.Host.PostFocus(true);
        rig.Host.Step();
        Assert.Single(rig.Eggs.Eggs);
    }
}
