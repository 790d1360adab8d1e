/*
 * Builds a headless game around KIVOfferwall for the offerwall tests, with a flow, a test network
 * and a local offer service. The constructor does the work in a fixed order: the balance file, the
 * network and the service exist before the offerwall is initialised, and the event handlers are
 * attached before it can raise anything. Afterwards tests act through Do, which runs an action in
 * a host frame, and wait with Settle or plain steps. NetworkState is shared static state, so the
 * rig resets it both when it starts and when it is disposed.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.Profile;
using Game.Tests.RemoteConfig;
using KIV;
using Platform.Offerwall;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace Game.Tests.Ads;

/// <summary>
/// The profile rig plus the flow (a hub and the offerwall's two popups as the game builds them), a
/// switchable network and the desktop's local offer service on a data folder of its own; the
/// offerwall is started for a backend id. Every offerwall event is recorded in order.
/// </summary>
internal sealed class OfferwallRig : IDisposable
{
    /// <summary>
    /// Tests calculate with these amounts: completing "small" adds 20 to the service's balance and
    /// "big" adds 50.
    /// </summary>
    public static readonly IReadOnlyList<LocalOffer> Offers = [new("small", "Small", 20), new("big", "Big", 50)];

    public OfferwallRig(string? fileText = null, bool withSdk = true, long nimbroId = 4294967297L, bool online = true)
    {
        // A fresh folder for each rig keeps one test's balance file out of another's.
        Folder = Path.Combine(Path.GetTempPath(), "offerwall-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Written before the service is created on this folder, so that it starts with these
        // balances. Without a text there is no file and the balance starts at zero.
        if (fileText != null)
            File.WriteAllText(Path.Combine(Folder, LocalOfferwallSdk.FileName), fileText);
        Profile = new ProfileRig();
        Network.Answer = online ? NetworkState.Status.Online : NetworkState.Status.Offline;
        // Drops the state a former test may have left. The factory is set next, and reading
        // CurrentState then brings up a state that uses this rig's network.
        NetworkState.Destroy();
        CorePlatform.For(Host).CreateNetworkConnectivity = () => Network;
        _ = NetworkState.CurrentState;
        if (withSdk)
        {
            Sdk = new LocalOfferwallSdk(Folder, Offers, (type, text) => Host.Log.Write(type, text));
            OfferwallSdk.Install(Host, Sdk);
        }
        Host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        Host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        OfferwallScenes.Register(Host.Scenes);
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game")],
            [
                new UIPopupDefinition(OfferwallInfoPopup.PopupViewName).Set(sceneName: OfferwallInfoPopup.PopupViewName),
                new UIPopupDefinition(OfferwallRewardPopup.PopupViewName).Set(sceneName: OfferwallRewardPopup.PopupViewName),
            ],
            [new UIViewTrigger(OfferwallCallout.InfoTrigger, OfferwallInfoPopup.PopupViewName), new UIViewTrigger("GoToOfferwallReward", OfferwallRewardPopup.PopupViewName)]);
        // The hub is loaded in Single mode, which unloads the scenes loaded so far. Their root
        // objects are kept alive so that the profile rig's objects survive it.
        foreach (Scene scene in Host.Scenes.Loaded.ToList())
        {
            foreach (SceneObject root in scene.RootObjects.ToList())
                root.KeepAlive();
        }
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        Host.RunUntil(() => Idle && Flow.CurrentScreen != null, 300);
        Do(() =>
        {
            Offerwall = KIVOfferwall.Instance;
            // The handlers come before Initialise and SetNimbroId, so the first balance after
            // connecting is recorded too.
            Offerwall.OnOfferwallBalanceUpdated += () => Events.Add("balance " + Offerwall.m_offerwallBalance);
            Offerwall.OnOfferwallSpendComplete += b => Events.Add("spent, now " + b);
            Offerwall.OnOfferwallSpendFailed += () => Events.Add("spend failed");
            Offerwall.Initialise();
            Offerwall.SetNimbroId(nimbroId);
        });
        // The service answers over later frames; these steps let the connection and the first
        // balance arrive before a test begins.
        Host.Step(5);
    }

    public string Folder { get; }
    public ProfileRig Profile { get; }
    public EngineHost Host => Profile.Host;
    public TestNetwork Network { get; } = new();
    public LocalOfferwallSdk? Sdk { get; }
    public FlowManager Flow { get; }
    public KIVOfferwall Offerwall { get; private set; } = null!;
    public List<string> Events { get; } = [];

    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    public long Premium => KIVWallet.For(Host).GetCurrencyValue(CurrencyTypes.PREMIUM);

    public void Do(Action action)
    {
        // Post only queues the action; the step runs it, so its effects are in place when Do
        // returns.
        Host.Post(action);
        Host.Step();
    }

    /// <summary>Steps until the flow is idle, then a few frames more.</summary>
    public void Settle() => AdRig.Settle(Profile, Flow);

    public void Dispose()
    {
        // The host goes first, so nothing is running on the network state or in the folder when
        // they are removed. A folder that cannot be deleted because of an IOException stays in the
        // temp directory without failing the test.
        Profile.Dispose();
        NetworkState.Destroy();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
