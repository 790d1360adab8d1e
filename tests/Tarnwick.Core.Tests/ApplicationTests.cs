/*
 * Checks the relay that passes pause, focus and quit from the host to static events on
 * Application. Subscribing or unsubscribing creates the relay object on demand in the keep-alive
 * scene, and the handlers live and die with that object. Events posted to the host are heard only
 * after Host.Step, so each test posts, steps and then compares m_heard. The last test is apart
 * from this and covers the process-wide culture setting.
 */
using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly List<string> m_heard = new();

    private EngineHost Host => m_test.Host;

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Pause_focus_and_quit_from_the_host_reach_the_listeners_in_order()
    {
        Application.ApplicationPaused += p => m_heard.Add("first paused " + p);
        Application.ApplicationPaused += p => m_heard.Add("second paused " + p);
        Application.ApplicationFocused += f => m_heard.Add("focused " + f);
        Application.ApplicationQuit += () => m_heard.Add("quit");

        // Events posted before one step are delivered in the order of posting, and within one
        // event the listeners run in the order they subscribed.
        Host.PostFocus(false);
        Host.PostPause(true);
        Host.Step();
        Host.PostPause(false);
        Host.PostFocus(true);
        Host.Step();
        Host.RequestQuit();
        Host.Step();

        Assert.Equal(new[]
        {
            "focused False", "first paused True", "second paused True",
            "first paused False", "second paused False", "focused True",
            "quit",
        }, m_heard);
    }

    [Fact]
    public void Minimising_and_restoring_the_window_reach_the_listeners_as_the_window_reports_them()
    {
        Application.ApplicationPaused += p => m_heard.Add("paused " + p);
        Application.ApplicationFocused += f => m_heard.Add("focused " + f);
        var window = new WindowLifecycle();

        // Minimising gives focus lost and then paused, and restoring gives them back the other way
        // round.
        WindowLifecycle.Post(Host, window.Update(windowFocused: false, windowMinimised: true));
        Host.Step();
        WindowLifecycle.Post(Host, window.Update(windowFocused: true, windowMinimised: false));
        Host.Step();
        // Losing focus while the window stays visible must not pause, so this step adds only a
        // focus entry.
        WindowLifecycle.Post(Host, window.Update(windowFocused: false, windowMinimised: false));
        Host.Step();

        Assert.Equal(new[] { "focused False", "paused True", "paused False", "focused True", "focused False" }, m_heard);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_and_the_relay_lives_on_one_object()
    {
        Action<bool> listener = p => m_heard.Add("paused " + p);
        Application.ApplicationPaused += listener;
        Application.ApplicationPaused -= listener;
        Host.PostPause(true);
        Host.Step();

        Assert.Empty(m_heard);
        // Both the subscription and its removal used the relay, yet there is just one.
        Application relay = Assert.Single(Host.Scenes.FindAll<Application>());
        Assert.Equal("Application", relay.SceneObject.Name);
        Assert.Same(Host.Scenes.KeepAliveScene, relay.SceneObject.Scene);
    }

    [Fact]
    public void Removing_before_any_relay_exists_creates_an_empty_one()
    {
        // The test is worth something only if no relay is left over from an earlier one.
        Assert.False(Application.Exists);

        // This lambda was never subscribed. Removing it is harmless, but the access alone brings a
        // relay into being.
        Application.ApplicationQuit -= () => m_heard.Add("never added");

        Assert.True(Application.Exists);
        Host.RequestQuit();
        Host.Step();
        Assert.Empty(m_heard);
    }

    [Fact]
    public void After_the_relay_is_gone_a_subscription_makes_a_new_empty_one()
    {
        Application.ApplicationPaused += p => m_heard.Add("old " + p);
        Application old = Application.Instance;
        Engine.Scenes.EngineObject.DestroyNow(old);

        // The old handler was held by the destroyed relay, so only the new one hears the pause.
        Application.ApplicationPaused += p => m_heard.Add("new " + p);
        Host.PostPause(true);
        Host.Step();

        Assert.NotSame(old, Application.Instance);
        Assert.Equal(new[] { "new True" }, m_heard);
    }

    [Fact]
    public void The_invariant_culture_becomes_every_threads_default()
    {
        // These settings belong to the process or the running thread, so they are saved here and
        // put back in the finally block even when an assertion fails; other tests would otherwise
        // run under a changed culture.
        CultureInfo? savedDefault = CultureInfo.DefaultThreadCurrentCulture;
        CultureInfo? savedDefaultUi = CultureInfo.DefaultThreadCurrentUICulture;
        CultureInfo savedCurrent = CultureInfo.CurrentCulture;
        CultureInfo savedCurrentUi = CultureInfo.CurrentUICulture;
        try
        {
            // a device in a region that writes a decimal comma
            var german = CultureInfo.GetCultureInfo("de-DE");
            CultureInfo.DefaultThreadCurrentCulture = german;
            CultureInfo.DefaultThreadCurrentUICulture = german;
            CultureInfo.CurrentCulture = german;
            // Proves that the German culture is in force, without which the checks after the
            // switch would pass on any machine that already writes a decimal point.
            Assert.Equal("1,5", 1.5.ToString());

            Application.UseInvariantCulture();

            Assert.Equal("1.5", 1.5.ToString());
            Assert.Equal(1.5, double.Parse("1.5"));
            string? onThread = null;
            double parsed = 0;
            // Reads and writes a number on a second thread too, because changing only the calling
            // thread would leave work elsewhere with the comma.
            var thread = new Thread(() =>
            {
                onThread = 1.5.ToString();
                parsed = double.Parse("1.5");
            });
            thread.Start();
            thread.Join();
            Assert.Equal("1.5", onThread);
            Assert.Equal(1.5, parsed);
            // Number formatting does not use the UI culture, so its default needs a check of its
            // own.
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentUICulture);
        }
        finally
        {
            CultureInfo.DefaultThreadCurrentCulture = savedDefault;
            CultureInfo.DefaultThreadCurrentUICulture = savedDefaultUi;
            CultureInfo.CurrentCulture = savedCurrent;
            CultureInfo.CurrentUICulture = savedCurrentUi;
        }
    }
}
