using Engine.Animation;
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;
using DuckState = KIV.DuckBase.DuckState;

namespace Game.Tests.Toy.Hole;

/// <summary>
/// The hole's books (<see cref="HoleRig"/>) with the hole itself: animators that keep the triggers
/// and bools they are given, a feather effect whose playing clip the test decides, the open rule's
/// answers set per case, and the spirits' tries counted.
/// </summary>
internal sealed class DuckHoleRig : IDisposable
{
    public DuckHoleRig(int ducks = 2, bool gate = true, bool uxDisabled = false, string? view = "MainScreen", IEnumerable<int>? ints = null)
    {
        Books = new HoleRig(ducks, ints);
        Gate = gate;
        UxDisabled = uxDisabled;
        View = view;
        Eggs = new SceneObject("Eggs").Add<EggManager>();
        var holeObject = new SceneObject("Hole object");
        holeObject.SetActive(false);
        Hole = holeObject.Add<DuckHoleV2>();
        Hole.m_animator = Keeper(holeObject, [DuckHoleV2.OpenBool, DuckHoleV2.UnlockedBool, DuckHoleV2.SoupActiveBool], [DuckHoleV2.OpenTwitchTrigger, DuckHoleV2.SpitEggTrigger]);
        var effectObject = new SceneObject("Feathers", holeObject.Transform);
        Effect = Keeper(effectObject, [], [DuckHoleV2.FeathersTrigger]);
        Hole.m_effectAnimator = Effect;
        Hole.ClipOf = a => Clips.TryGetValue(a, out string? clip) ? (clip, ClipTime)
            : !Finished.Contains(a) && a.IsTriggerSet(DuckHoleV2.FeathersTrigger) ? (DuckHoleV2.s_featherBusyAnimName, 0.5f) : ("FeathersIdle", 0f);
        Hole.HoleUnlockCompleted = () => Gate;
        Hole.UxImprovementsDisabled = () => UxDisabled;
        Hole.CurrentViewName = () => View;
        Hole.DuckIdCounter = () => Counter;
        Hole.HoleUnlockRequirement = () => Requirement;
        Hole.TryLaunchSpirit = () => SpiritTries++;
        Boxes = holeObject.Add<DuckKillBoxController>();
        Boxes.m_KillBox = new SceneObject("Kill box", holeObject.Transform);
        Boxes.m_soupKillBoxes = [new SceneObject("Soup box", holeObject.Transform), new SceneObject("Soup box 2", holeObject.Transform)];
        Hole.m_killBox = Boxes;
        Books.Hole.AttachHole(Hole);
        holeObject.SetActive(true);
    }

    public HoleRig Books { get; }
    public DuckHoleV2 Hole { get; }
    public Animator Effect { get; }
    public EggManager Eggs { get; }
    public DuckKillBoxController Boxes { get; }
    public bool Gate { get; set; }
    public bool UxDisabled { get; set; }
    public string? View { get; set; }
    public int Counter { get; set; } = 100;
    public int Requirement { get; set; } = 2;
    public int SpiritTries { get; set; }

    /// <summary>Clips the test says an animator plays (others: the feather rule of the rig).</summary>
    public Dictionary<Animator, string> Clips { get; } = [];
    public float ClipTime { get; set; }

    /// <summary>Feather copies whose clip has ended.</summary>
    public HashSet<Animator> Finished { get; } = [];

    public Engine.Hosting.EngineHost Host => Books.Log.Host;

    /// <summary>Runs game code on the engine's loop (a sacrifice starts the payment and may start feather tasks).</summary>
    public void OnLoop(Action body)
        => Host.RunUntilDone(Host.Invoke(() =>
        {
            body();
            return Task.CompletedTask;
        }));

    /// <summary>A colony duck falling into the hole.</summary>
    public DuckV2 Falling()
    {
        DuckV2 duck = Books.Duck();
        duck.ChangeState(DuckState.Falling);
        return duck;
    }

