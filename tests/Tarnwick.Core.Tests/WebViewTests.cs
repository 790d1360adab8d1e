/*
 * Checks the web view wrapper: the options it passes to the platform view, its listener object,
 * its closed flag and the events it raises. The platform view is made by a factory on the host's
 * platform settings, so a test must replace that factory before it constructs a view. Desktop
 * tests plug in a browser launcher that only records addresses, then step the host, because load
 * and close reports arrive with a frame. Events and log lines are collected in lists and compared
 * in order.
 */
using Engine.Hosting;
using Engine.Scenes;
using Platform.Desktop;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class WebViewTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly RecordingUrlLauncher m_browser = new();
    private readonly CategoryRecorder m_log = new(WebView.LogCategoryID);
    private readonly List<string> m_events = new();
    /// <summary>
    /// Filled by the factory lambdas when a view is constructed, so it is null until then.
    /// </summary>
    private WebViewOptions? m_options;

    public WebViewTests()
    {
        // Listener numbers come from a counter shared by all views in the process. Without the
        // reset, the names ending in _1 would depend on which tests ran earlier.
        WebView.ResetCount();
    }

    private EngineHost Host => m_test.Host;

    public void Dispose()
    {
        m_test.Dispose();
    }

    private WebView DesktopView()
    {
        // Set before the constructor below runs, as that is when the factory is called. The lambda
        // also keeps the options for the test to look at.
        CorePlatform.For(Host).CreateWebView = options => new WebView_Desktop(m_options = options, m_browser);
        var view = new WebView("CrossClose", "", false);
        view.WebViewLoaded += ok => m_events.Add("loaded " + ok);
        view.WebViewClosed += () => m_events.Add("closed");
        return view;
    }

    /// <summary>
    /// The columns are width, height, landscape override, portrait override and expected
    /// proportion. A square screen counts as portrait. An override is used only for its own
    /// orientation: the last row gives both, and the portrait pair wins at 1080 by 1920.
    /// </summary>
    public static TheoryData<int, int, (float, float)?, (float, float)?, (float, float)> Proportions => new()
    {
        { 1920, 1080, null, null, (0.25f, 0.5f) },
        { 1080, 1920, null, null, (1f, 0.3333333f) },
        { 1000, 1000, null, null, (1f, 0.3333333f) },
        { 1920, 1080, (0.1f, 0.2f), null, (0.1f, 0.2f) },
        { 1080, 1920, (0.1f, 0.2f), (0.7f, 0.8f), (0.7f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Proportions))]
    public void The_hit_box_follows_the_screens_orientation(int width, int height,
        (float, float)? landscape, (float, float)? portrait, (float, float) expected)
    {
        // The orientation is worked out from this size during construction, so it has to be in
        // place first.
        CorePlatform.For(Host).GetScreenSize = () => (width, height);
        CorePlatform.For(Host).CreateWebView = options => { m_options = options; return new WebView_Stub(); };

        using var view = new WebView("CrossClose", "Close", true, landscape, portrait);

        Assert.Equal(expected, m_options!.HitboxScreenProportion);
        Assert.Equal("WebViewListener_1", m_options.ListenerName);
        Assert.Equal("Close", m_options.CloseText);
        Assert.True(m_options.UseOverlayHitbox);
    }

    [Fact]
    public void Listeners_are_numbered_kept_across_scenes_and_go_with_dispose()
    {
        var first = new WebView("x", "", false);
        var second = new WebView("x", "", false);
        Assert.Equal("WebViewListener_1", first.ListenerObject!.Name);
        Assert.Equal("WebViewListener_2", second.ListenerObject!.Name);

        // Kept in a local because the view drops its own reference on Dispose, and the test still
        // has to see that the object died.
        SceneObject listener = first.ListenerObject;
        Assert.Same(Host.Scenes.KeepAliveScene, listener.Scene);
        Host.Scenes.Register("Next", _ => { });
        // Single mode replaces the current scene, which would take the listener along if it lived
        // there and not in the keep-alive scene.
        Host.Scenes.LoadAsync("Next", LoadSceneMode.Single);
        Host.Step(2);
        Assert.True(listener.IsAlive());

        first.Dispose();
        Assert.False(listener.IsAlive());
        Assert.Null(first.ListenerObject);
        second.Dispose();
    }

    [Fact]
    public void Show_clears_the_closed_flag_and_hide_leaves_it()
    {
        using var view = new WebView("x", "", false);
        // Calls the platform's callback directly to set the flag, so no real page has to close.
        view.OnWebViewClosed();
        Assert.True(view.Closed);
        view.Hide();
        Assert.True(view.Closed);
        view.Show();
        Assert.False(view.Closed);
    }

    [Fact]
    public void A_desktop_page_loads_then_opens_in_the_browser_when_shown()
    {
        using WebView view = DesktopView();
        view.Load("https://promo.example/page?id=3");
        Host.Step();
        Assert.Equal(new[] { "loaded True" }, m_events);
        Assert.True(view.Loaded);
        Assert.Empty(m_browser.Opened); // loaded, not yet shown

        view.Show();
        // On desktop, showing hands the page to the external browser and counts as closing at
        // once, so one step brings both the opened address and the closed event.
        Host.Step();

        Assert.Equal(new[] { "https://promo.example/page?id=3" }, m_browser.Opened);
        Assert.Equal(new[] { "loaded True", "closed" }, m_events);
        Assert.True(view.Closed);
        Assert.Equal(new[] { "OnWebViewLoaded", "OnWebViewClosed" }, m_log.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void Addresses_other_than_http_and_https_fail_to_load_and_never_open(string url)
    {
        using WebView view = DesktopView();
        // Shown before loading, so an address that was accepted would open straight away. The
        // empty browser list therefore proves that the refusal itself stops it.
        view.Show();
        view.Load(url);
        Host.Step();

        Assert.Equal(new[] { "loaded False" }, m_events);
        Assert.False(view.Loaded);
        Assert.Empty(m_browser.Opened);
        Assert.StartsWith("OnWebViewError:", Assert.Single(m_log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_browser_that_cannot_start_reports_an_error_and_closes()
    {
        m_browser.Succeeds = false;
        using WebView view = DesktopView();
        view.Load("https://promo.example/");
        view.Show();
        Host.Step();

        // The page first loads, as its address is valid. The browser then fails to start, which is
        // reported as a second, negative load result before the view closes.
        Assert.Equal(new[] { "loaded True", "loaded False", "closed" }, m_events);
    }

    [Fact]
    public void Nothing_is_reported_after_dispose()
    {
        WebView view = DesktopView();
        view.Load("https://promo.example/");
        // Disposed while the load report is still waiting for its frame. The step below would
        // deliver it if Dispose did not cancel it.
        view.Dispose();
        Host.Step();

        Assert.Empty(m_events);
        Host.AssertNoErrors();
    }
}
