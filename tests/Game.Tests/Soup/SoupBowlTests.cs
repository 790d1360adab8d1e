/*
 * Checks the soup bowl: which look it shows in each soup state, how its cooldown look advances,
 * what a tap opens and how it bounces when ready. BowlRig puts a bowl on a soup manager rig and
 * replaces its outward links, so that triggers are recorded and the topmost popup is whatever the
 * test says. Tests change the soup's state or run its clock, then read the visible children, the
 * recorded animator calls, sounds and triggers. The soup rig starts with a cooldown of 600
 * seconds, on which the timing tests base their numbers.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;
using Tarnwick.UI.Flow;
using State = KIV.SoupManager.SoupState;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the soup's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupBowlTests
{
    private sealed class BowlRig : IDisposable
    {
        /// <summary>
        /// The unlock and the cooldown timer come before the bowl is built, so the bowl starts from
        /// the state the test asked for. The gate and the topmost popup are read through lambdas,
        /// so changing the properties later takes effect at once.
        /// </summary>
        public BowlRig(bool unlocked = true, bool gate = false)
        {
            Soup = new SoupManagerRig();
            if (unlocked)
                Soup.Unlock();
            Soup.Cooldown.SoupCooldownTimer.StartTimer(600);
            Bowl = SoupSurfacingLogic.Build(null, Vector3.Zero);
            Bowl.FirstTimeGate = () => Gate;
            Gate = gate;
            Bowl.SendTrigger = (trigger, record) =>
            {
                Triggers.Add((trigger, record));
                // True tells the bowl that the flow took the trigger; one test below returns false
                // to act out a flow without the help pages.
                return true;
            };
            Bowl.TopmostPopupName = () => Topmost;
            Soup.Host.Step();
        }

        public SoupManagerRig Soup { get; }
        public SoupSurfacingLogic Bowl { get; }
        public bool Gate { get; set; }
        public string Topmost { get; set; } = "";
        public List<(string trigger, ViewEnterParams? record)> Triggers { get; } = [];

        /// <summary>The bowl's children shown, by name, in order.</summary>
        public string Shown => string.Join(", ", Bowl.Transform.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf).Select(o => o.Name));

        /// <summary>
        /// Picks the recorded animator calls by their opening words, in the order they were made.
        /// The last "bool SoupUnlocked" entry is thus the value now in force.
        /// </summary>
        public List<string> Calls(string kind) => Bowl.AnimatorCalls.Where(c => c.StartsWith(kind, StringComparison.Ordinal)).ToList();

        public void Dispose() => Soup.Dispose();
    }

    /// <summary>
    /// The columns are unlocked, first-time gate, soup egg present, the states entered in turn, the
    /// children shown at the end and the animator triggers fired on the way. For example, 1, 2, 1
    /// is ready, cooking, ready again: it fires the start trigger and then the cancelled one.
    /// </summary>
    public static TheoryData<bool, bool, bool, int[], string, string> Looks => new()
    {
        // locked and the first-time gate not met: nothing; met: the locked look and the countdown
        { false, false, false, [], "", "" },
        { false, true, false, [], "Locked, Countdown", "" },
        // a soup egg in the colony: locked, whatever the state
        { true, false, true, [1], "Locked, Info", "" },
        // cooling down: the countdown, the first look (none of the cooldown passed yet), the info button
        { true, false, false, [0], "Empty, Countdown, Info", "" },
        // the info button keeps what the last cooling or cooking look gave it (the bowl starts cooling);
        // the cancel button shows only while a soup is on the stove, so not once it is cancelled
        { true, false, false, [1], "Ready, Ready caption, Info", "" },
        { true, false, false, [1, 2], "Empty, Cooking caption, Close", "StartSoupTrigger" },
        { true, false, false, [1, 2, 3], "Empty, Close", "StartSoupTrigger" },
        { true, false, false, [1, 2, 1], "Ready, Ready caption", "StartSoupTrigger SoupCancelledTrigger" },
        { true, false, false, [4], "Empty, Info", "" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_bowl_shows_the_look_of_the_soups_state(bool unlocked, bool gate, bool soupEgg, int[] states, string shown, string triggers)
    {
        using var rig = new BowlRig(unlocked, gate);
        if (soupEgg)
            rig.Soup.Eggs.SpawnSoupEgg(rig.Soup.Catalogue.Dna("h1", "b1", "w1"), CosmicSoupRewardScreen.CosmicSoupOutcome.TOTAL_RANDOM);
        // The states are walked through one by one because some looks depend on the path, such as
        // the info button that stays from an earlier look.
        foreach (int state in states)
            rig.Soup.Soup.ChangeSoupState((State)state);
        // Without a state change nothing prompts the bowl to redraw, so the rows with an empty
        // list ask for it directly.
        if (states.Length == 0)
            rig.Bowl.RefreshUI();

        Assert.Equal(shown, rig.Shown);
        // Bounce triggers are left out because they depend on timing and not on the state, and the
        // "trigger " prefix is cut off to match the table.
        Assert.Equal(triggers, string.Join(" ", rig.Calls("trigger").Select(c => c["trigger ".Length..]).Where(t => t != SoupSurfacingLogic.CTABowlBounce)));
        Assert.Equal("bool SoupUnlocked=" + unlocked, rig.Calls("bool SoupUnlocked")[^1]);
        Assert.Equal("bool SoupEggPresent=" + soupEgg, rig.Calls("bool SoupEggPresent")[^1]);
        // The rows without states are all locked, so this condition also keeps states[^1] from
        // being read on an empty array.
        if (unlocked && !soupEgg)
            Assert.Equal("bool SoupInProgress=" + (states[^1] is 2 or 3), rig.Calls("bool SoupInProgress")[^1]);
        // The && stops at a locked soup or an egg, so the last state is read only where there is
        // one. The bowl bounces in state 1 alone.
        Assert.Equal(unlocked && !soupEgg && states[^1] == 1, rig.Bowl.BounceRunning);
        if (unlocked && !soupEgg && states[^1] is 0 or 1 or 2)
            Assert.Equal(states[^1] == 0, rig.Bowl.Polling); // the cooling look polls; ready and cooking stop it
    }

    /// <summary>
    /// The share passed is 1 minus the seconds left over 600: 400 left gives a third, 300 gives 0.5
    /// and 30 gives 0.95. Exactly half already counts as the second look.
    /// </summary>
    [Theory]
    [InlineData(400f, "Empty")]          // a third passed
    [InlineData(300f, "Progress one")]   // half
    [InlineData(30f, "Progress two")]    // 0.95
    [InlineData(0f, "Progress two")]
    public void The_cooldown_looks_fill_in_by_the_share_of_the_cooldown_passed(float secondsLeft, string shown)
    {
        using var rig = new BowlRig();
        rig.Soup.Soup.ChangeSoupState(State.Waiting);

        rig.Bowl.UpdateBowlStates(secondsLeft);

        // Joining the names of all visible looks also proves that only one is shown at a time.
        Assert.Equal(shown, string.Join(", ", rig.Bowl.TimeSoupStates.Where(s => s.Shown).Select(s => s.m_stateObject!.Name)));
    }

    [Fact]
    public void The_cooldown_is_read_every_ten_seconds_and_when_the_timer_changes()
    {
        using var rig = new BowlRig();
        rig.Soup.Soup.ChangeSoupState(State.Waiting);
        // 299 of 600 seconds is just short of half, so no poll so far can have moved the bowl past
        // its first look.
        rig.Soup.Clock.Run(299, framesPerSecond: 3);
        Assert.Contains("Empty", rig.Shown);

        // the half-way point is seen at the next ten-second poll
        rig.Soup.Clock.Run(20, framesPerSecond: 3);
        Assert.Contains("Progress one", rig.Shown);

        // The clock is not run after the reduction, so the new look must come from the timer's
        // change and not from a poll.
        rig.Soup.Cooldown.ReduceSoupTimer(250f); // 41 s left: read at once
        Assert.Contains("Progress two", rig.Shown);
        Assert.DoesNotContain("Progress one", rig.Shown);
    }

    /// <summary>
    /// The columns are the soup's state, whether it is unlocked and the trigger expected. State 1,
    /// the ready bowl, has its own tests below because its tap leads elsewhere.
    /// </summary>
    public static TheoryData<int, bool, string> Taps => new()
    {
        { 0, true, "" },
        { 4, true, "" },
        { 2, true, "GoToCancelSoupPopup" },
        { 3, true, "GoToCancelSoupPopup" },
        { 2, false, "" }, // a locked soup takes no taps
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_opens_the_cancel_popup_only_while_a_soup_cooks(int state, bool unlocked, string trigger)
    {
        using var rig = new BowlRig(unlocked);
        rig.Soup.Soup.ChangeSoupState((State)state);

        rig.Bowl.Press();

        Assert.Equal(trigger, string.Join(" ", rig.Triggers.Select(t => t.trigger)));
        // The press and release sounds belong to a tap that opens something; a tap without effect
        // must stay silent.
        Assert.Equal(trigger.Length > 0 ? [rig.Bowl.m_pressSound, rig.Bowl.m_releaseSound] : [], rig.Bowl.Sounds);
    }

    [Fact]
    public void The_first_tap_on_the_ready_bowl_shows_the_help_pages_then_the_soup_popup_and_later_taps_the_popup_at_once()
    {
        using var rig = new BowlRig();
        rig.Soup.Soup.ChangeSoupState(State.ReadyAndWaiting);

        rig.Bowl.Press();
        (string trigger, ViewEnterParams? record) = Assert.Single(rig.Triggers);
        Assert.Equal(SoupSurfacingLogic.PagedInfoTrigger, trigger);
        Assert.Equal(14, Assert.IsType<PagedInfoPopup.Params>(record).PageInfoID);
        // The stored flag records that the help pages have had their turn, which is why the second
        // tap further down skips them.
        Assert.True(ProfileStore.GetBool(ProfileStore.For(rig.Soup.Host).Store, "sipu"));
        Assert.Equal([rig.Bowl.m_pressSound, rig.Bowl.m_releaseSound, rig.Bowl.m_onCTAAudioEvent], rig.Bowl.Sounds);

        // The topmost name is still empty in these frames because the pages have not come up yet.
        // The bowl must not take that for the pages being closed: the soup popup may follow only
        // after they were seen on top and then went away.
        rig.Soup.Host.Step(3);
        rig.Topmost = SoupSurfacingLogic.PagedInfoViewName;
        rig.Soup.Host.Step(3);
        Assert.Single(rig.Triggers); // the pages are open
        rig.Topmost = "";
        rig.Soup.Host.Step(2);
        Assert.Equal([SoupSurfacingLogic.PagedInfoTrigger, SoupSurfacingLogic.SoupPopupTrigger], rig.Triggers.Select(t => t.trigger));

        rig.Triggers.Clear();
        rig.Bowl.Press();
        Assert.Equal([SoupSurfacingLogic.SoupPopupTrigger], rig.Triggers.Select(t => t.trigger));
    }

    [Fact]
    public void Without_the_help_pages_in_the_flow_the_first_tap_opens_the_soup_popup_at_once()
    {
        using var rig = new BowlRig();
        rig.Soup.Soup.ChangeSoupState(State.ReadyAndWaiting);
        // The refused trigger is still recorded, so the list shows the attempt followed by the
        // soup popup. The flag is set in this case too.
        rig.Bowl.SendTrigger = (trigger, record) =>
        {
            rig.Triggers.Add((trigger, record));
            return trigger != SoupSurfacingLogic.PagedInfoTrigger;
        };

        rig.Bowl.Press();
        rig.Soup.Host.Step(3);

        Assert.Equal([SoupSurfacingLogic.PagedInfoTrigger, SoupSurfacingLogic.SoupPopupTrigger], rig.Triggers.Select(t => t.trigger));
        Assert.True(ProfileStore.GetBool(ProfileStore.For(rig.Soup.Host).Store, "sipu"));
    }

    [Fact]
    public void The_ready_bowl_bounces_after_a_second_and_every_second_until_the_soup_starts()
    {
        using var rig = new BowlRig();
        rig.Soup.Soup.ChangeSoupState(State.ReadyAndWaiting);
        int Bounces() => rig.Calls("trigger " + SoupSurfacingLogic.CTABowlBounce).Count;

        // The range allows for the frame that falls right on the second, which may or may not
        // bounce. After four seconds in all, three or four bounces are due for the same reason.
        rig.Soup.Clock.Run(1, framesPerSecond: 10);
        Assert.InRange(Bounces(), 0, 1);
        rig.Soup.Clock.Run(3, framesPerSecond: 10);
        Assert.InRange(Bounces(), 3, 4);

        rig.Soup.Cooldown.UpdateSoupOnIVI();
        // Counted after the soup has started, so only a bounce made later would break the
        // equality.
        int atStart = Bounces();
        rig.Soup.Clock.Run(3, framesPerSecond: 10);
        Assert.Equal(atStart, Bounces());
        Assert.False(rig.Bowl.BounceRunning);
    }

    [Fact]
    public void A_destroyed_bowl_lets_go_of_the_soup()
    {
        using var rig = new BowlRig();
        Assert.Same(rig.Bowl, rig.Soup.Soup.m_soupSurfaceObject);
        // The ready state sets the bounce going, so the bowl is destroyed while it still has
        // something running.
        rig.Soup.Soup.ChangeSoupState(State.ReadyAndWaiting);

        EngineObject.DestroyNow(rig.Bowl.SceneObject);
        // Taken after the destruction. The state change, the restore refresh and the three seconds
        // of clock below are three ways the bowl could still be reached, and none may add an
        // animator call.
        int calls = rig.Bowl.AnimatorCalls.Count;
        rig.Soup.Soup.ChangeSoupState(State.Waiting);
        rig.Soup.Soup.RefreshSoupOnRestorePurchase();
        rig.Soup.Clock.Run(3, framesPerSecond: 10);

        Assert.Null(rig.Soup.Soup.m_soupSurfaceObject);
        Assert.Equal(calls, rig.Bowl.AnimatorCalls.Count);
        Assert.False(rig.Bowl.BounceRunning);
    }
}