    /// <summary>An animator whose controller has those bools and triggers and one still state: what is set stays set.</summary>
    private static Animator Keeper(SceneObject o, string[] bools, string[] triggers)
    {
        Animator animator = o.Add<Animator>();
        List<AnimatorParameter> parameters =
        [
            .. bools.Select(n => new AnimatorParameter(n, AnimatorParameterType.Bool)),
            .. triggers.Select(n => new AnimatorParameter(n, AnimatorParameterType.Trigger)),
        ];
        animator.Controller = new AnimatorController("Keeper", parameters,
            [new AnimatorLayer("Base", 1f, 0, [new AnimatorState("Still", null)], [])]);
        return animator;
    }

    public void Dispose() => Books.Dispose();
}

// the hole's books raise a static total: these run one at a time with the books' tests
[Collection(nameof(ClockCollection))]
public sealed class DuckHoleTests
{
    [Theory]
    [InlineData(1, 0, true, false, "MainScreen", 100, false)]       // one duck, no egg
    [InlineData(2, 0, true, false, "MainScreen", 100, true)]
    [InlineData(1, 1, true, false, "MainScreen", 100, true)]        // an egg counts with the ducks
    [InlineData(2, 0, false, false, "MainScreen", 100, false)]      // gate not done, feature on
    [InlineData(2, 0, false, true, "MainScreen", 100, true)]        // gate not done, feature off
    [InlineData(2, 0, true, false, "DuckRevealPopup", 3, false)]    // the reveal popup during the first hatches
    [InlineData(2, 0, true, false, "DuckRevealPopup", 4, true)]     // counter past requirement + 1: the popup no longer matters
    [InlineData(2, 0, true, false, null, 100, false)]               // no current view
    [InlineData(2, 0, true, true, null, 100, true)]
    [InlineData(1, 0, false, true, "MainScreen", 100, false)]       // the feature off never opens a hole for one
    public void The_hole_opens_by_colony_gate_feature_view_and_id_counter(int ducks, int eggs, bool gate, bool uxDisabled, string? view, int counter, bool open)
    {
        using var rig = new DuckHoleRig(ducks, gate, uxDisabled, view) { Counter = counter };
        for (int i = 0; i < eggs; i++)
            rig.Eggs.SpawnCloneEgg(rig.Books.Duck().DNA!);

        rig.Hole.UpdateHole(false);

        Assert.Equal(open, rig.Hole.IsHoleOpen);
    }

    [Fact]
    public void The_rule_is_tried_again_on_each_trigger_and_an_open_hole_lets_the_spirits_try_every_time()
    {
        using var rig = new DuckHoleRig(ducks: 1);
        Assert.False(rig.Hole.IsHoleOpen); // enabling evaluated it
        Assert.Equal(0, rig.SpiritTries);

        rig.Eggs.SpawnCloneEgg(rig.Books.Duck().DNA!); // an egg spawned re-evaluates
        Assert.True(rig.Hole.IsHoleOpen);
        Assert.Equal(1, rig.SpiritTries);

        rig.Hole.UpdateHole(false); // unchanged and open: the spirits try again
        Assert.Equal(2, rig.SpiritTries);

        WorldNeighbours.For(rig.Host).UpdateHole(); // the world's release asks through its neighbour
        Assert.Equal(3, rig.SpiritTries);

        rig.Hole.ForceHole(false); // a held favourite shuts it without the rule, and no spirit flies
        Assert.False(rig.Hole.IsHoleOpen);
        Assert.Equal(3, rig.SpiritTries);
    }

    [Fact]
    public void Forcing_an_inactive_hole_changes_its_state_without_running_its_routine_or_trying_spirits()
    {
        using var rig = new DuckHoleRig();
        rig.Host.RunUntil(() => rig.Hole.m_animator!.GetBool(DuckHoleV2.UnlockedBool));
        int tries = rig.SpiritTries;
        rig.Hole.SceneObject.SetActive(false);

        rig.Hole.ForceHole(false);
        rig.Host.Step(3);

        Assert.False(rig.Hole.IsHoleOpen);
        Assert.True(rig.Hole.m_animator!.GetBool(DuckHoleV2.OpenBool)); // no routine ran to shut it
        Assert.Equal(tries, rig.SpiritTries);
    }

