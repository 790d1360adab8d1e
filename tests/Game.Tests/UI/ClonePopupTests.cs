/*
 * Checks the clone popup: which ducks it takes from its enter record, what skip request it builds
 * from them, and which ducks are flagged to lay a clone egg. Tests build ducks on a StorageRig,
 * hand them to OnViewEnter, then call CloneDuck. Most swap EvaluateSkip for a recorder that
 * answers at once with a fixed paid or unpaid result. The last test leaves EvaluateSkip alone and
 * goes through the real skip options and wallet, so it needs a rig with a flow.
 */
using Engine.Scenes;
using Game.Tests.Toy;
using Game.Tests.Toy.Storage;
using KIV;
using KIV.UI.Popups;

namespace Game.Tests.UI;

[Collection(nameof(WorldCollection))]
public sealed class ClonePopupTests
{
    /// <summary>
    /// The returned list is the one the delegate appends to, so it starts empty and fills when
    /// CloneDuck asks for a skip.
    /// </summary>
    private static (ClonePopup Popup, List<DuckInfoPopup.CloneSkipRequest> Asked) Popup(bool paid)
    {
        ClonePopup popup = new SceneObject(ClonePopup.PopupViewName).Add<ClonePopup>();
        var asked = new List<DuckInfoPopup.CloneSkipRequest>();
        popup.EvaluateSkip = request =>
        {
            asked.Add(request);
            // The request is completed inside the call, so the popup has its answer without a skip
            // popup being opened.
            request.OnSkipComplete.TrySetResult(paid);
        };
        return (popup, asked);
    }

    private static DuckV2 Duck(StorageRig rig, int id, string head, string body, string wing)
    {
        DuckV2 duck = rig.ColonyDuck(id);
        duck.DNA = new DuckDNA(rig.World.Catalogue.Head(head), rig.World.Catalogue.Body(body), rig.World.Catalogue.Wing(wing), (0, 0, 0));
        return duck;
    }

    // genomes as head/body/wing -> placement; the mean of the ducks' average rarities is an integer division
    [Theory]
    [InlineData("clone_duck_Rare", "h_rare/b_rare/w_rare")]
    [InlineData("clone_duck_Rare", "h_rare/b_epic/w_epic", "h_rare/b_rare/w_rare")]
    [InlineData("clone_duck_Common", "h_rare/b_rare/w_rare", "h_rare/b_rare/w_rare", "h_common/b_common/w_common")]
    [InlineData("clone_duck_Common", "h_common/b_common/w_common", "h_rare/b_rare/w_rare")]
    public void The_placement_names_the_integer_mean_of_the_ducks_rarities(string placement, params string[] genomes)
    {
        // The third row shows that the division truncates: two Rare ducks and one Common still
        // give Common, where rounding to the nearest rank would give something higher.
        using var rig = new StorageRig();
        // The second Select supplies the index, so ids run from 1 in the order of the genomes.
        List<DuckV2> ducks = genomes.Select((g, i) => g.Split('/')).Select((p, i) => Duck(rig, i + 1, p[0], p[1], p[2])).ToList();
        (ClonePopup popup, List<DuckInfoPopup.CloneSkipRequest> asked) = Popup(paid: false);

        rig.Do(() => popup.OnViewEnter(new ClonePopupParams { Ducks = ducks }));
        rig.Do(popup.CloneDuck);

        DuckInfoPopup.CloneSkipRequest request = Assert.Single(asked);
        Assert.Equal(placement, request.PCSkipPlacement);
        Assert.Equal(("colony_list", "clone"), (request.IVILocation, request.IVISubCategory));
        // The video request carries the whole selection in order through DuckList, and its single
        // Duck stays null.
        Assert.Equal(ducks, request.Video.DuckList);
        Assert.Null(request.Video.Duck);
    }

