/*
 * Runs the base localisation manifest and the localisation manager on the tables the program
 * ships, inside a headless engine host. Each test makes its own temporary data folder, passes the
 * work to the host with Invoke and pumps frames with RunUntilDone before it asserts. The first
 * test loads the manifest synchronously and then asynchronously; the second starts a manager whose
 * device settings are all German. Both end by requiring a log without errors.
 */
using Engine.Hosting;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localisation;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class ShippedBaseLocalisationTests
{
    [Fact]
    public void The_shipped_base_manifest_loads_english_in_both_ways()
    {
        string data = Directory.CreateTempSubdirectory("loc-shipped-").FullName;
        try
        {
            // The using variable belongs to the try block, so the host is disposed before the
            // finally block deletes the folder it works in.
            using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, EchoLog = false, RecordLog = true });
            LocalisationBaseManifest? manifest = null;
            host.RunUntilDone(host.Invoke(() =>
            {
                manifest = LocalisationBaseManifest.LoadResource();
                manifest?.SetActiveLanguage("english");
                manifest?.Load();
                return Task.CompletedTask;
            }));
            Assert.NotNull(manifest);
            Assert.Contains("english", manifest.SupportedLanguages);
            Assert.NotNull(manifest.LoadedData);
            Assert.NotNull(manifest.LoadedSpriteData);
            // The count from the synchronous load is the expected value for the asynchronous one.
            // A second load that appended to the tables instead of replacing them would give a
            // larger count.
            int strings = manifest.LoadedData.Strings.Count;
            host.RunUntilDone(host.Invoke(manifest.LoadAsync));
            Assert.Equal(strings, manifest.LoadedData!.Strings.Count);
            Assert.NotNull(manifest.LoadedSpriteData);
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_manager_starts_in_english_on_the_shipped_tables_whatever_the_device_says()
    {
        string data = Directory.CreateTempSubdirectory("loc-shipped-").FullName;
        try
        {
            using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, EchoLog = false, RecordLog = true });
            LocalisationRuntime runtime = LocalisationRuntime.For(host);
            runtime.Store = new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("shipped"));
            // All three device sources answer German, and they are set before the manager is added
            // because it picks its language as it starts.
            runtime.DeviceLanguage = () => "de";
            runtime.DeviceRegion = () => "DE";
            runtime.SystemLanguage = () => SystemLanguage.German;
            LocalisationManager? manager = null;
            host.RunUntilDone(host.Invoke(() =>
            {
                manager = new Engine.Scenes.SceneObject("Localisation").Add<LocalisationManager>();
                return Task.CompletedTask;
            }));
            Assert.Equal("english", manager!.CurrentLanguage);
            Assert.Equal("English", manager.CurrentLanguageDetails!.Title);
            // A key without a translation comes back with # in front, so the gap shows on screen.
            Assert.Equal("#no.such.key", manager.Translate("no.such.key"));
            host.RunUntilDone(host.Invoke(() =>
            {
                // Destroying the object must also clear the runtime's Manager, which the assertion
                // after it checks.
                Engine.Scenes.EngineObject.DestroyNow(manager.SceneObject);
                return Task.CompletedTask;
            }));
            Assert.Null(runtime.Manager);
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
