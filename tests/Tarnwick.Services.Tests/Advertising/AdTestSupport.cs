/*
 * Gives advertising tests a host that can be restarted and ad objects whose replies are set by
 * hand. AdTestHost owns one temporary folder for its whole life, while each start builds a new
 * engine host and a new crash recorder over it, so only what is on disc carries over.
 * ScriptedProvider sends its overridden methods through Note, which journals the call, then throws
 * or returns the answer set beforehand. Its events are fired by the Raise methods, which bypass
 * the journal. CountingOfferwall only counts or lists requests and changes no credits.
 */
using System.Text.RegularExpressions;
using Engine.Hosting;
using Platform.AdMediation;
using Platform.CrashReporting;
using Tarnwick.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

/// <summary>A headless host on a temporary data folder with the crash reporter recorded; <see cref="Restart"/>
/// ends the run and starts another on the same folder, as a player quitting and coming back.</summary>
internal sealed class AdTestHost : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("ads-").FullName;

    /// <summary>
    /// Field initialisers run before this body, so m_folder already exists when Start reads it, and
    /// the recorder that first fills Crash is replaced before a caller can see it.
    /// </summary>
    public AdTestHost() => Host = Start();

    public EngineHost Host { get; private set; }

    public CrashReportRecorder Crash { get; private set; } = new();

    public string DataPath => m_folder;

    /// <summary>The texts of the lines logged so far, without their category and time stamp.</summary>
    public IReadOnlyList<string> Lines => Host.Log.Messages.Select(m => Regex.Replace(m.Text, @"^\[[^\]]*\]<[^>]*> ", string.Empty)).ToArray();

    /// <summary>
    /// Used by both the constructor and Restart. Crash is replaced on each run, so a reference
    /// taken before a restart keeps only the earlier run's reports; read the property again
    /// afterwards.
    /// </summary>
    private EngineHost Start()
    {
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, RecordLog = true });
        Crash = new CrashReportRecorder();
        CrashReporter.For(host).Sink = Crash;
        return host;
    }

    /// <summary>
    /// Registers the SDK on the host that is current now. Restart builds another host without
    /// repeating this, so a test that needs the SDK in its second run must call it again.
    /// </summary>
    public ScriptedAdMediationSdk UseScriptedSdk()
    {
        var sdk = new ScriptedAdMediationSdk();
        Host.SetService<IAdMediationSdk>(sdk);
        return sdk;
    }

    public void Restart()
    {
        // The old host must end before the new one opens the same folder, otherwise two runs would
        // share its files.
        Host.Dispose();
        Host = Start();
    }

    public void Dispose()
    {
        // The host goes first so that it is no longer using the folder when the folder is deleted
        // with all its contents.
        Host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }
}

/// <summary>A provider whose answers a test sets, writing every call it receives, with its name, to a shared journal.</summary>
internal sealed class ScriptedProvider : AdvertisingProvider
{
    /// <summary>
    /// Owned by the test. Handing one list to several providers shows the order of calls across
    /// them, not just within each.
    /// </summary>
    private readonly List<string> m_journal;

    public ScriptedProvider(string name, List<string> journal)
    {
        m_name = name;
        m_journal = journal;
    }

    /// <summary>
    /// One answer serves both CacheInterstitial and CacheVideo, so set it again between calls if
    /// the two must differ.
    /// </summary>
    public CacheAdResponse CacheAnswer { get; set; } = CacheAdResponse.NotSupported;
    /// <summary>
    /// The reply to all the bool queries and to ShowOfferwall; it starts false, so an unconfigured
    /// provider reports nothing enabled, ready or available.
    /// </summary>
    public bool Yes { get; set; }
    public Banner? BannerAnswer { get; set; }
    public Interstitial? InterstitialAnswer { get; set; }
    public Video? VideoAnswer { get; set; }
    public Offerwall? OfferwallAnswer { get; set; }
    /// <summary>
    /// While this is set, each journalled call throws it, void ones included; set it back to null
    /// to get answers again.
    /// </summary>
    public Exception? Throws { get; set; }

    /// <summary>
    /// Overridden here because C# lets only the class that declares a field-like event invoke it;
    /// the Raise methods below depend on that.
    /// </summary>
    public override event Action? InterstitialReady;
    public override event VideoReadyDelegate? VideoReady;
    public override event global::Tarnwick.Advertising.Advertising.RewardedVideoRewardedDelegate? RewardedVideoRewarded;
    public override event Action? OfferwallOpened;
    public override event Action? OfferwallClosed;
    public override event OfferwallAdCreditedDelegate? OfferwallAdCredited;

