using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Web;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;

namespace Tarnwick.CrossPromotion;

/// <summary>
/// The page promoting the studio's other games. When it starts it asks the promotion endpoint
/// (<see cref="CrossPromoConfig"/>) which page to show, reporting the page the player closed last
/// and the seconds since; the answered page is loaded into a <see cref="WebView"/> and shown as soon
/// as it has loaded. A page the player closes is remembered in the default store ("xp:li", "xp:lt",
/// written without saving the file); the back key closes a shown page without remembering it. Only
/// https pages on the allowed hosts (or http on loopback, the backend stand-in) are loaded. Main thread only.
/// </summary>
public sealed class CrossPromo : Singleton<CrossPromo>
{
    public const string LastIdKey = "xp:li";
    public const string LastTimeKey = "xp:lt";
    public const string CloseButtonImage = "CrossClose";

    /// <summary>The request's time-out in seconds.</summary>
    public const int TimeoutSeconds = 30;

    /// <summary>Id of the page closed last, read from "xp:li" at each request.</summary>
    public int PreviousPromo;

    /// <summary>Seconds from the last close ("xp:lt") to the request.</summary>
    public long DiffTime;

    private bool m_paused;
    private bool m_shown;
    private WebView? m_webView;
    private int m_lastPromoId;
    private string? m_lastPromoUrl;
    private bool m_backBtnCloses = true;
    private readonly bool m_showOnLoad = true;
    private int m_request;

    /// <summary>Raised when a page has loaded.</summary>
    public event Action? OnCrossPromoLoaded;

    /// <summary>The store the two keys live in; the host's default store unless set.</summary>
    public KeyValueSave? Store { get; set; }

    /// <summary>A web view exists.</summary>
    public bool Ready() => m_webView != null;

    /// <summary>A web view exists and has loaded its page.</summary>
    public bool Loaded => m_webView?.Loaded ?? false;

    /// <summary>The page is on screen.</summary>
    public bool Shown => m_shown;

    /// <summary>Showing is held back.</summary>
    public bool Paused => m_paused;

    /// <summary>The id of the page in the web view.</summary>
    public int LastPromoId => m_lastPromoId;

    /// <summary>The routine of the most recent request; none before the first.</summary>
    public Task? PendingRequest { get; private set; }

    private KeyValueSave Save => Store ?? DefaultSave.Instance;

