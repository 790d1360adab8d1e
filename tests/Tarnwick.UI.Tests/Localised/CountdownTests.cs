/*
 * Tests the shared once-a-second timer service and the countdown texts that run on it. Tests move
 * a manual clock with Tick, which also runs one frame, and then look at callback counts, texts and
 * registrations. TimerManager calls each registered callback when the whole UTC second changes and
 * stops ticking when none is left. TimerLocaliseText registers itself while it is enabled with a
 * running model, redraws on each call and on a language change, and announces completion.
 */
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>The once-a-second ticking service. One at a time: it is a process-wide singleton.</summary>
[Collection("AssetBundles")]
public sealed class TimerManagerTests : IDisposable
{
    private readonly LocalisedFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The singleton is fetched inside the host, on each access; the tests keep it in a local
    /// variable.
    /// </summary>
    private TimerManager Manager => f.Do(() => TimerManager.Instance);

    /// <summary>Moves the clock and runs one frame.</summary>
    private void Tick(double seconds)
    {
        f.Host.ManualClock!.Advance(seconds);
        f.Step();
    }

    [Fact]
    public void Callbacks_run_once_per_change_of_the_whole_utc_second()
    {
        int calls = 0;
        TimerManager m = Manager;
        f.Do(() => m.RegisterTimer(this, () => { calls++; return true; }));
        f.Step();
        // Whatever was called during the set-up frame is subtracted, so only the four short ticks
        // below are counted.
        int start = calls;
        // the manual clock starts on a whole second; each frame adds a thirtieth more
        for (int i = 0; i < 4; i++)
            Tick(0.2);
        // Four frames pass but the clock moves less than a second (four times 0.2 s plus a
        // thirtieth each, about 0.93 s), so a callback run on each frame would give 4 and fail.
        Assert.InRange(calls - start, 1, 2);
        calls = 0;
        Tick(5);                                  // a long frame is one call, not five
        Assert.Equal(1, calls);
        // This tick stays within the same whole second, so the count must not move.
        Tick(0.01);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_context_registers_once_and_the_task_ends_with_the_last_callback()
    {
        TimerManager m = Manager;
        var first = new object();
        int a = 0, b = 0;
        f.Do(() =>
        {
            m.RegisterTimer(first, () => { a++; return true; });
            // The same context is already registered, so this callback is ignored instead of
            // replacing the first; the counts (1, 0) after one tick show it.
            m.RegisterTimer(first, () => { b++; return true; });
        });
        Assert.Equal(1, m.Count);
        Assert.True(m.IsTicking);
        Tick(1);
        Assert.Equal((1, 0), (a, b));
        f.Do(() => m.UnregisterTimer(first));
        // Removing the last callback ends the ticking at once, without waiting for another tick; a
        // later registration starts it again.
        Assert.False(m.IsTicking);
        Tick(1);
        Assert.Equal(1, a);
        f.Do(() => m.RegisterTimer(first, () => { b++; return true; }));
        Assert.True(m.IsTicking);
        Tick(1);
        Assert.Equal(1, b);
    }

    [Fact]
    public void A_false_result_drops_the_callback_and_the_last_one_ends_the_task()
    {
        TimerManager m = Manager;
        int left = 2;
        // With left at 2, the first tick makes it 1 and returns true; the second makes it 0 and
        // returns false, which drops the callback.
        f.Do(() => m.RegisterTimer(this, () => --left > 0));
        Tick(1);
        Assert.True(m.IsTicking);
        Tick(1);
        Assert.Equal(0, left);
        Assert.False(m.IsRegistered(this));
        Assert.False(m.IsTicking);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_dropped_and_the_others_still_tick()
    {
        TimerManager m = Manager;
        int good = 0;
        var bad = new SceneObject("Broken clock");
        f.Host.Log.Expect("A countdown of .*Broken clock.* failed");
        f.Do(() =>
        {
            m.RegisterTimer(this, () => { good++; return true; });
            // Registered last and therefore called first, so the exception comes before the good
            // callback's turn. The good one still reaching 2 shows that the walk goes on after a
            // failure.
            m.RegisterTimer(bad, () => throw new InvalidOperationException("cracked"));
        });
        Tick(1);
        Tick(1);
        Assert.Equal(2, good);
        Assert.False(m.IsRegistered(bad));
        // A single error after two ticks shows that the broken callback was dropped on its first
        // failure.
        Assert.Single(f.ErrorTexts, e => e.Contains("cracked", StringComparison.Ordinal));
    }

    [Fact]
    public void Registering_and_unregistering_from_a_callback_take_effect_after_the_walk()
    {
        TimerManager m = Manager;
        var calls = new List<string>();
        object a = new(), b = new(), c = new();
        f.Do(() =>
        {
            // walked from the last registered: b, then a
            m.RegisterTimer(a, () => { calls.Add("a"); return true; });
            m.RegisterTimer(b, () =>
            {
                calls.Add("b");
                m.UnregisterTimer(a);   // not called again in this walk
                m.RegisterTimer(c, () => { calls.Add("c"); return true; });
                // The callback removes itself and still returns true; the removal must win,
                // leaving only c registered in the end.
                m.UnregisterTimer(b);
                return true;
            });
        });
        Tick(1);
        Assert.Equal(["b"], calls);
        Tick(1);
        Assert.Equal(["b", "c"], calls);
        Assert.Equal(1, m.Count);
    }
}

/// <summary>Countdown texts: the three modes, completion and restarting.</summary>
[Collection("AssetBundles")]
public sealed class CountdownTextTests : IDisposable
{
    private readonly LocalisedFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Countdown models take an absolute end time in epoch seconds, so tests write Now plus the
    /// seconds that should remain.
    /// </summary>
    private long Now => f.Host.Time.UtcNow.ToEpochTimestamp();

    private void Tick(double seconds)
    {
        f.Host.ManualClock!.Advance(seconds);
        f.Step();
    }

    /// <summary>
    /// Builds a text with a countdown and runs one frame, since nothing is drawn before the first
    /// localisation. The "ready" key gets a value in both languages so that it resolves after a
    /// switch too.
    /// </summary>
    private (Text Text, TimerLocaliseText Timer) Countdown(TimerLocaliseText.TimerUIMode mode, string key = "ready")
    {
        f.Languages.Strings["english"]["ready"] = "-";
        f.Languages.Strings["german"]["ready"] = "-";
        (Text text, TimerLocaliseText timer) = f.AddText<TimerLocaliseText>(configure: t =>
        {
            t.Configure(key);
            t.Mode = mode;
            t.UseShort = true;
        });
        f.Step();
        return (text, timer);
    }

    /// <summary>
    /// Checks Exists first, so that asking about a registration does not touch Instance when there
    /// is no manager.
    /// </summary>
    private bool Registered(TimerLocaliseText t) => f.Do(() => TimerManager.Exists && TimerManager.Instance.IsRegistered(t));

    [Fact]
    public void The_default_model_never_ticks_and_a_running_one_shows_at_once_and_every_second()
    {
        (Text text, TimerLocaliseText timer) = Countdown(TimerLocaliseText.TimerUIMode.Simple);
        Assert.True(timer.Model.IsComplete);
        Assert.False(Registered(timer));
        // Switching off and on must not start the ticking either: the default model counts as
        // complete.
        f.Do(() => { timer.Enabled = false; timer.Enabled = true; });
        Assert.False(Registered(timer));
        f.Do(() => timer.SetTimer(new OfflineTimeModel(Now + 90)));
        Assert.Equal("1m 30s", text.text);
        Assert.True(Registered(timer));
        Tick(1);
        Assert.Equal("1m 29s", text.text);
        Tick(29);
        // 90 seconds less 1 and 29 leaves 60, shown as "1m" because units that are zero are
        // dropped.
        Assert.Equal("1m", text.text);
    }

    /// <summary>
    /// The mode is passed as its number. 125 seconds is 2 minutes 5 seconds in all three rows:
    /// bare, behind an image tag, and placed in the translated sentence.
    /// </summary>
    [Theory]
    [InlineData(0, "ready", "2m 5s")]
    [InlineData(1, "ready", "<img=Timer/>2m 5s")]
    [InlineData(2, "timer.left", "Hatches in 2m 5s")]
    public void The_three_modes(int mode, string key, string expected)
    {
        (Text text, TimerLocaliseText timer) = Countdown((TimerLocaliseText.TimerUIMode)mode, key);
        f.Do(() => timer.SetTimer(new OfflineTimeModel(Now + 125)));
        Assert.Equal(expected, text.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_countdown_and_a_localised_text_write_into_a_smart_or_distance_field_text(bool distanceField)
    {
        f.Languages.Strings["english"]["ready"] = "-";
        (Tarnwick.UI.SmartText.ASmartText timerText, TimerLocaliseText timer, Tarnwick.UI.SmartText.ASmartText titleText) = f.Do(() =>
        {
            var o = new SceneObject("Countdown");
            Tarnwick.UI.SmartText.ASmartText t = distanceField ? o.Add<Tarnwick.UI.SmartText.SmartTextPro>() : o.Add<Tarnwick.UI.SmartText.SmartText>();
            TimerLocaliseText c = o.Add<TimerLocaliseText>();
            c.Mode = TimerLocaliseText.TimerUIMode.Localised;
            c.UseShort = true;
            c.Configure("timer.left");
            var title = new SceneObject("Title");
            Tarnwick.UI.SmartText.ASmartText tt = distanceField ? title.Add<Tarnwick.UI.SmartText.SmartTextPro>() : title.Add<Tarnwick.UI.SmartText.SmartText>();
            title.Add<LocaliseSmartText>().SetText("timer.left");
            return (t, c, tt);
        });
        f.Step();
        f.Do(() => timer.SetTimer(new OfflineTimeModel(Now + 125)));
        Assert.Equal("Hatches in 2m 5s", timerText.text);
        Tick(1);
        Assert.Equal("Hatches in 2m 4s", timerText.text);
        // The plain localised text has no value to fill in, so its placeholder stays visible; only
        // the countdown replaces {0}.
        Assert.Equal("Hatches in {0}", titleText.text);
        f.Do(() => f.Languages.Switch("german"));
        // The switch alone redraws the sentence, with no tick in between. The German units are
        // joined to their numbers by non-breaking spaces.
        Assert.StartsWith("Schlüpft in 2\u00A0M. 4\u00A0S.", timerText.text, StringComparison.Ordinal);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_sentence_follows_the_language_with_its_own_units()
    {
        (Text text, TimerLocaliseText timer) = Countdown(TimerLocaliseText.TimerUIMode.Localised, "timer.left");
        f.Do(() => timer.SetTimer(new OfflineTimeModel(Now + 125)));
        f.Do(() => f.Languages.Switch("german"));
        Assert.Equal("Schlüpft in 2\u00A0M. 5\u00A0S.", text.text);
    }

    [Fact]
    public void Before_the_first_localisation_the_text_is_left_alone()
    {
        (Text text, TimerLocaliseText timer) = f.AddText<TimerLocaliseText>(configure: t =>
        {
            t.Configure("ready");
            // The model is set during configuration, before the first frame. It must be kept and
            // drawn once localisation has run; without UseShort the units are written out.
            t.SetTimer(new OfflineTimeModel(Now + 10));
        });
        Assert.Equal("", text.text);
        f.Languages.Strings["english"]["ready"] = "-";
        f.Step();
        Assert.Equal("10 seconds", text.text);
    }

    [Fact]
    public void Completion_is_announced_once_stops_the_ticking_and_again_after_a_language_change()
    {
        (Text text, TimerLocaliseText timer) = Countdown(TimerLocaliseText.TimerUIMode.Simple);
        int completed = 0;
        f.Do(() =>
        {
            timer.OnTimerCompleted += () => completed++;
            timer.SetTimer(new OfflineTimeModel(Now + 2));
        });
        Tick(1);
        // One of the two seconds is left, so completion must not be announced yet.
        Assert.Equal(0, completed);
        Tick(1);
        Assert.Equal(1, completed);
        Assert.Equal("", text.text);              // no zero units kept
        Assert.False(Registered(timer));
        Assert.False(f.Do(() => TimerManager.Instance.IsTicking));
        Tick(3);
        Assert.Equal(1, completed);
        f.Do(() => f.Languages.Switch("german"));
        // Localising again redraws a model that is already complete, and that raises the event a
        // second time. Listeners must cope with repeated calls.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_completion_listener_that_sets_a_new_running_model_keeps_it_ticking()
    {
        (Text text, TimerLocaliseText timer) = Countdown(TimerLocaliseText.TimerUIMode.Simple);
        int completed = 0;
        f.Do(() =>
        {
            timer.KeepZeros = true;
            timer.OnTimerCompleted += () =>
            {
                if (++completed == 1)
                    timer.SetTimer(new OfflineTimeModel(Now + 3));
            };
            timer.SetTimer(new OfflineTimeModel(Now + 1));
        });
        Tick(1);
        Assert.Equal(1, completed);
        Assert.True(Registered(timer));
        Assert.Equal("3s", text.text);
        Tick(1);
        Assert.Equal("2s", text.text);
        Tick(2);
        Assert.Equal(2, completed);
        // KeepZeros makes the finished countdown read "0s" where the default leaves the text
        // empty.
        Assert.Equal("0s", text.text);
        Assert.False(Registered(timer));
    }

    [Fact]
    public void Disabling_unregisters_and_enabling_with_a_running_model_registers_again()
    {
        (Text text, TimerLocaliseText timer) = Countdown(TimerLocaliseText.TimerUIMode.Simple);
        f.Do(() => timer.SetTimer(new OfflineTimeModel(Now + 60)));
        f.Do(() => timer.Enabled = false);
        Assert.False(Registered(timer));
        Assert.False(f.Do(() => TimerManager.Instance.IsTicking));
        // The clock runs on while the component is disabled, but the text keeps its old value. The
        // model holds an end time, so enabling shows 60 less 10, "50s", with no catching up.
        Tick(10);
        Assert.Equal("1m", text.text);
        f.Do(() => timer.Enabled = true);         // the enable localises and shows the time at once
        Assert.Equal("50s", text.text);
        Assert.True(Registered(timer));
    }

    [Fact]
    public void A_countdown_without_a_text_logs_one_error_and_still_completes()
    {
        f.Host.Log.Expect("TimerLocaliseText on Clockless has no text component");
        f.Languages.Strings["english"]["ready"] = "-";
        int completed = 0;
        TimerLocaliseText timer = f.Do(() =>
        {
            // Only the countdown is added, with no text beside it. Completion must not depend on
            // having something to draw on.
            TimerLocaliseText t = new SceneObject("Clockless").Add<TimerLocaliseText>();
            t.Configure("ready");
            return t;
        });
        f.Step();
        f.Do(() =>
        {
            timer.OnTimerCompleted += () => completed++;
            timer.SetTimer(new OfflineTimeModel(Now + 2));
        });
        Tick(1);
        Tick(1);
        Assert.Equal(1, completed);
        // Several updates run without a text, yet the missing component is reported just once.
        Assert.Single(f.ErrorTexts, e => e.Contains("Clockless", StringComparison.Ordinal));
    }
}
