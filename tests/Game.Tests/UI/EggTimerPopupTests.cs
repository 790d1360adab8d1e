/*
 * Checks the egg timer popup and its egg views, first on hand-built widgets with chosen numbers,
 * then inside the real popup flow. EggTimerRig wires one popup to a TimerEgg; a test enters the
 * popup, posts a payment or video result to the host, steps it and reads the widgets, the egg and
 * the popup's counters. The flow tests use RevealRig and replace the egg table before making the
 * egg that has to incubate, then open the popup through its trigger. Actions are handed to the
 * host and the host is run before anything is asserted, so a new check needs a step between its
 * action and its assertion.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

/// <summary>
/// An egg whose remaining time, skip limit and premium price the test sets; skips take time off and
/// a skip of all the time completes its own timer (set with the time left, under a trusted clock).
/// </summary>
internal sealed class TimerEgg : BaseEgg
{
    private float m_left;

    /// <summary>
    /// Setting this restarts the timer only when a trusted clock exists; without one the number is
    /// just stored, which lets the view tests use the egg with no clock. It does not reset the
    /// skipped seconds, so they are still taken off a value set after a skip.
    /// </summary>
    public float Left
    {
        get => m_left;
        set
        {
            m_left = value;
            if (KIVTimeKeeper.Exists)
                Timer.StartTimer(value);
        }
    }

    /// <summary>
    /// A value of -1 means no limit on skips. With a limit, TimesSkippedIVI counts up towards it.
    /// </summary>
    public int Limit { get; set; } = -1;
    public int Price { get; set; } = 10;

    // an unstarted timer reads as complete: only a started one that was completed ends the egg
    public override float GetTimeRemaining() => Timer.Complete && Timer.TimeOfComplete != 0 ? 0f : Math.Max(0f, Left - SkippedSeconds);

    /// <summary>
    /// Readiness comes from GetTimeRemaining, so it is reached by a completed timer, by skips that
    /// cover Left, or by setting Left to zero. With Left at 2000 and 1200 seconds skipped, 800
    /// remain and the egg is not ready.
    /// </summary>
    public override bool EggReadyToHatch() => GetTimeRemaining() <= 0f;

    public override int GetEggLimiter() => Limit;

    public override int CalculateTimeSkipPCCost() => Price;

    public override EggSpriteSet? GetEggSprite() => UpgradableEgg.EggLook("common");
}

/// <summary>Lifetime premium currency earned, as the test says.</summary>
internal sealed class EarnedPremium(bool earned) : AGenericUnlockCondition
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.LifetimePCEarned;

    /// <summary>
    /// The requirement is ignored, so the answer stays what the constructor was given, whatever
    /// amount the settings ask for.
    /// </summary>
    public override bool IsConditionMet(int requirement) => earned;
}

/// <summary>
/// The egg timer popup on a headless host with the video length V = 600 s, the free-skip threshold
/// F = 60 s and the withdrawal threshold T = 120 s, its widgets made bare, and one timer egg.
/// </summary>
internal sealed class EggTimerRig : IDisposable
{
    /// <summary>
    /// The order of the steps matters. LogRig comes first because it supplies the host, settings
    /// and conditions are in place before the popup wakes, and the clock is made before the egg
    /// because setting Left starts the timer only if KIVTimeKeeper exists. The default arguments
    /// give an egg without a limit, with no skips used and with premium currency earned.
    /// </summary>
    public EggTimerRig(float left, int limit = -1, int used = 0, bool earned = true)
    {
        Log = new LogRig();
        Context = new SceneObject("Registry").Add<GameContext>();
        var settings = new BalancingSettings.BalancingSettingsABVersion(string.Empty);
        settings.IVISettings.Load(new Dictionary<string, object?>
        {
            ["ivi_skip_time"] = 600, ["time_remaining_for_free_skip"] = 60, ["time_remaining_to_turn_off_skip_button"] = 120,
        });
        Context.BalancingSettings = settings;
        UnlockConditionManager conditions = new SceneObject("Unlock conditions").Add<UnlockConditionManager>();
        conditions.BuildLookup([new EarnedPremium(earned)]);
        Context.UnlockConditionManager = conditions;
        // the egg's timer reads the trusted clock
        new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
        Egg = new SceneObject("Egg").Add<TimerEgg>();
        (Egg.Left, Egg.Limit, Egg.TimesSkippedIVI) = (left, limit, used);

        var root = new SceneObject("EggHatchInfoPopup");
        // The root stays inactive while the widgets are assigned, so the popup's enabling code
        // first runs at SetActive(true), when its fields are filled.
        root.SetActive(false);
        Popup = root.Add<EggHatchInfoPopup>();
        Popup.m_incubatingPanel = new SceneObject("Incubating", root.Transform);
        Popup.m_readyPanel = new SceneObject("Ready", root.Transform).Add<EggPopupUIReady>();
        Popup.m_skipButton = new SceneObject("VideoSkip", root.Transform);
        // The Text goes on first and the chain returns to its scene object, so the LocaliseText
        // lands beside a text it can write to.
        Popup.m_skipButtonText = new SceneObject("VideoLabel", root.Transform).Add<Text>().SceneObject.Add<LocaliseText>();
        Popup.m_skipFill = new SceneObject("SkipFill", root.Transform);
        Popup.m_badgeFreeSkip = new SceneObject("FreeBadge", root.Transform);
        Spend = new SceneObject("PremiumSkip", root.Transform).Add<KIVCurrencySpendButton>();
        Spend.ActiveButtonText = new SceneObject("PremiumLabel", Spend.Transform).Add<Text>().SceneObject.Add<LocaliseText>();
        Popup.m_PCSpendButton = Spend;
        root.SetActive(true);
        Log.Host.Step();
    }

    public LogRig Log { get; }
    public Engine.Hosting.EngineHost Host => Log.Host;
    public GameContext Context { get; }
    public TimerEgg Egg { get; }
    public EggHatchInfoPopup Popup { get; }
    public KIVCurrencySpendButton Spend { get; }

    /// <summary>
    /// Reads each widget's own active flag, so the answer does not depend on whether a parent is
    /// active. The order is video, fill, premium, free badge, the same as the expected tuple in the
    /// theory below.
    /// </summary>
    public (bool Video, bool Fill, bool Premium, bool FreeBadge) Shown =>
        (Popup.m_skipButton!.ActiveSelf, Popup.m_skipFill!.ActiveSelf, Spend.SceneObject.ActiveSelf, Popup.m_badgeFreeSkip!.ActiveSelf);

    /// <summary>
    /// Without an argument the rig's own egg is used. Calling it again with another egg enters the
    /// popup a second time with no exit in between, which is how the loop restart is tested.
    /// TotalTime is a fixed 3600, independent of the egg's remaining time.
    /// </summary>
    public void Enter(TimerEgg? egg = null)
    {
        Host.Post(() => Popup.OnViewEnter(new EggHatchInfoPopup.EnterParams { Egg = egg ?? Egg, TotalTime = 3600f }));
        Host.Step();
    }

    public void Dispose() => Log.Dispose();
}

public class EggTimerPopupTests
{
    // V = 600, F = 60, T = 120
    [Theory]
    [InlineData(1000f, -1, 0, true, true, true, true, false)]
    [InlineData(121f, -1, 0, true, true, true, true, false)]
    [InlineData(120f, -1, 0, true, false, false, true, false)]
    [InlineData(61f, -1, 0, true, false, false, true, false)]
    [InlineData(60f, -1, 0, true, false, true, true, true)]
    [InlineData(30f, 3, 3, true, false, true, true, true)]
    [InlineData(1000f, 3, 2, true, true, true, true, false)]
    [InlineData(1000f, 3, 3, true, false, false, false, false)]
    [InlineData(1000f, -1, 0, false, true, true, false, false)]
    public void The_skips_shown_follow_the_remaining_time_the_limit_and_premium_earned(
        float left, int limit, int used, bool earned, bool video, bool fill, bool premium, bool freeBadge)
    {
        // The rows sit on both sides of each threshold. The video needs more than T: 121 shows it,
        // 120 does not. The free skip includes F itself: 60 shows the badge, 61 does not. A
        // used-up limit (3 of 3) hides both paid skips at 1000 seconds, yet at 30 seconds the free
        // skip still shows. Premium never earned hides only the premium button, and the fill shows
        // with either the video or the free skip.
        using var rig = new EggTimerRig(left, limit, used, earned);

        rig.Enter();

        Assert.Equal((video, fill, premium, freeBadge), rig.Shown);
        // The currency is checked even where the button is hidden: at 1000 seconds with the limit
        // used up it is still PREMIUM, because only the free skip switches it to FREE.
        Assert.Equal(freeBadge ? CurrencyTypes.FREE : CurrencyTypes.PREMIUM, rig.Spend.CurrencyType);
    }

    /// <summary>
    /// The expected milliseconds are 60 seconds less the remainder of left over 60, unless the free
    /// skip comes sooner. 130.5 leaves a remainder of 10.5, so 49.5 seconds; 61.5 is 1.5 seconds
    /// from the threshold, which is shorter than 58.5. A gap of exactly one second (61) still gives
    /// 59 seconds, and a gap of half a second (60.5) gives no wait. With a threshold of -1, 100 has
    /// a remainder of 40 and waits 20 seconds.
    /// </summary>
    [Theory]
    [InlineData(130.5f, 60f, 49500)]
    [InlineData(61.5f, 60f, 1500)]
    [InlineData(61f, 60f, 59000)]
    [InlineData(3600f, 60f, 60000)]
    [InlineData(3599.9995f, 60f, 0)]
    [InlineData(60.5f, 60f, -1)]
    [InlineData(100f, -1f, 20000)]
    public void The_refresh_loop_waits_to_the_next_minute_or_to_the_free_skip(float left, float free, int expected)
    {
        int? wait = EggHatchInfoPopup.LoopWait(left, free);

        // A negative expectation marks the rows where the loop must not wait again, which LoopWait
        // reports as null. The others allow one millisecond either way, since a float near 3600
        // cannot hold 3599.9995 exactly.
        if (expected < 0)
            Assert.Null(wait);
        else
            Assert.InRange(wait!.Value, expected - 1, expected + 1);
    }

    /// <summary>
    /// With a limit, one payment buys the skips that are left: (3 - 1) * 600 = 1200 seconds, so
    /// 2000 falls to 800 and the count jumps from 1 to 3. The label says "less" because the egg is
    /// not finished.
    /// </summary>
    [Fact]
    public void A_limited_premium_skip_names_the_time_it_removes_and_uses_up_the_limit()
    {
        using var rig = new EggTimerRig(2000f, limit: 3, used: 1);
        rig.Enter();
        Assert.Equal(1200f, rig.Popup.SkipAmount(rig.Egg));
        Assert.Equal(EggHatchInfoPopup.SKIP_LESS_KEY, rig.Spend.ActiveButtonText!.Key);

        rig.Host.Post(() => rig.Popup.OnPCSpent(true));
        rig.Host.Step();

        Assert.Equal(800f, rig.Egg.GetTimeRemaining());
        Assert.Equal(3, rig.Egg.TimesSkippedIVI);
        // 800 seconds is well above the 120 threshold, so it is the used-up limit that hides both
        // buttons here, not the remaining time.
        Assert.Equal((false, false), (rig.Popup.m_skipButton!.ActiveSelf, rig.Spend.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Without a limit the payment removes the whole remaining time instead of a multiple of the
    /// video length, and the count rises by one however many videos 2000 seconds would have taken.
    /// </summary>
    [Fact]
    public void An_unlimited_premium_skip_finishes_the_egg_and_counts_one()
    {
        using var rig = new EggTimerRig(2000f);
        rig.Enter();
        Assert.Equal(EggHatchInfoPopup.SKIP_FULL_KEY, rig.Spend.ActiveButtonText!.Key);

        rig.Host.Post(() => rig.Popup.OnPCSpent(true));
        rig.Host.Step(2);

        Assert.Equal(0f, rig.Egg.GetTimeRemaining());
        Assert.Equal(1, rig.Egg.TimesSkippedIVI);
        Assert.True(rig.Popup.m_readyPanel!.SceneObject.ActiveSelf);
        Assert.False(rig.Popup.m_incubatingPanel!.ActiveSelf);
    }

    /// <summary>
    /// A free skip does not draw on the limit: the count stays at 3 of 3 while the last 30 seconds
    /// are removed.
    /// </summary>
    [Fact]
    public void The_free_skip_with_the_limit_used_up_still_finishes_the_egg_and_reports_conversion_then_click()
    {
        using var rig = new EggTimerRig(30f, limit: 3, used: 3);
        rig.Enter();
        Assert.Equal(CurrencyTypes.FREE, rig.Spend.CurrencyType);
        // Drops whatever entering recorded, so the list compared below holds only the events of
        // the payment, in their order.
        rig.Popup.FreeSkipEvents.Clear();

        rig.Host.Post(() => rig.Popup.OnPCSpent(true));
        rig.Host.Step();

        Assert.Equal(0f, rig.Egg.GetTimeRemaining());
        Assert.Equal(3, rig.Egg.TimesSkippedIVI);
        Assert.Equal(["Conversion", "Click"], rig.Popup.FreeSkipEvents);
    }

    /// <summary>
    /// Watching takes one video length off, 2000 - 600 = 1400, and uses one of the three skips. A
    /// failed video must leave both the count and the time alone.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1400f)]
    [InlineData(false, 0, 2000f)]
    public void A_watched_video_counts_one_skip_and_takes_its_length_off_and_a_failed_one_changes_nothing(bool watched, int used, float left)
    {
        using var rig = new EggTimerRig(2000f, limit: 3);
        rig.Enter();

        rig.Host.Post(() => rig.Popup.OnAdWatched(watched));
        rig.Host.Step();

        Assert.Equal((used, left), (rig.Egg.TimesSkippedIVI, rig.Egg.GetTimeRemaining()));
    }

    /// <summary>
    /// The numbers are chosen to land under the 60-second threshold after one skip: 630 - 600 = 30,
    /// 650 - 600 = 50, and premium with three skips left removes 3 * 600, so 1830 becomes 30. That
    /// last row also uses up the limit, and the free skip must appear all the same.
    /// </summary>
    [Theory]
    [InlineData("a video", 630f, 3, 0)]
    [InlineData("a video without a limit", 650f, -1, 0)]
    [InlineData("premium", 1830f, 3, 0)]
    public void A_skip_that_leaves_less_than_the_free_threshold_shows_the_free_skip_at_once(string skip, float left, int limit, int used)
    {
        using var rig = new EggTimerRig(left, limit: limit, used: used);
        rig.Enter();
        Assert.False(rig.Shown.FreeBadge, skip);

        if (skip == "premium")
            rig.Host.Post(() => rig.Popup.OnPCSpent(true));
        else
            rig.Host.Post(() => rig.Popup.OnAdWatched(true));
        // A single step is enough only if the skip itself refreshes the buttons. The refresh loop
        // would come too late: by the LoopWait rule, 630 seconds means a wait of 30 seconds.
        rig.Host.Step();

        Assert.InRange(rig.Egg.GetTimeRemaining(), 1f, 59f);
        Assert.True(rig.Shown.FreeBadge, skip);
        Assert.True(rig.Shown.Premium, skip);
        Assert.Equal(CurrencyTypes.FREE, rig.Spend.CurrencyType);
        Assert.False(rig.Shown.Video, skip);
    }

    /// <summary>
    /// The counterpart of the theory above: 2000 - 600 leaves 1400 seconds, far over the free
    /// threshold, so refreshing after a skip must not switch the button to FREE.
    /// </summary>
    [Fact]
    public void A_skip_that_leaves_more_than_the_free_threshold_keeps_the_paid_skips()
    {
        using var rig = new EggTimerRig(2000f, limit: 3);
        rig.Enter();
        rig.Host.Post(() => rig.Popup.OnAdWatched(true));
        rig.Host.Step();
        Assert.False(rig.Shown.FreeBadge);
        Assert.NotEqual(CurrencyTypes.FREE, rig.Spend.CurrencyType);
    }

    [Fact]
    public void A_refused_payment_changes_nothing()
    {
        using var rig = new EggTimerRig(2000f, limit: 3, used: 1);
        rig.Enter();

        rig.Host.Post(() => rig.Popup.OnPCSpent(false));
        rig.Host.Step();

        Assert.Equal((1, 2000f), (rig.Egg.TimesSkippedIVI, rig.Egg.GetTimeRemaining()));
    }

    /// <summary>
    /// Entering starts one loop, and entering with another egg must replace it, not add a second
    /// one beside it. LoopWaits keeps the waits in order, so the second egg's 1.5 seconds follows
    /// the first egg's 49.5.
    /// </summary>
    [Fact]
    public void One_refresh_loop_runs_ended_by_readiness_and_restarted_for_another_egg()
    {
        using var rig = new EggTimerRig(130.5f);
        rig.Enter();
        Assert.Equal(1, rig.Popup.LoopsStarted);
        Assert.Equal([49500], rig.Popup.LoopWaits);

        TimerEgg other = new SceneObject("Other egg").Add<TimerEgg>();
        other.Left = 61.5f;
        rig.Enter(other);

        Assert.Same(other, rig.Popup.Egg);
        Assert.Equal(2, rig.Popup.LoopsStarted);
        Assert.Equal([49500, 1500], rig.Popup.LoopWaits);
        // the first egg's readiness no longer reaches the popup
        rig.Egg.Left = 0f;
        // Setting Left to zero makes the first egg ready. If the popup were still listening to it,
        // these steps would swap the incubating panel away although the second egg has time left.
        rig.Host.Step(2);
        Assert.True(rig.Popup.m_incubatingPanel!.ActiveSelf);
    }

    /// <summary>
    /// The panel is driven by hand here, without the popup. Rounded up, 10.6 and 10.2 both give 11,
    /// so the first update writes nothing; 9.9 gives 10 and causes exactly one write.
    /// </summary>
    [Fact]
    public void The_countdown_is_rewritten_only_when_its_rounded_up_second_changes()
    {
        using var rig = new EggTimerRig(10.6f);
        EggPopupUIIncubation panel = new SceneObject("Countdown").Add<EggPopupUIIncubation>();
        panel.m_timerText = new SceneObject("Text").Add<Text>().SceneObject.Add<LocaliseText>();
        panel.m_barFill = new SceneObject("Bar").Add<Image>();
        panel.m_skipBadge = new SceneObject("Badge");
        rig.Host.Post(() => panel.Initialize(rig.Egg, 20f));
        rig.Host.Step();
        // Taken after Initialize, so the writes made while setting up do not count in the
        // comparisons.
        int writes = panel.TextWrites;

        rig.Host.Post(() => panel.UpdateUI(10.2f));
        rig.Host.Step();
        Assert.Equal(writes, panel.TextWrites);
        rig.Host.Post(() => panel.UpdateUI(9.9f));
        rig.Host.Step();

        Assert.Equal(writes + 1, panel.TextWrites);
        // The bar fills with the time that has passed: 1 - 9.9 / 20 = 0.505. It follows the exact
        // time, not the rounded second.
        Assert.Equal(1f - 9.9f / 20f, panel.m_barFill.FillAmount, 3);
        Assert.True(panel.m_skipBadge.ActiveSelf);
        Assert.True(panel.Polling);
        rig.Host.Post(panel.StopTimer);
        rig.Host.Step();
        Assert.False(panel.Polling);
        Assert.False(panel.m_skipBadge.ActiveSelf);
    }

}

/// <summary>
/// Sharing one collection keeps xUnit from running these classes in parallel with each other.
/// </summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public class EggTimerFlowTests
{
    // the countdown's shipped English text: the clock icon, then the time
    private sealed class TimerTexts : Tarnwick.Localisation.ILocalisationManager
    {
        public const string EventTimer = "<img=TIMER_ICON/>{0}";

        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        /// <summary>
        /// An unknown id comes back as "#" plus the id, and the Try methods compare against that
        /// same form to report whether a text was found. The two must be changed together.
        /// </summary>
        public string Translate(string id) => id == KIV.Localisation.ViewKeys.Timer.EventTimer ? EventTimer : "#" + id;
        public string TranslateWithParameter(string id, params object?[] parameters) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Translate(id), parameters);
        public bool TryTranslate(string id, out string result) => (result = Translate(id)) != "#" + id;
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) =>
            (result = TranslateWithParameter(id, parameters)) != "#" + id;
        public Tarnwick.Localisation.ISpriteField? TranslateSprite(string id) => null;
    }

    [Fact]
    public void A_ready_eggs_hatch_button_closes_the_timer_popup_and_opens_the_reveal_with_closing_allowed()
    {
        using var rig = new RevealRig();
        rig.Egg();
        // this egg incubates (its row's minute), unlike the rig's ready ones
        KIV.GeneticsRun.For(rig.Host).EggTable = Game.Tests.Toy.Eggs.EggRig.Table(Game.Tests.Toy.Eggs.EggRig.Rows);
        // Made after the table was replaced, so this egg takes its incubation from the new rows.
        // The state is asserted at once, because a ready egg would make the rest of the test
        // meaningless.
        BaseEgg egg = rig.Egg();
        Assert.Equal(BaseEgg.EggState.Incubating, egg.State);
        // a second of incubation left
        rig.Do(_ => egg.SkipTime(Math.Max(0f, egg.GetTimeRemaining() - 1f)));
        rig.Do(f => f.Trigger(EggHatchInfoPopup.OpenTrigger, new EggHatchInfoPopup.EnterParams { Egg = egg, TotalTime = 0.5f }));
        // Inactive objects are included so the popup is found in either state, and Single also
        // fails if opening ever creates a second one.
        EggHatchInfoPopup timer = rig.Host.Scenes.FindAll<EggHatchInfoPopup>(includeInactive: true).Single();
        Assert.True(timer.m_incubatingPanel!.ActiveSelf);

        // the egg becomes ready on the game clock: the popup swaps to its ready panel
        rig.Host.RunUntil(() => timer.m_readyPanel!.SceneObject.ActiveSelf, 300);
        Assert.False(timer.m_incubatingPanel.ActiveSelf);
        rig.Do(_ => timer.m_readyPanel!.OnHatchEgg());
        // Waits for both conditions: the stack must hold the reveal alone, which shows the timer
        // popup was closed, and the flow must have settled before the reveal's widgets are read.
        rig.Host.RunUntil(() => rig.Stack == DuckRevealPopup.PopupViewName && rig.Idle, 300);

        Assert.Same(egg, rig.Popup.CurrentEgg);
        // The visible close button shows that the hatch button opened the reveal with closing
        // allowed, unlike the list reveal tested in EggPopupRoutingTests.
        Assert.True(rig.Popup.m_eggCloseButton!.ActiveSelf);
    }

    [Fact]
    public void The_countdown_draws_the_clock_icon_from_the_image_set_and_no_text_in_the_popup_shows_raw_markup()
    {
        using var rig = new RevealRig();
        // Installed before the popup opens, so the countdown's first text already comes from these
        // translations and carries the icon's markup.
        Tarnwick.Localisation.LocalisationRuntime.For(rig.Host).Manager = new TimerTexts();
        rig.Egg();
        KIV.GeneticsRun.For(rig.Host).EggTable = Game.Tests.Toy.Eggs.EggRig.Table(Game.Tests.Toy.Eggs.EggRig.Rows);
        BaseEgg egg = rig.Egg();
        Assert.Equal(BaseEgg.EggState.Incubating, egg.State);
        rig.Do(f => f.Trigger(EggHatchInfoPopup.OpenTrigger, new EggHatchInfoPopup.EnterParams { Egg = egg, TotalTime = 60f }));
        EggHatchInfoPopup timer = rig.Host.Scenes.FindAll<EggHatchInfoPopup>(includeInactive: true).Single();
        rig.Host.Step();

        // the countdown reaches a distance-field text that reads the icon's markup, with the icon registered
        LocaliseTextBase localised = timer.m_incubatingTimer!.m_timerText!;
        Tarnwick.UI.SmartText.SmartTextPro? countdown = localised.SceneObject.Get<Tarnwick.UI.SmartText.SmartTextPro>();
        Assert.NotNull(countdown);
        Assert.Null(countdown.SceneObject.Get<Text>());
        Assert.Contains("<img=" + EggHatchInfoPopupScene.TimerIconKey + "/>", countdown.text, StringComparison.Ordinal);
        Engine.Rendering.Sprite? icon = countdown.imageSet?.GetByKey(EggHatchInfoPopupScene.TimerIconKey)?.Image;
        Assert.NotNull(icon);

        // drawn: the icon's texture is in the inline mesh and the markup is laid out as no glyphs
        Assert.Equal([icon.Texture], countdown.InlineTextures);
        // The markup "<img=TIMER_ICON/>" is 17 characters long. Laid out as glyphs it would bring
        // the count up to about the text's length; drawn as an icon it keeps the count more than
        // 10 below it.
        Assert.True(countdown.CachedITextLayoutEngine.CharacterCount < countdown.text.Length - 10,
            $"{countdown.CachedITextLayoutEngine.CharacterCount} characters laid out for \"{countdown.text}\"");

        // no plain text of the popup prints an inline image's markup
        var plains = new List<Text>();
        timer.SceneObject.GetAllInChildren(plains, includeInactive: true);
        // Without this the loop would pass on an empty list and prove nothing. Inactive children
        // are searched too, so the texts of the hidden panel are covered.
        Assert.NotEmpty(plains);
        foreach (Text plain in plains)
            Assert.DoesNotContain("<img", plain.text, StringComparison.Ordinal);
    }
}

[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public class EggTimerOpenAndCloseTests
{
    /// <summary>
    /// The rig is returned undisposed, so each caller has to wrap it in a using block. The egg gets
    /// a mother with rare traits so that a test can recognise her on the parent view.
    /// </summary>
    private static (RevealRig Rig, BaseEgg Egg, EggHatchInfoPopup Timer) Opened()
    {
        var rig = new RevealRig();
        rig.Egg();
        KIV.GeneticsRun.For(rig.Host).EggTable = Game.Tests.Toy.Eggs.EggRig.Table(Game.Tests.Toy.Eggs.EggRig.Rows);
        BaseEgg egg = rig.Egg(mother: rig.World.Duck(5, "h_rare", "b_rare", "w_rare").DNA);
        rig.Do(f => f.Trigger(EggHatchInfoPopup.OpenTrigger, new EggHatchInfoPopup.EnterParams { Egg = egg, TotalTime = 60f }));
        return (rig, egg, rig.Host.Scenes.FindAll<EggHatchInfoPopup>(includeInactive: true).Single());
    }

    [Fact]
    public void Entering_fades_the_dimmer_in_plays_the_enter_clip_and_shows_the_egg_on_its_views()
    {
        (RevealRig rig, BaseEgg egg, EggHatchInfoPopup timer) = Opened();
        using (rig)
        {
            Image dimmer = (Image)timer.m_darkenatorTween!.Target!;
            // Gives the fade and the enter clip time to finish: the dimmer rests at an alpha of
            // 0.6 and the animator has moved on to Idle.
            rig.RunFor(0.5f);

            Assert.Equal(0.6f, dimmer.Color.A, 3);
            Assert.Equal("Idle", timer.m_animator!.CurrentStateName);
            // the composite's views: the egg's sprite and both parents
            Assert.Equal(3, timer.m_eggComposite!.Views!.Count);
            EggParentInformationView mother = timer.m_eggComposite.Views.OfType<EggParentInformationView>().Single(v => !v.m_isFather);
            Assert.Equal("h_rare", mother.m_duckImage!.DNA!.HeadTrait!.StringID);
            // One load shows that opening the popup fetched the egg's sprite a single time.
            Assert.Equal(1, timer.m_eggComposite.Views.OfType<EggSpriteInformationView>().Single().Loads);
        }
    }

    [Fact]
    public void Closing_plays_the_exit_clip_to_its_idle_state_before_the_popup_goes()
    {
        (RevealRig rig, _, EggHatchInfoPopup timer) = Opened();
        using (rig)
        {
            // The close is posted and only two steps are run, so the test can look at the popup in
            // the middle of its exit, still active while the clip plays.
            rig.Host.Post(() => rig.Flow.ClosePopup());
            rig.Host.Step(2);
            Assert.Equal("Exit", timer.m_animator!.CurrentStateName);
            Assert.True(timer.SceneObject.ActiveSelf);

            rig.Host.RunUntil(() => !timer.SceneObject.ActiveSelf, 300);

            Assert.Equal("ExitIdle", timer.m_animator.CurrentStateName);
            // ExitIdle alone does not prove a clean exit: a "did not reach" warning would mean the
            // wait for that state was given up, so the log is checked as well.
            Assert.DoesNotContain(rig.World.Log.Warnings, w => w.Contains("did not reach", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Launching_a_close_target_closes_the_timer_popup_and_another_popup_does_not()
    {
        (RevealRig rig, BaseEgg egg, EggHatchInfoPopup timer) = Opened();
        using (rig)
        {
            Assert.Equal(["DuckRevealPopup", "DuckInfoPopup"], timer.m_closeTargetPopups);

            rig.Do(f => f.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true }));

            // The stack drops the timer popup straight away, while its object stays active until
            // the exit clip ends. That is why the egg is checked for null only after the wait
            // below.
            Assert.Equal(DuckRevealPopup.PopupViewName, rig.Stack);
            // it leaves through its exit clip
            rig.Host.RunUntil(() => !timer.SceneObject.ActiveSelf, 300);
            Assert.Null(timer.Egg);

            // without close targets the reveal stacks over it
            rig.Do(f => f.ClosePopup());
            rig.Do(f => f.Trigger(EggHatchInfoPopup.OpenTrigger, new EggHatchInfoPopup.EnterParams { Egg = egg, TotalTime = 60f }));
            // The list is emptied on the component found at the first opening, so this part relies
            // on the popup object being reused when it opens again. The stack then reads bottom to
            // top: timer, reveal.
            timer.m_closeTargetPopups = [];
            rig.Do(f => f.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true }));
            Assert.Equal(EggHatchInfoPopup.PopupViewName + "," + DuckRevealPopup.PopupViewName, rig.Stack);
        }
    }
}

[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public class EggPopupRoutingTests
{
    [Fact]
    public void A_second_incubating_egg_re_targets_the_open_timer_popup_and_granted_eggs_open_one_reveal_of_them_all()
    {
        using var rig = new RevealRig();
        rig.Egg();
        KIV.GeneticsRun.For(rig.Host).EggTable = Game.Tests.Toy.Eggs.EggRig.Table(Game.Tests.Toy.Eggs.EggRig.Rows);
        BaseEgg first = rig.Egg(), second = rig.Egg("h_rare", "b_rare", "w_rare");
        // Wiring has to come first, since ShowEggTimer and RevealListHandler reach the popups
        // through the handlers it installs.
        rig.Do(_ => EggPopupRouting.Wire(rig.Eggs));

        rig.Do(_ => rig.Eggs.ShowEggTimer(first, 60f));
        EggHatchInfoPopup timer = rig.Host.Scenes.FindAll<EggHatchInfoPopup>(includeInactive: true).Single();
        Assert.Same(first, timer.Egg);
        rig.Do(_ => rig.Eggs.ShowEggTimer(second, 300f));

        // One name on the stack means the second egg reused the open popup. The egg and the total
        // time must both have been replaced, or the bar would be scaled to the first egg's 60
        // seconds.
        Assert.Equal(EggHatchInfoPopup.PopupViewName, rig.Stack);
        Assert.Same(second, timer.Egg);
        Assert.Equal(300f, timer.TotalTime);

        rig.Do(f => f.ClosePopup());
        rig.Do(_ => rig.Eggs.RevealListHandler!([first, second]));
        Assert.Equal(DuckRevealPopup.PopupViewName, rig.Stack);
        Assert.Same(first, rig.Popup.CurrentEgg);
        // a list waits for its last duck: the back key does not close it
        Assert.False(rig.Popup.m_eggCloseButton!.ActiveSelf);
    }
}

public class EggInformationViewTests
{
    [Fact]
    public void The_egg_sprite_view_loads_an_eggs_first_tap_sprite_once_and_warns_without_an_image_or_egg()
    {
        using var rig = new LogRig();
        TimerEgg egg = new SceneObject("Egg").Add<TimerEgg>();
        EggSpriteInformationView view = new SceneObject("Egg view").Add<EggSpriteInformationView>();
        EggSpriteInformationView bare = new SceneObject("Bare view").Add<EggSpriteInformationView>();
        view.m_eggImage = view.SceneObject.Add<Image>();

        // The second Show of the same egg must not load again. The null egg and the view without
        // an image take the two warning paths, and neither may throw.
        rig.Host.Post(() =>
        {
            view.Show(egg);
            view.Show(egg);
            view.Show(null);
            bare.Show(egg);
        });
        rig.Host.Step(3);

        Assert.Equal(1, view.Loads);
        string[] warnings = [.. rig.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning).Select(m => m.Text)];
        Assert.Contains(warnings, w => w.Contains("Tried to show egg sprite info view with a null egg", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("EggSpriteInfoView: Image is missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Attribute arguments must be constants, so a string picks the expected portrait: "mum" for
    /// the mother's DNA, anything else for none. The egg has only a mother set, so the father's
    /// view has nothing to show and its portrait must hold null.
    /// </summary>
    [Theory]
    [InlineData(false, "mum")]
    [InlineData(true, "")]
    public void The_parent_view_shows_the_mother_or_father_and_an_empty_portrait_for_an_unknown_one(bool isFather, string expected)
    {
        using var rig = new LogRig();
        TimerEgg egg = new SceneObject("Egg").Add<TimerEgg>();
        var mother = new DuckDNA();
        mother.SetDuckIndex(7);
        egg.Mother = mother;
        EggParentInformationView view = new SceneObject("Parent view").Add<EggParentInformationView>();
        view.m_isFather = isFather;
        view.m_duckImage = view.SceneObject.Add<RevealDuckPortrait>();

        rig.Host.Post(() => view.Show(egg));
        rig.Host.Step();

        Assert.Equal(expected == "mum" ? mother : null, view.m_duckImage.DNA);
    }
}