    /// <summary>The Unix time in whole seconds (UTC), rounded to the nearest, ties to the even one.</summary>
    public static long GetCurrentTime(DateTime utcNow) =>
        (long)Math.Round((utcNow.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>The Unix time of the host's clock.</summary>
    public long GetCurrentTime() => GetCurrentTime(Host.Time.UtcNow);

    protected override void Start() => LoadCrossPromo();

    protected override void Update()
    {
        if (m_backBtnCloses && m_shown && Input.For(Host).BackKeyPressed)
        {
            Host.Log.Log("Escape!");
            Stop();
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }

    /// <summary>Asks for a page and loads it.</summary>
    public void LoadCrossPromo()
    {
        if (string.IsNullOrEmpty(Parameters.AppShortName))
        {
            Log.Error(LogID.CROSS_PROMO, "Parameters.AppShortName not set for this project! CrossPromo will not work until this is fixed.");
            return;
        }
        CrossPromoConfig? config = CrossPromoConfig.For(Host);
        PreviousPromo = Save.GetInt(LastIdKey);
        DiffTime = GetCurrentTime() - Save.GetLong(LastTimeKey);
        if (config == null)
        {
            Log.Error(LogID.CROSS_PROMO, "Cross promo config not found. Add the cross promo config to the build config");
            return;
        }
        if (!config.HasUsableEndpoint)
        {
            // an empty host is a build without a promotion server
            if (config.Endpoint.Length == 0)
                Log.Info(LogID.CROSS_PROMO, "CrossPromo: no endpoint is set; no request.");
            else
                Log.Error(LogID.CROSS_PROMO, "CrossPromo: the endpoint is not an http or https address; no request.");
            return;
        }
        m_backBtnCloses = config.BackButtonCloses;
        PendingRequest = OpenWebLink(config, GetUrl(config), ++m_request);
        PendingRequest.Forget();
    }

    /// <summary>Shows the loaded page: nothing while paused or shown, nor before a page has loaded.</summary>
    public void ShowCrossPromo()
    {
        if (m_paused || m_shown || m_webView is not { Loaded: true } view)
            return;
        Log.Info(LogID.CROSS_PROMO, "Showing CrossPromo {0}", m_lastPromoId);
        m_shown = true;
        view.Show();
    }

    /// <summary>Closes and discards the web view; a request still running is forgotten.</summary>
    public void Stop()
    {
        m_request++;
        DiscardView();
    }

    public void Pause() => m_paused = true;

    public void Resume() => m_paused = false;

    public void Restart()
    {
        Stop();
        LoadCrossPromo();
    }

    /// <summary>Back from a pause with no web view and not held: asks again.</summary>
    public void OnApplicationPaused(bool appPaused)
    {
        if (appPaused || m_webView != null || m_paused)
            return;
        Stop();
        LoadCrossPromo();
    }

    private string GetUrl(CrossPromoConfig config)
    {
        if (config.CurrentLanguage.Length == 0)
            config.SetLanguage(SystemLanguageHeaderMappings.GetCodeFromSystemLanguage(SystemLanguages.For(Host)));
        (int width, int height) = CorePlatform.For(Host).GetScreenSize();
        string url = config.GetUrl(new CrossPromoFacts(
            Parameters.AppShortName, SessionManager.Instance.SessionCount, PreviousPromo, Parameters.OS, Parameters.DeviceName,
            Parameters.AppVersion, width, height, DiffTime, Parameters.OsVersion, Parameters.Locale, config.CurrentLanguage));
        Log.Info(LogID.CROSS_PROMO, "CrossPromo: url={0}", url);
        return url;
    }

    private async Task OpenWebLink(CrossPromoConfig config, string url, int request)
    {
        using WebRequest web = WebRequest.Get(url);
        web.TimeoutSeconds = TimeoutSeconds;
        await web.Send();
        if (request != m_request || !EngineObjectExtensions.IsAlive(this))
            return; // stopped or asked again meanwhile
        if (web.Result != WebResult.Success)
        {
            Log.Error(LogID.CROSS_PROMO, "CrossPromo: the request failed: {0}", web.Error ?? "HTTP " + web.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (web.Data.Length == 0)
            return;
        CrossPromoPage? page = CrossPromoConfig.ParseReply(web.Data, out string? problem, out string? warning);
        if (warning != null)
            Log.Warning(LogID.CROSS_PROMO, "CrossPromo: {0}", warning);
        if (page == null)
        {
            Log.Info(LogID.CROSS_PROMO, "CrossPromo: no page to show ({0})", problem);
            return;
        }
        if (!config.IsAllowedPage(page.Url, out string? refusal))
        {
            Log.Warning(LogID.CROSS_PROMO, "CrossPromo: the page is refused: {0}", refusal);
            return;
        }
        DiscardView(); // a page asked for again replaces the one before
        m_lastPromoUrl = page.Url;
        m_lastPromoId = page.Id;
        var view = new WebView(CloseButtonImage, string.Empty, useOverlayHitbox: false);
        m_webView = view;
        view.WebViewLoaded += OnWebViewLoaded;
        view.WebViewClosed += OnWebViewClosed;
        view.Load(m_lastPromoUrl);
        Log.Info(LogID.CROSS_PROMO, "Loading CrossPromo {0}", m_lastPromoId);
        m_shown = false;
    }

    private void DiscardView()
    {
        if (m_webView is { } view)
        {
            view.WebViewLoaded -= OnWebViewLoaded;
            view.WebViewClosed -= OnWebViewClosed;
            view.Hide();
            view.Dispose();
        }
        m_shown = false;
        m_webView = null;
    }

    private void OnWebViewLoaded(bool success)
    {
        if (!success)
            return;
        OnCrossPromoLoaded?.Invoke();
        if (m_showOnLoad)
            ShowCrossPromo();
    }

    private void OnWebViewClosed()
    {
        if (!m_shown)
            return;
        Stop();
        Save.SetInt(LastIdKey, m_lastPromoId);
        Save.SetLong(LastTimeKey, GetCurrentTime());
    }
}
