/*
 * Checks when the forced dark overlays appear and what they lock, through three setups. The
 * overlay tests put one hand-made overlay into a display rig, store tutorial completions, then
 * apply a display state and read the holder, camera, zoom and toys. The layout test only parses
 * text on a headless host. The battle and egg tests use an egg rig whose duck records are
 * process-wide, so the class joins the collection that runs without parallel tests.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.PVP;
using Game.Tests.Toy;
using Game.Tests.Toy.Eggs;
using Game.Tests.UI;
using KIV;
using KIV.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>The heads-up display's forced dark overlays, the battle overlay's helper and the battle egg's timer skip.</summary>
[Collection(nameof(WorldCollection))]
public class ForcedDarkenatorTests
{
    private sealed class Answer : ForcedDarkenatorHelper
    {
        /// <summary>
        /// Read afresh on each check, so a test can flip it between two refreshes; flipping it
        /// alone changes nothing on screen.
        /// </summary>
        public bool Value;

        public override bool CheckCondition() => Value;
    }

    private sealed class PanSwitch : ICameraPanSwitch
    {
        /// <summary>
        /// Keeps each call in order, so a test can tell one lock from a repeated lock or an unlock.
        /// </summary>
        public List<bool> Calls { get; } = [];

        public void ToggleCameraPan(bool enable) => Calls.Add(enable);
    }

    /// <summary>
    /// What a test reads back after a refresh. Build fills the fields marked null!, so an instance
    /// made elsewhere must not be read before they are set.
    /// </summary>
    private sealed class Overlay
    {
        public ForcedDarkenator Darkenator = null!;
        public Answer Helper = null!;
        public ToyManager Toys = null!;
        public PanSwitch Pan = new();
        public PinchZoom Zoom = null!;
    }

    /// <summary>
    /// Wires one overlay that waits for the tutorial "Show" and ends with "Hide"; neither is
    /// completed here, so each test decides which are stored before it applies a state.
    /// </summary>
    private static Overlay Build(HeadsUpDisplayTests.Rig rig, bool helper)
    {
        var overlay = new Overlay();
        rig.Tween.Run(() =>
        {
            // Parented under the holder, so the overlay is active in the hierarchy only while the
            // holder is too.
            var o = new SceneObject("Overlay", rig.Frame.m_forcedDarkenator!.SceneObject.Transform);
            overlay.Darkenator = o.Add<ForcedDarkenator>();
            overlay.Helper = o.Add<Answer>();
            overlay.Helper.Value = helper;
            overlay.Darkenator.SHOW_TUTORIAL_ID = "Show";
            overlay.Darkenator.HIDE_TUTORIAL_ID = "Hide";
            overlay.Darkenator.Helper = overlay.Helper;
            // The list holds this overlay alone, so the holder's IsDarkenatorActive answers for it
            // and nothing else.
            rig.Frame.m_forcedDarkenator.m_darkenators = [overlay.Darkenator];
            overlay.Toys = new SceneObject("Toys").Add<ToyManager>();
            // The hub object stays inactive until its MainScreen is attached, and is switched on
            // afterwards.
            SceneObject hub = TweenRig.Inactive("Hub");
            hub.Add<MainScreen>();
            hub.SetActive(true);
            overlay.Zoom = new SceneObject("Zoom").Add<PinchZoom>();
            // Starts as true so that a lock is visible: the tests expect false only after an
            // overlay has shown.
            overlay.Zoom.CanZoom = true;
            rig.Context.PinchZoom = overlay.Zoom;
            rig.Context.CameraPanSwitch = overlay.Pan;
        });
        return overlay;
    }

    // show stored, hide stored, helper, manager registered -> shown
    [Theory]
    [InlineData(false, false, true, true, false)]
    [InlineData(true, true, true, true, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(true, false, true, true, true)]
    [InlineData(true, false, true, false, false)]
    public void An_overlay_shows_between_its_show_and_hide_tutorials_when_its_helper_says_so_and_then_locks_the_camera(
        bool show, bool hide, bool helper, bool registered, bool shown)
    {
        using var rig = new HeadsUpDisplayTests.Rig();
        Overlay overlay = Build(rig, helper);
        rig.Tween.Run(() =>
        {
            // Completions are stored before the manager is taken away, so the last row differs
            // from the shown one only by the missing manager.
            if (show)
                rig.Tutorials.ForceCompleteTutorial("Show");
            if (hide)
                rig.Tutorials.ForceCompleteTutorial("Hide");
            if (!registered)
                rig.Context.TutorialManager = null;
        });

        rig.Apply("MainScreenDarkenators=1");

        Assert.Equal(shown, overlay.Darkenator.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, rig.Frame.m_forcedDarkenator!.IsDarkenatorActive);
        Assert.Equal(shown ? 1 : 0, rig.Near.CameraResets);
        // When shown, exactly one call with false is expected; when not shown, no call at all, not
        // even one with true.
        Assert.Equal(shown ? [false] : [], overlay.Pan.Calls);
        Assert.Equal(!shown, overlay.Zoom.CanZoom);
        Assert.Equal(shown, overlay.Toys.ForcedPVPDarkinatorActive);
    }

    [Fact]
    public void An_overlay_follows_its_helper_on_each_refresh_hides_with_its_holder_and_goes_for_good_with_its_hide_tutorial()
    {
        using var rig = new HeadsUpDisplayTests.Rig();
        Overlay overlay = Build(rig, helper: false);
        rig.Tween.Run(() => rig.Tutorials.ForceCompleteTutorial("Show"));
        rig.Apply("MainScreenDarkenators=1");
        Assert.False(rig.Frame.m_forcedDarkenator!.IsDarkenatorActive);

        overlay.Helper.Value = true;
        Assert.False(rig.Frame.m_forcedDarkenator.IsDarkenatorActive); // only a refresh asks again
        rig.Apply("MainScreenDarkenators=1");
        Assert.True(rig.Frame.m_forcedDarkenator.IsDarkenatorActive);

        rig.Apply(); // a state without the overlays: the holder goes, and the camera is not locked again
        Assert.False(rig.Frame.m_forcedDarkenator.IsDarkenatorActive);
        Assert.Equal(1, rig.Near.CameraResets);

        rig.Tween.Run(() => rig.Tutorials.ForceCompleteTutorial("Hide"));
        rig.Apply("MainScreenDarkenators=1");
        // The applied state shows the holder again, so the overlay's own flag is read: it must be
        // off by itself, not merely hidden by its parent.
        Assert.False(overlay.Darkenator.SceneObject.ActiveSelf);
        Assert.False(rig.Frame.m_forcedDarkenator.IsDarkenatorActive);
    }

    [Fact]
    public void The_layout_reads_each_overlay_and_leaves_out_the_ones_it_cannot_use()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // Positions count from zero: 1 is the entry whose helper "Nobody" is unknown, 2 the one
        // lacking a hide id. Entry 0 is the only one returned.
        host.Log.Expect("the overlay at 1 needs a name, show and hide ids and a known helper");
        host.Log.Expect("the overlay at 2 needs a name, show and hide ids and a known helper");

        List<ForcedDarkenatorLayout.Entry> entries = ForcedDarkenatorLayout.Read("""
            { "overlays": [
              { "name": "Pit", "show": "A", "hide": "B", "helper": "Pit" },
              { "name": "NoHelper", "show": "A", "hide": "B", "helper": "Nobody" },
              { "name": "NoHide", "show": "A", "helper": "Pit" } ] }
            """);

        Assert.Equal([new ForcedDarkenatorLayout.Entry("Pit", "A", "B", "Pit")], entries);
        host.AssertNoErrors();
    }

    // ready, pit ducks, battle egg, online, league -> shows (two ducks a match)
    [Theory]
    [InlineData(true, 2, false, true, true, true)]
    [InlineData(false, 2, false, true, true, false)]
    [InlineData(true, 1, false, true, true, false)]
    [InlineData(true, 2, true, true, true, false)]
    [InlineData(true, 2, false, false, true, false)]
    [InlineData(true, 2, false, true, false, false)]
    public void The_battle_overlay_needs_a_player_able_to_battle_and_an_active_league(bool ready, int pitDucks, bool egg, bool online, bool league, bool shows)
    {
        using var rig = new EggRig();
        BattleRig.InstallTables(rig.Host, rig.Context, new BotTeamDatabase());
        HubServices.Use(rig.Host, new Network(online));
        new SceneObject("Mover").Add<DuckMoveManager>();
        // Ids start at 1, so two pit ducks are 1 and 2, enough for one match; the row with a
        // single duck falls short.
        for (int i = 0; i < pitDucks; i++)
            rig.World.Records.AddDuckToArea(AreaTags.PitArea, rig.World.Duck(i + 1), 0);
        if (egg)
            rig.Eggs.CreateEgg<PVPEgg>();
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        DateTime now = KIV.Utils.GetServerTime();
        // The league runs from a day before to a day after the server time, so it is active now;
        // without a league the current leaderboard is null.
        leagues.m_currentLeaderboard = league ? new KIVLeaderboard { Name = "Week", IsLeagueEvent = true, StartTime = now.AddDays(-1), EndTime = now.AddDays(1) } : null;
        var asked = 0;
        PitForcedDarkenatorHelper helper = new SceneObject("Pit").Add<PitForcedDarkenatorHelper>();
        // Counts the calls as well as answering, which shows that readiness is asked once even in
        // rows where another part fails.
        helper.ReadySource = () => { asked++; return ready; };

        Assert.Equal(shows, helper.CheckCondition());
        Assert.Equal(1, asked); // every part is asked each time
    }

    private sealed class Network(bool online) : HubServices
    {
        public override bool NetworkOnline => online;
    }

    [Fact]
    public void The_egg_timer_skip_finishes_the_battle_egg_and_without_one_does_nothing()
    {
        using var rig = new EggRig();
        RegularEgg regular = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        var skipped = 0;
        // The regular egg adds 100 and the battle egg 1, so the total tells which was skipped: the
        // final 1 means the battle egg once, while a skip of both would give 101.
        regular.OnTimeSkipped += _ => skipped += 100;
        var action = new SkipEggTimerAction(rig.Host);

        // MoveNext returns false at once: the action ends in its first step without waiting a
        // frame, whether or not a battle egg exists. Each run takes a new routine.
        Assert.False(action.Routine().MoveNext());
        Assert.Equal(0, skipped);

        PVPEgg battle = rig.Eggs.CreateEgg<PVPEgg>();
        battle.OnTimeSkipped += _ => skipped++;
        Assert.False(action.Routine().MoveNext());
        Assert.Equal(1, skipped);
    }
}
