/*
 * Tests the label that shows a timer's remaining time. A view listens to its timer while enabled:
 * it writes on binding or enabling, each second as frames run, and at once when the timer reports
 * a change. Expected texts come from the same formatter through Short, so the tests check when and
 * what is written, not the format itself.
 */
using Engine.Scenes;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace Game.Tests.Timer;

[Collection(nameof(ClockCollection))]
public class TimerViewTests
{
    /// <summary>
    /// Gives the two wrapping texts a visible prefix and any other id a leading "#", so a wrong id
    /// would show up in the label.
    /// </summary>
    private sealed class Texts : ILocalisationManager
    {
        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        public string Translate(string id) => "#" + id;
        public string TranslateWithParameter(string id, params object?[] parameters) =>
            id == KIVTimerTimeRemainingView.OFFER_TEXT ? "Offer ends in " + parameters[0]
            : id == KIVTimerTimeRemainingView.CLOCK_ICON ? "[clock]" + parameters[0] : "#" + id;
        public bool TryTranslate(string id, out string result) { result = Translate(id); return false; }
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) { result = TranslateWithParameter(id, parameters); return true; }
        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>
    /// The active state is set before the component is added, so an inactive view has not been
    /// enabled by the time a test binds it.
    /// </summary>
    private static KIVTimerTimeRemainingView View(bool active, bool offer = false, bool clock = false)
    {
        var o = new SceneObject("Countdown");
        o.SetActive(active);
        KIVTimerTimeRemainingView view = o.Add<KIVTimerTimeRemainingView>();
        view.m_timerText = o.Add<SmartText>();
        view.m_isOffer = offer;
        view.m_showClockIcon = clock;
        return view;
    }

    private static KIVTimer Running(float seconds)
    {
        var timer = new KIVTimer();
        timer.StartTimer(seconds);
        return timer;
    }

    private static string Short(long seconds) =>
        TimeSpanFormatter.ToFormattedString(TimeSpan.FromSeconds(seconds), useShort: true, keepZeros: true);

    [Fact]
    public void A_view_bound_while_inactive_writes_once_enabled_then_every_second_and_stops_when_disabled()
    {
        using var rig = new ClockRig();
        KIVTimerTimeRemainingView view = View(active: false);
        KIVTimer timer = Running(100);
        view.Show(timer);
        Assert.Equal("", view.m_timerText!.text);

        // Enabling alone must write the time, as no frame runs before the next check.
        view.SceneObject.SetActive(true);
        Assert.Equal(Short(100), view.m_timerText.text);
        rig.Run(3, framesPerSecond: 2);
        Assert.Equal(Short(97), view.m_timerText.text);

        view.SceneObject.SetActive(false);
        rig.Run(3, framesPerSecond: 2);
        // The extension raises a change on the timer; a disabled view that still listened would
        // show 147.
        timer.ExtendTimer(50);
        Assert.Equal(Short(97), view.m_timerText.text);
    }

    [Fact]
    public void An_extended_or_completed_timer_is_written_at_once()
    {
        using var rig = new ClockRig();
        KIVTimerTimeRemainingView view = View(active: true);
        KIVTimer timer = Running(100);
        view.Show(timer);
        // 100 + 3,625 = 3,725 s. No frame runs between this and the check, so the text has to come
        // from the change event.
        timer.ExtendTimer(3625);
        Assert.Equal(Short(3725), view.m_timerText!.text);
        timer.CompleteTimer();
        Assert.Equal(Short(0), view.m_timerText.text);
    }

    [Fact]
    public void Binding_another_timer_lets_go_of_the_first()
    {
        using var rig = new ClockRig();
        KIVTimerTimeRemainingView view = View(active: true);
        KIVTimer first = Running(100), second = Running(200);
        view.Show(first);
        view.Show(second);
        // Had the view kept the first timer, this change would write 1,100 s over the second
        // timer's 200.
        first.ExtendTimer(1000);
        Assert.Equal(Short(200), view.m_timerText!.text);
    }

    /// <summary>
    /// With both flags set the offer text wins and the clock icon is left out.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Offer ends in ")]
    [InlineData(false, true, "[clock]")]
    [InlineData(true, true, "Offer ends in ")]
    [InlineData(false, false, "")]
    public void Offer_and_clock_views_wrap_the_time_in_their_texts(bool offer, bool clock, string prefix)
    {
        using var rig = new ClockRig();
        // Must be in place before the view writes, because the wrapping texts are looked up
        // through the manager of this host.
        LocalisationRuntime.For(rig.Host).Manager = new Texts();
        KIVTimerTimeRemainingView view = View(active: true, offer, clock);
        view.UpdateTimerText(3725);
        Assert.Equal(prefix + Short(3725), view.m_timerText!.text);
        // 3,725 s is 1 h 2 min 5 s. This check makes sure the formatter gives real digits, since
        // an empty result on both sides would also pass the comparison above.
        Assert.Contains("1", Short(3725));
    }

    [Fact]
    public void A_view_without_its_text_warns_and_shows_nothing()
    {
        using var rig = new ClockRig();
        var o = new SceneObject("Countdown");
        // The text field is left unset on purpose; Show has to get through that without throwing.
        KIVTimerTimeRemainingView view = o.Add<KIVTimerTimeRemainingView>();
        view.Show(Running(10));
        Assert.Contains(rig.Host.Log.Messages, e => e.Text.Contains("Timer text is missing", StringComparison.Ordinal));
    }
}
