/*
 * Checks purchases that arrive without a store payment, as support messages or as a list on the
 * user manager, and the scene refresh that follows a lamp purchase. The support tests run on the
 * inbox rig, where the registry turns product ids into rewards and ownership. The lamp test runs
 * on the purchase rig and moves its clock by hand, so waiting and giving up happen at known times.
 */
using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Tests.Online;
using Game.Tests.Timer;
using KIV;
using Platform.Store;
using Tarnwick.Store;

namespace Game.Tests.Purchasing;

[Collection(nameof(ClockCollection))]
public class SupportAndAfterPurchaseTests
{
    /// <summary>The purchases registry on the inbox rig, over the small catalogue (no platform store: support grants need none).</summary>
    private static KIVPurchasing Registry(InboxBackend b)
    {
        b.Rig.Context.RewardManager!.RewardsTable = InboxBackend.RewardsTable();
        var catalogue = new StoreManager();
        // The catalogue's reward id is swapped from gems to coins, so that its packs look up the
        // coins entry in the rewards table set above.
        Assert.True(catalogue.Load(PurchaseBackend.Catalogue.Replace("\"gems\"", "\"coins\"", StringComparison.Ordinal), "test", null));
        b.Rig.Host.SetService(new PurchaseManager(null, catalogue, new BackendReceiptChecker(() => null)));
        return b.Rig.Make<KIVPurchasing>();
    }

    private static JsonObject Support(string product) => new() { ["kind"] = "support_purchase", ["product_id"] = product };

    [Fact]
    public void Support_purchases_are_granted_once_per_message_and_ids_outside_the_catalogue_are_refused()
    {
        using var b = new InboxBackend();
        KIVPurchasing registry = Registry(b);
        b.Message("p1", Support("PCPack_1"));
        b.Message("p2", Support("DuckStorage"));
        b.Message("p3", Support("NoSuchProduct"));
        Assert.True(b.Refresh());
        b.Rig.Host.Log.Expect("support purchase of NoSuchProduct is refused");
        KIVWallet wallet = KIVWallet.For(b.Rig.Host);

        registry.CheckForCSIAPMessages();
        // The repeated call must change nothing: the balances below are those of a single grant.
        registry.CheckForCSIAPMessages();

        Assert.Equal(7, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Equal(120, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.True(registry.OwnsProduct("DuckStorage"));
        // The refused p3 is recorded as claimed too, so it is not tried again at each check.
        Assert.Equal(["p1", "p2", "p3"], KIVPurchasing.ReadStoredList(ProfileConstants.ClaimedCSIAPMessages));
        Assert.Empty(UserManager.Instance.m_csiapList);

        // a list that came with a cloud load is granted and emptied the same way
        UserManager.Instance.m_csiapList.AddRange(["PCPack_1", "NoSuchProduct"]);
        b.Rig.Host.Log.Expect("support purchase of NoSuchProduct is refused");
        registry.PullCSIAP();
        // The list carries no message ids, so the same pack pays again: 7 + 7 = 14. The unknown
        // product adds nothing but is still removed.
        Assert.Equal(14, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Empty(UserManager.Instance.m_csiapList);
    }

    [Fact]
    public void Without_a_catalogue_the_pending_support_purchases_stay()
    {
        using var b = new InboxBackend();
        // Made directly and not through Registry, so this test sets up no catalogue; the list must
        // then survive for a later attempt.
        KIVPurchasing registry = b.Rig.Make<KIVPurchasing>();
        UserManager.Instance.m_csiapList.Add("PCPack_1");

        registry.PullCSIAP();

        Assert.Equal(["PCPack_1"], UserManager.Instance.m_csiapList);
        Assert.Equal(0, KIVWallet.For(b.Rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM));
    }

    [Fact]
    public void After_a_lamp_purchase_the_lamps_refresh_once_their_manager_appears_and_a_missing_one_is_given_up_logged()
    {
        using var b = new PurchaseBackend();
        Assert.Equal(KIVPurchasing.TransactionState.CompleteAndActive, b.Buy("DuckStorage", SandboxOutcome.Success));
        var lamp = new SceneObject("Lamp house");
        // Switched off first, so that finding it active later shows the refresh reached it.
        lamp.SetActive(false);

        // Time passes with no storage manager in the scene, so the refresh has to wait for it
        // instead of looking once.
        b.Rig.Clock.Run(2);
        var storage = new SceneObject("House").Add<KIV.DuckStorageLogic>();
        storage.m_duckStorageObject = lamp;
        b.Rig.Clock.Run(1);
        Assert.True(lamp.ActiveSelf);

        // the heads-up display never comes: the last call gives up after its limit, said once
        b.Rig.Clock.Run((int)KIVPurchasing.AfterPurchaseWaitSeconds + 1);
        Assert.Single(b.Rig.Warnings, w => w.Contains("UIFrame", StringComparison.Ordinal));
    }
}
