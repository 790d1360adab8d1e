/*
 * Tests the pieces that boot screens inherit from BaseBootScreen, apart from any real boot
 * sequence. DrivenBootScreen has an empty StartBoot and exposes the protected routines, so a test
 * starts one piece and steps the host frame by frame to see its effect. Fixture gives that screen
 * a bar and a label on a bare headless host without a flow. The hand-over timing and the text
 * direction need the shipped flow or boot scene, so those tests use BootRig instead.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Game.Tests.UI;

/// <summary>The shared parts of the boot screens: the bar, the limited wait, the hand-over's refusals and the text direction.</summary>
[Collection(BootCollection.Name)]
public class BootScreenBaseTests
{
    /// <summary>A boot screen whose sequence is driven by the test.</summary>
    internal sealed class DrivenBootScreen : BaseBootScreen
    {
        /// <summary>
        /// Empty, so no stage changes or waits run except those a test starts itself.
        /// </summary>
        public override void StartBoot()
        {
        }

        public void RunBar() => StartRoutine(LoadingBarRoutine());

        /// <summary>The triggers fired through the screen.</summary>
        public List<string> Fired { get; } = [];

        /// <summary>
        /// Records the trigger instead of passing it to a flow, so hand-overs can be counted and no
        /// screen change follows from them.
        /// </summary>
        public override void Trigger(string triggerName, Tarnwick.UI.Flow.ViewEnterParams? viewEnterParams) => Fired.Add(triggerName);

        /// <summary>
        /// Reports the main trigger as not handled, which is how a refused hand-over reaches the
        /// screen.
        /// </summary>
        public void Refuse() => OnMainTrigger(MAIN_SCREEN_TRIGGER, false);

        public void HandOver() => StartRoutine(TriggerWhenReady());

        public IEnumerator Wait(Func<bool> condition, float limit) => WaitForCompleteOrTimeout(condition, limit);
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
            BootServices.Use(Host, Services);
            {
                RectTransform root = RectTransform.Create("Boot");
                Bar = RectTransform.Create("Bar", root).SceneObject.Add<Image>();
                Percent = RectTransform.Create("Percent", root).SceneObject.Add<Text>();
                Screen = root.SceneObject.Add<DrivenBootScreen>();
                Screen.LoadingBar = Bar;
                Screen.LoadedPercentageText = Percent;
            }
        }

        public EngineHost Host { get; }
        public RecordingBootServices Services { get; } = new();
        public DrivenBootScreen Screen { get; private set; } = null!;
        public Image Bar { get; private set; } = null!;
        public Text Percent { get; private set; } = null!;

        /// <summary>
        /// Cuts each message after its first "&gt; ", dropping the category and time so that lines
        /// can be compared as plain text.
        /// </summary>
        public string[] Lines => Host.Log.Messages.Select(m => m.Text[(m.Text.IndexOf("> ", StringComparison.Ordinal) + 2)..]).ToArray();

        public void Dispose()
        {
            try
            {
                Host.AssertNoErrors();
            }
            finally
            {
                Host.Dispose();
            }
        }
    }

    [Fact]
    public void The_bar_eases_from_the_previous_stages_mark_and_is_full_at_ready()
    {
        using var f = new Fixture();
        f.Screen.RunBar();
        f.Host.Step();
        // stage 2 in one frame, stage 3 in the next
        f.Screen.SetLoadingStage(BaseBootScreen.LoadingStage.InitialiseCrashReport, "boot.crashreport");
        f.Host.Step();
        // The first stage set starts its ease from 0, so nothing shows yet in the frame that picks
        // it up.
        Assert.Equal(0f, f.Screen.BarValue);
        Assert.Equal("0%", f.Percent.text);
        f.Screen.SetLoadingStage(BaseBootScreen.LoadingStage.Localisation, "boot.localisation");
        f.Host.Step();
        // The bar was still near 0, yet the stage change puts it on the old stage's mark: stage 2
        // of 11 gives 2/11 = 0.1818, shown as 18%. The new ease runs from there to 3/11.
        Assert.Equal(2f / 11f, f.Screen.BarValue, 5);
        Assert.Equal("18%", f.Percent.text);
        Assert.Equal(2f / 11f, f.Bar.FillAmount, 5);

        // an out-quadratic ease over 3 s: half-way in time is three quarters of the way
        f.Host.Step(45);
        // At 30 frames a second, 45 frames are 1.5 s of the 3 s ease. Out-quadratic gives 1 - (1 -
        // 0.5)² = 0.75 of the one-stage distance, so the bar stands near 0.25.
        Assert.Equal(2f / 11f + 0.75f / 11f, f.Screen.BarValue, 2);
        // Together with the 45 before, 105 frames exceed the 90 that the ease lasts, so the bar
        // must rest exactly on 3/11, shown as 27%.
        f.Host.Step(60);
        Assert.Equal(3f / 11f, f.Screen.BarValue, 5);
        Assert.Equal("27%", f.Percent.text);

        // a jump of several stages eases from the old stage's mark; ready fills at once
        f.Screen.SetLoadingStage(BaseBootScreen.LoadingStage.OnGameStart, "boot.loading_game");
        f.Host.Step(3);
        // The target is now 10/11, but after 3 of 90 frames only about 6.6% of the 7/11 distance
        // is covered. That is near 0.31, between 3/11 and 4/11; a bar that skipped to the mark
        // just before the new stage would fail here.
        Assert.InRange(f.Screen.BarValue, 3f / 11f, 4f / 11f);
        f.Screen.SetLoadingStage(BaseBootScreen.LoadingStage.Ready, "boot.loading_game");
        f.Host.Step();
        Assert.Equal(1f, f.Screen.BarValue);
        Assert.Equal("100%", f.Percent.text);
        Assert.Contains("New State: Localisation -> OnGameStart", f.Lines);
        Assert.Contains("New State LoadingBar: 0.27272728 -> 0.90909094", f.Lines);
        // ended: a later stage does not move it
        f.Screen.SetLoadingStage(BaseBootScreen.LoadingStage.Audio, "boot.audio");
        f.Host.Step(5);
        Assert.Equal(1f, f.Screen.BarValue);
    }

    [Fact]
    public void A_limited_wait_costs_no_frame_when_its_condition_holds_and_otherwise_ends_at_its_real_time_limit()
    {
        using var f = new Fixture();
        bool done = false;
        IEnumerator Holds()
        {
            yield return f.Screen.Wait(() => true, 5f);
            done = true;
        }
        bool doneAtOnce = false;
        // The routine is started inside a host frame and the flag is copied straight after the
        // start. Reading it only after the step would also accept a wait that lost time within
        // that frame.
        f.Host.Post(() =>
        {
            f.Screen.StartRoutine(Holds());
            doneAtOnce = done;
        });
        f.Host.Step();
        // the routine's first step ran inside the start, and the wait did not yield
        Assert.True(doneAtOnce);

        int frames = 0;
        bool ended = false;
        IEnumerator Never()
        {
            yield return f.Screen.Wait(() =>
            {
                // Counts how often the condition is evaluated, which is once a frame while the
                // wait runs; a limit of 1 s at 30 frames a second gives the 30 to 34 expected
                // below.
                frames++;
                return false;
            }, 1f);
            ended = true;
        }
        f.Screen.StartRoutine(Never());
        float start = f.Host.Time.RealTimeSinceStart;
        f.Host.RunUntil(() => ended, 200);
        float waited = f.Host.Time.RealTimeSinceStart - start;
        Assert.InRange(waited, 1f, 1.1f);
        Assert.InRange(frames, 30, 34);
    }

    [Fact]
    public void Refused_hand_overs_are_logged_up_to_five_times_and_each_is_retried()
    {
        using var f = new Fixture();
        // All six refusals come before any frame is stepped, so the retries are still outstanding
        // when the loop ends and fire during the five steps that follow.
        for (int i = 0; i < 6; i++)
            f.Screen.Refuse();
        f.Host.Step(5);

        string[] failures = f.Lines.Where(l => l.StartsWith("Main scene trigger event failed", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            "Main scene trigger event failed...1", "Main scene trigger event failed...2", "Main scene trigger event failed...3",
            "Main scene trigger event failed...4", "Main scene trigger event failed...5. No longer reporting for spam",
        ], failures);
        // The screen is logged along with each reported failure, so the limit of five covers this
        // line as well. It reads null because the fixture has no flow.
        Assert.Equal(5, f.Lines.Count(l => l == "Current Screen: null"));
        // every refusal, the sixth too, fired the trigger again once idle
        Assert.Equal(Enumerable.Repeat(BaseBootScreen.MAIN_SCREEN_TRIGGER, 6), f.Screen.Fired);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_hand_over_fires_once_the_flow_is_idle_plus_a_frame_and_one_more_when_the_hub_is_current(bool hubCurrent, int frames)
    {
        // without the hub, the boot waits on its sound banks with the boot screen current
        using var rig = new BootRig(r => r.Services.Banks = hubCurrent);
        // With the hub case the whole boot is run first. Otherwise the missing sound banks hold
        // the real boot screen at its Audio stage, which leaves the flow idle on a screen that is
        // not the hub.
        if (hubCurrent)
            rig.RunBoot();
        else
            rig.Host.RunUntil(() => rig.Idle && rig.Boot?.CurrentStage == BaseBootScreen.LoadingStage.Audio, 300);
        // A second screen, outside the flow, makes the hand-over, so its trigger is recorded and
        // the real boot is not disturbed.
        DrivenBootScreen screen = new SceneObject("Second boot").Add<DrivenBootScreen>();
        Assert.Equal(hubCurrent, rig.Flow.CurrentScreen != null && ReferenceEquals(rig.Flow.CurrentScreen, rig.Main));

        screen.HandOver();
        int stepped = 0;
        // The cap of ten frames turns a hand-over that never fires into a failed assertion rather
        // than an endless loop.
        while (screen.Fired.Count == 0 && stepped < 10)
        {
            rig.Host.Step();
            stepped++;
        }
        Assert.Equal([BaseBootScreen.MAIN_SCREEN_TRIGGER], screen.Fired);
        Assert.Equal(frames, stepped);
    }

    /// <summary>
    /// Localisation manager that echoes each id as its translation, so only CurrentLanguage has any
    /// influence on the test.
    /// </summary>
    private sealed class Language(string language) : ILocalisationManager
    {
        public string? CurrentLanguage { get; set; } = language;
        public List<string> SupportedLanguages => [CurrentLanguage!];
        public Task ChangeLanguage(string l)
        {
            CurrentLanguage = l;
            return Task.CompletedTask;
        }
        public string Translate(string id) => id;
        public string TranslateWithParameter(string id, params object?[] parameters) => id;
        public bool TryTranslate(string id, out string result)
        {
            result = id;
            return true;
        }
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters)
        {
            result = id;
            return true;
        }
        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>
    /// The hebrew row pins the rule down: a language written right to left still gets
    /// DetectFromText, as the forced direction is tied to arabic alone.
    /// </summary>
    [Theory]
    [InlineData("arabic", (int)BidiMode.RightToLeft)]
    [InlineData("english", (int)BidiMode.DetectFromText)]
    [InlineData("hebrew", (int)BidiMode.DetectFromText)]
    public void The_text_direction_follows_the_language_right_to_left_only_for_arabic(string language, int expected)
    {
        // The start is held back so that the manager is in place before the boot scene loads and
        // reads the language.
        using var rig = new BootRig(start: false);
        var manager = new Language("english");
        LocalisationRuntime.For(rig.Host).Manager = manager;
        rig.Start();
        rig.Host.RunUntil(() => rig.Boot != null, 50);
        rig.Host.Step();
        Assert.Equal(BidiMode.DetectFromText, SmartTextRuntime.For(rig.Host).BidiMode);

        // a change while the boot screen exists
        manager.CurrentLanguage = language;
        // Setting CurrentLanguage on this manager notifies nobody, so the test calls the screen's
        // handler itself.
        rig.Boot!.OnLanguageChanged();
        Assert.Equal((BidiMode)expected, SmartTextRuntime.For(rig.Host).BidiMode);
    }
}
