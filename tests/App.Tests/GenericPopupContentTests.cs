/*
 * Runs the shipped content in a headless host to check that the generic popups can work with it.
 * One test loads the English string table and looks up the error popup's texts. The other builds a
 * small shell around FlowManager, boots the shipped flow, and then opens and closes the error
 * popup through it. Both use a temporary data folder, do their work through the host's loop and
 * end by asserting that no errors were logged.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Game.UI;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.UI.Flow;

namespace App.Tests;

/// <summary>The shipped flow and string tables give the generic popups what they need.</summary>
public class GenericPopupContentTests
{
    [Fact]
    public void The_shipped_english_table_has_the_error_popups_four_texts()
    {
        string data = Directory.CreateTempSubdirectory("popup-texts-").FullName;
        try
        {
            using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, EchoLog = false });
            Dictionary<string, string> texts = [];
            // Invoke hands the work to the host and RunUntilDone steps it until the returned task
            // completes, so texts is filled before the checks below read it.
            host.RunUntilDone(host.Invoke(() =>
            {
                LocalisationBaseManifest manifest = LocalisationBaseManifest.LoadResource()!;
                manifest.SetActiveLanguage("english");
                manifest.Load();
                foreach (var entry in manifest.LoadedData!.Strings)
                    texts.TryAdd(entry.Key, entry.Value);
                return Task.CompletedTask;
            }));
            // A missing key yields null and so fails like a blank text, with the key as the
            // message.
            foreach (string key in new[] { ErrorPopup.GENERIC_TITLE_KEY, ErrorPopup.INTERNET_TITLE_KEY, ErrorPopup.BODY_UNKNOWN_KEY, ErrorPopup.BODY_INTERNET_DOWN_KEY })
                Assert.False(string.IsNullOrWhiteSpace(texts.GetValueOrDefault(key)), key);
            host.AssertNoErrors();
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this runs and
            // the folder is deleted after the host has let go of it.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_flow_loads_the_spinner_at_boot_and_opens_the_error_popup_from_any_view()
    {
        string data = Directory.CreateTempSubdirectory("popup-flow-").FullName;
        try
        {
            using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, EchoLog = false });
            FlowDefinitions definitions = FlowDefinitions.Load();
            // Exactly one screen may have the Boot phase; none or two fail here, before its scene
            // name is used.
            UIScreenDefinition boot = Assert.Single(definitions.Screens, s => s.Phase == "Boot");
            // The boot scene is registered with a bare KIVScreen, so the flow gets a screen to
            // start from without the full start screen being built.
            host.Scenes.Register(boot.SceneName, _ => new SceneObject("Start screen").Add<KIVScreen>());
            GameScenes.Register(host.Scenes);
            var shell = new SceneObject("Shell");
            // The shell holds the flow manager, so it is marked to stay alive before the boot
            // scene is loaded.
            shell.KeepAlive();
            shell.Add<GameContext>();
            FlowManager flow = shell.Add<FlowManager>();
            flow.FlowDefinitions = definitions;
            host.Scenes.LoadAsync(boot.SceneName);
            // Waiting for a current screen alone is not enough: a transition or closing popups
            // could still be under way when the spinner is inspected. The limit of 200 makes a
            // flow that never settles fail.
            host.RunUntil(() => flow.CurrentScreen != null && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
            host.Step(5);

            // the spinner's view is loaded and enabled with nothing shown, ready for input scopes
            LoadingSpinnerPopup? spinner = LoadingSpinnerPopup.For(host);
            Assert.NotNull(spinner);
            // The view's object being active and the spinner being shown are separate states;
            // after boot the first must be true and the second false.
            Assert.True(spinner.SceneObject.ActiveSelf);
            Assert.False(spinner.SpinnerEnabled);
            Assert.IsType<LoadingScreen>(flow.LoadingScreen);

            // The test keeps this record because the popup marks the same object as consumed,
            // which is how the closing is observed below.
            var record = new ErrorPopup.EnterParams { ErrorType = ErrorPopup.ErrorType.InternetConnectionLost };
            host.Post(() => flow.Trigger(ErrorPopup.OpenTrigger, record));
            // The popup must be on top and the transition finished before the back button is
            // pressed, so that the press reaches the popup.
            host.RunUntil(() => flow.GetTopmostPopupName() == ErrorPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
            Assert.IsType<ErrorPopup>(flow.GetTopMostPopup());
            // its back behaviour is the popup's own: this record closes it
            host.Post(flow.OnBackButtonHit);
            host.RunUntil(() => record.Consumed, 200);
            Assert.Empty(flow.PopupStack);
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
