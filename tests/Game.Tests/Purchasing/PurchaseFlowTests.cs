/*
 * Drives whole purchases through a PurchaseBackend, which joins a sandbox store, a receipt
 * checker, a product library and the purchases registry, then reads the effects back from each of
 * them. A test buys with a scripted store outcome, lets the host run, and compares the gem
 * balance, the saved lists and the purchases the store still holds. Restart and FreshDataFolder
 * hand back the backend to go on with, so tests that call them reassign their variable and dispose
 * the last one in a finally block. Gems count from zero after a restart, so a balance above zero
 * there means a grant made since.
 */
using Game.Tests.Timer;
using KIV;
using Platform.Store;
using Tarnwick.Store;
using static KIV.KIVPurchasing;

namespace Game.Tests.Purchasing;

/// <summary>Purchases against the stand-in's receipt checks: each paid order granted exactly once, none on a failure, across restarts.</summary>
[Collection(nameof(ClockCollection))]
public class PurchaseFlowTests
{
    public enum Step
    {
        Success,
        Cancelled,
        PendingThenPaid,
        PendingThenDeclined,
        Error,
        /// <summary>
        /// The store reports success here; the failure comes from the receipt check, which Tamper
        /// makes the backend refuse.
        /// </summary>
        Refused,
        /// <summary>
        /// The store reports success here too, but one receipt check is dropped, so the order waits
        /// as PendingCollection until a refresh.
        /// </summary>
        LostReply,
    }

