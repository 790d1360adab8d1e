/*
 * Tests BannerMessage and NewBadgeController by watching whether their scene objects become
 * active. A banner given a key appears at once with its sound, while one without a key picks it
 * from the nest count and holds back until the main screen is current. The duck product's badge
 * uses up the new mark on SOTWLTOManager by showing it, so its next refresh hides it.
 */
using Engine.Scenes;
using Engine.UI;
using KIV;
using KIV.Localisation;
using Tarnwick.UI;

namespace Game.Tests.UI;

public class BannerAndBadgeTests
{
    private static BannerMessage Banner(TweenRig rig) => rig.Make(() =>
    {
        SceneObject o = new("Banner");
        // Starts hidden, so an active object later proves that InitText showed the banner.
        o.SetActive(false);
        o.Add<Text>();
        BannerMessage banner = o.Add<BannerMessage>();
        banner.m_bannerText = o.Add<LocaliseSmartText>();
        return banner;
    });

    [Fact]
    public void A_keyed_banner_shows_its_text_with_the_whoosh()
    {
        using var rig = new TweenRig();
        BannerMessage banner = Banner(rig);
        rig.Run(() => banner.InitText(ToastKeys.HatchTimeBoosted));
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(ToastKeys.HatchTimeBoosted, banner.m_bannerText!.Key);
        Assert.Equal([BannerMessage.WhooshEvent], rig.Sounds.Select(s => s.Path));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, ToastKeys.Nest2Unlocked)]
    [InlineData(2, ToastKeys.Nest2Finished)]
    [InlineData(3, ToastKeys.Nest3Finished)]
    [InlineData(4, ToastKeys.Nest4Finished)]
    [InlineData(5, null)]
    public void The_nest_banner_follows_the_nest_count_and_waits_for_the_main_screen(int nests, string? key)
    {
        using var rig = new TweenRig();
        BannerMessage banner = Banner(rig);
        bool mainScreen = false;
        banner.AvailableNestCount = () => nests;
        banner.MainScreenIsCurrent = () => mainScreen;
        rig.Run(banner.InitText);
        // Five frames pass without the main screen being current; the banner must stay hidden even
        // for counts that have a key.
        rig.Steps(5);
        Assert.False(banner.SceneObject.ActiveSelf); // a popup is over the main screen
        mainScreen = true;
        rig.Steps(2);
        // Counts 0 and 5 lie outside the keyed range of 1 to 4, so the banner stays hidden for
        // them on the main screen too.
        Assert.Equal(key != null, banner.SceneObject.ActiveSelf);
        if (key != null)
            Assert.Equal(key, banner.m_bannerText!.Key);
    }

    [Fact]
    public void A_duck_offer_badge_shows_its_mark_and_clears_it_once_shown_and_the_store_badge_waits_for_the_set_of_the_week()
    {
        using var rig = new TweenRig();
        SOTWLTOManager lto = rig.Make(() => new SceneObject("Lto").Add<SOTWLTOManager>());
        rig.Make(() => new SceneObject("Sotw").Add<SOTWManager>());
        lto.m_ltoBadgedNew = true;

        NewBadgeController store = rig.Make(() => new SceneObject("StoreBadge").Add<NewBadgeController>());
        Assert.False(store.SceneObject.ActiveSelf); // the set of the week cannot be joined
        Assert.True(lto.m_ltoBadgedNew);

        NewBadgeController product = rig.Make(() =>
        {
            SceneObject o = new("ProductBadge");
            // Kept inactive until m_purchasableProductUI is set, because the badge decides on
            // activation whether to show and must know its product by then.
            o.SetActive(false);
            NewBadgeController b = o.Add<NewBadgeController>();
            b.m_purchasableProductUI = "SetLTO_Duck";
            o.SetActive(true);
            return b;
        });
        Assert.True(product.SceneObject.ActiveSelf);
        Assert.False(lto.m_ltoBadgedNew);
        rig.Run(product.Refresh);
        Assert.False(product.SceneObject.ActiveSelf);
    }
}
