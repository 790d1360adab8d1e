using Engine.Scenes;
using Game.Tests.Profile;
using KIV;
using Tarnwick.Analytics;
using Tarnwick.UI.Flow;

namespace Game.Tests.Ads;

/// <summary>
/// The profile rig (manual clock, store, colony) plus the flow with a hub screen, the rewarded-video
/// popup and the skip options as the game builds them, the audio manager, the purchases registry,
/// a test ad provider as the facade, and every analytics event sent. Real time moves only through
/// <see cref="Seconds"/>.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public AdRig(params string[] owned) : this(sandbox: false, owned)
    {
    }

    /// <param name="sandbox">The facade is the shipped one (the desktop sandbox provider) instead of the test provider.</param>
    public AdRig(bool sandbox, params string[] owned)
    {
        Profile = new ProfileRig();
        Purchasing = Profile.Make<KIVPurchasing>();
        foreach (string product in owned)
            Purchasing.AddOwnedProduct(product);
        Audio = Profile.Make<AudioManager>();
        if (sandbox)
        {
            TestAdProvider.AnalyticsWithStorage(Host);
            Tarnwick.Advertising.Advertising.Instantiate(Tarnwick.Advertising.AdvertisingTemplate.LoadShipped());
            Ads = new TestAdProvider();
        }
        else
        {
            Ads = TestAdProvider.Install(Host);
        }
        Analytics.For(Host).EventSent += Sent.Add;

        Host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        Host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        Host.Scenes.Register(DuckRevealPopupScene.SkipOptionsSceneName, DuckRevealPopupScene.BuildSkipOptions);
        AdScenes.Register(Host.Scenes);
        foreach (Scene scene in Host.Scenes.Loaded.ToList())
        {
            foreach (SceneObject root in scene.RootObjects.ToList())
                root.KeepAlive();
        }
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game")],
            [
                new UIPopupDefinition(IVIPopup.PopupViewName).Set(sceneName: AdScenes.IVIPopupScene, back: UIViewDefinition.BackBehaviour.None),
                new UIPopupDefinition(SkipOptionsPopup.PopupViewName).Set(sceneName: DuckRevealPopupScene.SkipOptionsSceneName, back: UIViewDefinition.BackBehaviour.Custom),
            ],
            [new UIViewTrigger(IVIPopup.FlowTrigger, IVIPopup.PopupViewName), new UIViewTrigger(SkipOptionsPopup.FLOW_TRIGGER, SkipOptionsPopup.PopupViewName)]);
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        Host.RunUntil(() => Idle && Flow.CurrentScreen != null, 300);
        Host.Step(3);
    }

    public ProfileRig Profile { get; }
    public Engine.Hosting.EngineHost Host => Profile.Host;
    public KIVPurchasing Purchasing { get; }
    public AudioManager Audio { get; }
    /// <summary>The test provider (not part of the facade in a sandbox rig).</summary>
    public TestAdProvider Ads { get; }
    public FlowManager Flow { get; }
    public List<AnalyticEvent> Sent { get; } = [];

    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    public IEnumerable<AnalyticEvent> Completed => Sent.Where(e => e.Name == IVIPopup.CompletedEvent);

    public int WatchCount => StoreValues.GetInt(ProfileConstants.IviWatchCount);

    public bool Paused => Profile.Toys.IsPaused;

    public bool Muted => Audio.Audio.MasterBus.Volume == 0f;

    public void Do(Action action)
    {
        Host.Post(action);
        Host.Step();
    }

    /// <summary>Steps until the flow is idle, then a few frames more.</summary>
    public void Settle() => Settle(Profile, Flow);

    /// <summary>Steps a profile rig's host until its flow is idle, then a few frames more.</summary>
    internal static void Settle(ProfileRig profile, FlowManager flow)
    {
        Engine.Hosting.EngineHost host = profile.Host;
        bool Idle() => !flow.IsTransitioning && !flow.IsClosingPopups && flow.CurrentScreen != null;
        host.Step();
        // frames take no time here: a closing popup's transition is given the time it plays in
        for (int i = 0; i < 300 && !Idle(); i++)
        {
            if (flow.IsClosingPopups)
                profile.Clock.Clock.Advance(1.0 / 30);
            host.Step();
        }
        if (!Idle())
            throw new TimeoutException("The flow did not settle within 300 frames.");
        host.Step(3);
    }

    /// <summary>Real time passes, a frame a second unless more are asked (game time keeps up only at a few frames a second).</summary>
    public void Seconds(int seconds, int framesPerSecond = 1) => Profile.Clock.Run(seconds, framesPerSecond);

    /// <summary>Starts a video for the placement through <see cref="IVIPopup.WatchAd"/> and waits for it to show (or to be answered).</summary>
    public Task<bool> Watch(IVIPopup.VideoParams video)
    {
        Task<bool>? answer = null;
        Do(() => answer = IVIPopup.WatchAd(video));
        Host.RunUntil(() => answer!.IsCompleted || (Idle && Flow.GetTopMostPopup() is IVIPopup), 300);
        return answer!;
    }

    /// <summary>The answer a finished task gave, or none while it runs.</summary>
    public static bool? AnswerOf(Task<bool> task) => task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : null;

    public void Dispose() => Profile.Dispose();
}
