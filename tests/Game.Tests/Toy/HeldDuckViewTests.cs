/*
 * Checks what picking up a duck does: the held state it ends in, the sprite layer it gets and the
 * popups that close. Each test moves a ViewRig to a screen first, then makes a walking duck and
 * changes its state to Held.
 */
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.UI;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class HeldDuckViewTests
{
    private static DuckV2 Duck(ViewRig rig)
    {
        DuckV2 duck = new SceneObject("Duck").Add<DuckV2>();
        duck.ChangeState(DuckState.Walking);
        return duck;
    }

    private static void Go(ViewRig rig, string trigger) => rig.Fire(trigger);

    [Fact]
    public void A_duck_picked_up_on_the_storage_screen_is_held_in_its_lamp_and_says_so()
    {
        using var rig = new ViewRig();
        Go(rig, "GoStorageScreen");
        DuckV2 duck = Duck(rig);
        var heard = new List<DuckState>();
        // Subscribed after Duck has already set Walking, so the list holds only what the pick-up
        // raises.
        duck.OnStateChanged += heard.Add;

        duck.ChangeState(DuckState.Held);

        Assert.Equal(DuckState.HeldInSoup, duck.CurrentState);
        // One entry means listeners hear HeldInSoup alone, with no Held before it, though Held was
        // requested.
        Assert.Equal([DuckState.HeldInSoup], heard);
        Assert.Equal("DuckHeldInLamp", SortingLayer.IDToName(duck.CurrentSpriteLayer));
    }

    [Theory]
    [InlineData("DuckInfoPopup", true)]
    [InlineData("EggHatchInfoPopup", true)]
    [InlineData("Lower", false)]
    public void A_pick_up_closes_the_duck_card_or_the_egg_hatch_card_but_no_other_popup(string popup, bool closes)
    {
        using var rig = new ViewRig();
        Go(rig, "GoMainScreen");
        Go(rig, "Go" + popup);
        // Without this check a popup that never opened would pass as one closed by the pick-up.
        Assert.Equal(popup, rig.Flow.GetTopmostPopupName());
        DuckV2 duck = Duck(rig);

        rig.Do(_ => duck.ChangeState(DuckState.Held));

        Assert.Equal(DuckState.Held, duck.CurrentState);
        Assert.Equal(closes ? string.Empty : popup, rig.Flow.GetTopmostPopupName());
        Assert.Equal("DuckHeld", SortingLayer.IDToName(duck.CurrentSpriteLayer));
    }
}
