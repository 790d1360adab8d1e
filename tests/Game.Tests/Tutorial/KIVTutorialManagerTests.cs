/*
 * Steps a KIVTutorialManager frame by frame in a headless engine host and checks how its run-time
 * tutorial state follows the flags held in a key-value save. Every test gets its own temporary
 * folder, host, save and GameContext from the constructor, and Dispose removes them. A test stores
 * its flags first, creates the manager with Started, then opens a Gate and steps the host to let a
 * tutorial run. IsTutorialComplete answers from the stored flag and IsTutorialFinished from the
 * run-time state, so the two are checked separately.
 */
using Engine.Hosting;
using Engine.Scenes;
using KIV;
using KIV.Tutorial;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>The game's tutorial manager on a real save file in a temporary data folder, stepped frame by frame.</summary>
public sealed class KIVTutorialManagerTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("kiv-tutorials-").FullName;
    private readonly EngineHost m_host;
    private readonly KeyValueSave m_store;
    private readonly GameContext m_context;

    public KIVTutorialManagerTests()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        m_store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        // The store has to be in place before a test adds the manager, which loads its flags
        // through it.
        ProfileStore.For(m_host).Store = m_store;
        m_context = new SceneObject("Shell").Add<GameContext>();
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>A condition the test opens.</summary>
    private sealed class Gate : ATutorialCondition
    {
        public bool Open;

        public override bool IsConditionMet() => Open;
    }

    private static TutorialData Gated(string id, Gate gate, bool saveOnComplete = true, params ATutorialAction[] actions) =>
        new(id, conditions: [gate], actions: actions, saveOnComplete: saveOnComplete);

    private KIVTutorialManager Started(params TutorialData[] tutorials)
    {
        KIVTutorialManager manager = new SceneObject("Tutorials").Add<KIVTutorialManager>();
        // The data is set between Add and the first Step because the manager takes it up during
        // that step. Flags meant for its first load must therefore be stored before Started is
        // called.
        manager.m_tutorialData = new TutorialDataFile(tutorials);
        m_host.Step();
        return manager;
    }

    private void Stored(string id, int flag) => ProfileStore.SetInt(m_store, PlayerProfile.TutorialPrefix + id, flag);

    [Fact]
    public void At_start_it_registers_takes_its_data_loads_the_stored_flags_activates_and_logs_its_line()
    {
        Stored("Done", 1);
        // One closed gate holds both tutorials back, so the true for Done and the false for Open
        // come from the stored flags.
        var gate = new Gate();
        KIVTutorialManager manager = Started(Gated("Done", gate), Gated("Open", gate));

        Assert.Same(manager, m_context.TutorialManager);
        Assert.Same(manager, TutorialManager.Instance);
        Assert.Same(manager.m_tutorialData, manager.GetTutorialData());
        Assert.IsType<KIVTutorialSaveSystem>(manager.SaveSystem);
        Assert.True(manager.IsActive);
        Assert.Equal([true, false], manager.AllTutorials.Select(t => t.IsCompleted));
        Assert.Single(m_host.Log.Messages, m => m.Text.Contains(KIVTutorialManager.InitialisedMessage, StringComparison.Ordinal)
            && m.Text.Contains("[KIVCore]", StringComparison.Ordinal) && m.Type == LogType.Log);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void Reset_rebuilds_every_tutorial_from_the_stored_flags_ends_a_running_one_and_puts_the_time_scale_back()
    {
        var gate = new Gate();
        // This gate stays closed, which keeps Slowed in its second action with the scale at 0.25
        // and keeps Other from starting.
        var never = new Gate();
        var slowed = new TutorialData("Slowed", conditions: [gate],
            actions: [new SetTimeScaleAction(m_host) { m_timeScale = 0.25f }, new WaitForConditionAction { m_condition = never }]);
        KIVTutorialManager manager = Started(slowed, Gated("Other", never));
        gate.Open = true;
        m_host.Step(3);
        Assert.Equal("Slowed", manager.ActiveTutorial?.TutorialId);
        Assert.Equal(0.25f, m_host.Time.Scale);

        // a profile load wrote other flags into the store
        gate.Open = false;
        Stored("Other", 1);
        // With its gate closed and no flag stored, Slowed cannot start again after the rebuild and
        // can be checked as idle. Other turns complete because its flag was written after the
        // manager's first load.
        manager.Reset();

        Assert.Null(manager.ActiveTutorial);
        Assert.Equal(1f, m_host.Time.Scale);
        Assert.Equal([false, true], manager.AllTutorials.Select(t => t.IsCompleted));
        Assert.Equal(TutorialStates.Idle, manager.GetTutorial("Slowed")!.CurrentState);
        Assert.True(manager.IsActive);
        Assert.Equal(1, manager.ResetCount);

        // skipping ends a slowed tutorial the same way
        gate.Open = true;
        m_host.Step(3);
        Assert.Equal(0.25f, m_host.Time.Scale);
        // Skip differs from Reset in the result: Slowed ends up complete here, where Reset had put
        // it back to idle and not completed.
        manager.Skip();
        Assert.Equal(1f, m_host.Time.Scale);
        Assert.True(manager.IsTutorialComplete("Slowed"));
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_forced_completion_is_stored_at_once_and_seen_by_the_run_time_state_only_after_the_next_rebuild()
    {
        KIVTutorialManager manager = Started(Gated("Forced", new Gate()));

        manager.ForceCompleteTutorial("Forced");
        manager.ForceCompleteTutorial("NoSuchTutorial");

        Assert.True(manager.IsTutorialComplete("Forced"));
        Assert.False(manager.IsTutorialFinished("Forced"));
        Assert.True(manager.IsTutorialComplete("NoSuchTutorial")); // any id is stored and read
        // A second save object loads the file itself, so the flag is found there just if forcing
        // the completion had already written it to disk.
        var reopened = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        reopened.Load();
        Assert.Equal(1, reopened.GetInt("tutorial.Forced"));

        manager.Reset();
        Assert.True(manager.IsTutorialFinished("Forced"));
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_tutorial_that_does_not_save_is_finished_for_the_run_but_never_stored_complete()
    {
        var gate = new Gate();
        KIVTutorialManager manager = Started(Gated("Unsaved", gate, saveOnComplete: false));

        gate.Open = true;
        m_host.Step(2);

        Assert.True(manager.IsTutorialFinished("Unsaved"));
        Assert.False(manager.IsTutorialComplete("Unsaved"));
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_frame_with_every_tutorial_idle_allocates_nothing()
    {
        var closed = new Gate();
        Started(
            new TutorialData("Counted", conditions: [new DuckCountCondition(m_host) { m_currentDuckCount = 5 }]),
            new TutorialData("After", conditions: [new TutorialCompletedCondition { m_tutorialId = "Counted" }, closed]),
            new TutorialData("Skipped", skipConditions: [new InvertCondition { m_condition = new Gate() }], conditions: [closed]),
            new TutorialData("Fairies", conditions: [new FairyBalancingCondition(m_host)]));
        // These frames come before the measurement so that one-time allocations of the first
        // frames are not counted.
        m_host.Step(5);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The expected difference is exactly zero over 30 frames, so even one boxed value would
        // fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
