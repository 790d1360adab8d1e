/*
 * Checks how currency counters show a wallet's balance: binding once a wallet exists, writing only
 * changed values, holding still while paused, and counting up over time with an animator flag and
 * a sound loop. Rig builds three counters under one controller on a headless host and replaces the
 * loop player and stopper with recorders. Tests change the balance with Grant, advance frames
 * through Tween, then read the text, m_previousAmount and the recorded loops. To watch a count, a
 * test pauses the refresh, grants, and only then starts LerpCurrencies.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

public class WalletCounterTests
{
    /// <summary>Two premium counters and a soft one under one controller, each with a text and an
    /// animator that knows "CurrencyLerping"; the counting loop's starts and stops are recorded.</summary>
    internal sealed class Rig : IDisposable
    {
        public readonly TweenRig Tween = new();
        public WalletUIController Wallet = null!;
        public CurrencyDisplayUI Premium = null!, Premium2 = null!, Soft = null!;
        public readonly List<string> LoopsStarted = [];
        public int LoopStops;

        /// <summary>
        /// With walletFirst false no wallet exists when the constructor returns, so the controller
        /// is still unbound and the first use of Purse creates the wallet.
        /// </summary>
        public Rig(bool walletFirst = true)
        {
            if (walletFirst)
                _ = KIVWallet.For(Tween.Host);
            Tween.Run(() =>
            {
                // The root stays inactive until the controller has its counters, events and
                // recorders; activating it earlier would start the components with these fields
                // unset.
                SceneObject root = TweenRig.Inactive("Counters");
                Premium = Counter(root, CurrencyTypes.PREMIUM);
                Premium2 = Counter(root, CurrencyTypes.PREMIUM);
                Soft = Counter(root, CurrencyTypes.SOFT);
                Wallet = root.Add<WalletUIController>();
                Wallet.m_currencyUIs = [Premium, Premium2, Soft];
                Wallet.m_PCCurrencyLerpLoop = EventReference.FromPath("event:/UI/CurrencyCountPremium");
                Wallet.m_SCCurrencyLerpLoop = EventReference.FromPath("event:/UI/CurrencyCountSoft");
                // Records the event path and returns a default handle, so no sound is played; the
                // stopper below therefore ignores the handle it gets and only counts.
                Wallet.LoopPlayer = loop =>
                {
                    LoopsStarted.Add(loop.Path!);
                    return default;
                };
                Wallet.LoopStopper = _ => LoopStops++;
                root.SetActive(true);
            });
            // The controller takes the wallet on a later frame, so these steps let it bind before
            // a test begins.
            Tween.Steps(2);
        }

        /// <summary>
        /// Looked up on each use, and the lookup creates a missing wallet: reading this in a rig
        /// made with walletFirst false ends the state without a wallet.
        /// </summary>
        public KIVWallet Purse => KIVWallet.For(Tween.Host);

        public static CurrencyDisplayUI Counter(SceneObject parent, CurrencyTypes type)
        {
            var o = new SceneObject(type + " counter", parent.Transform);
            CurrencyDisplayUI counter = o.Add<CurrencyDisplayUI>();
            counter.m_currencyType = type;
            counter.m_currencyText = new SceneObject("Amount", o.Transform).Add<Text>();
            Animator animator = o.Add<Animator>();
            // One idle state and no transitions are enough, because the tests only read the Bool
            // parameter back; it has to be declared here for the controller's flag to have
            // somewhere to go.
            animator.Controller = new AnimatorController("Counter",
                [new AnimatorParameter(WalletUIController.CurrencyLerpingParameter, AnimatorParameterType.Bool)],
                [new AnimatorLayer("Base", 1f, 0, [new AnimatorState("Idle", null)], [])]);
            counter.m_animator = animator;
            return counter;
        }

        public static string Shown(CurrencyDisplayUI counter) => counter.m_currencyText!.text;

        public static bool Lerping(CurrencyDisplayUI counter) => counter.m_animator!.GetBool(WalletUIController.CurrencyLerpingParameter);

        public void Grant(long amount, CurrencyTypes type) => Tween.Run(() => Purse.AddValue(amount, type));

        public void Dispose() => Tween.Dispose();
    }

    [Fact]
    public void Counters_follow_the_wallet_with_thousands_groups_once_it_exists()
    {
        using var rig = new Rig(walletFirst: false);
        Assert.False(rig.Wallet.Bound);
        Assert.Null(rig.Premium.WalletUIController);

        rig.Grant(12345, CurrencyTypes.PREMIUM); // makes the wallet; the controller takes it the next frame
        rig.Tween.Steps(2);
        Assert.True(rig.Wallet.Bound);
        Assert.Same(rig.Wallet, rig.Premium.WalletUIController);
        // This grant arrives after binding, so it tests the live update: 12,345 + 1 gives 12,346
        // on both premium counters, while the soft one shows its own balance of 0.
        rig.Grant(1, CurrencyTypes.PREMIUM);

        Assert.Equal("12,346", Rig.Shown(rig.Premium));
        Assert.Equal("12,346", Rig.Shown(rig.Premium2));
        Assert.Equal("0", Rig.Shown(rig.Soft));
    }

    [Fact]
    public void A_counter_is_written_only_when_its_value_changed_and_the_first_show_always_writes()
    {
        using var rig = new Rig();
        rig.Tween.Run(() =>
        {
            // nothing was shown yet: a wallet at 0 is still written once
            rig.Soft.m_currencyText!.text = "blank";
            rig.Soft.Show(rig.Purse);
        });
        Assert.Equal("0", Rig.Shown(rig.Soft));

        rig.Tween.Run(() =>
        {
            // A marker text that no balance could produce: if it survives the next Show, the
            // counter did not write.
            rig.Soft.m_currencyText!.text = "untouched";
            rig.Soft.Show(rig.Purse);
        });
        Assert.Equal("untouched", Rig.Shown(rig.Soft));
        // The remembered amount is now 0, the same as the balance, which is why the second Show
        // had nothing to write.
        Assert.Equal(0, rig.Soft.m_previousAmount);
    }

    [Fact]
    public void While_paused_the_wallet_does_not_move_the_counters_and_lifting_the_pause_shows_the_balance()
    {
        using var rig = new Rig();
        rig.Grant(40, CurrencyTypes.SOFT);
        rig.Tween.Run(() => rig.Wallet.PauseCurrencyRefresh(true));
        rig.Grant(60, CurrencyTypes.SOFT);
        Assert.True(rig.Wallet.RefreshPaused);
        Assert.Equal("40", Rig.Shown(rig.Soft));

        // Lifting the pause must refresh by itself: no grant follows, yet the text goes from 40 to
        // 40 + 60 = 100.
        rig.Tween.Run(() => rig.Wallet.PauseCurrencyRefresh(false));
        Assert.Equal("100", Rig.Shown(rig.Soft));
    }

    /// <summary>
    /// The expected values lie on a straight line from 0.5 s at a difference of 5 to 4 s at 100,
    /// held flat outside that range. For 52 that is 0.5 + (52 - 5) / (100 - 5) * 3.5 = 2.2316 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(5, 0.5f)]
    [InlineData(52, 2.2315789f)]
    [InlineData(100, 4f)]
    [InlineData(100000, 4f)]
    [InlineData(-30, 0.5f)] // a decrease counts for the shortest time
    public void The_counting_time_grows_from_the_shortest_to_the_longest_between_the_thresholds(long difference, float seconds)
    {
        using var rig = new Rig();
        Assert.Equal(seconds, rig.Wallet.GetLerpTime(difference), 4);
    }

    [Fact]
    public void A_count_runs_up_from_the_shown_value_with_the_flag_and_one_loop_then_lifts_the_pause()
    {
        using var rig = new Rig();
        rig.Grant(100, CurrencyTypes.PREMIUM);
        // Pausing before the second grant keeps the counters at 100 while the wallet goes to 152;
        // otherwise the grant would show 152 at once and leave nothing to count.
        rig.Tween.Run(() => rig.Wallet.PauseCurrencyRefresh(true));
        rig.Grant(52, CurrencyTypes.PREMIUM);
        Task count = rig.Tween.Start(() => rig.Wallet.LerpCurrencies(CurrencyTypes.PREMIUM));

        rig.Tween.RunFor(1f);
        long midway = Amount(rig.Premium);
        // Both ends are excluded, so the count must have left 100 and not yet reached 152.
        Assert.InRange(midway, 101, 151);
        Assert.True(Rig.Lerping(rig.Premium));
        Assert.True(Rig.Lerping(rig.Premium2));
        Assert.False(Rig.Lerping(rig.Soft));
        Assert.True(rig.Wallet.RefreshPaused);
        // Two premium counters are running, but they share a single loop.
        Assert.Equal(["event:/UI/CurrencyCountPremium"], rig.LoopsStarted);

        // a change of 52 counts for about 2.23 s
        rig.Tween.RunFor(1.4f);
        Assert.True(count.IsCompleted);
        Assert.Equal("152", Rig.Shown(rig.Premium));
        Assert.Equal("152", Rig.Shown(rig.Premium2));
        Assert.Equal(152, rig.Premium.m_previousAmount);
        // The test never lifts the pause itself; the finished count does.
        Assert.False(rig.Wallet.RefreshPaused);
        Assert.Equal(1, rig.LoopStops);
        Assert.Equal(0, rig.Wallet.LerpingCount);
        // the flag is cleared on the last counter that started counting
        Assert.False(Rig.Lerping(rig.Premium2));
    }

    [Fact]
    public void A_newer_count_cancels_the_older_one_and_the_pause_and_loop_end_only_with_the_last_run()
    {
        using var rig = new Rig();
        rig.Grant(20, CurrencyTypes.SOFT);
        rig.Tween.Run(() => rig.Wallet.PauseCurrencyRefresh(true));
        // The shown value is 20 and the balance 120, a difference of 100 that takes the full 4 s,
        // so the first count is still under way after 1 s.
        rig.Grant(100, CurrencyTypes.SOFT);
        Task first = rig.Tween.Start(() => rig.Wallet.LerpCurrencies(CurrencyTypes.SOFT));
        rig.Tween.RunFor(1f);
        long whereTheFirstStopped = Amount(rig.Soft);
        Assert.InRange(whereTheFirstStopped, 21, 119);

        rig.Grant(100, CurrencyTypes.SOFT);
        Task second = rig.Tween.Start(() => rig.Wallet.LerpCurrencies(CurrencyTypes.SOFT));
        // One frame is enough for the older count to end. Its end must leave the pause and the
        // loop alone, since the newer count now relies on both.
        rig.Tween.Steps(1);
        Assert.True(first.IsCompleted);
        Assert.Equal(1, rig.Wallet.LerpingCount);
        Assert.True(rig.Wallet.RefreshPaused);
        Assert.Equal(0, rig.LoopStops);
        Assert.Single(rig.LoopsStarted);
        // the newer count starts again from the value Show wrote last (20), not from where the first stopped
        Assert.Equal(20, rig.Soft.m_previousAmount);
        Assert.True(Amount(rig.Soft) < whereTheFirstStopped);

        // From 20 to 220 is a difference of 200, capped at 4 s, so 4.2 s in addition to the one
        // step covers the whole count.
        rig.Tween.RunFor(4.2f);
        Assert.True(second.IsCompleted);
        Assert.Equal("220", Rig.Shown(rig.Soft));
        Assert.False(rig.Wallet.RefreshPaused);
        Assert.Equal(1, rig.LoopStops);
        Assert.Equal(["event:/UI/CurrencyCountSoft"], rig.LoopsStarted);
    }

    /// <summary>
    /// AllowThousands is needed to read texts such as "12,346". It permits no sign or spaces, so a
    /// blank or negative text throws.
    /// </summary>
    private static long Amount(CurrencyDisplayUI counter) => long.Parse(Rig.Shown(counter), System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_counter_without_its_text_warns_on_every_refresh_and_shows_nothing()
    {
        using var rig = new Rig();
        // The log keeps earlier messages, so the test compares the count before and after instead
        // of expecting an exact total.
        int before = Warnings(rig);
        rig.Tween.Run(() =>
        {
            rig.Soft.m_currencyText = null;
            rig.Wallet.RefreshCurrencies();
            rig.Wallet.RefreshCurrencies();
        });
        Assert.Equal(2, Warnings(rig) - before);
        // Still -1, the value from before any show: a refresh without a text does not record the
        // balance as shown.
        Assert.Equal(-1, rig.Soft.m_previousAmount);
    }

    private static int Warnings(Rig rig) => rig.Tween.Host.Log.Messages.Count(m =>
        m.Type == Engine.Hosting.LogType.Warning && m.Text.Contains(CurrencyDisplayUI.MissingTextWarning, StringComparison.Ordinal));
}
