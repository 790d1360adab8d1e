/*
 * Checks the tutorial save system that keeps its flags in the engine's preference store, using the
 * file that store really writes. Each test builds a rig, writes through the save system or
 * straight into the store, and then asks the save system for its answer or looks at the disk. Disk
 * checks go through a second store opened on the same folder or through raw bytes, so a value that
 * only sits in the first store's memory does not count. The last test wires the save system into
 * the manager through a scene component.
 */
using Engine.Scenes;
using Engine.Storage;
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>The library's save system on the preference store's real file in the run's data folder.</summary>
public sealed class StoredPrefsSaveSystemTests
{
    private static PreferenceStore Reopen(TutorialRig rig) => PreferenceStore.Open(rig.Folder);

    /// <summary>
    /// Returns an empty array while no file exists, so a comparison can be made before the first
    /// save without an exception.
    /// </summary>
    private static byte[] FileBytes(TutorialRig rig) =>
        File.Exists(rig.Host.Preferences.FilePath) ? File.ReadAllBytes(rig.Host.Preferences.FilePath) : [];

    [Fact]
    public void Each_write_reaches_the_file_at_once_with_1_or_0_and_only_a_positive_value_reads_complete()
    {
        using var rig = new TutorialRig();
        var save = new StoredPrefsTutorialSaveSystem(rig.Host.Preferences);

        save.SaveTutorialState("Done", true);
        save.SaveTutorialState("Undone", false);

        PreferenceStore onDisk = Reopen(rig);
        // The fallback -9 is neither 1 nor 0, so a key that never reached the file cannot pass for
        // a stored 0.
        Assert.Equal((1, 0), (onDisk.GetInt("tutorial.Done", -9), onDisk.GetInt("tutorial.Undone", -9)));
        Assert.True(onDisk.HasKey("tutorial.Undone"));
        Assert.True(save.IsTutorialCompleted("Done"));
        Assert.False(save.IsTutorialCompleted("Undone"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, false)]
    public void A_stored_flag_reads_complete_when_above_zero(int? stored, bool complete)
    {
        using var rig = new TutorialRig();
        // Null leaves the key absent, which covers a tutorial that was never stored.
        if (stored is int value)
            rig.Host.Preferences.SetInt("tutorial.T", value);
        Assert.Equal(complete, new StoredPrefsTutorialSaveSystem(rig.Host.Preferences).IsTutorialCompleted("T"));
    }

    [Fact]
    public void A_bulk_save_writes_the_file_once_at_its_end_even_with_nothing_written()
    {
        using var rig = new TutorialRig();
        var save = new StoredPrefsTutorialSaveSystem(rig.Host.Preferences);
        save.SaveTutorialState("Before", true);
        byte[] before = FileBytes(rig);

        save.BeginBulkSave();
        save.SaveTutorialState("A", true);
        save.SaveTutorialState("B", true);
        Assert.Equal(before, FileBytes(rig));
        save.EndBulkSave();
        Assert.Equal((1, 1), (Reopen(rig).GetInt("tutorial.A"), Reopen(rig).GetInt("tutorial.B")));

        // Set past the save system, so finding it on disk shows that ending a bulk save writes the
        // file even when no tutorial was saved in between.
        rig.Host.Preferences.SetInt("unsaved", 5);
        save.BeginBulkSave();
        save.EndBulkSave();
        Assert.Equal(5, Reopen(rig).GetInt("unsaved"));
    }

    [Fact]
    public void The_initialiser_gives_the_manager_its_tutorials_and_this_save_system_and_activates_it_without_loading()
    {
        using var rig = new TutorialRig();
        rig.Host.Preferences.SetInt("tutorial.Stored", 1);
        var holder = new SceneObject("Initialiser");
        // The object is inactive while the component is added, so the data field can be filled
        // before activation runs the initialiser.
        holder.SetActive(false);
        StoredPrefsTutorialInitialiser initialiser = holder.Add<StoredPrefsTutorialInitialiser>();
        initialiser.m_tutorialData = new TutorialDataFile([new TutorialData("Stored", conditions: [rig.Flag("never")])]);

        holder.SetActive(true);

        Assert.True(rig.Manager.IsActive);
        Assert.IsType<StoredPrefsTutorialSaveSystem>(rig.Manager.SaveSystem);
        // Still idle although the store holds 1: the flag takes effect only with the explicit Load
        // below.
        Assert.Equal(TutorialStates.Idle, rig.State("Stored"));
        rig.Manager.Load();
        Assert.Equal(TutorialStates.Completed, rig.State("Stored"));
    }
}
