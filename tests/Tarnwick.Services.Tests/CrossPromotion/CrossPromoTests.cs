using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using NimbroStandIn;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.CrossPromotion;

namespace Tarnwick.Services.Tests.CrossPromotion;

/// <summary>The promotion page against the backend stand-in: the request, the reply's shapes, showing and closing.</summary>
public sealed class CrossPromoTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no saved id or
    /// time carries over.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("xpromo-").FullName;
    private readonly List<ScriptedWebView> m_views = [];
    private EngineHost m_host = null!;
    private StandInServer m_server = null!;

    /// <summary>
    /// The server starts first because its address is needed for the endpoint. Endpoint and factory
    /// must both be in place before Started, since the component sends its request as soon as it
    /// starts.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_server = await StandInServer.StartAsync();
        // RecordLog keeps the messages that Warnings and the log assertions read.
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, RecordLog = true });
        CrossPromoConfig.UseEndpoint(m_host, m_server.BaseUrl);
        // The factory runs only when the component asks for a page, so an empty m_views shows that
        // none was attempted.
        CorePlatform.For(m_host).CreateWebView = options =>
        {
            var view = new ScriptedWebView(m_host, options.Listener);
            m_views.Add(view);
            return view;
        };
    }

    /// <summary>
    /// The host goes before the server it talks to, and the folder last. An IOException from the
    /// delete is swallowed so that a file still in use does not fail a test that passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        m_host.Dispose();
        await m_server.DisposeAsync();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private KeyValueSave Store => OnLoop(() => DefaultSave.Instance);

    /// <summary>
    /// Fails unless exactly one view was made, so each use also checks that no second page was
    /// opened.
    /// </summary>
    private ScriptedWebView View => Assert.Single(m_views);

    /// <summary>
    /// Nothing runs on the host unless the test pumps it, so the body is queued with Invoke and
    /// RunUntilDone steps the host until its result is there.
    /// </summary>
    private T OnLoop<T>(Func<T> body) => m_host.RunUntilDone(m_host.Invoke(() => Task.FromResult(body())), 2);

    /// <summary>
    /// The returned true makes the lambda bind to the generic overload. Without it the call would
    /// resolve to this method again and recurse without end.
    /// </summary>
    private void OnLoop(Action body) => OnLoop(() =>
    {
        body();
        return true;
    });

    /// <summary>Starts the component on a new object and runs until its request has been answered and handled.</summary>
    private CrossPromo Started(Action<CrossPromo>? beforeStart = null)
    {
        CrossPromo promo = OnLoop(() =>
        {
            var holder = new SceneObject("CrossPromo");
            // The object stays inactive while the component is added, so beforeStart can seed the
            // save, subscribe or pause before the component starts.
            holder.SetActive(false);
            CrossPromo added = holder.Add<CrossPromo>();
            beforeStart?.Invoke(added);
            holder.SetActive(true);
            return added;
        });
        // PendingRequest is null until the component has started, so the pattern waits both for
        // the request to exist and for it to complete.
        m_host.RunUntil(() => promo.PendingRequest is { IsCompleted: true }, 600);
        m_host.RunUntilDone(promo.PendingRequest!);
        m_host.Step(2); // the web view's load message
        return promo;
    }

    /// <summary>
    /// Fails on a missing or repeated request as well, because exactly one may have reached the
    /// module.
    /// </summary>
    private string Query => Assert.Single(m_server.Requests.To(CrossPromoModule.Prefix)).Query;

    /// <summary>
    /// Must be set before Started, which does not return until the request has been answered.
    /// </summary>
    private void Reply(string body) => m_server.Faults.Set(CrossPromoModule.Prefix, StandInFault.Reply(200, "application/json", body));

    private IEnumerable<string> Warnings => m_host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    [Fact]
    public void A_first_start_reports_no_page_and_the_full_unix_time_and_the_stand_in_has_no_page_by_default()
    {
        CrossPromo promo = Started();

        long now = OnLoop(promo.GetCurrentTime);
        Assert.StartsWith("?games[]=DuckGame&sessions=", Query, StringComparison.Ordinal);
        Assert.Contains("&last_id=0&", Query, StringComparison.Ordinal);
        // Compares the number sent with the component's own DiffTime. The group takes digits only,
        // so a negative or missing value fails in the parse.
        Assert.Equal(promo.DiffTime, long.Parse(Regex.Match(Query, "seconds_since_last=([0-9]+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // With no saved closing time the difference is counted from zero and equals the whole Unix
        // time. The 60 seconds allow for the clock moving on between the start and this reading.
        Assert.InRange(promo.DiffTime, now - 60, now);
        Assert.Contains("&xpromo_version=2&language=", Query, StringComparison.Ordinal);
        Assert.Empty(m_views);
        Assert.False(promo.Ready());
    }

    [Fact]
    public void A_page_closed_at_T_with_id_7_is_reported_with_the_seconds_since()
    {
        long closedAt = 0;
        CrossPromo promo = Started(p =>
        {
            // Taken from the component's own clock, so the 90 seconds are measured on the same
            // scale as the DiffTime checked below.
            closedAt = p.GetCurrentTime() - 90;
            DefaultSave.Instance.SetInt(CrossPromo.LastIdKey, 7);
            DefaultSave.Instance.SetLong(CrossPromo.LastTimeKey, closedAt);
        });

        Assert.Equal(7, promo.PreviousPromo);
        Assert.Contains("&last_id=7&", Query, StringComparison.Ordinal);
        Assert.Contains("&seconds_since_last=" + promo.DiffTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + "&", Query, StringComparison.Ordinal);
        // At least the seeded 90 seconds, plus up to 60 for a slow run.
        Assert.InRange(promo.DiffTime, 90, 150);
    }

    // reply body -> a web view made?, its page, the id, a warning naming
    [Theory]
    [InlineData("[1,2]", false, null, 0, null)]
    [InlineData("{\"ResponseObject\": null}", false, null, 0, null)]
    [InlineData("{\"ResponseObject\": {\"id\": 4}}", false, null, 0, null)]
    [InlineData("{\"ResponseObject\": {\"url\": \"https://evil.example/p?token=secret\", \"id\": 4}}", false, null, 0, "https://evil.example is not allowed")]
    [InlineData("{\"ResponseObject\": {\"url\": \"file:///etc/passwd\", \"id\": 4}}", false, null, 0, "file:// is not allowed")]
    [InlineData("{\"ResponseObject\": {\"url\": \"http://127.0.0.1:9/page\", \"id\": \"12\"}}", true, "http://127.0.0.1:9/page", 12, null)]
    [InlineData("{\"ResponseObject\": {\"url\": \"http://127.0.0.1:9/page\", \"id\": \"twelve\"}}", true, "http://127.0.0.1:9/page", 0, "not a 32-bit number")]
    public void The_reply_decides_whether_a_page_is_loaded(string body, bool loaded, string? page, int id, string? warning)
    {
        Reply(body);

        CrossPromo promo = Started();

        Assert.Equal(loaded, promo.Ready());
        if (loaded)
        {
            Assert.Equal([page!], View.Loads);
            // An id sent as the string "12" is read as 12. "twelve" becomes 0 with a warning, yet
            // the page still loads: a bad id does not reject the reply.
            Assert.Equal(id, promo.LastPromoId);
            Assert.True(promo.Shown);
        }
        else
        {
            // A refused or incomplete reply makes no view at all, rather than one that is never
            // shown.
            Assert.Empty(m_views);
        }
        if (warning == null)
        {
            Assert.Empty(Warnings);
        }
        else
        {
            string said = Assert.Single(Warnings);
            Assert.Contains(warning, said, StringComparison.Ordinal);
            // The refused address carries token=secret in its query, so the warning may name the
            // scheme and host but not the rest.
            Assert.DoesNotContain("secret", said, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_failed_request_is_logged_and_nothing_is_loaded()
    {
        m_server.Faults.Set(CrossPromoModule.Prefix, StandInFault.Html500());
        // Announced before Started, because the error is logged while that call runs.
        m_host.Log.Expect("CrossPromo: the request failed");

        CrossPromo promo = Started();

        Assert.Single(m_host.Log.Errors);
        Assert.False(promo.Ready());
    }

    [Fact]
    public void A_page_loads_and_shows_at_once_and_the_players_close_writes_its_id_and_the_time()
    {
        OnLoop(() => CrossPromoModule.Pages(m_server).Add(7, "http://127.0.0.1:9/seven"));
        int loadedEvents = 0;
        // Subscribed before the start, since the event is raised inside Started and a later
        // handler would miss it.
        CrossPromo promo = Started(p => p.OnCrossPromoLoaded += () => loadedEvents++);

        Assert.Equal(1, loadedEvents);
        Assert.True(promo.Shown);
        Assert.Equal(1, View.Shows);

        View.CloseByPlayer();
        // CloseByPlayer only posts the event, so the host must step before the close has any
        // effect.
        m_host.Step(2);

        Assert.False(promo.Ready());
        Assert.True(View.Disposed);
        Assert.Equal(7, Store.GetInt(CrossPromo.LastIdKey));
        // The saved time is in the same seconds as GetCurrentTime and may lag it by one at most.
        Assert.InRange(OnLoop(promo.GetCurrentTime) - Store.GetLong(CrossPromo.LastTimeKey), 0, 1);
    }

    [Fact]
    public void Paused_before_the_load_the_page_is_held_and_resuming_alone_does_not_show_it()
    {
        OnLoop(() => CrossPromoModule.Pages(m_server).Add(3, "http://127.0.0.1:9/three"));

        // The pause comes before the component starts, so the load finishes while paused: Loaded
        // turns true but Shown stays false until ShowCrossPromo is called.
        CrossPromo promo = Started(p => p.Pause());

        Assert.True(promo.Loaded);
        Assert.False(promo.Shown);
        OnLoop(promo.Resume);
        m_host.Step(2);
        Assert.False(promo.Shown);
        OnLoop(promo.ShowCrossPromo);
        Assert.True(promo.Shown);
        Assert.Equal(1, View.Shows);
    }

    [Fact]
    public void The_back_key_closes_a_shown_page_without_remembering_it_and_does_nothing_while_it_loads()
    {
        OnLoop(() => CrossPromoModule.Pages(m_server).Add(5, "http://127.0.0.1:9/five"));
        CorePlatform.For(m_host).CreateWebView = options =>
        {
            // With LoadsByItself off the page is still loading when Started returns, which lets
            // the test press the back key in that state.
            var view = new ScriptedWebView(m_host, options.Listener) { LoadsByItself = false };
            m_views.Add(view);
            return view;
        };
        CrossPromo promo = Started();

        Input.For(m_host).Inject.Back();
        m_host.Step(2);
        Assert.True(promo.Ready()); // still loading: the key is not the page's

        View.FinishLoad();
        m_host.Step(2);
        Assert.True(promo.Shown);
        Input.For(m_host).Inject.Back();
        m_host.Step(2);

        Assert.False(promo.Ready());
        Assert.True(View.Disposed);
        Assert.Contains(m_host.Log.Messages, m => m.Text.EndsWith("Escape!", StringComparison.Ordinal));
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(-1, Store.GetInt(CrossPromo.LastIdKey, -1));
        Assert.Equal(-1L, Store.GetLong(CrossPromo.LastTimeKey, -1));
    }

    [Fact]
    public void On_the_desktop_the_page_goes_to_the_browser_and_counts_as_closed_by_the_player()
    {
        var browser = new RecordingUrlLauncher();
        // The recording launcher takes the address, so no real browser opens during the test.
        CorePlatform.For(m_host).CreateWebView = options => new WebView_Desktop(options, browser);
        OnLoop(() => CrossPromoModule.Pages(m_server).Add(9, "http://127.0.0.1:9/nine"));

        CrossPromo promo = Started();
        m_host.Step(3);

        Assert.Equal(["http://127.0.0.1:9/nine"], browser.Opened);
        Assert.False(promo.Ready());
        // The id is saved as after a player's close, unlike the back key, which saves nothing.
        Assert.Equal(9, Store.GetInt(CrossPromo.LastIdKey));
    }

    /// <summary>A browser layer a test drives: it reports a load in the next pump (unless told not to) and closes when told.</summary>
    private sealed class ScriptedWebView(EngineHost host, WebViewEventsComponent listener) : IWebViewPlatform
    {
        public List<string> Loads { get; } = [];

        public int Shows { get; private set; }

        public bool Disposed { get; private set; }

        public bool LoadsByItself { get; init; } = true;

        public void Show() => Shows++;

        public void Hide()
        {
        }

        public void Load(string url)
        {
            Loads.Add(url);
            if (LoadsByItself)
                FinishLoad();
        }

        /// <summary>
        /// Posted rather than called, so the listener hears of the load in a later pump, after Load
        /// has returned to its caller.
        /// </summary>
        public void FinishLoad() => host.Post(listener.OnWebViewLoaded);

        public void CloseByPlayer() => host.Post(listener.OnWebViewClosed);

        public void ScrollEnabled(bool enabled)
        {
        }

        public void Dispose() => Disposed = true;
    }
}
