/*
 * Checks the storage screen by driving it through StorageRig and reading back the flow, the lamps
 * and the drop menu. Most tests use the rig with its flow, so the screen is entered, left and
 * covered by popups through real triggers; the last two need no transitions and call the screen or
 * a reactor directly. What runs inside the flow is posted to the frame loop, and the test then
 * settles or steps frames before it asserts. Popups that open are read from the rig's Opened list,
 * which only grows, so a count of one also proves that nothing opened a second time.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Storage;

/// <summary>
/// xUnit runs the classes of one collection one after another; the rig needs that because its
/// purchase registry is one per process.
/// </summary>
[Collection(nameof(WorldCollection))]
public sealed class StorageScreenTests
{
    [Fact]
    public void Entering_shows_lamp_0_of_the_active_storage_area_and_opens_the_first_lamp_help_once()
    {
        // Nothing is owned here, so lamp 0 is open only through the trial, whose product is Lamp0.
        using var rig = new StorageRig(withFlow: true);
        rig.Fire(StorageScreen.EnterTrigger);

        Assert.Equal(StorageScreen.ViewName, rig.CurrentScreen);
        Assert.Equal(AreaTags.StorageArea, rig.World.Areas.ActiveAreaTag);
        Assert.Equal(0, rig.Screen.CurrentLampIndex);
        Assert.True(rig.Lamp(0).SceneObject.ActiveSelf);
        Assert.False(rig.Lamp(1).SceneObject.ActiveSelf);
        Assert.False(rig.Lamp(0).IsLocked);
        Assert.True(rig.Lamp(1).IsLocked);
        (string view, ViewEnterParamsProbe probe) = Single(rig);
        Assert.Equal(("PagedInfoPopup", StorageScreen.FirstLampInfoPages), (view, probe.Pages));
        Assert.True(rig.Screen.IsTrialLampUsed());

        // Leaves the screen and enters it again; a second help would make two records in Opened.
        rig.Fire("GoToHub");
        rig.Fire(StorageScreen.EnterTrigger);
        Assert.Single(rig.Opened);
    }

    [Fact]
    public void Entering_with_a_lamp_owned_opens_no_help()
    {
        // The owned product is the same one the trial covers, and owning it means the lamp no
        // longer counts as a trial lamp.
        using var rig = new StorageRig(withFlow: true, owned: ["Lamp0"]);
        rig.Fire(StorageScreen.EnterTrigger);
        Assert.Empty(rig.Opened);
        Assert.False(rig.Screen.IsTrialLampUsed());
    }

    [Fact]
    public void A_lamp_bought_from_a_popup_over_the_screen_is_paged_to_when_the_popup_closes()
    {
        using var rig = new StorageRig(withFlow: true, owned: ["Lamp0"]);
        rig.Fire(StorageScreen.EnterTrigger);
        rig.Fire(StorageScreen.LampNamePopupTrigger);
        Assert.Equal(StorageLampNameChange.ViewName, rig.Flow!.GetTopmostPopupName());

        // Bought while the popup still covers the screen; the move from lamp 0 to lamp 1 is
        // checked only after the popup has closed.
        rig.Purchasing.AddOwnedProduct("Lamp1");
        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Settle();

        Assert.Equal(1, rig.Screen.CurrentLampIndex);
        Assert.False(rig.Lamp(1).IsLocked);
    }

    [Fact]
    public void The_back_key_wipes_back_to_the_colony()
    {
        using var rig = new StorageRig(withFlow: true, owned: ["Lamp0"]);
        rig.Fire(StorageScreen.EnterTrigger);
        // The posted call runs in the frame that Settle steps first, before it starts to wait for
        // an idle flow.
        rig.Host.Post(() => rig.Flow!.OnBackButtonHit());
        rig.Settle();
        Assert.Equal("MainScreen", rig.CurrentScreen);
    }

    [Fact]
    public void The_first_duck_stored_wipes_to_the_storage_screen_and_its_help_opens_once()
    {
        using var rig = new StorageRig(withFlow: true);
        DuckV2 duck = rig.ColonyDuck(1);
        rig.Do(() => Assert.True(rig.Store(duck)));
        rig.Settle();
        // Settle returns once the flow is idle, which may be before the store has asked for the
        // wipe; 60 more frames let that happen, and the second Settle waits out the transition.
        rig.Host.Step(60);
        rig.Settle();

        Assert.Equal(StorageScreen.ViewName, rig.CurrentScreen);
        Assert.Single(rig.Opened);
        Assert.Equal(1, rig.InLamp(0));

        // Two ducks stay under the trial limit of 5, so this store succeeds too and only the help
        // is held back.
        rig.Do(() => Assert.True(rig.Store(rig.ColonyDuck(2))));
        rig.Host.Step(60);
        Assert.Single(rig.Opened);
    }

    [Fact]
    public void A_puff_shows_only_on_the_storage_screen_and_a_newer_puff_replaces_the_running_one()
    {
        using var rig = new StorageRig(withFlow: true, owned: ["Lamp0"]);
        StorageOnDuckMoveLogic drop = rig.Screen.m_storageOnDuckMoveLogic!;
        SceneObject puff = drop.m_featherPoofAnimation!.SceneObject;

        // The rig has loaded the storage view but no trigger has entered it yet, so this puff must
        // leave the object hidden.
        rig.Do(() => rig.Screen.PlayDuckPoofAnimationAtPosition(new Vector3(1f, 2f, 0f)));
        Assert.False(puff.ActiveSelf);

        rig.Fire(StorageScreen.EnterTrigger);
        rig.Do(() => rig.Screen.PlayDuckPoofAnimationAtPosition(new Vector3(1f, 2f, 0f)));
        // Taken before the second puff starts, so the check below is about the first puff's own
        // task.
        Task first = drop.PuffTask;
        Assert.True(puff.ActiveSelf);
        rig.Do(() => rig.Screen.PlayDuckPoofAnimationAtPosition(new Vector3(3f, 0f, 0f)));
        rig.Host.Step(2);

        Assert.True(first.IsCompleted);
        // The first puff has ended, yet the object is still shown at the new X of 3: its ending
        // must not hide the puff that replaced it.
        Assert.True(puff.ActiveSelf);
        Assert.Equal(3f, puff.Transform.Position.X);
    }

    [Fact]
    public void Holding_a_duck_swaps_the_paging_and_back_button_for_the_drop_boxes()
    {
        using var rig = new StorageRig(owned: ["Lamp0"]);
        StorageOnDuckMoveLogic drop = rig.Screen.m_storageOnDuckMoveLogic!;

        rig.Screen.ToggleRadialMenu(true);
        Assert.Equal((false, false, true, true), (drop.m_pagingWidget!.ActiveSelf, drop.m_backButton!.ActiveSelf, drop.m_dropBoxes!.ActiveSelf, drop.m_evictBox!.ActiveSelf));
        // The rig puts LampUI on the lamp's own object, so this reads the active state of that
        // whole object.
        Assert.False(rig.Lamp(0).LampUI!.SceneObject.ActiveSelf);

        rig.Screen.ToggleRadialMenu(false);
        Assert.Equal((true, true, false, false), (drop.m_pagingWidget.ActiveSelf, drop.m_backButton.ActiveSelf, drop.m_dropBoxes.ActiveSelf, drop.m_evictBox.ActiveSelf));
    }

    [Fact]
    public void A_drop_box_pulses_only_for_a_held_duck()
    {
        using var rig = new StorageRig();
        var box = new RecordingDropBox();
        DropBoxAnimaitonReactor reactor = new SceneObject("Reactor").Add<DropBoxAnimaitonReactor>();
        reactor.m_hitBox = box;
        reactor.m_animator = reactor.SceneObject.Add<Animator>();
        reactor.m_animator.ControllerName = "Controllers/DropBox";
        // The hit box and animator are set before subscribing, as the reactor listens to the box's
        // events and answers through the animator.
        reactor.Subscribe();
        DuckV2 duck = rig.ColonyDuck(1);

        box.Enter(duck);
        Assert.False(reactor.m_animator.GetBool("Pulse"));
        // The same duck enters twice; only the held flag differs, so that flag alone decides the
        // pulse.
        duck.IsHeld = true;
        box.Enter(duck);
        Assert.True(reactor.m_animator.GetBool("Pulse"));
        box.Leave(duck);
        Assert.False(reactor.m_animator.GetBool("Pulse"));
        // The duck is still held here, so the pulse can only be stopped by this switch.
        reactor.SetCanPulse(false);
        box.Enter(duck);
        Assert.False(reactor.m_animator.GetBool("Pulse"));
    }

    /// <summary>
    /// Fails unless exactly one popup was recorded and its record is exactly a LampInfoPagesParams,
    /// then keeps just the page id for comparing.
    /// </summary>
    private static (string, ViewEnterParamsProbe) Single(StorageRig rig)
    {
        (string view, Tarnwick.UI.Flow.ViewEnterParams? record) = Assert.Single(rig.Opened);
        return (view, new ViewEnterParamsProbe(Assert.IsType<LampInfoPagesParams>(record).PageDefinitionId));
    }

    private readonly record struct ViewEnterParamsProbe(int Pages);

    /// <summary>
    /// A drop box without geometry: the test raises its enter and leave events by hand, and with no
    /// subscriber they do nothing.
    /// </summary>
    private sealed class RecordingDropBox : IDuckDropBox
    {
        public AreaTags TargetArea => AreaTags.StorageArea;

        public int LampIndex => 0;

        public event Action<DuckV2>? DuckEntered;

        public event Action<DuckV2>? DuckLeft;

        public void Enter(DuckV2 duck) => DuckEntered?.Invoke(duck);

        public void Leave(DuckV2 duck) => DuckLeft?.Invoke(duck);
    }
}