    public void RaiseInterstitialReady() => InterstitialReady?.Invoke();
    public void RaiseVideoReady(bool ready) => VideoReady?.Invoke(ready);
    public void RaiseRewarded(string placement, string reward, int amount) => RewardedVideoRewarded?.Invoke(placement, reward, amount);
    public void RaiseOfferwallOpened() => OfferwallOpened?.Invoke();
    public void RaiseOfferwallClosed() => OfferwallClosed?.Invoke();
    public void RaiseCredited(int credits, int total) => OfferwallAdCredited?.Invoke(credits, total);

    private T Note<T>(string call, T answer)
    {
        // Written before the throw, so a failing call still leaves its entry. A provider named "a"
        // asked for CacheVideo adds "a.CacheVideo".
        m_journal.Add(Name + "." + call);
        if (Throws != null)
            throw Throws;
        return answer;
    }

    /// <summary>
    /// Void calls borrow the generic overload with a dummy 0, which is discarded, so they share its
    /// journalling and throwing.
    /// </summary>
    private void Note(string call) => Note(call, 0);

    public override void Initialise() => Note("Initialise");
    public override void StartSession() => Note("StartSession");
    public override void EndSession() => Note("EndSession");
    public override string GetVersion() => Note("GetVersion", "1");
    public override bool IsAdUnitEnabled(AdUnit adUnit) => Note("IsAdUnitEnabled", Yes);
    public override Banner? LoadBanner(Banner.AdPosition position, Banner.AdSize size, string? placementId) => Note("LoadBanner", BannerAnswer);
    public override Banner? GetExistingBanner() => Note("GetExistingBanner", BannerAnswer);
    public override CacheAdResponse CacheInterstitial(string? placementId) => Note("CacheInterstitial", CacheAnswer);
    public override bool IsInterstitialReady(string? placementId) => Note("IsInterstitialReady", Yes);
    public override Interstitial? GetInterstitial(string? placementId) => Note("GetInterstitial", InterstitialAnswer);
    public override bool CanRequestVideos() => Note("CanRequestVideos", Yes);
    public override CacheAdResponse CacheVideo(string? placementId) => Note("CacheVideo", CacheAnswer);
    public override Video? GetVideo(string? placementId) => Note("GetVideo", VideoAnswer);
    public override bool IsVideoAvailable(string? placementId) => Note("IsVideoAvailable", Yes);
    public override bool ShowOfferwall(string? placementId) => Note("ShowOfferwall", Yes);
    public override void LoadOfferCredits(string? placementId) => Note("LoadOfferCredits");
    /// <summary>
    /// The amount and placement are not journalled; a test that checks amounts can use the Spent
    /// list of CountingOfferwall.
    /// </summary>
    public override void SpendOfferCredits(int amount, string? placementId) => Note("SpendOfferCredits");
    public override Offerwall? GetOfferwall(string? placementId) => Note("GetOfferwall", OfferwallAnswer);
    public override bool IsOfferwallAvailable(string? placementId) => Note("IsOfferwallAvailable", Yes);
    /// <summary>
    /// The argument becomes part of the entry here and in the two setters below, so true passed to
    /// SetDoNotSell on provider "a" gives "a.SetDoNotSell True".
    /// </summary>
    public override void SetUserId(string userId) => Note("SetUserId " + userId);
    public override void SetConsentedToPersonalisedAds(bool consented) => Note("SetConsentedToPersonalisedAds " + consented);
    public override void SetDoNotSell(bool doNotSell) => Note("SetDoNotSell " + doNotSell);
}

/// <summary>An offerwall that counts what it is asked.</summary>
internal sealed class CountingOfferwall : Offerwall
{
    public int Loads { get; private set; }
    public List<int> Spent { get; } = [];
    public int Shows { get; private set; }

    public override int Credits { get; set; }
    public override void LoadCredits() => Loads++;
    public override void SpendCredits(int amount) => Spent.Add(amount);

    public override bool Show()
    {
        // Counted although the result is always false, so a test can tell a refused show from one
        // that was never requested.
        Shows++;
        return false;
    }
}
