using System.Numerics;
using Engine.Hosting;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The egg timer popup as the app builds it: a player who has earned premium currency is offered
/// the premium skip, and the button shows what it costs before it is pressed and takes it when it is.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class EggTimerPriceTests
{
    [Fact]
    public void The_premium_skip_shows_its_price_under_the_button()
    {
        using var run = new TourFolder("egg-timer-price-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        RegularEgg egg = null!;
        OnLoop(host, () =>
        {
            KIVWallet.For(host).AddCurrencyValue(50, CurrencyTypes.PREMIUM, "test");
            egg = context.EggManager!.SpawnRegularEgg(new Vector3(0f, -6f, 0f), DuckDNA.RandomDNA(), DuckDNA.RandomDNA(), spawnReady: false);
        });
        host.Step(5);
        Assert.False(egg.Ready);

        OnLoop(host, egg.OpenPopup);
        host.RunUntil(() => flow.GetTopmostPopupName() == EggHatchInfoPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        host.Step(10);
        var timer = (EggHatchInfoPopup)flow.GetTopMostPopup()!;
        KIVCurrencySpendButton premium = timer.m_PCSpendButton!;
        Assert.True(premium.ActiveButton!.SceneObject.ActiveInHierarchy);

        int price = egg.CalculateTimeSkipPCCost();
        Tarnwick.UI.LocaliseTextBase cost = premium.ActiveCostText!;
        Assert.True(cost.SceneObject.ActiveInHierarchy);
        Assert.Equal(KIVCurrencySpendButton.CostKey(CurrencyTypes.PREMIUM), cost.Key);
        Assert.Equal(price, Convert.ToInt64(cost.Parameters![0], System.Globalization.CultureInfo.InvariantCulture));
        string shown = cost.SceneObject.Get<Tarnwick.UI.SmartText.ASmartText>()!.text;
        Assert.Contains(price.ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
        Assert.DoesNotContain("#", shown);

        // a price the wallet takes (it refuses to spend less than one coin): the press pays and ends the wait
        Assert.True(price >= 1, "the skip costs " + price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        long before = KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.PREMIUM);
        OnLoop(host, () => premium.ActiveButton.OnClick.Invoke());
        host.RunUntil(() => egg.Ready, 120);
        Assert.Equal(before - price, KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.PREMIUM));
        host.AssertNoErrors();
    }
}
