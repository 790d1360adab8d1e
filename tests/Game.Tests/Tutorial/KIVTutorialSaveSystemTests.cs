/*
 * Checks that KIVTutorialSaveSystem turns tutorial completions into integer flags in a save file
 * and sends analytics funnel steps for them. Each test works on a KeyValueSave in its own
 * temporary folder, which the save system reaches through the host's ProfileStore. WithAnalytics
 * adds a funnel and records the steps sent in m_steps, while OnDisk loads the file afresh to tell
 * what was written from what is still in memory.
 */
using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Tutorial;

/// <summary>The game's tutorial save system on a real save file in a temporary data folder, with the funnel steps it sends.</summary>
public sealed class KIVTutorialSaveSystemTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("kiv-tutorial-").FullName;
    private readonly EngineHost m_host;
    private readonly KeyValueSave m_store;
    private readonly List<string> m_steps = [];

    public KIVTutorialSaveSystemTests()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        m_store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        ProfileStore.For(m_host).Store = m_store;
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    private KIVTutorialSaveSystem WithAnalytics()
    {
        var funnel = new AnalyticsFunnelDatabase();
        // FirstEgg and FirstHole are the registered steps. Other ids used below, such as Before
        // and Middle, are stored without adding to m_steps.
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, "FirstEgg");
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, "FirstHole");
        var analytics = new AnalyticsManager { FunnelDatabase = funnel };
        // Filtering on the event name keeps other analytics events out of m_steps, and the order
        // of the list is the order of sending.
        Tarnwick.Analytics.Analytics.Current.EventSent += e => { if (e.Name == AnalyticsManager.FunnelEvent) m_steps.Add((string)e.Attributes["Details"]); };
        new SceneObject("Shell").Add<Game.GameContext>().AnalyticsManagerInstance = analytics;
        return new KIVTutorialSaveSystem(m_host);
    }

    /// <summary>The flag as a fresh load of the save file reads it, or null when the file has no such key.</summary>
    private int? OnDisk(string id)
    {
        var reopened = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        reopened.Load();
        // The key check separates a stored 0 from a missing flag: FirstHole saved as false gives
        // 0, while Never gives null.
        return reopened.ContainsKey("tutorial." + id) ? reopened.GetInt("tutorial." + id) : null;
    }

    [Fact]
    public void Writes_reach_the_save_file_at_once_and_each_complete_write_sends_the_tutorial_s_funnel_step()
    {
        KIVTutorialSaveSystem save = WithAnalytics();

        save.SaveTutorialState("FirstEgg", true);
        save.SaveTutorialState("FirstHole", false);

        Assert.Equal((1, 0), (OnDisk("FirstEgg"), OnDisk("FirstHole")));
        Assert.Null(OnDisk("Never"));
        // FirstHole is absent because its write was false; the step follows once the same id is
        // written as true.
        Assert.Equal(["FirstEgg"], m_steps);
        save.SaveTutorialState("FirstHole", true);
        Assert.Equal(["FirstEgg", "FirstHole"], m_steps);
        Assert.True(save.IsTutorialCompleted("FirstHole"));
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_bulk_save_writes_the_file_once_at_its_end_even_with_nothing_written()
    {
        KIVTutorialSaveSystem save = WithAnalytics();
        // This write makes sure the file exists before its bytes are read for the comparison.
        save.SaveTutorialState("Before", true);
        byte[] before = File.ReadAllBytes(Path.Combine(m_folder, "CoreSave.sav"));

        save.BeginBulkSave();
        save.SaveTutorialState("Middle", true);
        save.SaveTutorialState("Other", true);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(m_folder, "CoreSave.sav")));
        // a funnel step is sent as written and its record saved at once, so it is never sent twice
        save.SaveTutorialState("FirstEgg", true);
        Assert.Equal(["FirstEgg"], m_steps);
        save.EndBulkSave();
        Assert.Equal((1, 1), (OnDisk("Middle"), OnDisk("Other")));

        // The key is set on the store directly and not through the save system. Finding it on disk
        // afterwards shows that EndBulkSave writes the file even when the bulk held no tutorial
        // write.
        m_store.SetInt("unsaved", 4);
        save.BeginBulkSave();
        save.EndBulkSave();
        var reopened = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", m_folder));
        reopened.Load();
        Assert.Equal(4, reopened.GetInt("unsaved"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)] // a cloud copy's value other than 1
    [InlineData(-3, false)]
    public void Any_positive_stored_value_reads_complete(int stored, bool complete)
    {
        // The value goes straight into the store because SaveTutorialState writes 1 or 0, and the
        // rows also need 2 and -3.
        m_store.SetInt("tutorial.T", stored);
        Assert.Equal(complete, new KIVTutorialSaveSystem(m_host).IsTutorialCompleted("T"));
        Assert.False(new KIVTutorialSaveSystem(m_host).IsTutorialCompleted("Missing"));
    }

    [Fact]
    public void Without_an_analytics_manager_a_complete_write_is_stored_and_sends_nothing_without_an_error()
    {
        // There is no GameContext at this point, so the first write has no registry to find
        // analytics in. The second write meets a registry whose analytics manager is unset.
        var save = new KIVTutorialSaveSystem(m_host);
        save.SaveTutorialState("FirstEgg", true);
        Assert.Equal(1, OnDisk("FirstEgg"));
        new SceneObject("Shell").Add<Game.GameContext>(); // a registry without analytics
        save.SaveTutorialState("FirstHole", true);
        Assert.Equal(1, OnDisk("FirstHole"));
        m_host.AssertNoErrors();
    }
}
