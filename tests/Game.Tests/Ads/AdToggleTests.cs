using Engine.Scenes;
using KIV;

namespace Game.Tests.Ads;

/// <summary>The free look replaces the video look once the grandfathered ad removal is owned, asked at most once a second.</summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class AdToggleTests
{
    [Fact]
    public void A_bought_ad_removal_swaps_the_look_within_a_second_and_not_on_every_frame()
    {
        using var rig = new AdRig();
        AdToggle toggle = null!;
        rig.Do(() =>
        {
            var offer = new SceneObject("Offer");
            offer.SetActive(false);
            toggle = offer.Add<AdToggle>();
            toggle.m_adObject = new SceneObject("Video look", offer.Transform);
            toggle.m_freeObject = new SceneObject("Free look", offer.Transform);
            offer.SetActive(true);
        });
        Assert.True(toggle.m_adObject!.ActiveSelf);
        Assert.False(toggle.m_freeObject!.ActiveSelf);

        rig.Do(() => rig.Purchasing.AddOwnedProduct(nameof(KIVPurchasing.PurchasesType.RemoveAds)));
        // frames without real time ask nothing again
        rig.Host.Step(30);
        Assert.True(toggle.m_adObject.ActiveSelf);

        rig.Seconds(1);
        Assert.False(toggle.m_adObject.ActiveSelf);
        Assert.True(toggle.m_freeObject.ActiveSelf);
        rig.Host.AssertNoErrors();
    }
}
