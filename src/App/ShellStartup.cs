using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.UI;
using Tarnwick.UI.Flow;

namespace App;

/// <summary>The game's shell in the composition root: the view scenes, the analytics, and the flow manager and the
/// registry on the keep-alive root before any scene that registers with them loads.</summary>
internal static class ShellStartup
{
    public static void Install(EngineHost host)
    {
        GameScenes.Register(host.Scenes, WorldLook.Build);
        // analytics first: the managers below register their common attributes with it as they wake
        KIV.AnalyticsConfig.Install(host, KIV.AnalyticsConfig.Find());
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        shell.Add<GameContext>();
        shell.Add<FlowManager>().FlowDefinitions = FlowDefinitions.Load();
        KIV.OnlineServices.AddTo(shell);
        // the pointer reaches the views' buttons through one event system for the whole run
        var events = new SceneObject("EventSystem");
        events.KeepAlive();
        events.Add<Engine.UI.EventSystem>();
        events.Add<Engine.UI.StandaloneInputModule>();
        // F3 shows the frame rate and the log over every screen
        KIV.DiagnosticsOverlay.Install(shell);
        // the backend's requests speak the player's language once the localisation manager runs
        KIV.Localisation.LocalisationBackendBridge.Install();
        // the content pack's sound banks load from the start (the audio front waits for them)
        Engine.Audio.AudioSystem.For(host).LoadBanksAsync(Engine.Audio.AudioSystem.DefaultManifestPath).Forget();
        // animator states that close their popup when their animation has finished
        Engine.Animation.StateBehaviour.Register<KIV.AnimFinishedClosePopup>();
    }
}
