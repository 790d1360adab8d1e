/*
 * Tests KIVOfferwall against LocalOfferwallSdk, and at the end the service's balance file alone.
 * Two balances matter throughout: the one the service holds and the copy in m_offerwallBalance,
 * which tests overwrite to make the two disagree. A spend is requested in one frame and answered
 * in a later one, so the tests step the host between the request and the checks. OfferwallRig
 * records balance and spend events in order, which lets a test compare the whole sequence and not
 * just the final state.
 */
using Engine.Hosting;
using KIV;
using Platform.Offerwall;
using Tarnwick.Core;

namespace Game.Tests.Ads;

/// <summary>
/// The offerwall against the desktop's local offer service: the connection with the narrowed user
/// id, the placement and the balance; claims that credit exactly what the service confirmed; the
/// refreshes on dismiss and after a cloud save; the balance file kept across runs and set aside
/// when damaged.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class OfferwallTests
{
    /// <summary>
    /// Stored under "1" because that is the id the rig's default backend id is narrowed to.
    /// </summary>
    private const string Balance50 = "{\"balances\": {\"1\": 50}}";

    [Fact]
    public void It_connects_with_the_low_32_bits_of_the_backend_id_creates_its_placement_and_takes_the_balance()
    {
        // 4294967297 is 2^32 + 1, so keeping the low 32 bits leaves 1. The balance of 50 stored
        // for user 1 is found only if the narrowing is right.
        using var rig = new OfferwallRig(Balance50, nimbroId: 4294967297L);

        Assert.True(rig.Offerwall.OfferwallConnected);
        Assert.True(rig.Offerwall.OfferwallValid);
        Assert.Equal(KIVOfferwall.PlacementName, rig.Offerwall.m_offerwallPlacement!.Name);
        Assert.Equal(1, rig.Offerwall.m_nimbroId);
        Assert.Equal(50, rig.Offerwall.m_offerwallBalance);
        Assert.True(rig.Offerwall.OfferwallClaimReady);
        // Exactly one update: connecting must not announce the same balance twice.
        Assert.Equal(["balance 50"], rig.Events);
        Assert.Empty(rig.Profile.Errors);
    }

    [Fact]
    public void Without_an_offerwall_sdk_nothing_connects_and_the_cloud_save_hook_still_reconnects()
    {
        using var rig = new OfferwallRig(withSdk: false);

        Assert.False(rig.Offerwall.OfferwallConnected);
        Assert.False(rig.Offerwall.OfferwallValid);
        Assert.Contains(rig.Profile.Lines, l => l.Contains("not supported", StringComparison.Ordinal));
        // The hook must run without an installed service too. The log line is its only visible
        // trace here, as there is nothing to connect to.
        rig.Do(() => rig.Profile.Cloud.RaiseSaveResolved());
        Assert.Contains(rig.Profile.Lines, l => l.Contains("The offerwall reconnects", StringComparison.Ordinal));
        Assert.Empty(rig.Profile.Errors);
    }

    /// <summary>
    /// The ways the game's figure can relate to the service's 50: equal, above it (70 against 50),
    /// below it (50 against 70), and equal with a second request made before the first is answered.
    /// </summary>
    public enum ClaimCase
    {
        Confirmed,
        SpendAboveTheServiceBalance,
        StaleHeldBalance,
        SecondClaimWhileWaiting,
    }

    // case -> premium gained, events after the claim, held balance, warnings expected
    [Theory]
    [InlineData(ClaimCase.Confirmed, 50, "balance 50|balance 0|spent, now 0", 0, false)]
    [InlineData(ClaimCase.SpendAboveTheServiceBalance, 0, "spend failed", 70, true)]
    [InlineData(ClaimCase.StaleHeldBalance, 50, "balance 50|balance 20|spent, now 20", 20, false)]
    [InlineData(ClaimCase.SecondClaimWhileWaiting, 50, "balance 50|balance 0|spent, now 0", 0, true)]
    public void A_claim_credits_exactly_the_amount_whose_spend_the_service_confirmed(ClaimCase claim, int gained, string events, int held, bool warned)
    {
        using var rig = new OfferwallRig(Balance50);
        long before = rig.Premium;
        // the service holds 50; the game may hold another figure
        if (claim == ClaimCase.SpendAboveTheServiceBalance)
            rig.Offerwall.m_offerwallBalance = 70;
        if (claim == ClaimCase.StaleHeldBalance)
        {
            // an offer completed since the balance was read: the service holds 70, the game 50
            rig.Do(() => rig.Sdk!.CompleteOffer("small"));
            // The offer's new balance of 70 reaches the game in these frames. Only then is the old
            // 50 put back, so that no late update replaces it.
            rig.Host.Step(2);
            rig.Offerwall.m_offerwallBalance = 50;
        }
        // Removes the balance events from the start and from the completed offer, leaving only
        // those the claim causes.
        rig.Events.Clear();
        // Stays true in the cases without a second claim, so that one check below serves all four.
        bool second = true;
        rig.Do(() =>
        {
            // True means only that the request was accepted. Even the spend of 70 against 50
            // returns true here; its refusal arrives later as "spend failed".
            Assert.True(rig.Offerwall.SpendCurrency(rig.Offerwall.m_offerwallBalance));
            // Made in the same action, before any frame can deliver the first answer, so it meets
            // a spend still waiting and is turned down.
            if (claim == ClaimCase.SecondClaimWhileWaiting)
                second = rig.Offerwall.SpendCurrency(50);
        });
        rig.Host.Step(3);

        Assert.Equal(before + gained, rig.Premium);
        // For the stale case the service goes from 70 to 20 and the player gains the 50 that was
        // spent, not the 70 that was there. The held balance is already updated when "spent" is
        // raised.
        Assert.Equal(events.Split('|'), rig.Events);
        // After a refusal the held figure stays at 70; a failed spend does not correct it.
        Assert.Equal(held, rig.Offerwall.m_offerwallBalance);
        Assert.Equal(claim != ClaimCase.SecondClaimWhileWaiting, second);
        Assert.False(rig.Offerwall.SpendPending);
        Assert.Equal(warned, rig.Profile.Warnings.Any(w => w.Contains("spend", StringComparison.OrdinalIgnoreCase)));
        Assert.Empty(rig.Profile.Errors);
    }

    [Fact]
    public void A_spend_answer_with_no_spend_waiting_credits_nothing()
    {
        using var rig = new OfferwallRig(Balance50);
        long before = rig.Premium;

        // Calls the answer's handler directly without a request before it. The reported balance of
        // 0 is still taken over, but with no pending amount there is nothing to credit.
        rig.Do(() => rig.Offerwall.OnSpendCurrencyResponse("Gems", 0));

        Assert.Equal(before, rig.Premium);
        Assert.Equal(0, rig.Offerwall.m_offerwallBalance);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("spent", StringComparison.Ordinal));
        Assert.Contains(rig.Profile.Warnings, w => w.Contains("no spend waiting", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_offer_screen_refreshes_the_content_and_the_balance_earned_while_it_was_open()
    {
        using var rig = new OfferwallRig();
        IOfferwallPlacement? shown = null;
        // Subscribed before ShowOfferwall, since the request is raised during that call.
        rig.Sdk!.OfferScreenRequested += p => shown = p;

        rig.Do(() => rig.Offerwall.ShowOfferwall());
        Assert.NotNull(shown);
        Assert.NotNull(rig.Host.Scenes.FindAll<OfferwallOfferScreen>(includeInactive: false).SingleOrDefault());
        // The offer is completed while the screen is open, and closing the screen then triggers
        // the refresh. The rig began without a file, so the 50 checked below is the big offer
        // alone.
        rig.Do(() => rig.Sdk.CompleteOffer("big"));
        rig.Do(() => rig.Host.Scenes.FindAll<OfferwallOfferScreen>(includeInactive: false).Single().Close());
        rig.Host.Step(3);

        Assert.Equal(50, rig.Offerwall.m_offerwallBalance);
        Assert.True(rig.Offerwall.OfferwallContentReady);
        Assert.Empty(rig.Host.Scenes.FindAll<OfferwallOfferScreen>(includeInactive: false));
        Assert.Empty(rig.Profile.Errors);
    }

    [Fact]
    public void A_cloud_save_that_replaced_the_profile_asks_for_the_balance_again_and_reconnects()
    {
        using var rig = new OfferwallRig();
        rig.Do(() => rig.Sdk!.CompleteOffer("small"));
        // The service still holds 20 while the game now says 0, so a 20 seen later can only come
        // from asking the service again.
        rig.Offerwall.m_offerwallBalance = 0;

        rig.Do(() => rig.Offerwall.ForceRefreshBalance());
        rig.Host.Step(2);
        Assert.Equal(20, rig.Offerwall.m_offerwallBalance);

        rig.Do(() => rig.Profile.Cloud.RaiseSaveResolved());
        rig.Host.Step(3);
        // One connection from the rig's start and one from the resolved cloud save.
        Assert.Equal(2, rig.Profile.Lines.Count(l => l.Contains("The offerwall connected", StringComparison.Ordinal)));
        Assert.Empty(rig.Profile.Errors);
    }

    [Fact]
    public void Balances_are_kept_per_user_id_across_runs_and_a_damaged_file_is_set_aside()
    {
        string folder = Path.Combine(Path.GetTempPath(), "offerwall-keep-" + Guid.NewGuid().ToString("N"));
        var log = new List<(LogType Type, string Text)>();
        try
        {
            using (var host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder }))
            {
                var sdk = new LocalOfferwallSdk(folder, OfferwallRig.Offers, (t, s) => log.Add((t, s)));
                // Connecting selects the user whose balance CompleteOffer raises. Connecting as 8
                // afterwards must leave the 50 of user 7 untouched.
                sdk.Connect("key", new Dictionary<string, string> { [IOfferwallSdk.UserIdOption] = "7" });
                Assert.True(sdk.CompleteOffer("big"));
                sdk.Connect("key", new Dictionary<string, string> { [IOfferwallSdk.UserIdOption] = "8" });
                Assert.True(sdk.CompleteOffer("small"));
            }
            // A new instance on the same folder has nothing in memory from the first, so these
            // balances must come from the file.
            var again = new LocalOfferwallSdk(folder, OfferwallRig.Offers, (t, s) => log.Add((t, s)));
            Assert.Equal(50, again.BalanceOf("7"));
            Assert.Equal(20, again.BalanceOf("8"));
            // The file must be readable and writable by its owner only. Windows has no Unix file
            // modes and the call would throw there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, LocalOfferwallSdk.FileName)));
            Assert.DoesNotContain(log, l => l.Type == LogType.Error);
            // The first argument passed to Connect must not turn up in any log text.
            Assert.DoesNotContain(log, l => l.Text.Contains("key", StringComparison.Ordinal));

            // The text is well-formed JSON, so it is the negative amount that makes the file count
            // as damaged.
            File.WriteAllText(Path.Combine(folder, LocalOfferwallSdk.FileName), "{\"balances\": {\"7\": -5}}");
            var damaged = new LocalOfferwallSdk(folder, OfferwallRig.Offers, (t, s) => log.Add((t, s)));
            Assert.Equal(0, damaged.BalanceOf("7"));
            Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("set aside", StringComparison.Ordinal));
            // The damaged file is renamed rather than deleted, so its content can still be looked
            // at, and the user starts again from 0.
            Assert.Single(Directory.GetFiles(folder, LocalOfferwallSdk.FileName + ".corrupt-*"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
