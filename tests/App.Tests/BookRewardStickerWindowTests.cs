/*
 * Plays one claim across two runs of the game that share a save folder. The first run spawns a
 * duck matching a set's first combination, reads the amount waiting for it, opens the set page,
 * clicks the sticker and follows wallet and counter separately, since the wallet changes first.
 * The second run starts only after the first host is disposed, and checks the saved balance and
 * the missing sticker against values kept from the first. The helpers below the test open the page
 * and find the tile, stickers, feathers and counter in the live scene.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A new full duck's book reward in the window: the duck hatched, its sticker shows on its set's
/// page in the book, a click pays the amount and flies feathers to the heads-up counter, the
/// sticker goes; after the game is quit and started again the sticker stays gone and the feathers
/// stay paid.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BookRewardStickerWindowTests
{
    private const string SetId = "pond";

    [Fact]
    [Trait("Category", "Windowed")]
    public void A_new_full_ducks_sticker_on_its_set_page_is_tapped_its_feathers_fly_to_the_counter_and_it_is_gone_after_a_restart()
    {
        GameProcess.RequireDisplay();
        using var run = new TourFolder("book-sticker-");
        string? shots = Environment.GetEnvironmentVariable("TOUR_SHOTS");
        // Declared outside both host blocks because the second run compares its loaded state with
        // them.
        string duckId;
        long paid;
        long balance;
        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true))
        {
            Action<string> shot = Shot(host, shots);
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            KIVWallet wallet = KIVWallet.For(host);
            DuckSetDatabase.DuckSet set = context.CollectionManager!.SetDatabase.GetSetById(SetId)!;
            DuckSetDatabase.FullDuckDefinition def = set.DuckCombinations[0];
            duckId = def.Id;
            Storage.StorageTour.PastTheUnlocks(host);
            OnLoop(host, () =>
            {
                DuckPartPoolManager pools = context.DuckPartPoolManager!;
                // The DNA takes all three parts from the same definition, so the spawned duck
                // counts as that full duck; another part in any slot would leave no reward under
                // this id.
                var dna = new DuckDNA(pools.GetTrait(PartType.Head, def.HeadPartId), pools.GetTrait(PartType.Body, def.BodyPartId), pools.GetTrait(PartType.Wing, def.WingPartId), (0, 0, 0));
                DuckV2 duck = context.DuckManager!.SpawnDuckInArea(dna, AreaTags.MainArea)!;
                context.CollectionManager.UpdateGrimoireDucksCompleted(duck);
            });
            // Asking does not claim: the amount is still there for the click to pay. Once claimed,
            // the same call gives -1.
            paid = KIVAchievementManager.Instance.CheckForDuckReward(duckId, 0);
            Assert.True(paid > 0, "nothing waits for " + duckId);
            host.Step(30);
            // Read after the spawn has settled, so the later difference is the sticker's payment
            // alone.
            long before = wallet.GetCurrencyValue(CurrencyTypes.SOFT);

            SetInfoPopup page = OpenSetPage(host, flow, set);
            SetDuckIcon tile = TileOf(page, duckId);
            RewardBadgeIcon sticker = tile.m_rewardBadgeIcon!;
            Assert.True(sticker.SceneObject.ActiveInHierarchy);
            // The label is the bare number after a plus, without the thousands formatting the
            // counter uses: 50 reads "+50".
            Assert.Equal("+" + paid, sticker.m_rewardTotal!.text);
            // only this duck's sticker shows
            Assert.Single(All<RewardBadgeIcon>(page), s => s.SceneObject.ActiveInHierarchy);
            shot("sticker");

            ClickRect(inject, (RectTransform)sticker.Transform);
            host.Step(2);
            // ActiveSelf shows that the sticker itself was switched off, not merely a parent of
            // it.
            Assert.False(sticker.SceneObject.ActiveSelf);
            Assert.Equal(before + paid, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
            Assert.Equal(-1, KIVAchievementManager.Instance.CheckForDuckReward(duckId, 0));
            // the feathers are on their way to the counter, which still shows the old balance
            Transform flying = context.UIFrame!.WalletUIController!.m_flyUpController!.m_flyUpParent!;
            // Long enough for feathers to appear, short enough that none has yet changed the
            // counter.
            host.Step(10);
            Assert.True(Flying(flying) > 0, "no feathers fly");
            // over the page, not hidden behind it
            Assert.True(flying.SceneObject.GetInParent<Canvas>(true)!.SortingOrder > page.SceneObject.GetInParent<Canvas>(true)!.SortingOrder);
            Assert.Equal(StringUtils.FormatThousandSeperator(before), Counter(context).text);
            shot("feathers");
            // This wait would pass at once if no feather had ever flown, so it relies on the check
            // above having seen some.
            host.RunUntil(() => Flying(flying) == 0, 600);
            host.Step(300); // the counter counts up, the game saves on its own
            Assert.Equal(StringUtils.FormatThousandSeperator(before + paid), Counter(context).text);
            shot("counted");
            host.Step(2);
            // Taken after the last frame of this run, as the value the next start must load.
            balance = wallet.GetCurrencyValue(CurrencyTypes.SOFT);
            host.AssertNoErrors();
        }

        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true))
        {
            Action<string> shot = Shot(host, shots);
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            Assert.Equal(balance, KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT));
            Assert.Equal(-1, KIVAchievementManager.Instance.CheckForDuckReward(duckId, 0));
            SetInfoPopup page = OpenSetPage(host, flow, context.CollectionManager!.SetDatabase.GetSetById(SetId)!);
            // TileOf finds only active tiles, so this also proves that the duck's tile is still
            // shown without its sticker.
            Assert.False(TileOf(page, duckId).m_rewardBadgeIcon!.SceneObject.ActiveInHierarchy);
            Assert.DoesNotContain(All<RewardBadgeIcon>(page), s => s.SceneObject.ActiveInHierarchy);
            shot("after-restart");
            host.Step(2);
            host.AssertNoErrors();
        }
    }

    /// <summary>
    /// Without a folder the action does nothing, so the test runs the same with or without
    /// screenshots. It is bound to one host, hence one per run.
    /// </summary>
    private static Action<string> Shot(EngineHost host, string? folder)
        => folder == null ? _ => { } : name => RenderWorld.For(host).RequestScreenshot(Path.Combine(folder, "book-sticker-" + name + ".png"));

    private static SetInfoPopup OpenSetPage(EngineHost host, FlowManager flow, DuckSetDatabase.DuckSet set)
    {
        OnLoop(host, () => flow.Trigger(SetIcon.SetInfoTrigger, new SetInfoPopup.EnterParams { Set = set }));
        host.RunUntil(() => flow.GetTopmostPopupName() == SetDuckIcon.PopupName && !flow.IsTransitioning, 300);
        host.Step(60); // the page's intro
        return (SetInfoPopup)flow.GetTopMostPopup()!;
    }

    /// <summary>
    /// Single fails the test if no active tile, or more than one, carries the id.
    /// </summary>
    private static SetDuckIcon TileOf(SetInfoPopup page, string duckId)
        => All<SetDuckIcon>(page).Single(t => t.SceneObject.ActiveInHierarchy && t.Definition?.Id == duckId);

    /// <summary>
    /// Inactive components are included, so callers filter on the active state themselves.
    /// </summary>
    private static List<T> All<T>(Component under) where T : class
    {
        var found = new List<T>();
        under.SceneObject.GetAllInChildren(found, includeInactive: true);
        return found;
    }

    // the feathers in flight: the active copies of the feather template beside the counters
    private static int Flying(Transform parent)
        => parent.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.StartsWith("FeatherFlyUp", StringComparison.Ordinal));

    private static Text Counter(Game.GameContext context)
        => context.UIFrame!.WalletUIController!.m_currencyUIs.Single(c => c.CurrencyType == CurrencyTypes.SOFT).m_currencyText!;
}