    [Fact]
    public void The_routine_keeps_the_hole_shown_open_while_a_monster_is_out_then_follows_the_hole_and_unlocks_after_a_tenth()
    {
        using var rig = new DuckHoleRig();
        for (int i = 0; i < 5; i++)
            rig.OnLoop(() => rig.Hole.ForceSacrifice(rig.Falling(), null));
        MonsterEvent monster = rig.Books.Monster!;
        Animator hole = rig.Hole.m_animator!;

        rig.Hole.ForceHole(false);
        Assert.True(hole.GetBool(DuckHoleV2.OpenBool)); // the monster is spawned
        hole.SetBool(DuckHoleV2.UnlockedBool, false);
        rig.Host.Step(20);
        Assert.True(hole.GetBool(DuckHoleV2.OpenBool)); // still waiting for the monster to go
        Assert.False(hole.GetBool(DuckHoleV2.UnlockedBool));

        for (int i = 0; i < 10; i++)
            monster.OnTapped();
        monster.OnFinished();
        rig.Host.RunUntil(() => !hole.GetBool(DuckHoleV2.OpenBool));
        Assert.False(hole.GetBool(DuckHoleV2.UnlockedBool)); // a tenth of a second later
        rig.Host.RunUntil(() => hole.GetBool(DuckHoleV2.UnlockedBool));
        Assert.False(hole.GetBool(DuckHoleV2.OpenBool));
    }

    // ---- drops ----