    [Fact]
    public void The_cost_is_the_sum_of_the_ducks_clone_prices()
    {
        using var rig = new StorageRig();
        // The manager has to exist before the next line, which reads it from the catalogue's
        // context.
        new SceneObject("Balancing").Add<BalancingManager>();
        DuckRarityBalancingData table = rig.World.Catalogue.Context.BalancingManager!.Get<DuckRarityBalancingData>()!;
        DuckV2[] ducks = [Duck(rig, 1, "h_common", "b_common", "w_common"), Duck(rig, 2, "h_rare", "b_epic", "w_rare"), Duck(rig, 3, "h_rare", "b_rare", "w_epic")];
        int[] each = ducks.Select(d => table.GetClonePCCostForDuck(d.DNA!)).ToArray();
        // If the ducks cost the same, a sum could not be told from one price multiplied by the
        // count, so the test insists on differing prices first.
        Assert.True(each.Distinct().Count() > 1, "the shipped prices should tell the ducks apart");
        (ClonePopup popup, List<DuckInfoPopup.CloneSkipRequest> asked) = Popup(paid: false);

        rig.Do(() => popup.OnViewEnter(new ClonePopupParams { Ducks = [.. ducks] }));
        rig.Do(popup.CloneDuck);

        Assert.Equal((each.Sum(), CurrencyTypes.PREMIUM), (Assert.Single(asked).CostAmount, asked[0].CostType));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_paid_clone_makes_every_chosen_duck_lay_a_clone_egg_next(bool paid)
    {
        using var rig = new StorageRig();
        // The third duck lives in the colony but is not handed to the popup, so its flag must stay
        // false even when the clone is paid.
        DuckV2 a = Duck(rig, 1, "h_common", "b_common", "w_common"), b = Duck(rig, 2, "h_rare", "b_rare", "w_rare"), left = rig.ColonyDuck(3);
        (ClonePopup popup, _) = Popup(paid);

        rig.Do(() => popup.OnViewEnter(new ClonePopupParams { Ducks = [a, b] }));
        rig.Do(popup.CloneDuck);
        rig.Host.Step();

        Assert.Equal((paid, paid, false), (a.NextEggIsClone, b.NextEggIsClone, left.NextEggIsClone));
    }

    [Fact]
    public void With_no_ducks_or_another_record_it_warns_and_asks_nothing()
    {
        using var rig = new StorageRig();
        (ClonePopup popup, List<DuckInfoPopup.CloneSkipRequest> asked) = Popup(paid: true);
        // The warning is announced to the log before the calls that cause it.
        rig.Host.Log.Expect("without ducks to clone");

        // Two ways to arrive without ducks: the right record with its list unset, then a record of
        // another type that does carry a duck.
        rig.Do(() => popup.OnViewEnter(new ClonePopupParams()));
        rig.Do(popup.CloneDuck);
        rig.Do(() => popup.OnViewEnter(new DuckInfoPopup.EnterParams { Duck = rig.ColonyDuck(1) }));
        rig.Do(popup.CloneDuck);

        Assert.Empty(asked);
        Assert.Empty(popup.Ducks);
    }

    // through the game's skip options: a payment charges the summed price once and clones every
    // chosen duck; closing them clones none and charges nothing
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Through_the_skip_options_a_payment_clones_every_chosen_duck_and_closing_clones_none(bool pay)
    {
        using var rig = new StorageRig(withFlow: true);
        new SceneObject("Balancing").Add<BalancingManager>();
        DuckRarityBalancingData table = rig.World.Catalogue.Context.BalancingManager!.Get<DuckRarityBalancingData>()!;
        DuckV2 a = Duck(rig, 1, "h_common", "b_common", "w_common"), b = Duck(rig, 2, "h_rare", "b_rare", "w_rare"), left = rig.ColonyDuck(3);
        long cost = table.GetClonePCCostForDuck(a.DNA!) + table.GetClonePCCostForDuck(b.DNA!);
        KIVWallet wallet = KIVWallet.For(rig.Host);
        // Seven more than the price, so a single charge leaves exactly 7 and a second charge or a
        // wrong sum would show.
        wallet.AddValue(cost + 7, CurrencyTypes.PREMIUM);
        // Built without the Popup helper, so EvaluateSkip keeps its own behaviour and the request
        // reaches the skip options.
        ClonePopup popup = new SceneObject(ClonePopup.PopupViewName).Add<ClonePopup>();

        rig.Do(() => popup.OnViewEnter(new ClonePopupParams { Ducks = [a, b] }));
        rig.Do(popup.CloneDuck);
        rig.Settle();
        SkipOptionsPopup skip = Assert.IsType<SkipOptionsPopup>(rig.Flow!.GetTopMostPopup());
        // a video is about one duck: with two chosen only paying is open
        Assert.False(skip.m_IVIButton!.m_activeButton!.ActiveSelf);
        rig.Do(pay ? skip.OnPayClicked : skip.OnCloseClicked);
        rig.Settle();

        Assert.Equal((pay, pay, false), (a.NextEggIsClone, b.NextEggIsClone, left.NextEggIsClone));
        Assert.Equal(pay ? 7 : cost + 7, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        // The clone popup was entered directly and not through the flow, so an empty stack means
        // the skip options have closed.
        Assert.Empty(rig.Flow.PopupStack);
        rig.Host.AssertNoErrors();
    }
}
