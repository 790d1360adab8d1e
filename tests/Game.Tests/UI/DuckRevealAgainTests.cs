/*
 * Opens the duck reveal popup twice in one rig, with a different egg each time, to check that
 * state left by the first reveal does not leak into the second. Both eggs are made up front; a
 * pass then opens the popup, taps until the hatch, calls NextOrClose and waits, for a bounded
 * time, until the view stack is empty and the rig idle. The second Open comes after that wait, so
 * it starts from a fully closed popup.
 */
using KIV;

namespace Game.Tests.UI;

/// <summary>The reveal opened again later in the run: its egg starts from idle, so the break plays and hatches again.</summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public class DuckRevealAgainTests
{
    [Fact]
    public void A_second_egg_revealed_after_the_first_closed_breaks_and_hatches_too()
    {
        using var rig = new RevealRig(withSetPopups: false);
        BaseEgg first = rig.Egg(), second = rig.Egg("h_rare", "b_rare", "w_rare");

        rig.Open(new DuckRevealPopup.EnterParams { Egg = first, AllowClose = true });
        rig.TapUntilHatched();
        rig.Do(_ => rig.Popup.NextOrClose());
        rig.Host.RunUntil(() => rig.Stack.Length == 0 && rig.Idle, 300);
        // The egg animator still stands in its break state after the close, so the idle state
        // asserted below has to come from the second Open.
        Assert.Equal("Break", rig.Popup.m_eggAnimator!.CurrentStateName);

        rig.Open(new DuckRevealPopup.EnterParams { Egg = second, AllowClose = true });
        Assert.Equal(DuckRevealPopup.EggIdleState, rig.Popup.m_eggAnimator!.CurrentStateName);
        rig.TapUntilHatched();

        Assert.True(rig.Popup.CanGoBack);
        Assert.Equal(0, rig.Eggs.EggCount);
        Assert.Contains(rig.World.Ducks.DuckList, d => d.DNA!.HeadTrait!.StringID == "h_rare");
    }

    [Fact]
    public void A_reveal_opened_again_after_its_last_duck_closed_it_dims_the_screen_and_shows_the_egg_stage_again()
    {
        using var rig = new RevealRig(withSetPopups: false);
        BaseEgg first = rig.Egg(), second = rig.Egg("h_rare", "b_rare", "w_rare");
        // Joins the names of the popup's active direct children in child order, so comparing two
        // results checks both which are shown and their order.
        string Shown() => string.Join(",", rig.Popup.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));

        rig.Open(new DuckRevealPopup.EnterParams { Egg = first, AllowClose = true });
        string firstEggStage = Shown();
        Assert.Contains("Darkenator", firstEggStage);
        rig.TapUntilHatched();
        rig.Do(_ => rig.Popup.NextOrClose());
        rig.Host.RunUntil(() => rig.Stack.Length == 0 && rig.Idle, 300);

        rig.Open(new DuckRevealPopup.EnterParams { Egg = second, AllowClose = true });
        Assert.Equal(firstEggStage, Shown());
        Engine.UI.Image dimmer = rig.Popup.Transform.Children.Single(c => c.SceneObject.Name == "Darkenator").SceneObject.Get<Engine.UI.Image>()!;
        Assert.True(dimmer.SceneObject.ActiveInHierarchy);
        // Being active is not enough: an image left at zero alpha would not darken anything.
        Assert.True(dimmer.Color.A > 0.5f);
        rig.TapUntilHatched();
        Assert.True(rig.Popup.m_duckPanel!.ActiveInHierarchy);
        Assert.True(dimmer.SceneObject.ActiveInHierarchy);
    }
}