    [Fact]
    public void A_falling_duck_is_sacrificed_by_an_open_hole_and_walks_away_from_a_closed_one()
    {
        using var rig = new DuckHoleRig();
        var heard = new List<DuckV2>();
        rig.Hole.OnDuckSacrificed += (d, _) => heard.Add(d);

        DuckV2 held = rig.Books.Duck();
        held.ChangeState(DuckState.Held);
        rig.OnLoop(() => rig.Hole.DuckHitKillBox(held, false));
        Assert.Empty(heard); // not killable: nothing
        Assert.Equal(DuckState.Held, held.CurrentState);

        DuckV2 dropped = rig.Falling();
        rig.OnLoop(() => rig.Hole.DuckHitKillBox(dropped, false));
        Assert.Equal([dropped], heard);
        Assert.Equal(DuckState.Walking, dropped.CurrentState);
        Assert.Equal(1, rig.Books.Hole.SacrificeCount);

        rig.Gate = false;
        rig.Hole.UpdateHole(false);
        DuckV2 refused = rig.Falling();
        rig.OnLoop(() => rig.Hole.DuckHitKillBox(refused, false));
        Assert.Equal([dropped], heard); // a closed hole is no error: the duck walks
        Assert.Equal(DuckState.Walking, refused.CurrentState);
    }

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, false, true)]       // the cooking soup does not ask the hole
    [InlineData(1, true, false)]  // a soup not yet cooking: a sacrifice
    public void From_the_duck_in_soup_state_on_a_dropped_duck_goes_into_the_soup_with_its_box_splash(int state, bool holeOpen, bool intoSoup)
    {
        using var rig = new DuckHoleRig(gate: holeOpen);
        SoupManager soup = new SceneObject("Soup").Add<SoupManager>();
        rig.Books.Context.SoupManager = soup;
        soup.ChangeSoupState((SoupManager.SoupState)state); // 1 ready and waiting, 2 duck in soup
        DuckV2 duck = rig.Falling();

        rig.OnLoop(() => rig.Hole.DuckHitKillBox(duck, true));

        Assert.Equal(intoSoup, soup.SoupDucks.Contains(duck));
        Assert.Equal(intoSoup, duck.UseHigherSoupSplashAnim);
        Assert.Equal(intoSoup ? 0 : 1, rig.Books.Hole.SacrificeCount);
    }

    [Fact]
    public void A_held_duck_in_a_kill_box_waits_until_it_falls_and_is_dropped_in_once()
    {
        using var rig = new DuckHoleRig();
        var box = new SceneObject("Box").Add<DuckHoleKillBox>();
        box.m_hole = rig.Hole;
        DuckV2 duck = rig.Books.Duck();
        duck.ChangeState(DuckState.Held);

        rig.OnLoop(() => box.DuckEntered(duck));
        Assert.Contains(duck, box.m_ducksInCollision);
        rig.OnLoop(() => box.EvaluateDuck(duck)); // still held
        Assert.Equal(0, rig.Books.Hole.SacrificeCount);

        duck.ChangeState(DuckState.Falling);
        rig.OnLoop(() => box.EvaluateDuck(duck));
        Assert.Equal(1, rig.Books.Hole.SacrificeCount);
        Assert.Empty(box.m_ducksInCollision);
        duck.ChangeState(DuckState.Falling);
        rig.OnLoop(() => box.EvaluateDuck(duck)); // it left the set: not twice
        Assert.Equal(1, rig.Books.Hole.SacrificeCount);

        DuckV2 falling = rig.Falling();
        rig.OnLoop(() => box.DuckEntered(falling)); // a falling duck goes straight in
        Assert.Equal(2, rig.Books.Hole.SacrificeCount);
        Assert.Empty(box.m_ducksInCollision);

        // a duck let go while inside the box: the box drops it in on its next frame
        DuckV2 letGo = rig.Books.Duck();
        letGo.ChangeState(DuckState.Held);
        rig.OnLoop(() => box.DuckEntered(letGo));
        rig.Host.Step(2);
        Assert.Equal(2, rig.Books.Hole.SacrificeCount);
        letGo.ChangeState(DuckState.Falling);
        rig.Host.Step();
        Assert.Equal(3, rig.Books.Hole.SacrificeCount);
        Assert.Empty(box.m_ducksInCollision);
    }

    [Fact]
    public void Over_the_mouth_a_duck_is_marked_and_the_open_hole_shows_its_value_except_in_soup_mode()
    {
        using var rig = new DuckHoleRig();
        SpeechBubbleDuckSacrifice bubble = SpeechBubbleDuckSacrifice.Build(rig.Hole.Transform, System.Numerics.Vector3.Zero);
        rig.Hole.m_speechBubbleDuckSacrifice = bubble;
        DuckV2 duck = rig.Books.Duck();

        rig.Hole.DuckEnteredMouth(duck);
        Assert.True(duck.IsOverDuckHole);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.True(bubble.m_promptBubble!.ActiveSelf);
        Assert.Equal("+" + duck.PartsCurrencyValue.ToString(System.Globalization.CultureInfo.InvariantCulture), bubble.m_rewardCounter!.m_quantityText!.text);
        rig.Hole.DuckLeftMouth(duck);
        Assert.False(duck.IsOverDuckHole);
        Assert.False(bubble.SceneObject.ActiveSelf);

        rig.Hole.SetSoupActive(true);
        rig.Hole.DuckEnteredMouth(duck);
        Assert.True(duck.IsOverDuckHole);
        Assert.False(bubble.SceneObject.ActiveSelf);

        bubble.ShowSpeechBubble(250, false); // the popups' use: a total, no prompt
        Assert.Equal("+250", bubble.m_rewardCounter.m_quantityText.text);
        Assert.False(bubble.m_promptBubble.ActiveSelf);
    }

    [Fact]
    public void Soup_mode_switches_the_kill_boxes_and_the_animator()
    {
        using var rig = new DuckHoleRig();
        Assert.True(rig.Boxes.m_KillBox!.ActiveSelf);

        rig.Hole.SetSoupActive(true);
        Assert.True(rig.Hole.SoupActive);
        Assert.True(rig.Hole.m_animator!.GetBool(DuckHoleV2.SoupActiveBool));
        Assert.False(rig.Boxes.m_KillBox.ActiveSelf);
        Assert.All(rig.Boxes.m_soupKillBoxes, b => Assert.True(b.ActiveSelf));

        rig.Hole.SetSoupActive(false);
        Assert.True(rig.Boxes.m_KillBox.ActiveSelf);
        Assert.All(rig.Boxes.m_soupKillBoxes, b => Assert.False(b.ActiveSelf));
    }

    // ---- sacrifices ----

    [Fact]
    public void A_sacrifice_walks_the_duck_closes_the_hole_before_listeners_hear_then_twitches_puffs_and_dirties_the_profile()
    {
        // two ducks: the sacrificed one leaves the colony, so the hole must close before it is told
        using var rig = new DuckHoleRig();
        PlayerProfile profile = new SceneObject("Profile").Add<PlayerProfile>();
        rig.Books.Context.PlayerProfile = profile;
        DuckV2 duck = rig.Books.Ducks.DuckList[0];
        duck.ChangeState(DuckState.Falling);
        rig.Books.Ducks.DuckList.Remove(duck);
        string? seen = null;
        rig.Hole.OnDuckSacrificed += (d, source) => seen = string.Join(",",
            d.CurrentState, rig.Hole.IsHoleOpen, source is null, rig.Hole.m_animator!.IsTriggerSet(DuckHoleV2.OpenTwitchTrigger),
            rig.Effect.IsTriggerSet(DuckHoleV2.FeathersTrigger), profile.IsDirty);

        bool dirtied = false;
        rig.OnLoop(() =>
        {
            rig.Hole.ForceSacrifice(duck, null);
            dirtied = profile.IsDirty; // the profile may save (and clean) in a later frame
        });

        Assert.Equal("Walking,False,True,False,False,False", seen);
        Assert.True(rig.Hole.m_animator!.IsTriggerSet(DuckHoleV2.OpenTwitchTrigger));
        Assert.True(rig.Effect.IsTriggerSet(DuckHoleV2.FeathersTrigger));
        Assert.True(dirtied);
        // the books heard it with the hole closed
        Assert.Equal(1, rig.Books.Hole.SacrificeCount);
    }

    [Fact]
    public void Each_sacrifice_pops_the_hubs_pit_counter_and_it_settles_back()
    {
        using var rig = new DuckHoleRig();
        Engine.Scenes.Transform pop = null!;
        rig.OnLoop(() =>
        {
            HoleHubViews.BuildPitCounter(rig.Hole.Transform, null);
            pop = rig.Hole.m_pitCounterTween!.Transform;
        });
        rig.Host.Step(40); // the counter's own entrance
        Assert.Equal(System.Numerics.Vector3.One, pop.LocalScale);

        rig.OnLoop(() => rig.Hole.ForceSacrifice(rig.Falling(), null));
        rig.Host.Step(2);
        Assert.True(pop.LocalScale.X > 1.1f, pop.LocalScale.ToString());
        rig.Host.Step(40);
        Assert.Equal(System.Numerics.Vector3.One, pop.LocalScale);
    }

    [Fact]
    public void A_batch_of_three_is_one_event_one_twitch_and_one_puff()
    {
        using var rig = new DuckHoleRig();
        var batches = new List<int>();
        int singles = 0;
        rig.Hole.OnDucksSacrificed += (ducks, _) => batches.Add(ducks.Count);
        rig.Hole.OnDuckSacrificed += (_, _) => singles++;
        List<DuckV2> three = [rig.Falling(), rig.Falling(), rig.Falling()];

        rig.OnLoop(() => rig.Hole.ForceSacrifices(three, null));

        Assert.Equal([3], batches);
        Assert.Equal(0, singles);
        Assert.All(three, d => Assert.Equal(DuckState.Walking, d.CurrentState));
        Assert.True(rig.Hole.m_animator!.IsTriggerSet(DuckHoleV2.OpenTwitchTrigger));
        Assert.Empty(rig.Hole.m_temporaryFeatherPool); // the effect was free: no copy
        Assert.Equal(["30 sacrifice~3"], rig.Books.Paid);
        Assert.Equal(3, rig.Books.Hole.SacrificeCount);
    }

    [Fact]
    public void Feathers_while_the_puff_plays_go_to_copies_destroyed_one_a_frame_in_order_and_all_when_the_hole_is_disabled()
    {
        using var rig = new DuckHoleRig();
        for (int i = 0; i < 5; i++)
            rig.OnLoop(() => rig.Hole.ForceSacrifice(rig.Falling(), null));

        Animator[] copies = [.. rig.Hole.m_temporaryFeatherPool];
        Assert.Equal(4, copies.Length); // the first puff played on the effect itself
        Assert.All(copies, c => Assert.True(c.IsTriggerSet(DuckHoleV2.FeathersTrigger)));
        Assert.All(copies, c => Assert.NotSame(rig.Effect, c));

        rig.Finished.Add(copies[1]);
        rig.Host.Step(3);
        Assert.Equal(4, rig.Hole.m_temporaryFeatherPool.Count); // a finished copy behind a playing one waits

        rig.Finished.Add(copies[0]);
        rig.Host.Step();
        Assert.Equal(3, rig.Hole.m_temporaryFeatherPool.Count);
        rig.Host.Step();
        Assert.Equal(2, rig.Hole.m_temporaryFeatherPool.Count);
        rig.Host.Step();
        Assert.False(copies[0].IsAlive());
        Assert.False(copies[1].IsAlive());
        Assert.True(copies[2].IsAlive());

        rig.Hole.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.Empty(rig.Hole.m_temporaryFeatherPool);
        Assert.All(copies, c => Assert.False(c.IsAlive()));
    }

    [Fact]
    public void A_copy_that_has_not_begun_when_the_hole_goes_inactive_is_destroyed()
    {
        using var rig = new DuckHoleRig();
        rig.OnLoop(() => rig.Hole.ForceSacrifice(rig.Falling(), null));
        // copies of the busy effect have not started their clip yet
        var before = rig.Host.Scenes.FindAll<Animator>(includeInactive: true).ToHashSet();
        rig.Hole.ClipOf = a => ReferenceEquals(a, rig.Effect) || ReferenceEquals(a, rig.Hole.m_animator) ? (DuckHoleV2.s_featherBusyAnimName, 0.5f) : ("FeathersIdle", 0f);
        rig.OnLoop(() => rig.Hole.ForceSacrifice(rig.Falling(), null));
        Animator copy = Assert.Single(rig.Host.Scenes.FindAll<Animator>(includeInactive: true), a => !before.Contains(a));
        rig.Host.Step(2);
        Assert.True(copy.IsAlive()); // still waiting for its clip
        Assert.Empty(rig.Hole.m_temporaryFeatherPool);

        rig.Hole.SceneObject.SetActive(false);
        rig.Host.Step(2);
        Assert.False(copy.IsAlive());
    }

    // ---- the egg's jump ----

    [Theory]
    [InlineData(null, 0f, false, false)]          // no clip: never
    [InlineData("HoleOpen", 0.89f, true, false)]  // opening: only near its end
    [InlineData("HoleOpen", 0.9f, false, true)]
    [InlineData("HoleIdleOpen", 0f, true, true)]  // any other clip: the looks' open flag
    [InlineData("HoleIdleOpen", 0f, false, false)]
    public void An_egg_may_jump_out_by_the_hole_clip_and_its_open_looks(string? clip, float time, bool visuallyOpen, bool expected)
    {
        using var rig = new DuckHoleRig();
        Animator hole = rig.Hole.m_animator!;
        rig.Hole.ClipOf = a => ReferenceEquals(a, hole) ? clip is null ? null : (clip, time) : null;
        rig.Hole.SetHoleVisuallyOpen(visuallyOpen);

        Assert.Equal(expected, rig.Hole.CheckHoleOpenAnimation());
    }

    [Fact]
    public void Spitting_an_egg_out_of_the_hole_sets_its_trigger()
    {
        using var rig = new DuckHoleRig();
        rig.Books.Hole.OnEggSpawnedInHole();
        Assert.True(rig.Hole.m_animator!.IsTriggerSet(DuckHoleV2.SpitEggTrigger));
        Assert.Equal(1, rig.Books.Spits);
    }

    // ---- the animation bridge ----

    [Fact]
    public void The_bridge_calls_the_event_at_the_index_and_warns_outside_the_list()
    {
        using var rig = new DuckHoleRig();
        var calls = new List<string>();
        GenericAnimationBridge bridge = new SceneObject("Bridge").Add<GenericAnimationBridge>();
        bridge.AnimationEvents.Add([() => calls.Add("a1"), () => calls.Add("a2")]);
        bridge.AnimationEvents.Add([() => calls.Add("b")]);

        bridge.CallFunction(1);
        bridge.CallFunction(2);
        bridge.CallFunction(-1);

        Assert.Equal(["b"], calls);
        Assert.Equal(2, rig.Books.Log.Lines.Count(l => l.Contains(GenericAnimationBridge.OutOfRangeWarning, StringComparison.Ordinal)));
    }
}
