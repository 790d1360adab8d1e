/*
 * Drives the egg reveal popup through a real flow manager on a hand-stepped host, from the first
 * tap to the close, and checks its state after each stage. RevealRig builds the colony, loads the
 * hub and counts closes; a test adds ducks or eggs, calls Open with a record and then acts through
 * Do, which runs the action on the loop and waits for the flow to settle. RecordingPopup takes the
 * place of follow-up views so that a test can read the record passed on. UpgradableEgg puts the
 * upgrade's outcome in the test's hands. The widget tests at the end use the drop hole alone,
 * without popup or colony.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Toy;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// The world rig (sets "red": red_a = h_common b_common w_common, red_b = h_rare b_rare w_rare;
/// "blue": blue_a = h_zero b_epic w_epic) with the colony's managers, and the real flow manager
/// showing the reveal popup's own scene over a plain hub. Set collection and skip options are
/// stand-ins that keep their records, unless the rig is asked for the real set popups.
/// </summary>
internal sealed class RevealRig : IDisposable
{
    /// <summary>
    /// With withSetPopups false no trigger leads to a set view, whatever realSetPopups says,
    /// because the trigger list checks withSetPopups first.
    /// </summary>
    public RevealRig(bool withSetPopups = true, bool realSetPopups = false)
    {
        World = new WorldRig();
        Main = World.AddArea(AreaTags.MainArea);
        Pit = World.AddArea(AreaTags.PitArea);
        World.Areas.SetArea(Main);
        // the eggs' timers read the trusted clock
        Keeper = new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
        Toys = new SceneObject("Toys").Add<ToyManager>();
        Eggs = new SceneObject("Eggs").Add<EggManager>();
        Hole = new SceneObject("Hole").Add<DuckHoleV2>();
        // the hole moves its ducks to the pit through the mover
        Mover = new SceneObject("Mover").Add<DuckMoveManager>();
        // Context comes from the world's catalogue; the managers made above are handed to it
        // before the hub and the popup load, so views that look them up there find this rig's own.
        Context.DuckManager = World.Ducks;
        Context.ToyManager = Toys;
        Context.EggManager = Eggs;
        Context.DuckHole = Hole;

        Host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        Host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        Host.Scenes.Register(DuckRevealPopupScene.SceneName, DuckRevealPopupScene.Build);
        Host.Scenes.Register("SetCollectionScene", _ => new SceneObject("SetCollection").Add<RecordingPopup>());
        Host.Scenes.Register("SetsFoundScene", _ => new SceneObject("SetsFound").Add<RecordingPopup>());
        Host.Scenes.Register("SkipScene", _ => new SceneObject("Skip").Add<RecordingPopup>());
        Host.Scenes.Register(EggHatchInfoPopupScene.SceneName, EggHatchInfoPopupScene.Build);
        SetCompletionScenes.Register(Host.Scenes);
        Game.Tests.Ads.TestAdProvider.AnalyticsWithStorage(Host);
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Flow = shell.Add<FlowManager>();
        // The two set-found definitions swap names with realSetPopups: the wanted one gets the
        // name that the set-found trigger below leads to, the other a filler name that no trigger
        // uses. So both scenes stay registered while only one can be opened by a trigger.
        Flow.FlowDefinitions = new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game")],
            [
                new UIPopupDefinition(DuckRevealPopup.PopupViewName).Set(sceneName: DuckRevealPopupScene.SceneName, back: UIViewDefinition.BackBehaviour.Custom),
                new UIPopupDefinition("SetCollection").Set(sceneName: "SetCollectionScene"),
                new UIPopupDefinition(realSetPopups ? "SetsFoundStandIn" : CollectionManager.SetFoundViewName).Set(sceneName: "SetsFoundScene"),
                new UIPopupDefinition(SkipOptionsPopup.PopupViewName).Set(sceneName: "SkipScene", back: UIViewDefinition.BackBehaviour.Custom),
                new UIPopupDefinition(EggHatchInfoPopup.PopupViewName).Set(sceneName: EggHatchInfoPopupScene.SceneName),
                new UIPopupDefinition(DuckSetCollectionPopup.PopupViewName).Set(sceneName: SetCompletionScenes.CollectionScene, back: UIViewDefinition.BackBehaviour.Custom),
                new UIPopupDefinition(DuckEvolutionScreen.PopupViewName).Set(sceneName: SetCompletionScenes.EvolutionScene, back: UIViewDefinition.BackBehaviour.Custom),
                new UIPopupDefinition(realSetPopups ? DuckSetFoundPopup.PopupViewName : "SetsFoundUnused").Set(sceneName: SetCompletionScenes.FoundScene, back: UIViewDefinition.BackBehaviour.Custom),
            ],
            new List<UIViewTrigger>
            {
                new("GoHub", "Hub"),
                new(DuckRevealPopup.RevealTrigger, DuckRevealPopup.PopupViewName),
                new(SkipOptionsPopup.SkipTrigger, SkipOptionsPopup.PopupViewName),
                new(EggHatchInfoPopup.OpenTrigger, EggHatchInfoPopup.PopupViewName),
            }.Concat(!withSetPopups ? []
                : realSetPopups
                    ? [new UIViewTrigger(DuckSetCollectionPopup.OpenTrigger, DuckSetCollectionPopup.PopupViewName),
                       new UIViewTrigger(DuckEvolutionScreen.OpenTrigger, DuckEvolutionScreen.PopupViewName),
                       new UIViewTrigger(DuckSetFoundPopup.OpenTrigger, DuckSetFoundPopup.PopupViewName)]
                    : [new UIViewTrigger(DuckRevealPopup.SetCollectionTrigger, "SetCollection"), new UIViewTrigger(CollectionManager.SetFoundTrigger, CollectionManager.SetFoundViewName)]));
        // the colony made above outlives the hub's load
        foreach (SceneObject kept in new[] { Keeper.SceneObject, Context.SceneObject, World.Catalogue.Pools.SceneObject, World.Areas.SceneObject, World.Ducks.SceneObject, Main.SceneObject, Pit.SceneObject, Toys.SceneObject, Eggs.SceneObject, Hole.SceneObject, Mover.SceneObject })
            kept.KeepAlive();
        // A Single load replaces the loaded scenes, so this has to come after the KeepAlive calls
        // above. The constructor returns only once the hub is the current screen, which lets a
        // test open the popup straight away.
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        Host.RunUntil(() => Idle && Flow.CurrentScreen != null, 300);
        Host.Step(3);
        // OnClose is a static event, so the handler is hooked to the popup type and not to one
        // popup; Dispose has to take it off again.
        DuckRevealPopup.OnClose += CountClose;
    }

    public WorldRig World { get; }
    public Engine.Hosting.EngineHost Host => World.Host;
    public GameContext Context => World.Catalogue.Context;
    public CollectionManager Book => World.Catalogue.Book;
    public Area Main { get; }
    public Area Pit { get; }
    public KIVTimeKeeper Keeper { get; }
    public ToyManager Toys { get; }
    public EggManager Eggs { get; }
    public DuckHoleV2 Hole { get; }

    public DuckMoveManager Mover { get; }
    public FlowManager Flow { get; }
    /// <summary>
    /// Counts OnClose only. Backing out of an unhatched egg leaves it at 0, while closing after the
    /// last duck makes it 1.
    /// </summary>
    public int Closes { get; private set; }

    /// <summary>
    /// The null check covers the time before the first screen is up, when nothing is in transition
    /// yet but nothing can be opened either.
    /// </summary>
    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    /// <summary>
    /// View names joined with commas. With no popup open this is the empty string, which is what
    /// the tests compare with to see that everything has closed.
    /// </summary>
    public string Stack => string.Join(",", Flow.PopupStack.Select(p => p.ViewDefinition?.ViewName));

    /// <summary>
    /// Looked up afresh at each read, inactive objects included. Single throws unless exactly one
    /// reveal popup exists, so read it only after Open; a second opening needs a new read.
    /// </summary>
    public DuckRevealPopup Popup => Host.Scenes.FindAll<DuckRevealPopup>(includeInactive: true).Single();

    private void CountClose() => Closes++;

    /// <summary>A colony duck that lives in the main area's list and records.</summary>
    public DuckV2 ColonyDuck(int id, string head = "h_common", string body = "b_common", string wing = "w_common")
    {
        // The default parts are those of red_a, so a duck made with defaults is a full set duck.
        // Pass mixed parts where that matters.
        DuckV2 duck = World.Duck(id, head, body, wing);
        World.Ducks.DuckList.Add(duck);
        return duck;
    }

    /// <summary>A clone egg of those parts (the clone keeps the genome), in the egg list.</summary>
    public BaseEgg Egg(string head = "h_common", string body = "b_common", string wing = "w_common", DuckDNA? mother = null)
    {
        // The model duck only lends its DNA. It is destroyed after the egg has been spawned from
        // it, so that it does not stay in the scenes as one more duck.
        DuckV2 model = World.Duck(0, head, body, wing);
        BaseEgg egg = Eggs.SpawnCloneEgg(model.DNA!);
        egg.Mother = mother;
        EngineObject.Destroy(model.SceneObject);
        return egg;
    }

    /// <summary>
    /// Goes through the flow's trigger, so the popup gets its record by way of OnViewEnter. The
    /// popup is up when this returns, because Do waits for the flow.
    /// </summary>
    public void Open(DuckRevealPopup.EnterParams record) => Do(f => f.Trigger(DuckRevealPopup.RevealTrigger, record));

    /// <summary>Runs <paramref name="action"/> on the loop and lets the flow settle.</summary>
    public void Do(Action<FlowManager> action)
    {
        // The step comes before the wait for a reason: until the posted action has run the flow
        // still counts as idle, and RunUntil would be satisfied at once. The extra steps at the
        // end give the views a few frames after the transition.
        Host.Post(() => action(Flow));
        Host.Step();
        Host.RunUntil(() => Idle, 300);
        Host.Step(3);
    }

    /// <summary>Taps the egg until it breaks, then lets the break clip play until it hatches the egg.</summary>
    public void TapUntilHatched()
    {
        // Expects an egg with no taps yet, since it sends the full ClicksToHatch count: three for
        // the rig's plain egg, each in its own Do. The last tap only starts the break, so the wait
        // on CanGoBack is what carries it to the hatched duck.
        DuckRevealPopup popup = Popup;
        int taps = popup.ClicksToHatch;
        for (int i = 0; i < taps; i++)
            Do(_ => popup.ShakeEgg());
        Host.RunUntil(() => popup.CanGoBack, 300);
        Host.Step(2);
    }

    /// <summary>Runs the loop for that much game time.</summary>
    public void RunFor(float seconds)
    {
        // The target is an absolute time, so the run ends on the first step that reaches it and
        // may go over by part of a step.
        float until = Host.Time.Time + seconds;
        Host.RunUntil(() => Host.Time.Time >= until, 1000);
    }

    public void Dispose()
    {
        // Without this the static event would keep the rig reachable, and closes in later tests
        // would still be counted here.
        DuckRevealPopup.OnClose -= CountClose;
        World.Dispose();
    }
}

/// <summary>A game popup that keeps the record it was opened with.</summary>
internal sealed class RecordingPopup : KIVPopup
{
    /// <summary>
    /// Null until the view is entered, then the record of the latest entry. Several scenes use this
    /// class and tests fetch it with Single, so only one of them may be loaded when Record is read.
    /// </summary>
    public ViewEnterParams? Record { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        // Stored before the base call, so the record is already there while the base class handles
        // the entry.
        Record = viewEnterParams;
        base.OnViewEnter(viewEnterParams);
    }
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because OnClose is
/// static: two rigs alive at once would count each other's closes.
/// </summary>
[Collection(nameof(WorldCollection))]
public class DuckRevealPopupTests
{
    [Fact]
    public void Each_tap_cracks_the_egg_until_the_last_breaks_it_and_the_duck_stage_shows_the_hatched_duck()
    {
        using var rig = new RevealRig();
        rig.Egg();
        BaseEgg egg = rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
        DuckRevealPopup popup = rig.Popup;
        // Three taps are needed: the first two crack the shell and the third breaks it. The
        // numbers asserted below follow from this.
        Assert.Equal(3, popup.ClicksToHatch);
        Assert.True(rig.Toys.IsPaused);

        rig.Do(_ => popup.ShakeEgg());
        rig.Do(_ => popup.ShakeEgg());
        // After two of three taps the sprite index and the crack count are both 2. AllowClose is
        // set, yet CanGoBack is still false, which makes it usable below as the sign that the egg
        // has hatched.
        Assert.Equal((2, 2, false), (popup.CurrentSpriteIndex, popup.CracksPlayed, popup.CanGoBack));
        Assert.NotNull(popup.m_eggPanel);
        Assert.True(popup.m_eggPanel!.ActiveSelf);

        // Do waits for the flow only, not for the popup's clips, so the duck is still missing
        // right after this tap.
        rig.Do(_ => popup.ShakeEgg());
        // the last tap breaks the egg; the break clip's end hatches it
        Assert.Null(popup.RevealedDuck);
        Assert.NotNull(popup.m_eggAnimator);
        rig.Host.RunUntil(() => popup.CanGoBack, 300);

        DuckV2 duck = Assert.IsType<DuckV2>(popup.RevealedDuck);
        // Still 2 and not 3: the last tap plays the break in place of a crack.
        Assert.Equal(2, popup.CracksPlayed);
        Assert.True(popup.CanGoBack);
        Assert.False(popup.m_eggPanel.ActiveSelf);
        Assert.True(popup.m_duckPanel!.ActiveSelf);
        // Hatching moves the colony's entry from one list to the other: the duck is in DuckList
        // and its egg is gone from Eggs.
        Assert.Contains(duck, rig.World.Ducks.DuckList);
        Assert.DoesNotContain(egg, rig.Eggs.Eggs);
        // Same object, not equal values: the duck on display reads the very DNA of the colony's
        // duck.
        Assert.Same(duck.DNA, popup.m_duck!.DNA);
        // first of its parts: all three are marked new
        Assert.Equal([PartType.Head, PartType.Body, PartType.Wing], popup.m_duckTraitsUI!.NewParts);
        // another egg lies in the colony: the hole takes it
        Assert.True(popup.m_sacrificeButton!.CanSacrifice);
    }

    [Fact]
    public void The_break_shows_its_burst_and_flying_pieces_in_place_of_the_idle_glow_until_the_egg_hatches()
    {
        using var rig = new RevealRig();
        BaseEgg egg = rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
        DuckRevealPopup popup = rig.Popup;
        EggSpriteSwapController pieces = popup.m_eggSpriteSwap!;
        SceneObject glow = pieces.m_normalAnim!, breaking = pieces.m_breakAnim!;
        // Found by its name, so the break object in the popup's scene must keep a direct child
        // called Burst.
        Transform burst = breaking.Transform.Find("Burst")!;
        Assert.Equal((true, false), (glow.ActiveInHierarchy, breaking.ActiveInHierarchy));

        for (int i = 0; i < popup.ClicksToHatch - 1; i++)
            rig.Do(_ => popup.ShakeEgg());
        // a crack is no break
        Assert.Equal((true, false), (glow.ActiveInHierarchy, breaking.ActiveInHierarchy));

        rig.Do(_ => popup.ShakeEgg());
        Assert.Equal((false, true), (glow.ActiveInHierarchy, breaking.ActiveInHierarchy));
        // the clip bursts the light and throws the shell pieces out of the middle
        rig.Host.RunUntil(() => burst.LocalScale.X > 0.5f || popup.CanGoBack, 300);
        // The wait above ends either on the burst passing half its size or on the hatching. This
        // shows that it was the burst, so the shell's scale below is measured in mid-clip.
        Assert.False(popup.CanGoBack);
        Assert.True(pieces.m_shellTop!.Transform.LocalScale.X > 0.5f);

        rig.Host.RunUntil(() => popup.CanGoBack, 300);
        // ActiveSelf here, where the checks above use ActiveInHierarchy: the egg panel is switched
        // off after hatching, so nothing below it would count as active in the hierarchy although
        // the glow has been switched back on.
        Assert.Equal((true, false), (glow.ActiveSelf, breaking.ActiveSelf));
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    public void The_hole_takes_the_new_duck_only_with_another_duck_or_egg_and_not_a_favourite(bool favourite, int otherDucks, bool accepts)
    {
        // The others are eggs, not ducks, despite the parameter's name. With none, the new duck
        // would be the colony's last and is refused; with one egg left it is accepted.
        using var rig = new RevealRig();
        for (int i = 0; i < otherDucks; i++)
            rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg() });
        rig.TapUntilHatched();
        DuckRevealPopup popup = rig.Popup;
        if (favourite)
            rig.Do(_ => popup.ToggleFavourite(true));

        // The three rows in turn: alone gives false, one other egg gives true, one other egg but a
        // favourite gives false.
        Assert.Equal(accepts, popup.m_sacrificeButton!.CanSacrifice);
        Assert.Equal(favourite, popup.m_favouritePedestal!.ActiveSelf);
        if (favourite)
        {
            rig.Do(_ => popup.ToggleFavourite(false));
            // Taking the mark off must give the hole back at once. Only the row with one other egg
            // gets here, so true is expected.
            Assert.Equal(otherDucks > 0, popup.m_sacrificeButton.CanSacrifice);
        }
    }

    [Fact]
    public void A_duck_from_elsewhere_leaves_the_popup_alone_and_the_back_key_closes_an_unhatched_egg_that_allows_it()
    {
        using var rig = new RevealRig();
        rig.ColonyDuck(1);
        BaseEgg egg = rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
        DuckRevealPopup popup = rig.Popup;

        // Spawned past the popup while its egg is still whole. The popup must not take just any
        // new duck in the main area for the one it is hatching.
        rig.Do(_ => rig.World.Ducks.SpawnDuckInArea(rig.World.Duck(0).DNA!, AreaTags.MainArea));
        Assert.Null(popup.RevealedDuck);

        rig.Do(_ => popup.PerformCustomBackBehaviour());

        Assert.Equal(string.Empty, rig.Stack);
        // Backing out keeps the egg in the colony and raises no OnClose, unlike the close after a
        // last duck, which counts 1.
        Assert.Equal(0, rig.Closes);
        Assert.Contains(egg, rig.Eggs.Eggs);
        Assert.False(rig.Toys.IsPaused);
    }

    [Fact]
    public void An_entry_without_an_egg_closes_as_after_the_last_duck_with_a_warning()
    {
        using var rig = new RevealRig();

        // Neither Egg nor a filled EggList is given, so there is nothing to show. The popup must
        // leave the stack by itself and not wait for taps that cannot come.
        rig.Open(new DuckRevealPopup.EnterParams { EggList = [] });

        Assert.Equal(string.Empty, rig.Stack);
        Assert.Equal(1, rig.Closes);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("without an egg", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_set_duck_opens_the_set_collection_with_the_ids_this_opening_recorded()
    {
        using var rig = new RevealRig();
        // A mix of both sets: head and body from blue_a, wing from red_a. It matches no full duck,
        // so red_a and red_b are left for the two eggs to record.
        rig.ColonyDuck(1, "h_zero", "b_epic", "w_common");
        rig.Open(new DuckRevealPopup.EnterParams { EggList = [rig.Egg(), rig.Egg("h_rare", "b_rare", "w_rare")] });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        Assert.Equal(DuckLabels.Set, popup.RevealedDuck!.DuckLabel);
        Assert.True(popup.m_duckLabel!.m_badge!.ActiveSelf);
        // An egg is left in the list, so this moves on to it in the same popup; the second call
        // below finds none left and opens the set collection.
        rig.Do(_ => popup.NextOrClose());
        rig.TapUntilHatched();

        rig.Do(_ => popup.NextOrClose());

        var record = Assert.IsType<DuckSetCollectionPopup.EnterParams>(rig.Host.Scenes.FindAll<RecordingPopup>(includeInactive: true).Single().Record);
        // Ids gather over the whole opening in hatching order, so the first egg's red_a is still
        // there when the second has added red_b.
        Assert.Equal(["red_a", "red_b"], record.NewDuckIDs);
        Assert.Same(rig.World.Red, record.Set);
        // Handing over to the set collection is not a close: OnClose has not been raised at this
        // point.
        Assert.Equal(0, rig.Closes);
    }

    [Fact]
    public void A_set_duck_closes_the_popup_when_no_view_takes_the_set_collection()
    {
        // Leaves the set collection trigger out of the flow's definitions, so the popup's request
        // finds no view.
        using var rig = new RevealRig(withSetPopups: false);
        rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg() });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        // Shows that there was a new id to present; the close below is therefore the fallback for
        // a missing view and not the plain way out.
        Assert.Single(popup.NewCompletedDuckIDs);

        rig.Do(_ => popup.NextOrClose());

        Assert.Equal(string.Empty, rig.Stack);
        Assert.Equal(1, rig.Closes);
    }

    [Fact]
    public void A_last_duck_that_is_no_full_duck_closes_without_a_set_popup_and_the_next_opening_starts_a_new_list()
    {
        using var rig = new RevealRig();
        rig.ColonyDuck(1);
        // The first egg is a full red_a. The second takes its head from red_b, its body from red_a
        // and its wing from blue_a, so it is no full duck.
        rig.Open(new DuckRevealPopup.EnterParams { EggList = [rig.Egg(), rig.Egg("h_rare", "b_common", "w_epic")] });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        Assert.Single(popup.NewCompletedDuckIDs);
        rig.Do(_ => popup.NextOrClose());
        rig.TapUntilHatched();
        Assert.NotEqual(DuckLabels.Set, popup.RevealedDuck!.DuckLabel);

        // One id was recorded in this opening, but the last duck decides: as it carries no Set
        // label, the popup closes without showing the collection.
        rig.Do(_ => popup.NextOrClose());

        Assert.Equal(string.Empty, rig.Stack);
        Assert.Equal(1, rig.Closes);
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg("h_rare", "b_common", "w_epic") });
        // The id of the first opening must not leak into this one, or its set would be presented
        // again later. Popup is read anew because the first one was closed.
        Assert.Empty(rig.Popup.NewCompletedDuckIDs);
    }

    [Fact]
    public void Parents_are_named_by_a_living_duck_by_number_or_not_at_all()
    {
        using var rig = new RevealRig();
        DuckV2 living = rig.ColonyDuck(12);
        living.SetDuckName("Mabel");
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg(mother: living.DNA) });
        DuckRevealPopup popup = rig.Popup;

        Assert.Equal("Mabel", popup.ParentName(12));
        // Id 0 means no parent and gives no name, not a numbered one.
        Assert.Equal(string.Empty, popup.ParentName(0));
        Assert.Equal("Mabel", popup.m_duckNameMother!.text);
        Assert.False(popup.m_duckMotherEmpty!.ActiveSelf);
        // The egg was given a mother only, so the father's side shows its empty mark while the
        // mother's is hidden.
        Assert.True(popup.m_duckFatherEmpty!.ActiveSelf);
    }

    [Fact]
    public void A_parent_kept_in_a_lamp_is_named_by_its_object_there_or_after_a_restart_by_its_stored_record()
    {
        using var rig = new RevealRig();
        Area storage = rig.World.AddArea(AreaTags.StorageArea);
        // The records are set up before anything is written to them, by Populate or by
        // AddDuckToArea further down.
        rig.World.Records.Init();
        // on show in the lamp: an object of the storage area, not of the colony's list
        DuckV2 shown = rig.World.Populate(storage, (21, "h_common", "b_common", "w_common")).Single();
        shown.SetDuckName("Quill");
        // after a restart a lamp's ducks are records only: one named, one known by its label and seen index
        DuckV2 named = rig.World.Duck(22);
        named.SetDuckName("Pip");
        DuckV2 hybrid = rig.World.Duck(23, "h_rare", "b_common", "w_epic");
        hybrid.DuckLabel = DuckLabels.Hybrid;
        hybrid.DNA!.SetDuckSeenIndex(4);
        // Taken while the duck still exists; it is the value that the name read back from the
        // record is compared with.
        string hybridName = hybrid.DuckNameForDisplay;
        // one gone to the pit lives no more
        DuckV2 fed = rig.World.Duck(24);
        fed.SetDuckName("Gone");
        rig.World.Records.AddDuckToArea(AreaTags.StorageArea, named, 0);
        rig.World.Records.AddDuckToArea(AreaTags.StorageArea, hybrid, 0);
        rig.World.Records.AddDuckToArea(AreaTags.PitArea, fed, 0);
        // The objects go only after their records are written. From here on these three ids can be
        // named from the records alone.
        foreach (DuckV2 gone in new[] { named, hybrid, fed })
            EngineObject.Destroy(gone.SceneObject);
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg(mother: named.DNA) });
        DuckRevealPopup popup = rig.Popup;

        Assert.Equal("Quill", popup.ParentName(21));
        Assert.Equal("Pip", popup.ParentName(22));
        // Checks the test's own premise: the display name really carries the seen index 4, so a
        // record that lost the index would show up as a different name below.
        Assert.Contains("4", hybridName);
        Assert.Equal(hybridName, popup.ParentName(23));
        // A duck in the pit must read like an id nobody knows. The two texts differ only in their
        // number, so 24 is replaced with 99 before they are compared.
        Assert.Equal(popup.ParentName(99), popup.ParentName(24).Replace("24", "99", StringComparison.Ordinal));
        Assert.Equal("Pip", popup.m_duckNameMother!.text);
        // reading a record leaves no duck behind
        rig.Host.Step(2);
        Assert.DoesNotContain(rig.Host.Scenes.FindAll<DuckV2>(includeInactive: true), d => d.ID is 22 or 23 or 24);
    }

    [Fact]
    public void The_family_tree_spotlight_grows_over_its_time_ignores_presses_meanwhile_and_stops_the_drag()
    {
        using var rig = new RevealRig();
        rig.ColonyDuck(1);
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg() });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();

        // Posted by hand and not through Do, whose extra steps would eat into the growth that has
        // to be caught midway.
        rig.Host.Post(popup.OpenParentPopup);
        rig.Host.Step(2);
        Assert.True(popup.IsOpening);
        Vector2 midway = popup.SpotlightSize;
        Assert.True(midway.X > popup.m_spotlightClosed.X && midway.X < popup.m_spotlightOpen.X, midway.ToString());
        // Pressed while the spotlight is still growing. The panel asserted as open below shows
        // that this close was ignored.
        rig.Host.Post(popup.CloseParentPopup);
        rig.Host.RunUntil(() => !popup.IsOpening, 300);

        Assert.True(popup.m_parentsPanel!.ActiveSelf);
        Assert.Same(popup.RevealedDuck, popup.DuckInFamilyTree);
        // The size is back at its closed value once the opening ends, so the growth can be seen
        // only while IsOpening is true.
        Assert.Equal(popup.m_spotlightClosed, popup.SpotlightSize);
        Assert.False(popup.m_duck!.IsMoveable);
    }

    [Theory]
    [InlineData("Ma#bel", "Mabel")]
    [InlineData("a|b+c", "abc")]
    [InlineData("<b>Bold</b>", "<b>Bold</b>")]
    public void A_rename_drops_refused_characters_even_when_pasted_and_shows_markup_as_typed(string typed, string kept)
    {
        using var rig = new RevealRig();
        rig.ColonyDuck(1);
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg() });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();

        // Calls the name handler directly with the whole text, as a paste would, so the filter on
        // single typed characters is not involved. "a|b+c" must come out as "abc", while the angle
        // brackets of markup are kept.
        rig.Do(_ => popup.OnSetName(typed));

        Assert.Equal(kept, popup.RevealedDuck!.DuckName);
        Assert.Equal(popup.RevealedDuck.DuckNameForDisplay, popup.m_duckName!.text);
        // The null character is how the validator refuses a typed character; an accepted one comes
        // back unchanged.
        Assert.Equal('\0', DuckRevealPopup.ValidateMethod("x", 1, '#'));
        Assert.Equal('a', DuckRevealPopup.ValidateMethod("x", 1, 'a'));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_upgrade_paid_for_changes_the_look_and_restarts_the_taps_and_one_refused_changes_nothing(bool taken)
    {
        using var rig = new RevealRig();
        rig.ColonyDuck(1);
        UpgradableEgg egg = new SceneObject("Upgradable").Add<UpgradableEgg>();
        // The egg is built by hand and not spawned by the egg manager, so its child's DNA has to
        // be set here before the popup opens it.
        egg.GeneratedChild = rig.World.Duck(0).DNA;
        rig.Open(new DuckRevealPopup.EnterParams { Egg = egg });
        DuckRevealPopup popup = rig.Popup;
        Assert.True(popup.m_upgradeButton!.SceneObject.ActiveSelf);
        // One tap first, so that the sprite index stands at 1 and a restart to 0 can be told from
        // no change.
        rig.Do(_ => popup.ShakeEgg());
        // a profile that does not tick, so its save wish stays to be seen
        PlayerProfile profile = new SceneObject("Profile").Add<PlayerProfile>();
        profile.Enabled = false;
        rig.Context.PlayerProfile = profile;

        rig.Do(_ => popup.UpgradeRarityButtonClicked());
        var skip = Assert.IsType<SkipOptionsPopup.SkipOptionEnterParams>(rig.Host.Scenes.FindAll<RecordingPopup>(includeInactive: true).Single().Record);
        // The 40 is what UpgradableEgg asks for, carried through the popup into the skip request.
        Assert.Equal((40L, CurrencyTypes.PREMIUM, "egg_upgrade"), (skip.CostAmount, skip.CostType, skip.IVIPlacement));
        // Answers for the player: true stands for an upgrade paid for, false for one refused. The
        // popup goes on only after this result.
        rig.Do(_ => skip.OnSkipComplete!.SetResult(taken));
        // the upgrade clip ends by taking the new look
        rig.RunFor(1f);

        Assert.Equal(taken, egg.Upgraded);
        // an upgrade taken through a video moved no currency: the upgraded egg asks for its own save
        Assert.Equal(taken, profile.IsDirty);
        // The tap made before the upgrade is lost when it is taken (index 0) and kept when it is
        // refused (index 1).
        Assert.Equal(taken ? 0 : 1, popup.CurrentSpriteIndex);
        Assert.Equal(!taken, popup.m_upgradeButton.SceneObject.ActiveSelf);
        Assert.Equal(taken ? "egg_rare_cracked_top" : "egg_common_cracked_top", popup.m_eggSpriteSwap!.Set!.EggCrackedTop.m_subAssetName);
    }
}

/// <summary>An egg whose upgrade the test controls: 40 premium, once, from the common to the rare look.</summary>
internal sealed class UpgradableEgg : BaseEgg
{
    public bool Upgraded { get; private set; }

    /// <summary>
    /// Allows one upgrade only; the popup's button goes away once this turns false.
    /// </summary>
    public override bool CanUpgradeEgg() => !Upgraded;

    public override int GetUpgradeEggPCCost() => 40;

    public override void PerformEggUpgrade()
    {
        // Set before the event is raised, so that whoever handles it already reads the rare look
        // and finds no further upgrade.
        Upgraded = true;
        RaiseRarityUpgraded();
    }

    public override EggSpriteSet? GetEggSprite() => EggLook(Upgraded ? "rare" : "common");

    // the eggs bundle's sprites of one look, named as the shipped art names them
    internal static EggSpriteSet EggLook(string look)
    {
        // Puts the sprite name together from look and part: "rare" and "cracked_top" give
        // "egg_rare_cracked_top", the name the upgrade test expects. The three tap sprites fit the
        // indices 0 to 2 that the taps run through.
        Tarnwick.AssetBundles.SpriteResourceField Field(string name) => new("eggs", "eggs", "egg_" + look + "_" + name);
        return new EggSpriteSet
        {
            Name = look,
            m_eggTapSpritesResource = [Field("tap_0"), Field("tap_1"), Field("tap_2")],
            m_eggCrackedTopResource = Field("cracked_top"),
            m_eggCrackedBottomResource = Field("cracked_bottom"),
            m_eggShardsLeftResource = Field("shards_left"),
            m_eggShardsRightResource = Field("shards_right"),
        };
    }
}

public class RevealWidgetTests
{
    [Theory]
    [InlineData(149.9f, true)]
    [InlineData(150f, false)]
    [InlineData(151f, false)]
    [InlineData(0f, true)]
    public void The_hole_takes_drops_strictly_inside_its_radius(float distance, bool inside)
    {
        using var rig = new Game.Tests.Data.Balancing.LogRig();
        DuckRevealSacrificeButton hole = new SceneObject("Hole").Add<DuckRevealSacrificeButton>();
        hole.Transform.Position = new Vector3(100f, 200f, 0f);

        // The offset has the lengths 0.6 and 0.8 of the distance, so its own length is exactly
        // that distance (0.36 + 0.64 = 1). At 150 the drop lies at (190, 320), on the rim, and is
        // refused.
        Assert.Equal(inside, hole.DuckWithinDistance(new Vector2(100f + distance * 0.6f, 200f + distance * 0.8f)));
    }

    [Fact]
    public void Dragging_a_refused_duck_shows_the_tooltip_once_per_entry_and_no_feather_bubble()
    {
        using var rig = new Game.Tests.Data.Balancing.LogRig();
        var bubble = new SceneObject("Bubble");
        bubble.SetActive(false);
        DuckRevealSacrificeButton hole = new SceneObject("Hole").Add<DuckRevealSacrificeButton>();
        hole.m_speechBubbleDuckSacrifice = bubble;
        hole.SetCanSacrifice(false);

        // The hole sits at the origin. The drag enters at 100, stays inside at 90 and 80, leaves
        // at 400 and enters again at 50: two entries, so two hover effects and not four.
        foreach (float x in new[] { 400f, 100f, 90f, 80f, 400f, 50f })
            hole.OnDuckDragged(new Vector2(x, 0f));

        Assert.Equal(2, hole.HoverEffects);
        Assert.False(bubble.ActiveSelf);
        // Dropped on the very centre, so distance cannot be the cause; the refusal comes from
        // SetCanSacrifice(false) alone.
        Assert.False(hole.CanSacrificeDuck(Vector2.Zero));
        hole.OnDragRelease();
        Assert.False(hole.IsDragging);
    }

}

