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
        Assert.Equal("Break", rig.Popup.m_eggAnimator!.CurrentStateName);

        rig.Open(new DuckRevealPopup.EnterParams { Egg = second, AllowClose = true });
        Assert.Equal(DuckRevealPopup.EggIdleState, rig.Popup.m_eggAnimator!.CurrentStateName);
        rig.TapUntilHatched();

        Assert.True(rig.Popup.CanGoBack);
        Assert.Equal(0, rig.Eggs.EggCount);
        Assert.Contains(rig.World.Ducks.DuckList, d => d.DNA!.HeadTrait!.StringID == "h_rare");
    }
}