    /// <summary>
    /// Each row gives the whole sequence of StateChanged values, in order, and the gems expected.
    /// The sequence may span a restart: in PendingThenPaid the first two states come from the
    /// library before it and CompleteAndActive from the one after it.
    /// </summary>
    public static TheoryData<Step, PurchaseState[], int> Outcomes => new()
    {
        { Step.Success, [PurchaseState.Purchasing, PurchaseState.CompleteAndActive], 7 },
        { Step.Cancelled, [PurchaseState.Purchasing, PurchaseState.None], 0 },
        { Step.PendingThenPaid, [PurchaseState.Purchasing, PurchaseState.PaymentPending, PurchaseState.CompleteAndActive], 7 },
        { Step.PendingThenDeclined, [PurchaseState.Purchasing, PurchaseState.PaymentPending, PurchaseState.None], 0 },
        { Step.Error, [PurchaseState.Purchasing, PurchaseState.None], 0 },
        { Step.Refused, [PurchaseState.Purchasing, PurchaseState.None], 0 },
        // the backend accepted the first time; the answer was lost, and the next refresh collects it
        { Step.LostReply, [PurchaseState.Purchasing, PurchaseState.PendingCollection, PurchaseState.CompleteAndActive], 7 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_consumable_pays_its_reward_once_and_only_after_the_backend_accepted_it(Step step, PurchaseState[] states, int gems)
    {
        var b = new PurchaseBackend();
        try
        {
            var seen = new List<PurchaseState>();
            // The handler goes on before the purchase, because the expected sequence begins with
            // Purchasing.
            b.Library.StateChanged += (id, s) => seen.Add(s);
            Assert.True(b.Purchasing.CanPurchase);

            // Refused and LostReply fall to the default arm: for them the store must succeed, so
            // that the receipt check is what decides the outcome.
            SandboxOutcome outcome = step switch
            {
                Step.Cancelled => SandboxOutcome.Cancelled,
                Step.Error => SandboxOutcome.Error,
                Step.PendingThenPaid or Step.PendingThenDeclined => SandboxOutcome.Pending,
                _ => SandboxOutcome.Success,
            };
            if (step == Step.Refused)
            {
                b.Checker.Tamper = true;
                // The expected error is announced before the purchase that logs it. It is still
                // listed in Rig.Errors, which is why this step has its own assertion further down.
                b.Rig.Host.Log.Expect("was refused by the backend");
            }
            if (step == Step.LostReply)
                b.Checker.DropChecks = 1;
            b.Buy("PCPack_1", outcome);
            if (step is Step.PendingThenPaid or Step.PendingThenDeclined)
            {
                // A pending payment must not grant anything yet.
                Assert.Equal(0, b.Gems);
                // a restart while the payment is pending keeps it pending
                b = b.Restart();
                b.Run(() => b.Purchasing.UpdateOwnedProducts(false));
                Assert.Equal(TransactionState.PaymentPending, b.Purchasing.GetTransactionState("PCPack_1"));
                // The restarted backend has its own library, so the handler is attached again. It
                // goes on after the refresh, which keeps any state that refresh reports out of the
                // list; PaymentPending was already recorded before the restart.
                b.Library.StateChanged += (id, s) => seen.Add(s);
                string order = b.Store.QueryPurchases().Single().OrderId;
                // The settlement itself is only followed by a yield; the wait for its result is
                // the RunUntil below, which ends when the state leaves PaymentPending, whether the
                // payment was accepted or declined.
                b.Run(async () => { b.Store.SettlePending(order, step == Step.PendingThenPaid); await Task.Yield(); });
                b.Rig.Host.RunUntil(() => b.Purchasing.GetTransactionState("PCPack_1") != TransactionState.PaymentPending);
            }
            if (step == Step.LostReply)
            {
                Assert.Equal(0, b.Gems);
                b = b.Restart();
                // Unlike the pending branch, the handler goes on before the refresh, since here
                // the refresh itself collects the order and raises the CompleteAndActive that the
                // row expects.
                b.Library.StateChanged += (id, s) => seen.Add(s);
                b.Run(() => b.Purchasing.UpdateOwnedProducts(false));
            }
            // Read before the last restart, after which the count begins at zero again.
            long paid = b.Gems;
            Assert.Equal(states, seen);
            Assert.Equal(gems, (int)paid);
            // One recorded order for a paid row and none otherwise: a failure must not leave an
            // order marked as granted.
            Assert.Equal(gems > 0 ? 1 : 0, b.SavedList(ProfileConstants.GrantedOrders).Count);
            // Holds for every row, so a refused order must be gone from the store's list just as a
            // consumed one is.
            Assert.Empty(b.Store.QueryPurchases());
            if (step == Step.Refused)
                Assert.Contains(b.Rig.Errors, e => e.Contains("was refused by the backend", StringComparison.Ordinal));
            else
                Assert.Empty(b.Rig.Errors);

            // a restart after the end grants nothing more
            b = b.Restart();
            b.Run(() => b.Purchasing.UpdateOwnedProducts(true));
            Assert.Equal(0, b.Gems);
            Assert.Equal(gems > 0 ? 1 : 0, b.SavedList(ProfileConstants.GrantedOrders).Count);
            // True for Refused as well, because the restarted backend's error list does not carry
            // the earlier refusal.
            Assert.Empty(b.Rig.Errors);
        }
        finally
        {
            b.Dispose();
        }
    }

    /// <summary>
    /// The two points where the purchase is cut off: straight after the reward is granted, or after
    /// the checker has closed the order. In both the store still holds the purchase.
    /// </summary>
    public enum Kill
    {
        AfterGrant,
        AfterClose,
    }

    [Theory]
    [InlineData(Kill.AfterGrant)]
    [InlineData(Kill.AfterClose)]
    public void A_stop_between_the_grant_and_the_consume_finishes_the_purchase_at_the_next_start_without_a_second_grant(Kill kill)
    {
        var b = new PurchaseBackend();
        try
        {
            if (kill == Kill.AfterGrant)
            {
                Func<StoreTransaction, GrantResult> grant = b.Library.Granter!;
                // The real granter runs first, so the reward is paid and the order recorded before
                // the exception cuts the purchase short.
                b.Library.Granter = t => { grant(t); throw new OperationCanceledException("stopped"); };
            }
            else
                b.Checker.StopAfterClose = true;
            b.Outcomes.Add(SandboxOutcome.Success);
            Task<TransactionState> buying = b.Rig.Host.Invoke(() => b.Purchasing.Purchase("PCPack_1"));
            // Waiting for IsCompleted accepts any ending of the task, so an exception that reaches
            // it is not rethrown into the test.
            b.Rig.Host.RunUntil(() => buying.IsCompleted);
            Assert.Equal(7, b.Gems);
            Assert.Single(b.SavedList(ProfileConstants.GrantedOrders));
            // The half-finished state the restart has to repair: reward paid and order recorded,
            // yet the purchase not consumed.
            Assert.Single(b.Store.QueryPurchases());

            b = b.Restart();
            b.Run(() => b.Purchasing.UpdateOwnedProducts(false));

            Assert.Equal(0, b.Gems);
            Assert.Empty(b.Store.QueryPurchases());
            // Exactly one check is made after the restart. If the order was closed before the stop
            // the answer is AlreadyClosed, which must finish the purchase just as Accepted does.
            Assert.Equal(kill == Kill.AfterClose ? ReceiptCheck.AlreadyClosed : ReceiptCheck.Accepted, b.Checker.Seen.Single());
            Assert.Equal(TransactionState.CompleteAndActive, b.Purchasing.GetTransactionState("PCPack_1"));
            Assert.Empty(b.Rig.Errors);
        }
        finally
        {
            b.Dispose();
        }
    }

    [Fact]
    public void A_non_consumable_is_owned_saved_and_kept_across_a_restart_and_a_second_buy_is_refused()
    {
        var b = new PurchaseBackend();
        try
        {
            Assert.Equal(TransactionState.CompleteAndActive, b.Buy("DuckStorage", SandboxOutcome.Success));
            Assert.True(b.Purchasing.OwnsProduct("DuckStorage"));
            Assert.Equal(["DuckStorage"], b.SavedList(ProfileConstants.KIVPurchasing));
            // Owning one lamp takes only that product off sale; the next lamp stays available.
            Assert.False(b.Purchasing.IsForSale("DuckStorage"));
            Assert.True(b.Purchasing.IsForSale("DuckStorage2"));
            // Ownership must stop this second buy, so no store outcome is given for it.
            Assert.Equal(TransactionState.None, b.Buy("DuckStorage"));

            b = b.Restart();
            b.Run(() => b.Purchasing.UpdateOwnedProducts(true));
            Assert.True(b.Purchasing.OwnsProduct("DuckStorage"));
            Assert.Equal(1, b.Purchasing.TotalOwnedLamps());
            Assert.Empty(b.Rig.Errors);
        }
        finally
        {
            b.Dispose();
        }
    }

    [Fact]
    public void Analytics_hear_of_the_pending_payment_then_of_the_purchase_with_the_transaction_map()
    {
        using var b = new PurchaseBackend();
        var sent = new List<string>();
        Tarnwick.Analytics.Analytics.For(b.Rig.Host).EventSent += e => sent.Add(e.Name);
        var maps = new List<IReadOnlyDictionary<string, object?>>();
        // Both events feed one list, so the count of 2 below covers the pending payment and the
        // purchase together.
        b.Library.PaymentPendingEvent += (_, map) => maps.Add(map);
        b.Library.ProductPurchasedEvent += (_, map) => maps.Add(map);

        Assert.Equal(TransactionState.PaymentPending, b.Buy("DuckStorage", SandboxOutcome.Pending));
        // Taken while the payment is pending, then used as the expected value for both maps: the
        // order must keep its identifiers when it is settled.
        SandboxPurchase purchase = b.Store.QueryPurchases().Single();
        b.Run(async () => { b.Store.SettlePending(purchase.OrderId, paid: true); await Task.Yield(); });
        b.Rig.Host.RunUntil(() => b.Purchasing.OwnsProduct("DuckStorage"));

        // Other analytics events may occur in between; only these two names are kept, and their
        // order matters.
        Assert.Equal(["Payment Pending", "Real Purchase Success"], sent.Where(n => n is "Payment Pending" or "Real Purchase Success"));
        Assert.Equal(2, maps.Count);
        Assert.All(maps, m =>
        {
            Assert.Equal(purchase.OrderId, m["TransactionId"]);
            Assert.Equal(purchase.Signature, m["Signature"]);
            Assert.Equal(purchase.PurchaseData, m["PurchaseData"]);
            Assert.Equal(purchase.PurchaseToken, m["PurchaseToken"]);
            Assert.False(m.ContainsKey("SubscriptionType"));
        });
        Assert.Empty(b.Rig.Errors);
    }

    [Fact]
    public void The_backends_catalogue_replaces_the_authored_one_and_a_broken_one_keeps_it()
    {
        using var b = new PurchaseBackend(remoteConfig: true);
        // the offer manager of the rig reads its lamp offer once a configuration is in; this one has none
        b.Rig.Host.Log.Expect("Remote Config Resource 'LampOfferLTO' is null");
        var remote = new NimbroStandIn.Storage.RemoteConfigStore(b.Server.Database);
        remote.SetResource(KIVPurchasing.CatalogueResourceName, "1", new Dictionary<string, string>
        {
            ["products"] = """[{"id": "DuckStorage", "kind": "non_consumable", "category": "Lamp"}, {"id": "NotInCatalogue", "kind": "consumable", "reward_id": "gems"}]""",
        });
        Assert.True(b.Run(() => b.Config.RequestLatestConfig(true)));

        // The refresh comes after the fetch and before the checks, since the sale list is expected
        // to follow the fetched catalogue once ownership is refreshed.
        b.Run(() => b.Purchasing.UpdateOwnedProducts(false));
        Assert.True(b.Purchasing.IsForSale("NotInCatalogue"));
        // PCPack_1 is missing from the remote list, so its going off sale shows that the
        // catalogues are replaced and not merged.
        Assert.False(b.Purchasing.IsForSale("PCPack_1"));

        // An unfinished JSON text. The authored catalogue lacks NotInCatalogue, so finding it
        // still for sale below proves that the last good remote catalogue stays in force.
        remote.SetResource(KIVPurchasing.CatalogueResourceName, "2", new Dictionary<string, string> { ["products"] = "[{" });
        Assert.True(b.Run(() => b.Config.RequestLatestConfig(true)));
        b.Rig.Host.Log.Expect("product catalogue from the backend is not JSON");
        b.Run(() => b.Purchasing.UpdateOwnedProducts(false));
        Assert.True(b.Purchasing.IsForSale("NotInCatalogue"));
    }

    [Fact]
    public void Products_outside_the_catalogue_and_the_soup_buffet_before_the_soup_is_unlocked_do_not_sell()
    {
        using var b = new PurchaseBackend();
        Assert.False(b.Purchasing.IsForSale("NotInCatalogue"));
        Assert.False(b.Purchasing.IsForSale("SoupBuffet"));
        // The store is scripted to succeed, so a result of None with no purchase in the store
        // means the product was turned down and not that the payment failed.
        Assert.Equal(TransactionState.None, b.Buy("NotInCatalogue", SandboxOutcome.Success));
        Assert.Empty(b.Store.QueryPurchases());
        Assert.Equal("€2.99", b.Library.Catalogue.Item["ExtraNest1"]!.m_purchasing!.Pricing!.GetLocalisedPrice(true));
    }

    [Fact]
    public void A_restore_on_a_fresh_data_folder_of_the_same_account_brings_the_owned_lamps_back()
    {
        var b = new PurchaseBackend();
        try
        {
            b.Buy("DuckStorage", SandboxOutcome.Success);
            b.Buy("DuckStorage2", SandboxOutcome.Success);
            b.Buy("PCPack_1", SandboxOutcome.Success);

            b = b.FreshDataFolder();
            // No lamps here shows that the saved list did not come along, so the two lamps counted
            // later can only come from the refresh.
            Assert.Equal(0, b.Purchasing.TotalOwnedLamps());
            b.Run(() => b.Purchasing.UpdateOwnedProducts(true));

            Assert.Equal(2, b.Purchasing.TotalOwnedLamps());
            Assert.Equal(["DuckStorage", "DuckStorage2"], b.SavedList(ProfileConstants.KIVPurchasing));
            // a consumable is used up: nothing to restore
            Assert.Equal(0, b.Gems);
            Assert.Empty(b.Rig.Errors);
        }
        finally
        {
            b.Dispose();
        }
    }

    [Fact]
    public void An_offline_refresh_says_so_and_keeps_what_is_owned_and_a_second_call_during_a_refresh_returns_at_once()
    {
        using var b = new PurchaseBackend();
        b.Buy("DuckStorage", SandboxOutcome.Success);
        b.Network.Report(false);
        b.Run(() => b.Purchasing.UpdateOwnedProducts(true));
        Assert.Contains(b.Rig.Lines, l => l.Contains("Network is Offline", StringComparison.Ordinal));
        // Being offline must not be read as owning nothing.
        Assert.True(b.Purchasing.OwnsProduct("DuckStorage"));

        b.Network.Report(true);
        (bool running, bool secondAtOnce) = b.Run(async () =>
        {
            Task first = b.Purchasing.UpdateOwnedProducts(false);
            bool running = b.Purchasing.UpdatingOwnership;
            // No await stands between the two calls, so this one is made while the first refresh
            // is still under way.
            Task second = b.Purchasing.UpdateOwnedProducts(false);
            // Read before the first task is awaited; afterwards a completed second task would
            // prove nothing.
            bool atOnce = second.IsCompleted;
            await first;
            return (running, atOnce);
        });
        Assert.True(running);
        Assert.True(secondAtOnce);
        Assert.False(b.Purchasing.UpdatingOwnership);
        Assert.True(b.Purchasing.OwnsProduct("DuckStorage"));
    }
}
