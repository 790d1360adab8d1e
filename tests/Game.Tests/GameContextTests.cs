/*
 * Covers three things a game run depends on: the single GameContext registry, its restart request
 * and the start-up flags of BaseBootScreen. The registry tests create real scene objects on a
 * headless host and destroy them to see what a lookup then returns. The restart test drives a
 * small screen flow and reads the order of events from its trace. The flag test runs two hosts one
 * after the other to show that nothing carries over.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game.Online;
using Game.UI.Screens;
using Tarnwick.UI.Flow;
using Tarnwick.UI.Tests.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Game.Tests;

/// <summary>A component that registers itself, as the game's managers do.</summary>
internal sealed class Manager : Component
{
}

/// <summary>Notes, when it wakes, whether the scene's other registry object still exists.</summary>
internal sealed class Watcher : Component
{
    public GameContext? Other;
    public bool OtherAliveAtWake;

    /// <summary>
    /// The answer is taken once, at wake, so Other has to be assigned before this component wakes.
    /// </summary>
    protected override void Awake() => OtherAliveAtWake = Other.IsAlive();
}

public class GameContextTests
{
    [Fact]
    public void A_second_registry_destroys_its_own_object_at_once_and_leaves_the_first_alone()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        var first = new SceneObject("Shell").Add<GameContext>();
        var manager = new SceneObject("Manager").Add<Manager>();
        first.SetEntry(manager, "ToyManager");
        Watcher? watcher = null;
        GameContext? second = null;
        host.Scenes.Register("Another", _ =>
        {
            second = new SceneObject("Second registry").Add<GameContext>();
            watcher = new SceneObject("Watcher").Add<Watcher>();
            watcher.Other = second;
        });
        // Loading additively keeps the first registry's scene in place, so the two registries
        // really do meet.
        host.Scenes.LoadAsync("Another", LoadSceneMode.Additive);
        host.Step();

        Assert.False(second.IsAlive());
        Assert.False(watcher!.OtherAliveAtWake); // gone before the next component of its scene woke
        Assert.Same(first, GameContext.Instance);
        Assert.Same(manager, first.GetEntry<Manager>("ToyManager"));
        // The surviving registry must live in the keep-alive scene, or a later scene change could
        // take it away with its entries.
        Assert.True(first.SceneObject.Scene.IsKeepAlive);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_later_registration_wins_and_a_destroyed_entry_reads_as_none()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        var context = new SceneObject("Shell").Add<GameContext>();
        Manager a = new SceneObject("A").Add<Manager>(), b = new SceneObject("B").Add<Manager>();
        Assert.Null(context.GetEntry<Manager>("ToyManager"));

        context.SetEntry(a, "ToyManager");
        context.SetEntry(b, "ToyManager");
        Assert.Same(b, context.GetEntry<Manager>("ToyManager"));

        // The older manager a is still alive at this point, so a null afterwards proves that a
        // name holds one entry and no history to fall back on.
        EngineObject.DestroyNow(b.SceneObject);
        Assert.Null(context.GetEntry<Manager>("ToyManager")); // not the older one either
        Assert.True(a.IsAlive());

        EngineObject.DestroyNow(context.SceneObject);
        Assert.Null(GameContext.Instance);
        host.AssertNoErrors();
    }

    /// <summary>
    /// S reaches Slow by its own trigger, while the reboot trigger is global and so can fire from
    /// whichever screen is current.
    /// </summary>
    private static FlowDefinitions RestartDefinitions() => Build(
        [Screen("S").Set(triggers: [T("ToSlow", "Slow")]), Screen("Slow"), Screen("Reboot")],
        global: [T(GameContext.RebootTrigger, "Reboot")]);

    /// <summary>
    /// Both cases ask for a restart while the flow is busy: one holds a screen change open, the
    /// other asks before any screen exists. The request must wait and then fire exactly once.
    /// </summary>
    [Theory]
    [InlineData("during a screen change")]
    [InlineData("before the first screen")]
    public void Restart_fires_the_reboot_trigger_with_the_metadata_once_the_flow_is_idle(string when)
    {
        using var flow = FlowFixture.Start(RestartDefinitions(), "SScene", run: when != "before the first screen");
        var context = new SceneObject("Registry").Add<GameContext>();
        var metaData = new CloudSaveMetaData(4242);
        TaskCompletionSource? hold = null;
        if (when == "during a screen change")
        {
            // Keeps Slow's pre-enter routine from finishing until the source is completed below,
            // which freezes the change from S to Slow halfway.
            hold = flow.Script.HoldPreEnter("Slow");
            flow.Do(m => m.Trigger("ToSlow"));
            flow.Host.RunUntil(() => flow.Trace.Lines.Contains("Slow.PreEnter(none,inactive)"), 20);
        }
        flow.Do(_ => context.RestartGame(metaData));
        if (hold != null)
            flow.Host.Step(20); // the change holds for as long as its view's routine runs
        Assert.DoesNotContain(flow.Trace.Lines, l => l.StartsWith("event:Trigger(GoToReBootScreen", StringComparison.Ordinal));

        // There is nothing to release when the restart came before the first screen; there the
        // flow goes idle by itself.
        hold?.SetResult();
        flow.Host.RunUntil(() => flow.Current == "Reboot", 300);
        flow.Settle();

        Assert.Equal(["event:Trigger(GoToReBootScreen,handled)"], flow.Lines("event:Trigger(GoToReBootScreen"));
        var record = Assert.IsType<RebootScreen.RebootEnterParams>(flow.Definitions.FindScreen("Reboot")!.ViewEnterParams);
        Assert.Same(metaData, record.MetaData);
        // The end of the change under way marks the moment the flow goes idle. IndexOf gives -1
        // for a missing line, which would pass a plain "earlier than" comparison, hence the check
        // for 0 or more below.
        int idle = flow.Trace.Lines.IndexOf(when == "before the first screen" ? "event:ChangeScreenEnd(-,S)" : "event:ChangeScreenEnd(S,Slow)");
        Assert.True(idle >= 0 && idle < flow.Trace.Lines.IndexOf("event:Trigger(GoToReBootScreen,handled)"), flow.Trace.ToString());
    }

    /// <summary>
    /// The first run ends with its cloud and critical-assets flags still true, so finding them
    /// false under the second host shows that they are kept per run and not for the whole process.
    /// </summary>
    [Fact]
    public void The_start_up_flags_start_false_and_belong_to_their_run()
    {
        using (EngineHost first = EngineHost.CreateHeadless())
        {
            Assert.False(BaseBootScreen.BootComplete || BaseBootScreen.CloudComplete || BaseBootScreen.CriticalAssetsLoaded);
            BaseBootScreen.SetBootCompleteStatus(true);
            BaseBootScreen.SetMainScreenHasBeenLoaded(true);
            Assert.True(BaseBootScreen.BootComplete);
            Assert.False(BaseBootScreen.CloudComplete);
            Assert.True(BaseBootScreen.CriticalAssetsLoaded);
            BaseBootScreen.SetCloudCompleteStatus(true);
            Assert.True(BaseBootScreen.CloudComplete);
            BaseBootScreen.SetBootCompleteStatus(false);
            Assert.False(BaseBootScreen.BootComplete);
        }
        using EngineHost second = EngineHost.CreateHeadless();
        Assert.False(BaseBootScreen.BootComplete || BaseBootScreen.CloudComplete || BaseBootScreen.CriticalAssetsLoaded);
    }
}
